using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Desktop;

/// <summary>
/// The real first scene: the loading screen drawn with the UI toolkit (backdrop, progress bar with its
/// percentage and files count, the extraction label, the tips strip, the message strip and the system box with
/// its two buttons), the two roots the hall's panels go under, and the start-up objects (the "GameManager"
/// object, the entry component, the loading screen) that read the configuration from the application package,
/// update the hall and start its scripts. Layout is in UI units of a 1280 x 720 root.
/// </summary>
public static class StartupView
{
    public const string SceneName = StartupScene.SceneName;
    /// <summary>The stand-alone coin-flip table the configuration's Google toggle opens.</summary>
    public const string GoogleSceneName = LoadingManager.GoogleScene;

    public const string ViewName = "LoadingView";
    public const float LabelSize = 40, PercentSize = 24, FilesSize = 20;
    public static readonly RectF LabelRect = new(0, 360, 1280, 50);
    public static readonly RectF BarRect = new(320, 450, 640, 18);
    public static readonly RectF PercentRect = new(0, 482, 1280, 30);
    public static readonly RectF FilesRect = new(0, 516, 1280, 26);
    public static readonly RectF TipsRect = new(0, 650, 1280, 50);
    public static readonly RectF MessageRect = new(340, 290, 600, 64);
    public static readonly RectF BoxRect = new(340, 200, 600, 320);
    public static readonly RectF ReloadRect = new(390, 110, 500, 64);
    public static readonly RectF GameLabelRect = new(0, 300, 1280, 50), GameBarRect = new(390, 380, 500, 16), GamePercentRect = new(0, 410, 1280, 30);
    public static readonly Rgba GameShade = new(6, 12, 24, 230);
    /// <summary>The box's buttons, inside the box.</summary>
    public static readonly RectF ConfirmRect = new(70, 220, 200, 64), CloseRect = new(330, 220, 200, 64);

    public static readonly Rgba Backdrop = new(14, 30, 56);
    public static readonly Rgba TextColour = new(244, 240, 228);
    public static readonly Rgba TrackColour = new(40, 56, 88), FillColour = new(236, 172, 48);
    public static readonly Rgba StripColour = new(0, 0, 0, 170);
    public static readonly Rgba BoxColour = new(238, 230, 210), BoxTextColour = new(48, 40, 30);
    public static readonly Rgba ConfirmColour = new(70, 150, 90), CloseColour = new(150, 80, 70);

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        host.ClearColour = Backdrop;
        // The hall's panels: first-GUI panels under one root, the rest under the other, both beneath the loading screen.
        Root(host, "UIRootOne", 0).SceneObject.Tag = PanelManager.GuiOneTag;
        Root(host, "UIRootTwo", 1).SceneObject.Tag = PanelManager.GuiTwoTag;
        var view = new View(host, Root(host, ViewName, 10).Transform);
        StartupScene.Build(host, view, view.Bind);
    }

    public static void BuildGoogleScene(Scene scene) => TableScene161.Build(scene);

    private static UIRoot Root(StageHost host, string name, int depth)
    {
        var root = host.CreateObject(name).AddComponent<UIRoot>();
        root.ManualWidth = RunCommand.WindowWidth;
        root.ManualHeight = RunCommand.WindowHeight;
        root.Depth = depth;
        return root;
    }

    private static UISprite Sprite(StageHost host, Transform parent, string name, RectF at, Rgba colour, int depth)
    {
        var s = UIWidget.Create<UISprite>(host, name, parent, at);
        s.Colour = colour;
        s.Depth = depth;
        return s;
    }

    private static UILabel Label(StageHost host, Transform parent, string name, RectF at, float size, Rgba colour, int depth)
    {
        var l = UIWidget.Create<UILabel>(host, name, parent, at);
        l.FontSize = size;
        l.Colour = colour;
        l.Alignment = UITextAlignment.Center;
        l.Depth = depth;
        return l;
    }

    /// <summary>The loading screen's widgets, shown as the loading screen's state changes.</summary>
    private sealed class View : ILoadingView
    {
        private readonly SceneObject _loading, _tips, _message, _box, _reload, _game;
        private readonly UIProgressBar _bar, _gameBar;
        private readonly UILabel _label, _percent, _files, _tipsText, _messageText, _boxText, _gamePercent;

        public View(StageHost host, Transform root)
        {
            _loading = host.CreateObject("Loading", root);
            var t = _loading.Transform;
            Sprite(host, t, "Background", new RectF(0, 0, RunCommand.WindowWidth, RunCommand.WindowHeight), Backdrop, 0);
            _label = Label(host, t, "Label", LabelRect, LabelSize, TextColour, 2);
            _label.Text = LoadingView.Label;
            var track = Sprite(host, t, "ProgressBar", BarRect, TrackColour, 1);
            var fill = Sprite(host, track.Transform, "Fill", new RectF(0, 0, BarRect.Width, BarRect.Height), FillColour, 2);
            // A plain colour has no picture to cut, so the bar sizes the fill rather than filling it.
            _bar = track.SceneObject.AddComponent<UIProgressBar>();
            _bar.Foreground = fill;
            _bar.Value = 0;
            _percent = Label(host, t, "Percent", PercentRect, PercentSize, TextColour, 2);
            _percent.Text = "0%";
            _files = Label(host, t, "Files", FilesRect, FilesSize, TextColour, 2);

            // A game's own loading view covers the hall while its panel loads.
            _game = Sprite(host, root, "LoadingGame", new RectF(0, 0, RunCommand.WindowWidth, RunCommand.WindowHeight), GameShade, 2).SceneObject;
            _game.GetComponent<UISprite>()!.RaycastTarget = true;
            Label(host, _game.Transform, "Label", GameLabelRect, LabelSize, TextColour, 3).Text = "正在进入游戏";
            var gameTrack = Sprite(host, _game.Transform, "GameLoadedProgress", GameBarRect, TrackColour, 3);
            var gameFill = Sprite(host, gameTrack.Transform, "Fill", new RectF(0, 0, GameBarRect.Width, GameBarRect.Height), FillColour, 4);
            _gameBar = gameTrack.SceneObject.AddComponent<UIProgressBar>();
            _gameBar.Foreground = gameFill;
            _gameBar.Value = 0;
            _gamePercent = Label(host, _game.Transform, "GameLoadedLabel", GamePercentRect, PercentSize, TextColour, 3);
            _gamePercent.Text = "0%";

            _tips = Sprite(host, root, "Tips", TipsRect, StripColour, 3).SceneObject;
            _tipsText = Label(host, _tips.Transform, "Label_Loading", new RectF(0, 10, TipsRect.Width, 30), PercentSize, TextColour, 4);
            // The strip and the box are adopted by the loading screen, which puts them at the origin of the root:
            // each is an empty object there, with its parts placed inside.
            _message = host.CreateObject("Message", root);
            Sprite(host, _message.Transform, "Strip", MessageRect, StripColour, 5);
            _messageText = Label(host, _message.Transform, "Label_Tips", Inside(MessageRect, new RectF(10, 16, MessageRect.Width - 20, 32)), PercentSize, TextColour, 6);
            // The reload notice: its message, and the seconds left at its right end.
            _reload = Sprite(host, root, "ReLoaderTips", ReloadRect, StripColour, 5).SceneObject;
            var reloadText = Label(host, _reload.Transform, "Label_Tips", new RectF(16, 16, ReloadRect.Width - 96, 32), PercentSize, TextColour, 6);
            reloadText.Alignment = UITextAlignment.Left;
            Label(host, _reload.Transform, "Label_Time", new RectF(ReloadRect.Width - 80, 12, 64, 40), PercentSize + 8, FillColour, 6);

            _box = host.CreateObject("SystemBox", root);
            var box = Sprite(host, _box.Transform, "Background", BoxRect, BoxColour, 7);
            // The box takes the clicks over it, so nothing behind it is pressed by mistake.
            box.RaycastTarget = true;
            _boxText = Label(host, _box.Transform, "Label_System", Inside(BoxRect, new RectF(30, 30, BoxRect.Width - 60, 170)), PercentSize, BoxTextColour, 8);
            _boxText.Overflow = UILabelOverflow.Wrap;
            // The loading screen wires the buttons when it adopts the box.
            Button(host, "Button_OK", ConfirmRect, ConfirmColour, "确定");
            Button(host, "Button_Close", CloseRect, CloseColour, "取消");

            foreach (var hidden in new[] { _loading, _tips, _message, _box, _reload, _game })
                hidden.SetActive(false);
        }

        /// <summary>Hands the views and their parts to the loading screen, as the scene's references.</summary>
        public void Bind(LoadingManager loading)
        {
            loading.LoadingUI = _loading;
            loading.LoadingTipsUI = _tips;
            loading.SystemTipsUI = _message;
            loading.SystemBoxUI = _box;
            loading.ReLoaderTipsUI = _reload;
            loading.LoadingGameUI = _game;
            loading.GameLoadedProgress = _gameBar;
            loading.GameLoadedLabel = _gamePercent;
        }

        private void Button(StageHost host, string name, RectF at, Rgba colour, string text)
        {
            var bg = Sprite(host, _box.Transform, name, Inside(BoxRect, at), colour, 8);
            bg.RaycastTarget = true;
            var button = bg.SceneObject.AddComponent<UIButton>();
            button.NormalColour = colour;
            button.HoverColour = Lighter(colour);
            button.PressedColour = new Rgba((byte)(colour.R * 3 / 4), (byte)(colour.G * 3 / 4), (byte)(colour.B * 3 / 4));
            Label(host, bg.Transform, "Label", new RectF(0, 16, at.Width, 32), PercentSize + 4, Rgba.White, 9).Text = text;
        }

        private static RectF Inside(RectF outer, RectF inner) => new(outer.X + inner.X, outer.Y + inner.Y, inner.Width, inner.Height);

        private static Rgba Lighter(Rgba c) =>
            new((byte)Math.Min(255, c.R + 30), (byte)Math.Min(255, c.G + 30), (byte)Math.Min(255, c.B + 30));

        public void SetLoadingVisible(bool visible) => _loading.SetActive(visible);

        public void SetProgress(float value, string percentText, string files)
        {
            _bar.Value = value;
            _percent.Text = percentText;
            _files.Text = files;
        }

        public void SetExtractText(string text) => _label.Text = text;

        public void SetMessage(string? text) => Show(_message, _messageText, text);

        public void SetTips(string? text) => Show(_tips, _tipsText, string.IsNullOrEmpty(text) ? null : text);

        public void SetSystemBox(string? text) => Show(_box, _boxText, text);

        private static void Show(SceneObject strip, UILabel label, string? text)
        {
            label.Text = text ?? "";
            strip.SetActive(text != null);
        }
    }
}
