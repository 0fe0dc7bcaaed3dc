/*
 * Lays out a fixed 1280 by 720 board of UI widgets by hand-placed rectangles. Gallery holds the
 * colours and the main rectangles, and its Build only sets the clear colour and adds one
 * GalleryBuilder to the scene. The builder's Start makes the atlas and the UI root, then runs one
 * Build method per group of widgets. Those methods share _atlas and _root, which must be set
 * first, and create most widgets through the Sprite, Label and ClippedPanel helpers. After Start,
 * events and looping tweens drive the board, and OnDestroy releases the textures recorded by Own.
 */
using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.Tweening;
using Kestrel.Stage.UI;

namespace Kestrel.Desktop;

/// <summary>
/// A developer scene with every UI widget working: a scroll list of 200 rows that springs back, an input box,
/// a toggle group, a slider, a progress bar driven by a running tween, buttons in each state, a clipped panel,
/// labels in each overflow mode, sprites of each kind and a texture widget, in Chinese and ASCII.
/// `kestrel run --scene gallery` shows it; a windowed test reads its pixels.
/// </summary>
public static class Gallery
{
    public const string SceneName = "Gallery";
    public static readonly Rgba Background = new(24, 26, 34);
    public static readonly Rgba RowA = new(50, 90, 160), RowB = new(40, 70, 120);
    public static readonly Rgba ClipColour = new(200, 60, 60);
    public static readonly Rgba ProgressColour = new(230, 160, 40);
    public static readonly Rgba SliderColour = new(90, 200, 120);

    /// <summary>Where things are, in UI units (the root is 1280 x 720, so pixels in a window of that size).</summary>
    public static readonly RectF ListClip = new(20, 70, 300, 600);
    public static readonly RectF ClippedPanel = new(820, 70, 440, 200);
    // Short enough that the value labels after them end before the panels on the right.
    public static readonly RectF Progress = new(350, 330, 330, 20);
    /// <summary>
    /// Both bars end at 350 + 330 = 680; their value labels start 10 further on and are 120 wide,
    /// so they end at 810, short of the panels at 820.
    /// </summary>
    public static readonly RectF Slider = new(350, 280, 330, 20);
    public static readonly RectF Title = new(20, 10, 220, 44);
    /// <summary>
    /// The caption is placed 26 units above this, at 504, just under the last overflow frame, which
    /// ends at 490.
    /// </summary>
    public static readonly RectF CardStrip = new(820, 530, 440, 90);
    /// <summary>Chinese only, alone at the left of the top band, so a test can tell its characters apart.</summary>
    public const string ChineseTitle = "控件展示";

    /// <summary>
    /// Nothing but the holder object exists when this returns; the widgets appear when the
    /// builder's Start runs.
    /// </summary>
    public static void Build(Scene scene)
    {
        var host = scene.Host;
        host.ClearColour = Background;
        host.CreateObject("Gallery").AddComponent<GalleryBuilder>();
    }
}

/// <summary>Builds the gallery's widget tree at start and owns its textures.</summary>
public sealed class GalleryBuilder : Behaviour
{
    /// <summary>
    /// Holds the textures this object must dispose. Add to it through Own, or OnDestroy will not
    /// release them.
    /// </summary>
    private readonly List<GraphicsResource> _owned = new();
    /// <summary>
    /// Null until Start makes it; Sprite hands it to every widget that names a picture.
    /// </summary>
    private SpriteAtlas? _atlas;
    private Transform? _root;

    protected override void Start()
    {
        // Has to come before the Build methods: Sprite reads _atlas as it creates each widget, so
        // a later atlas would not reach widgets already made.
        _atlas = MakeAtlas();
        var rootObj = Host.CreateObject("UI Root", Transform);
        var root = rootObj.AddComponent<UIRoot>();
        root.ManualWidth = 1280;
        root.ManualHeight = 720;
        _root = rootObj.Transform;

        var title = Label(_root, "title", Gallery.ChineseTitle, Gallery.Title, 30);
        title.Overflow = UILabelOverflow.Resize;
        Label(_root, "subtitle", "Kestrel widget gallery", new RectF(260, 10, 600, 44), 30).Overflow = UILabelOverflow.Resize;

        // None of these reads what another built; they need only _root and _atlas, so a group can
        // be dropped or added alone.
        BuildList();
        BuildButtons();
        BuildInput();
        BuildToggles();
        BuildSliderAndProgress();
        BuildClippedPanel();
        BuildOverflowLabels();
        BuildSprites();
        BuildCardStrip();
    }

    /// <summary>
    /// Disposes the atlas texture and the checker, then empties the list so a second call would
    /// find nothing to dispose.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (var r in _owned)
            r.Dispose();
        _owned.Clear();
    }

    /// <summary>
    /// Rows sit 40 units apart, so 200 of them run to 199 * 40 + 38 = 7998 units behind a 600-unit
    /// window, which shows 15 at a time.
    /// </summary>
    private void BuildList()
    {
        var c = Gallery.ListClip;
        var obj = ClippedPanel("List", c, 1);
        var view = obj.AddComponent<UIScrollView>();
        view.Movement = UIScrollMovement.Vertical;
        view.DragEffect = UIDragEffect.MomentumAndSpring;
        // Parented to the root and not to the list, so it is neither clipped nor scrolled. It sits
        // at 70 + 600 + 8 = 678 and ends at 702, inside the 720 units of height.
        var hint = Label(_root, "list hint", "拖动列表 drag the list", new RectF(c.X, c.Bottom + 8, c.Width, 24), 18);
        // Starts invisible through alpha; the two drag handlers below only switch that alpha
        // between 1 and 0.
        hint.Alpha = 0;
        view.DragStarted += () => hint.Alpha = 1;
        view.DragFinished += () => hint.Alpha = 0;
        // Logged so scripted sessions can wait for the list to settle.
        view.StoppedMoving += () => Log.Log($"gallery list stopped at {obj.Transform.LocalPosition.Y:0}");
        for (int i = 0; i < 200; i++)
        {
            // The rectangle is relative to the list object, whose origin is the clip's corner. A
            // height of 38 in a step of 40 leaves a 2-unit gap, and the empty sprite name gives a
            // plain block of colour.
            var row = Sprite(obj.Transform, "Row" + (i + 1), new RectF(0, i * 40, c.Width, 38), "", i % 2 == 0 ? Gallery.RowA : Gallery.RowB);
            row.RaycastTarget = true;
            Label(row.Transform, "text", $"第 {i + 1} 行 · row {i + 1}", new RectF(12, 0, c.Width - 24, 38), 20);
        }
    }

    /// <summary>
    /// Buttons start at 350, 462, 574 and 686, and the last ends at 794, before the clipped panel
    /// at 820.
    /// </summary>
    private void BuildButtons()
    {
        string[] names = ["普通 Normal", "悬停 Hover", "按下 Pressed", "禁用 Disabled"];
        var log = Label(_root, "button log", "点击按钮 click a button", new RectF(350, 124, 560, 24), 18);
        for (int i = 0; i < 4; i++)
        {
            var bg = Sprite(_root, "button " + i, new RectF(350 + i * 112, 70, 108, 46), "frame", Rgba.White);
            bg.Type = UISpriteType.Sliced;
            var button = bg.SceneObject.AddComponent<UIButton>();
            button.NormalColour = new Rgba(70, 110, 200);
            button.HoverColour = new Rgba(110, 160, 250);
            button.PressedColour = new Rgba(40, 60, 120);
            button.DisabledColour = new Rgba(90, 90, 90);
            // Pins the look of the second and third buttons, so hover and pressed can be seen with
            // no pointer near them.
            if (i == 1) button.ForcedState = UIButtonState.Hover;
            if (i == 2) button.ForcedState = UIButtonState.Pressed;
            if (i == 3) button.IsEnabled = false;
            // A fresh local for each pass, captured by the handler. Capturing i instead would
            // share one variable that ends at 4, and names[4] is out of range.
            string name = names[i];
            button.Clicked += _ => log.Text = "点击了 clicked: " + name;
            var text = Label(bg.Transform, "text", name, new RectF(4, 0, 100, 46), 18);
            text.Alignment = UITextAlignment.Center;
        }
    }

    private void BuildInput()
    {
        Label(_root, "input caption", "输入框 input (粘贴 Ctrl+V, 回车提交 Enter)", new RectF(350, 156, 560, 24), 18);
        var bg = Sprite(_root, "Input", new RectF(350, 182, 400, 44), "frame", new Rgba(60, 64, 80));
        bg.Type = UISpriteType.Sliced;
        var text = Label(bg.Transform, "text", "", new RectF(10, 0, 380, 44), 22);
        text.Overflow = UILabelOverflow.Clamp;
        // The input goes on the background's own object, so the two share one position.
        var input = bg.SceneObject.AddComponent<UIInput>();
        // UIWidget.Create did not make this component, so its pivot, size and depth are set by
        // hand; the size must match the 400 by 44 background.
        input.Pivot = Vector2.Zero;
        input.Size = new Vector2(400, 44);
        input.Depth = 2;
        input.Label = text;
        input.CharacterLimit = 24;
        input.DefaultText = "在这里输入 type here";
        input.Value = "Hello 你好";
        var submitted = Label(_root, "submitted", "", new RectF(760, 192, 40, 24), 16);
        // The tick stays once shown, since nothing here clears it; later submissions are visible
        // only in the log.
        input.Submitted += v =>
        {
            submitted.Text = "✓";
            Log.Log("gallery input submitted: " + v);
        };
    }

    /// <summary>
    /// The boxes are all created at 0, 0 and the grid spaces them. Box, gap and text take 38 + 96 =
    /// 134 units, which fits the 140-unit cell.
    /// </summary>
    private void BuildToggles()
    {
        var group = Host.CreateObject("Toggles", _root);
        group.Transform.LocalPosition = new Vector3(350, 236, 0);
        var grid = group.AddComponent<UIGrid>();
        grid.CellWidth = 140;
        grid.CellHeight = 36;
        string[] names = ["选项 A", "选项 B", "选项 C"];
        for (int i = 0; i < 3; i++)
        {
            var box = Sprite(group.Transform, "toggle " + i, new RectF(0, 0, 30, 30), "frame", new Rgba(200, 200, 210));
            box.Type = UISpriteType.Sliced;
            var check = Sprite(box.Transform, "check", new RectF(6, 6, 18, 18), "dot", Gallery.SliderColour);
            check.Depth = 1;
            var toggle = box.SceneObject.AddComponent<UIToggle>();
            // The shared group number ties the three together as one choice, and only the first
            // starts on.
            toggle.Group = 1;
            toggle.Checkmark = check;
            toggle.Value = i == 0;
            Label(box.Transform, "text", names[i], new RectF(38, 0, 96, 30), 20);
        }
    }

    private void BuildSliderAndProgress()
    {
        var s = Gallery.Slider;
        var back = Sprite(_root, "slider", s, "", new Rgba(60, 64, 80));
        // As large as the whole track, so that a value of 1 covers it; the slider decides how much
        // shows once this is its Foreground.
        var fill = Sprite(back.Transform, "fill", new RectF(0, 0, s.Width, s.Height), "", Gallery.SliderColour);
        fill.Type = UISpriteType.Filled;
        var thumb = Sprite(back.Transform, "thumb", new RectF(0, 0, 26, 26), "dot", Rgba.White);
        // Centres the thumb on the point where the slider puts it; a corner pivot would draw it
        // off to one side.
        thumb.Pivot = new Vector2(0.5f, 0.5f);
        thumb.Depth = 1;
        var slider = back.SceneObject.AddComponent<UISlider>();
        slider.Foreground = fill;
        slider.Thumb = thumb.Transform;
        var sliderText = Label(_root, "slider value", "", new RectF(s.Right + 10, s.Y - 2, 120, 24), 18);
        // Attached before Value is set, so that first assignment can already fill the label, which
        // is created empty.
        slider.Changed += v => sliderText.Text = $"滑块 {v:0.00}";
        slider.Value = 0.3f;

        var p = Gallery.Progress;
        var pBack = Sprite(_root, "progress", p, "", new Rgba(60, 64, 80));
        var pFill = Sprite(pBack.Transform, "fill", new RectF(0, 0, p.Width, p.Height), "", Gallery.ProgressColour);
        pFill.Type = UISpriteType.Filled;
        var bar = pBack.SceneObject.AddComponent<UIProgressBar>();
        bar.Foreground = pFill;
        var pText = Label(_root, "progress value", "", new RectF(p.Right + 10, p.Y - 2, 120, 24), 18);
        // The running tween: the bar fills and empties for ever; it starts past the middle so a still shows fill.
        bar.Value = 0.6f;
        // Moves between 60% and 100%, 1.5 seconds each way. It starts at the 0.6 set above, so the
        // bar does not jump, and it alone writes the percentage text.
        Tweens.Value(pBack.SceneObject, 0.6f, 1, 1.5f, v =>
        {
            bar.Value = v;
            pText.Text = $"进度 {v * 100:0}%";
        }).SetLoops(-1, TweenLoop.PingPong).SetEase(Ease.EaseInOutSine);

        var mover = Sprite(_root, "tweened", new RectF(350, 370, 36, 36), "dot", new Rgba(240, 90, 200));
        // The target is in the root's units and keeps Y at 370, so the dot only travels sideways;
        // its right edge goes from 386 to 750.
        Tweens.MoveLocal(mover.SceneObject, new Vector3(714, 370, 0), 2).SetLoops(-1, TweenLoop.PingPong).SetEase(Ease.EaseInOutQuad);
        // Four half-second passes fit in one 2-second crossing, so the dot is back at full size at
        // each end.
        Tweens.Scale(mover.SceneObject, new Vector3(0.6f, 0.6f, 1), 0.5f).SetLoops(-1, TweenLoop.PingPong);
        Label(_root, "tween caption", "缓动 tween", new RectF(350, 412, 200, 24), 18);

        // A spinner turned about Z, the way the scripts turn loading marks, with a dot riding its end.
        var spinner = Sprite(_root, "spinner", new RectF(620, 424, 56, 10), "", new Rgba(240, 200, 80));
        // Makes the bar turn about its middle at 620, 424. Its reach with the tip is 28 + 7 = 35
        // units, to 655, clear of the caption at 660.
        spinner.Pivot = new Vector2(0.5f, 0.5f);
        // Local X 28 is half the bar's 56, its right end measured from the centre pivot; as a
        // child, the tip turns with it.
        var tip = Sprite(spinner.Transform, "tip", new RectF(28, 0, 14, 14), "dot", new Rgba(240, 90, 200));
        tip.Pivot = new Vector2(0.5f, 0.5f);
        tip.Depth = 1;
        // One pass is a full turn, so the last angle looks the same as the first and Restart shows
        // no jump.
        Tweens.Value(spinner.SceneObject, 0.6f, 0.6f + MathF.Tau, 2, v =>
            spinner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v)).SetLoops(-1, TweenLoop.Restart);
        Label(_root, "spinner caption", "转动 turn", new RectF(660, 412, 100, 24), 18);
    }

    private void BuildClippedPanel()
    {
        var c = Gallery.ClippedPanel;
        var obj = ClippedPanel("Clipped panel", c, 2);
        // Overshoots the panel by 100 units left and right and 60 above and below, so clipping
        // that failed would show this colour outside the panel.
        Sprite(obj.Transform, "big", new RectF(-100, -60, c.Width + 200, c.Height + 120), "", Gallery.ClipColour);
        var text = Label(obj.Transform, "text", "裁剪面板 clipped panel: 超出的部分被裁掉 everything past the edge is cut off", new RectF(10, 80, 900, 40), 26);
        text.Overflow = UILabelOverflow.Resize;
        // Lowers the 5 that Label sets; it must stay above the big sprite's depth or the text
        // could be hidden.
        text.Depth = 1;
    }

    private void BuildOverflowLabels()
    {
        var modes = new (UILabelOverflow Mode, string Text)[]
        {
            (UILabelOverflow.Shrink, "缩小 Shrink: 长文字缩小以适应 long text shrinks to fit"),
            (UILabelOverflow.Clamp, "截断 Clamp: 多余的行被去掉 lines past the bottom are dropped"),
            (UILabelOverflow.Wrap, "换行 Wrap: 高度随文字增长 the height follows"),
            (UILabelOverflow.Resize, "调整 Resize 大小"),
        };
        for (int i = 0; i < modes.Length; i++)
        {
            // Remainder and whole division make a two by two layout: i = 3 gives 820 + 230 = 1050
            // and 290 + 110 = 400.
            var at = new RectF(820 + (i % 2) * 230, 290 + (i / 2) * 110, 210, 90);
            var frame = Sprite(_root, "overflow " + modes[i].Mode, at, "frame", new Rgba(70, 74, 96));
            frame.Type = UISpriteType.Sliced;
            // Ends at 58 in a 90-unit frame, which leaves 32 units below for the Wrap label to
            // grow into.
            var label = Label(frame.Transform, "text", modes[i].Text, new RectF(6, 6, 198, 52), 20);
            label.Overflow = modes[i].Mode;
            label.Depth = 1;
        }
    }

    private void BuildSprites()
    {
        Sprite(_root, "simple", new RectF(350, 460, 60, 60), "dot", new Rgba(120, 200, 255));
        var sliced = Sprite(_root, "sliced", new RectF(430, 460, 160, 60), "frame", new Rgba(120, 200, 255));
        sliced.Type = UISpriteType.Sliced;
        var filled = Sprite(_root, "filled", new RectF(610, 460, 140, 60), "frame", new Rgba(120, 200, 255));
        filled.Type = UISpriteType.Filled;
        filled.FillAmount = 0.6f;
        Label(_root, "sprite caption", "精灵 sprites: simple · sliced · filled, 纹理 texture", new RectF(350, 526, 440, 24), 18);
        // Point filtering keeps the edges of the squares hard when the texture is scaled. It is
        // outside the atlas, so it needs its own entry in _owned.
        var checker = Own(new Texture(TestCard.Checker(), "gallery checker") { Filter = TextureFilter.Point });
        var texObj = Host.CreateObject("texture", _root);
        texObj.Transform.LocalPosition = new Vector3(350, 560, 0);
        // Set up by hand because the Sprite helper makes only atlas sprites; the zero pivot puts
        // the corner at 350, 560, like the other widgets.
        var tex = texObj.AddComponent<UITexture>();
        tex.Pivot = Vector2.Zero;
        tex.Size = new Vector2(80, 80);
        tex.MainTexture = checker;
    }

    /// <summary>A horizontal list that centres the card nearest the middle when a drag ends.</summary>
    private void BuildCardStrip()
    {
        var c = Gallery.CardStrip;
        Label(_root, "strip caption", "居中 centre on child (拖动 drag)", new RectF(c.X, c.Y - 26, c.Width, 24), 18);
        var obj = ClippedPanel("Cards", c, 3);
        var view = obj.AddComponent<UIScrollView>();
        view.Movement = UIScrollMovement.Horizontal;
        var content = Host.CreateObject("content", obj.Transform);
        // The origin of the cards is the middle of the strip, 220, 45, and the cards have centre
        // pivots, so a card at the origin is already centred.
        content.Transform.LocalPosition = new Vector3(c.Width / 2, c.Height / 2, 0);
        var grid = content.AddComponent<UIGrid>();
        grid.CellWidth = 100;
        // Sits on the object that directly holds the cards, as it chooses among that object's
        // children.
        var centre = content.AddComponent<UICenterOnChild>();
        for (int i = 0; i < 12; i++)
        {
            var card = Sprite(content.Transform, "Card" + (i + 1), new RectF(0, 0, 84, 76), "frame", new Rgba(150, 110, 210));
            card.Type = UISpriteType.Sliced;
            card.Pivot = new Vector2(0.5f, 0.5f);
            card.RaycastTarget = true;
            // The card's origin is its middle, so a label covering it starts at minus half its
            // size: -84 / 2 and -76 / 2.
            var text = Label(card.Transform, "text", $"卡 {i + 1}", new RectF(-42, -38, 84, 76), 20);
            text.Alignment = UITextAlignment.Center;
        }
        centre.Centered += t => Log.Log("gallery centred on " + t.SceneObject.Name);
    }

    /// <summary>An object at the rectangle's corner with a panel clipping to the rectangle.</summary>
    private SceneObject ClippedPanel(string name, RectF c, int depth)
    {
        var obj = Host.CreateObject(name, _root);
        obj.Transform.LocalPosition = new Vector3(c.X, c.Y, 0);
        var panel = obj.AddComponent<UIPanel>();
        panel.Depth = depth;
        panel.Clipping = UIClipping.SoftClip;
        // Centre and size, measured from the object's own corner: the 300 by 600 list gives 150,
        // 300, 300, 600. Children can therefore be placed from 0, 0.
        panel.ClipRegion = new Vector4(c.Width / 2, c.Height / 2, c.Width, c.Height);
        return obj;
    }

    private UISprite Sprite(Transform? parent, string name, RectF at, string spriteName, Rgba colour)
    {
        var s = UIWidget.Create<UISprite>(Host, name, parent, at);
        s.Colour = colour;
        // An empty name leaves the sprite without an atlas, a plain rectangle of its colour, as
        // the rows and bar tracks use.
        if (spriteName.Length > 0)
        {
            s.Atlas = _atlas;
            s.SpriteName = spriteName;
        }
        return s;
    }

    private UILabel Label(Transform? parent, string name, string text, RectF at, float size)
    {
        var l = UIWidget.Create<UILabel>(Host, name, parent, at);
        l.FontSize = size;
        l.Text = text;
        // The highest depth set in this class, to keep text above the sprites; callers may lower
        // it on the returned label.
        l.Depth = 5;
        return l;
    }

    /// <summary>A small atlas drawn here: a frame with a 4-texel border for slicing, and a round dot.</summary>
    private SpriteAtlas MakeAtlas()
    {
        // Two 16 by 16 cells side by side: the frame on the left, the dot on the right. The sprite
        // rectangles below must match them.
        var img = new Image(32, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                // A line two texels wide, at 0, 1, 14 and 15, which lies inside the 4-texel
                // slicing border and so keeps its thickness when the frame is stretched.
                bool edge = x < 2 || y < 2 || x > 13 || y > 13;
                // Drawn in white so that each widget's Colour tints it; the inside is slightly
                // see-through.
                img.SetPixel(x, y, edge ? Rgba.White : new Rgba(255, 255, 255, 210));
                float dx = x - 7.5f, dy = y - 7.5f;
                // Measured from the cell's centre at 7.5. The nearest texel of the outer row gives
                // 0.25 + 56.25 = 56.5, over 56, so a clear rim one texel wide surrounds the dot
                // and parts it from the frame.
                img.SetPixel(16 + x, y, dx * dx + dy * dy <= 56 ? Rgba.White : Rgba.Transparent);
            }
        var texture = Own(new Texture(img, "gallery atlas"));
        return new SpriteAtlas("gallery", texture,
        [
            new Sprite("frame", texture, new RectF(0, 0, 16, 16), border: new Vector4(4, 4, 4, 4)),
            new Sprite("dot", texture, new RectF(16, 0, 16, 16)),
        ]);
    }

    /// <summary>
    /// Returns what it was given, so a texture can be recorded in the same expression that creates
    /// it.
    /// </summary>
    private T Own<T>(T resource) where T : GraphicsResource
    {
        _owned.Add(resource);
        return resource;
    }
}
