using System.Numerics;

namespace Kestrel.Stage.UI;

/// <summary>
/// The top of a UI tree: lays out the widgets below it in a manual size of UI units scaled to the screen, and draws
/// them over the cameras, panel by panel in depth order. Within a panel, widgets of equal depth that share a texture
/// are drawn next to each other, so they go out as one batch. The root needs a panel of its own (added if missing),
/// which holds the widgets no other panel does. Positions and scales of the objects below the root place and size the
/// widgets, and a turn about Z turns an object's widgets and everything below it about its position. Panel clips
/// stay upright on the screen.
/// </summary>
[TemplateComponent]
public sealed class UIRoot : Behaviour, IDrawable
{
    private static readonly Comparison<UIPanel> PanelOrder = static (a, b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order);
    private static readonly Comparison<UIWidget> WidgetOrder = static (a, b) =>
    {
        if (a.Depth != b.Depth)
            return a.Depth.CompareTo(b.Depth);
        return a.BatchKey != b.BatchKey ? a.BatchKey.CompareTo(b.BatchKey) : a.Order.CompareTo(b.Order);
    };

    [SerializeField] private float _manualWidth = 1280;
    [SerializeField] private float _manualHeight = 720;
    [SerializeField] private UIScaling _scaling = UIScaling.Fit;
    [SerializeField] private int _depth;

    private readonly List<UIPanel> _panels = new();
    /// <summary>Counts layouts, so widgets left out of the last one (inactive, removed) are not hit.</summary>
    private int _layoutFrame;

    public float ManualWidth { get => _manualWidth; set => _manualWidth = MathF.Max(1, value); }
    public float ManualHeight { get => _manualHeight; set => _manualHeight = MathF.Max(1, value); }
    public UIScaling Scaling { get => _scaling; set => _scaling = value; }
    /// <summary>Roots draw in ascending depth and are hit front (highest) first.</summary>
    public int Depth { get => _depth; set => _depth = value; }

    /// <summary>Screen pixels per UI unit and where the root's origin lies on the screen, from the last layout.</summary>
    public float PixelScale { get; private set; } = 1;
    public Vector2 ScreenOrigin { get; private set; }

    /// <summary>UI roots draw after every other screen drawable.</summary>
    public int DrawOrder => 1_000_000 + _depth;

    /// <summary>The panels in draw order, from the last layout.</summary>
    public IReadOnlyList<UIPanel> Panels => _panels;

    protected override void Awake()
    {
        if (GetComponent<UIPanel>() == null)
            SceneObject.AddComponent<UIPanel>();
    }

    protected override void OnEnable() => UIEventSystem.For(Host).Add(this);

    protected override void OnDisable() => UIEventSystem.For(Host).Remove(this);

    /// <summary>A screen point in the root's UI units.</summary>
    public Vector2 ScreenToUI(Vector2 screen) => (screen - ScreenOrigin) / PixelScale;

    /// <summary>Lays out every widget for a screen of that size; drawing does this every frame.</summary>
    public void Layout(int screenWidth, int screenHeight)
    {
        int frame = ++_layoutFrame;
        float scale = _scaling switch
        {
            UIScaling.FixedHeight => screenHeight / _manualHeight,
            UIScaling.Fit => MathF.Min(screenWidth / _manualWidth, screenHeight / _manualHeight),
            _ => 1,
        };
        if (!(scale > 0))
            scale = 1;
        PixelScale = scale;
        ScreenOrigin = _scaling == UIScaling.PixelPerfect
            ? Vector2.Zero
            : new Vector2(MathF.Round((screenWidth - _manualWidth * scale) / 2), MathF.Round((screenHeight - _manualHeight * scale) / 2));
        _panels.Clear();
        int order = 0;
        var rootRect = new RectF(ScreenOrigin.X, ScreenOrigin.Y, _manualWidth * scale, _manualHeight * scale);
        Visit(Transform, ScreenOrigin, new Vector2(scale), Matrix3x2.Identity, null, null, 1, rootRect, frame, ref order);
        _panels.Sort(PanelOrder);
        foreach (var p in _panels)
            p.Widgets.Sort(WidgetOrder);
    }

    public void Draw(Canvas canvas)
    {
        Layout(canvas.Width, canvas.Height);
        foreach (var panel in _panels)
        {
            if (panel.Widgets.Count == 0)
                continue;
            if (panel.ScreenClip is { } clip)
                canvas.PushClip(clip, panel.ScreenSoftness);
            foreach (var w in panel.Widgets)
            {
                if (w.FinalAlpha <= 0 || !panel.IsVisible(w.ScreenBounds))
                    continue;
                if (w.Masks != null)
                    foreach (var m in w.Masks)
                        canvas.PushMask(m.ScreenCorners());
                canvas.Transform = w.ScreenTransform;
                try
                {
                    w.Fill(canvas);
                }
                catch (Exception e)
                {
                    Log.LogException(e);
                }
                if (w.Masks != null)
                    for (int m = 0; m < w.Masks.Length; m++)
                        canvas.PopMask();
            }
            canvas.Transform = Matrix3x2.Identity;
            if (panel.ScreenClip != null)
                canvas.PopClip();
        }
    }

    /// <summary>Whether the widget was laid out by this root's last layout.</summary>
    internal bool IsCurrent(UIWidget w) => w.LaidOutFrame == _layoutFrame && w.Root == this;

    /// <summary>The front-most raycast target under a screen point, or null. Hits are tested against the last
    /// layout, which is what the user saw when they pointed.</summary>
    public UIWidget? HitTest(Vector2 screenPoint)
    {
        for (int p = _panels.Count - 1; p >= 0; p--)
        {
            var widgets = _panels[p].Widgets;
            for (int i = widgets.Count - 1; i >= 0; i--)
            {
                var w = widgets[i];
                if (w.RaycastTarget && w.LaidOutFrame == _layoutFrame && !w.IsDestroyed && w.IsActiveAndEnabled && w.HitTest(screenPoint))
                    return w;
            }
        }
        return null;
    }

    private void Visit(Transform t, Vector2 origin, Vector2 scale, Matrix3x2 turn, UIPanel? panel, UIMask[]? masks, float alpha, RectF parentRect, int frame, ref int order)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy)
            return;
        RectF childParent = parentRect;
        foreach (var c in obj.ComponentList)
        {
            if (c is UIPanel p && p.IsActiveAndEnabled)
            {
                p.Prepare(this, origin, scale, panel, order++);
                panel = p;
                alpha *= p.Alpha;
                _panels.Add(p);
            }
        }
        foreach (var c in obj.ComponentList)
        {
            if (c is not UIWidget w || !w.IsActiveAndEnabled || panel == null)
                continue;
            w.BeforeLayout(scale);
            if (w.Anchored && t != Transform)
                origin = Anchor(w, t, origin, scale, parentRect);
            var local = w.LocalRect;
            w.ScreenRect = new RectF(origin.X + local.X * scale.X, origin.Y + local.Y * scale.Y, local.Width * scale.X, local.Height * scale.Y);
            w.ScreenTransform = t == Transform ? turn : Turned(t, origin, turn);
            w.PixelScale = scale;
            w.Panel = panel;
            w.Root = this;
            w.FinalAlpha = alpha * w.Alpha;
            w.Order = order++;
            w.LaidOutFrame = frame;
            w.BatchKey = w.BatchTexture?.Id ?? 0;
            w.Masks = masks;
            panel.Widgets.Add(w);
            childParent = w.ScreenRect;
            alpha *= w.Alpha;
        }
        var children = t.Children;
        if (children.Count == 0)
            return;
        if (obj.GetComponent<UIMask>() is { IsActiveAndEnabled: true, Panel: not null } mask && mask.LaidOutFrame == frame)
            masks = masks == null ? [mask] : [.. masks, mask];
        var childTurn = t == Transform ? turn : Turned(t, origin, turn);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var lp = child.LocalPosition;
            var ls = child.LocalScale;
            Visit(child, origin + new Vector2(lp.X, lp.Y) * scale, scale * new Vector2(ls.X, ls.Y), childTurn, panel, masks, alpha, childParent, frame, ref order);
        }
    }

    /// <summary>The turn below an object: its own turn about Z, about where it was laid out, then its parents'.</summary>
    /// <remarks>Only the part of the rotation about Z counts (its twist about that axis); a turn about X or Y, as a
    /// card flip makes, leaves the widgets upright as before. Local y grows downwards as the screen's does, so the
    /// angle about local Z is the angle on the screen.</remarks>
    private static Matrix3x2 Turned(Transform t, Vector2 origin, in Matrix3x2 turn)
    {
        var q = t.LocalRotation;
        if (q.Z == 0)
            return turn;
        float angle = 2 * MathF.Atan2(q.Z, q.W);
        return angle == 0 ? turn : Matrix3x2.CreateRotation(angle, origin) * turn;
    }

    /// <summary>Sizes and places an anchored widget inside its parent's rectangle; returns its new screen origin.</summary>
    private static Vector2 Anchor(UIWidget w, Transform t, Vector2 origin, Vector2 scale, RectF parent)
    {
        var ins = w.Insets;
        float left = parent.X + w.AnchorMin.X * parent.Width + ins.X * scale.X;
        float top = parent.Y + w.AnchorMin.Y * parent.Height + ins.Y * scale.Y;
        float right = parent.X + w.AnchorMax.X * parent.Width - ins.Z * scale.X;
        float bottom = parent.Y + w.AnchorMax.Y * parent.Height - ins.W * scale.Y;
        w.Width = MathF.Max(0, right - left) / scale.X;
        w.Height = MathF.Max(0, bottom - top) / scale.Y;
        var pivotAt = new Vector2(left + w.Pivot.X * w.Width * scale.X, top + w.Pivot.Y * w.Height * scale.Y);
        // The transform follows, so children and hit tests agree with what is drawn.
        var parentScale = t.Parent != null ? scale / new Vector2(t.LocalScale.X, t.LocalScale.Y) : scale;
        var parentOrigin = origin - new Vector2(t.LocalPosition.X, t.LocalPosition.Y) * parentScale;
        var lp = (pivotAt - parentOrigin) / parentScale;
        if (MathF.Abs(lp.X - t.LocalPosition.X) > 1e-4f || MathF.Abs(lp.Y - t.LocalPosition.Y) > 1e-4f)
            t.LocalPosition = new Vector3(lp, t.LocalPosition.Z);
        return pivotAt;
    }
}
