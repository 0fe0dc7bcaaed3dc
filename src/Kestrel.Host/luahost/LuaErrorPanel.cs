using System.Text.RegularExpressions;
using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// What the player sees when a script fails while the hall starts or inside a panel: the message, the
/// script and line, a button that copies the whole report and one that starts the scripts again. Without
/// it such an error leaves a blank window and nothing to report.
/// </summary>
public sealed partial class LuaErrorPanel : Behaviour
{
    public const string ObjectName = "LuaErrorPanel";
    public const string Title = "脚本出错 Script error";
    private const int Width = 1280, Height = 720;
    private static readonly RectF CardRect = new(190, 130, 900, 460);

    private UILabel? _where, _message, _count;
    private string _report = "";
    private int _errors;

    /// <summary>The script and line of the error shown ("" when the message names none).</summary>
    public string Where { get; private set; } = "";
    public string Message { get; private set; } = "";
    public bool Visible => SceneObject.ActiveSelf;

    /// <summary>Shows the error in the panel of the running stage, making the panel on first use.</summary>
    public static void Show(StageHost host, string where, LuaScriptException ex)
    {
        var panel = host.FindObjectOfType<LuaErrorPanel>(includeInactive: true) ?? Create(host);
        panel.Present(where, ex);
    }

    /// <summary>Errors the panel of <paramref name="host"/> has shown so far; 0 before it is made.</summary>
    public static int ErrorsShown(StageHost host) => host.FindObjectOfType<LuaErrorPanel>(includeInactive: true)?._errors ?? 0;

    [GeneratedRegex(@"^(?<file>[^\s:][^:]*?):(?<line>\d+): ")]
    private static partial Regex ScriptPosition();

    private void Present(string where, LuaScriptException ex)
    {
        _errors++;
        Message = ex.LuaMessage;
        var position = ScriptPosition().Match(Message);
        Where = position.Success ? ShortName(position.Groups["file"].Value) + ":" + position.Groups["line"].Value : "";
        _report = "Lua error in " + where + ": " + Message + (ex.LuaTraceback is { Length: > 0 } t ? "\n" + t : "");
        _where!.Text = (Where.Length > 0 ? Where : "?") + "  (" + where + ")";
        _message!.Text = position.Success ? Message[position.Length..] : Message;
        _count!.Text = _errors > 1 ? $"+{_errors - 1} more" : "";
        SceneObject.SetActive(true);
    }

    /// <summary>The script's path from its "lua/" folder on: the data folder in front of it says nothing to a player.</summary>
    private static string ShortName(string file)
    {
        int lua = file.LastIndexOf("lua/", StringComparison.Ordinal);
        return lua > 0 ? file[lua..] : file.TrimStart('.');
    }

    private static LuaErrorPanel Create(StageHost host)
    {
        var rootObject = host.CreateObject(ObjectName);
        host.DontDestroyOnLoad(rootObject);
        var root = rootObject.AddComponent<UIRoot>();
        root.ManualWidth = Width;
        root.ManualHeight = Height;
        root.Depth = 50;
        var panel = rootObject.AddComponent<LuaErrorPanel>();
        var t = rootObject.Transform;
        var shade = Sprite(host, t, "Shade", new RectF(0, 0, Width, Height), new Rgba(8, 12, 24, 210), 0);
        shade.RaycastTarget = true;
        var card = Sprite(host, t, "Card", CardRect, new Rgba(248, 244, 234), 1);
        var c = card.Transform;
        Sprite(host, c, "Band", new RectF(0, 0, CardRect.Width, 70), new Rgba(168, 52, 44), 2);
        Label(host, c, "Title", new RectF(30, 18, CardRect.Width - 60, 36), 30, Rgba.White, 3).Text = Title;
        panel._where = Label(host, c, "Where", new RectF(30, 90, CardRect.Width - 60, 30), 24, new Rgba(120, 40, 30), 3);
        panel._message = Label(host, c, "Message", new RectF(30, 130, CardRect.Width - 60, 210), 22, new Rgba(40, 36, 30), 3);
        panel._message.Overflow = UILabelOverflow.Wrap;
        panel._count = Label(host, c, "More", new RectF(30, 350, 300, 24), 18, new Rgba(120, 110, 100), 3);
        panel.Button(host, c, "Copy", new RectF(CardRect.Width - 470, 375, 200, 60), new Rgba(70, 110, 160), "复制 Copy", panel.CopyReport);
        panel.Button(host, c, "Retry", new RectF(CardRect.Width - 240, 375, 200, 60), new Rgba(70, 150, 90), "重试 Retry", panel.Retry);
        rootObject.SetActive(false);
        return panel;
    }

    /// <summary>The whole report (where, message, traceback) on the clipboard, for a bug report.</summary>
    public void CopyReport() => UIEventSystem.For(Host).Clipboard.SetText(_report);

    /// <summary>Hides the panel and starts the scripts again in a fresh Lua state.</summary>
    public void Retry()
    {
        SceneObject.SetActive(false);
        _errors = 0;
        var game = Host.FindObjectOfType<GameManager>();
        if (game == null)
        {
            Util.LogError("GameManager is missing: the scripts cannot start again");
            return;
        }
        game.RestartLua();
    }

    private void Button(StageHost host, Transform parent, string name, RectF at, Rgba colour, string text, Action onClick)
    {
        var bg = Sprite(host, parent, name, at, colour, 3);
        bg.RaycastTarget = true;
        var button = bg.SceneObject.AddComponent<UIButton>();
        button.NormalColour = colour;
        button.HoverColour = new Rgba((byte)Math.Min(255, colour.R + 30), (byte)Math.Min(255, colour.G + 30), (byte)Math.Min(255, colour.B + 30));
        button.PressedColour = new Rgba((byte)(colour.R * 3 / 4), (byte)(colour.G * 3 / 4), (byte)(colour.B * 3 / 4));
        button.Clicked += _ => onClick();
        var label = Label(host, bg.Transform, "Label", new RectF(0, 14, at.Width, 32), 24, Rgba.White, 4);
        label.Alignment = UITextAlignment.Center;
        label.Text = text;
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
        l.Alignment = UITextAlignment.Left;
        l.Depth = depth;
        return l;
    }
}
