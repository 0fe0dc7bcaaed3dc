using System.Numerics;

namespace Kestrel.Stage.UI;

/// <summary>
/// Something a UI root lays out and draws: a rectangle of <see cref="Width"/> x <see cref="Height"/> UI units whose
/// <see cref="Pivot"/> (0..1 from the top left) sits at the object's local position (y grows downwards), drawn in
/// ascending <see cref="Depth"/> within its panel. With <see cref="Anchored"/> set, the rectangle follows the parent
/// widget's (or the root's) rectangle: <see cref="AnchorMin"/> and <see cref="AnchorMax"/> are 0..1 of it and the
/// insets are added to the left and top and taken from the right and bottom.
/// Only widgets with <see cref="RaycastTarget"/> are hit by the pointer.
/// </summary>
public abstract class UIWidget : Behaviour, IScreenTarget, IFadable
{
    [SerializeField] private float _width = 100;
    [SerializeField] private float _height = 100;
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private int _depth;
    [SerializeField] private Rgba _colour = Rgba.White;
    [SerializeField] private float _alpha = 1;
    [SerializeField] private bool _raycastTarget;
    [SerializeField] private bool _anchored;
    [SerializeField] private Vector2 _anchorMin;
    [SerializeField] private Vector2 _anchorMax = Vector2.One;
    [SerializeField] private Vector4 _insets;

    public float Width { get => _width; set => _width = MathF.Max(0, value); }
    public float Height { get => _height; set => _height = MathF.Max(0, value); }
    public Vector2 Size { get => new(_width, _height); set { Width = value.X; Height = value.Y; } }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public int Depth { get => _depth; set => _depth = value; }
    public Rgba Colour { get => _colour; set => _colour = value; }
    /// <summary>0..1, multiplied with the colour's alpha, the parents' alpha and the panel's.</summary>
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0, 1); }
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }
    public bool Anchored { get => _anchored; set => _anchored = value; }
    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    /// <summary>Left, top, right, bottom, in UI units.</summary>
    public Vector4 Insets { get => _insets; set => _insets = value; }

    /// <summary>Where the widget was last laid out, in screen pixels, before any turn (see <see cref="ScreenTransform"/>).</summary>
    public RectF ScreenRect { get; internal set; }
    /// <summary>Maps <see cref="ScreenRect"/> onto the screen: the turns about Z of the widget's object and of the
    /// objects above it, each about its own laid-out position. Identity when none of them is turned.</summary>
    public Matrix3x2 ScreenTransform { get; internal set; } = Matrix3x2.Identity;
    /// <summary>The screen's upright box around the rectangle as drawn.</summary>
    public RectF ScreenBounds => Bounds(ScreenRect, ScreenTransform);
    /// <summary>The panel that drew it last, or null when it has not been laid out.</summary>
    public UIPanel? Panel { get; internal set; }
    /// <summary>The root that laid it out last.</summary>
    public UIRoot? Root { get; internal set; }
    /// <summary>Alpha after the parents' and the panel's.</summary>
    public float FinalAlpha { get; internal set; } = 1;
    /// <summary>Screen pixels per UI unit of this widget (root scaling times the transforms' scale).</summary>
    public Vector2 PixelScale { get; internal set; } = Vector2.One;
    /// <summary>Place in the hierarchy walk; later widgets draw over earlier ones of the same depth.</summary>
    internal int Order;
    /// <summary>The frame the widget was last laid out in, so stale ones are not hit.</summary>
    internal int LaidOutFrame = -1;
    /// <summary>The batch texture's id at the last layout, for sorting.</summary>
    internal long BatchKey;
    /// <summary>The masks above this widget from the last layout, outermost first; null when none.</summary>
    internal UIMask[]? Masks;

    /// <summary>Whether the pointer would hit it now: a live raycast target of the last layout, at least partly inside its clip.</summary>
    public bool IsHitTestable =>
        RaycastTarget && IsActiveAndEnabled && Root is { } root && root.IsCurrent(this) && Panel is { } panel && panel.IsVisible(ScreenBounds);

    /// <summary>A new object named <paramref name="name"/> below <paramref name="parent"/> holding a widget that fills
    /// <paramref name="at"/> in the parent's UI units (pivot at its top left), as screens built in code lay them out.</summary>
    public static T Create<T>(StageHost host, string name, Transform? parent, RectF at) where T : UIWidget, new()
    {
        var obj = host.CreateObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
        var w = obj.AddComponent<T>();
        w.Pivot = Vector2.Zero;
        w.Size = new Vector2(at.Width, at.Height);
        return w;
    }

    /// <summary>The widget's rectangle in its own space (pivot at the origin), in UI units.</summary>
    public RectF LocalRect => new(-_pivot.X * _width, -_pivot.Y * _height, _width, _height);

    /// <summary>The final colour: <see cref="Colour"/> with <see cref="FinalAlpha"/> applied.</summary>
    protected Rgba DrawColour => _colour.WithAlpha((byte)Math.Clamp(MathF.Round(_colour.A * FinalAlpha), 0, 255));

    /// <summary>The texture this widget batches on, so widgets of equal depth that share one draw together.</summary>
    internal virtual Texture? BatchTexture => null;

    /// <summary>Called before the rectangle is computed each layout (labels that size themselves to their text).</summary>
    internal virtual void BeforeLayout(Vector2 pixelScale) { }

    /// <summary>Draws the widget into its <see cref="ScreenRect"/>.</summary>
    internal abstract void Fill(Canvas canvas);

    /// <summary>Whether a screen point hits the widget: inside its rectangle as drawn and inside its panel's clip.</summary>
    public virtual bool HitTest(Vector2 screenPoint) =>
        ScreenRect.Contains(Unturn(screenPoint)) && (Panel?.ScreenClip is not { } clip || clip.Contains(screenPoint)) && InsideMasks(screenPoint);

    private bool InsideMasks(Vector2 screenPoint)
    {
        if (Masks == null)
            return true;
        foreach (var m in Masks)
            if (!m.ScreenRect.Contains(m.Unturn(screenPoint)))
                return false;
        return true;
    }

    /// <summary>A screen point in the frame of <see cref="ScreenRect"/>, the widget's turns undone.</summary>
    public Vector2 Unturn(Vector2 screenPoint) =>
        ScreenTransform.IsIdentity || !Matrix3x2.Invert(ScreenTransform, out var inverse) ? screenPoint : Vector2.Transform(screenPoint, inverse);

    /// <summary>The upright box around a rectangle mapped by <paramref name="m"/>.</summary>
    internal static RectF Bounds(RectF r, in Matrix3x2 m)
    {
        if (m.IsIdentity)
            return r;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.Right, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        var d = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Screen point to the widget's local UI units (pivot at the origin).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        screenPoint = Unturn(screenPoint);
        var r = ScreenRect;
        var s = PixelScale;
        return new Vector2((screenPoint.X - r.X) / s.X - _pivot.X * _width, (screenPoint.Y - r.Y) / s.Y - _pivot.Y * _height);
    }
}
