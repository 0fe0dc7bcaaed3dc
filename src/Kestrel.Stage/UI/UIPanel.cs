using System.Numerics;

namespace Kestrel.Stage.UI;

/// <summary>
/// Draws the widgets below it (up to the next panel) in one group: panels draw in ascending <see cref="Depth"/>,
/// each cut to its clip when <see cref="Clipping"/> is on. The clip region is (centre x, centre y, width, height) in
/// the panel's local UI units; <see cref="ClipOffset"/> moves it, so a scroll list moves the panel one way and the
/// offset the other and the clip stays where it is on screen while the content moves.
/// </summary>
[TemplateComponent]
public sealed class UIPanel : Behaviour, IFadable
{
    [SerializeField] private int _depth;
    [SerializeField] private float _alpha = 1;
    [SerializeField] private UIClipping _clipping;
    [SerializeField] private Vector4 _clipRegion = new(0, 0, 300, 200);
    [SerializeField] private Vector2 _clipOffset;
    [SerializeField] private Vector2 _clipSoftness = new(4, 4);

    internal readonly List<UIWidget> Widgets = new();
    internal int Order;
    internal UIPanel? ParentPanel;

    public int Depth { get => _depth; set => _depth = value; }
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0, 1); }
    public UIClipping Clipping { get => _clipping; set => _clipping = value; }
    public Vector4 ClipRegion { get => _clipRegion; set => _clipRegion = value; }
    public Vector2 ClipOffset { get => _clipOffset; set => _clipOffset = value; }
    /// <summary>How far inside the clip region's edges the widgets fade in, in UI units (0: cut hard).</summary>
    public Vector2 ClipSoftness { get => _clipSoftness; set => _clipSoftness = Vector2.Max(value, Vector2.Zero); }

    /// <summary>The clip region with the offset applied: centre x, centre y, width, height.</summary>
    public Vector4 FinalClipRegion => new(_clipRegion.X + _clipOffset.X, _clipRegion.Y + _clipOffset.Y, _clipRegion.Z, _clipRegion.W);

    /// <summary>The clip in screen pixels, also cut by the clips of the panels above; null when nothing clips.</summary>
    public RectF? ScreenClip { get; internal set; }
    /// <summary>The fade inside <see cref="ScreenClip"/>'s edges, in screen pixels: this panel's own softness when
    /// it clips, none otherwise.</summary>
    public Vector2 ScreenSoftness { get; internal set; }
    /// <summary>Where the panel's origin was last laid out, in screen pixels, and its pixels per UI unit.</summary>
    public Vector2 ScreenOrigin { get; internal set; }
    public Vector2 PixelScale { get; internal set; } = Vector2.One;
    public UIRoot? Root { get; internal set; }

    /// <summary>The widgets drawn by this panel in the last layout, in draw order.</summary>
    public IReadOnlyList<UIWidget> DrawnWidgets => Widgets;

    /// <summary>The final clip region in the panel's local UI units (left, top, width, height).</summary>
    public RectF LocalClipRect
    {
        get
        {
            var c = FinalClipRegion;
            return new RectF(c.X - c.Z / 2, c.Y - c.W / 2, c.Z, c.W);
        }
    }

    /// <summary>Whether a screen rectangle is at least partly inside the clip.</summary>
    public bool IsVisible(RectF screen) =>
        ScreenClip is not { } c || (screen.X < c.Right && screen.Right > c.X && screen.Y < c.Bottom && screen.Bottom > c.Y);

    internal void Prepare(UIRoot root, Vector2 origin, Vector2 scale, UIPanel? parent, int order)
    {
        Root = root;
        ScreenOrigin = origin;
        PixelScale = scale;
        ParentPanel = parent;
        Order = order;
        Widgets.Clear();
        RectF? clip = parent?.ScreenClip;
        ScreenSoftness = Vector2.Zero;
        if (_clipping != UIClipping.None)
        {
            ScreenSoftness = _clipSoftness * scale;
            var local = LocalClipRect;
            var own = new RectF(origin.X + local.X * scale.X, origin.Y + local.Y * scale.Y, local.Width * scale.X, local.Height * scale.Y);
            clip = clip is { } outer ? outer.Intersect(own) : own;
        }
        ScreenClip = clip;
    }

    /// <summary>The union of the widgets' rectangles in the panel's local UI units, from the last layout.</summary>
    public RectF ContentBounds(UIWidget? except = null)
    {
        bool any = false;
        float l = 0, t = 0, r = 0, b = 0;
        foreach (var w in Widgets)
        {
            if (w == except)
                continue;
            var s = w.ScreenRect;
            float x0 = (s.X - ScreenOrigin.X) / PixelScale.X, y0 = (s.Y - ScreenOrigin.Y) / PixelScale.Y;
            float x1 = (s.Right - ScreenOrigin.X) / PixelScale.X, y1 = (s.Bottom - ScreenOrigin.Y) / PixelScale.Y;
            if (!any)
            {
                (l, t, r, b) = (x0, y0, x1, y1);
                any = true;
                continue;
            }
            l = MathF.Min(l, x0);
            t = MathF.Min(t, y0);
            r = MathF.Max(r, x1);
            b = MathF.Max(b, y1);
        }
        return any ? new RectF(l, t, r - l, b - t) : default;
    }
}
