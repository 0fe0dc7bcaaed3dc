using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// Shows <see cref="mTarget"/> while a scroll list is dragged, and springs a horizontal list with
/// momentum-and-spring back to where it started (<see cref="startPos"/>) whenever it comes to rest.
/// </summary>
[TemplateComponent]
public sealed class UIScrollViewEvent : Behaviour
{
    public const float SpringStrength = 8;

    public SceneObject? mTarget;
    /// <summary>The list; the component's own one when not set (its position at start is then <see cref="startPos"/>).</summary>
    public UIScrollView? _scrollView;
    public Vector3 startPos;

    private UIScrollView? _subscribed;

    protected override void Start()
    {
        if (_scrollView == null)
        {
            _scrollView = GetComponent<UIScrollView>();
            if (_scrollView != null)
                startPos = _scrollView.Transform.LocalPosition;
        }
        if (_scrollView == null)
            return;
        _subscribed = _scrollView;
        _subscribed.DragStarted += OnDragStarted;
        _subscribed.DragFinished += OnDragFinished;
        _subscribed.StoppedMoving += OnStoppedMoving;
    }

    private void OnDragStarted() => mTarget?.SetActive(true);

    private void OnDragFinished()
    {
        mTarget?.SetActive(false);
        OnStoppedMoving();
    }

    private void OnStoppedMoving()
    {
        var list = _scrollView;
        if (list == null || list.IsDestroyed || list.Movement != UIScrollMovement.Horizontal || list.DragEffect != UIDragEffect.MomentumAndSpring)
            return;
        // Arriving reports stopped moving again; a list already home is left alone, or it would spring forever.
        if (Vector3.Distance(list.Transform.LocalPosition, startPos) < 0.01f)
            return;
        list.SpringTo(startPos, SpringStrength);
    }

    protected override void OnDestroy()
    {
        if (_subscribed == null)
            return;
        _subscribed.DragStarted -= OnDragStarted;
        _subscribed.DragFinished -= OnDragFinished;
        _subscribed.StoppedMoving -= OnStoppedMoving;
        _subscribed = null;
    }
}
