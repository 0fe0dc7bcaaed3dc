using System.Numerics;

namespace Kestrel.Stage.UI;

/// <summary>
/// Scrolls the clipping panel on its object: dragging a child (or the panel's own widget) moves the panel one way and
/// its clip offset the other, so the content slides under a fixed clip. After release the content keeps its
/// momentum and slows down; with <see cref="UIDragEffect.MomentumAndSpring"/> content pulled past its edge resists
/// and springs back. <see cref="DragStarted"/>, <see cref="DragFinished"/> and <see cref="StoppedMoving"/> tell
/// listeners (handlers accumulate).
/// </summary>
[TemplateComponent]
public sealed class UIScrollView : Behaviour, IUIDragHandler, IUIScrollHandler
{
    private const float StopSpeed = 1;

    [SerializeField] private UIScrollMovement _movement = UIScrollMovement.Vertical;
    [SerializeField] private UIDragEffect _dragEffect = UIDragEffect.MomentumAndSpring;
    [SerializeField] private float _momentumDamping = 6;
    [SerializeField] private float _springStrength = 13;
    [SerializeField] private float _scrollWheelStep = 40;
    [SerializeField] private bool _restrictWithinPanel = true;

    private UIPanel? _panel;
    private Vector2 _velocity;
    private bool _dragging, _moving;
    private UISpringPanel? _subscribed;

    public event Action? DragStarted;
    public event Action? DragFinished;
    public event Action? StoppedMoving;

    public UIScrollMovement Movement { get => _movement; set => _movement = value; }
    public UIDragEffect DragEffect { get => _dragEffect; set => _dragEffect = value; }
    public float MomentumDamping { get => _momentumDamping; set => _momentumDamping = value; }
    public float SpringStrength { get => _springStrength; set => _springStrength = value; }
    public float ScrollWheelStep { get => _scrollWheelStep; set => _scrollWheelStep = value; }
    public bool RestrictWithinPanel { get => _restrictWithinPanel; set => _restrictWithinPanel = value; }

    public UIPanel Panel => _panel ??= GetComponent<UIPanel>() ?? throw new InvalidOperationException($"scroll view '{Name}' needs a panel on its object");
    public bool IsDragging => _dragging;
    /// <summary>Dragged, gliding or springing.</summary>
    public bool IsMoving => _moving;
    public Vector2 Velocity => _velocity;

    /// <summary>How far the panel must move so the content lies inside the clip (zero when it does).</summary>
    public Vector2 ConstrainOffset()
    {
        var panel = Panel;
        var content = panel.ContentBounds(GetComponent<UIWidget>());
        var clip = panel.LocalClipRect;
        if (content.Width <= 0 && content.Height <= 0)
            return Vector2.Zero;
        float dx = Axis(content.X, content.Right, clip.X, clip.Right);
        float dy = Axis(content.Y, content.Bottom, clip.Y, clip.Bottom);
        return Mask(new Vector2(dx, dy));
    }

    /// <summary>Springs the content back inside the clip; false when it is already inside.</summary>
    public bool RestrictWithinBounds(bool instant = false)
    {
        var d = ConstrainOffset();
        if (d.LengthSquared() < 1e-4f)
            return false;
        _velocity = Vector2.Zero;
        if (instant)
        {
            UISpringPanel.Move(Transform, new Vector3(d, 0));
            return true;
        }
        SpringTo(Transform.LocalPosition + new Vector3(d, 0), _springStrength);
        return true;
    }

    /// <summary>Moves the content by a delta in UI units, along the allowed axes.</summary>
    public void MoveBy(Vector2 delta) => UISpringPanel.Move(Transform, new Vector3(Mask(delta), 0));

    /// <summary>Springs the panel's object to a local position (the scroll view reports stopped moving on arrival).</summary>
    public void SpringTo(Vector3 localPosition, float strength)
    {
        UISpringPanel.Begin(SceneObject, localPosition, strength);
        ActiveSpring();
    }

    void IUIDragHandler.OnDragStart()
    {
        // The pointer takes over from any spring.
        if (GetComponent<UISpringPanel>() is { } spring)
            spring.Enabled = false;
        _dragging = true;
        _moving = true;
        _velocity = Vector2.Zero;
        DragStarted?.Invoke();
    }

    void IUIDragHandler.OnDrag(Vector2 delta)
    {
        delta = Mask(delta);
        if (_dragEffect == UIDragEffect.MomentumAndSpring && _restrictWithinPanel)
        {
            // Past the edge the content follows the pointer at half speed, so the pull is felt.
            var over = ConstrainOffset();
            if ((over.X != 0 && MathF.Sign(over.X) != MathF.Sign(delta.X)) || (over.Y != 0 && MathF.Sign(over.Y) != MathF.Sign(delta.Y)))
                delta *= 0.5f;
        }
        else if (_dragEffect != UIDragEffect.MomentumAndSpring && _restrictWithinPanel)
        {
            UISpringPanel.Move(Transform, new Vector3(delta, 0));
            RestrictWithinBounds(instant: true);
            Track(delta);
            return;
        }
        UISpringPanel.Move(Transform, new Vector3(delta, 0));
        Track(delta);
    }

    void IUIDragHandler.OnDragEnd()
    {
        _dragging = false;
        if (_dragEffect == UIDragEffect.None)
            _velocity = Vector2.Zero;
        DragFinished?.Invoke();
        // A listener that springs the list somewhere (centring on a child) decides where it comes to rest.
        if (ActiveSpring() != null)
        {
            _velocity = Vector2.Zero;
            return;
        }
        if (_dragEffect == UIDragEffect.MomentumAndSpring && _restrictWithinPanel && RestrictWithinBounds())
            return;
        if (_velocity.Length() < StopSpeed)
            Stop();
    }

    void IUIScrollHandler.OnScroll(float delta)
    {
        if (_dragging)
            return;
        var step = _movement == UIScrollMovement.Horizontal ? new Vector2(delta * _scrollWheelStep, 0) : new Vector2(0, delta * _scrollWheelStep);
        MoveBy(step);
        if (_restrictWithinPanel)
            RestrictWithinBounds(instant: true);
    }

    protected override void Update()
    {
        if (_dragging || ActiveSpring() != null || !_moving)
            return;
        float dt = (float)Time.UnscaledDeltaTime;
        if (_velocity.Length() >= StopSpeed)
        {
            UISpringPanel.Move(Transform, new Vector3(_velocity * dt, 0));
            _velocity *= MathF.Exp(-_momentumDamping * dt);
            if (_dragEffect == UIDragEffect.MomentumAndSpring && _restrictWithinPanel && ConstrainOffset() != Vector2.Zero)
                RestrictWithinBounds();
            else if (_restrictWithinPanel && _dragEffect != UIDragEffect.MomentumAndSpring)
                RestrictWithinBounds(instant: true);
            return;
        }
        Stop();
    }

    /// <summary>The spring moving the list now, whoever started it; the list watches it to report when it stops.</summary>
    private UISpringPanel? ActiveSpring()
    {
        var sp = GetComponent<UISpringPanel>();
        if (sp is not { Enabled: true })
            return null;
        if (_subscribed != sp)
        {
            sp.Finished += OnSpringFinished;
            _subscribed = sp;
        }
        _moving = true;
        return sp;
    }

    private void Track(Vector2 delta)
    {
        float dt = (float)Math.Max(Time.UnscaledDeltaTime, 1e-3);
        _velocity = Vector2.Lerp(_velocity, delta / dt, 0.5f);
    }

    private void Stop()
    {
        _velocity = Vector2.Zero;
        if (!_moving)
            return;
        _moving = false;
        StoppedMoving?.Invoke();
    }

    private void OnSpringFinished()
    {
        if (!_dragging)
            Stop();
    }

    private Vector2 Mask(Vector2 v) => _movement switch
    {
        UIScrollMovement.Horizontal => new Vector2(v.X, 0),
        UIScrollMovement.Vertical => new Vector2(0, v.Y),
        _ => v,
    };

    /// <summary>Content shorter than the clip sticks to its start; longer content may not leave a gap at either end.</summary>
    private static float Axis(float min, float max, float clipMin, float clipMax)
    {
        if (max - min <= clipMax - clipMin)
            return clipMin - min;
        if (min > clipMin)
            return clipMin - min;
        if (max < clipMax)
            return clipMax - max;
        return 0;
    }

    protected override void OnDestroy()
    {
        DragStarted = DragFinished = StoppedMoving = null;
    }
}
