using System.Numerics;

namespace Kestrel.Stage.UI;

/// <summary>
/// On the content object of a scroll list: when a drag ends, springs the list so the child nearest the clip's centre
/// comes to the centre (along the axes the list moves); <see cref="CenterOn"/> does it for a given child.
/// </summary>
[TemplateComponent]
public sealed class UICenterOnChild : Behaviour
{
    [SerializeField] private float _springStrength = 8;
    private UIScrollView? _scroll;

    /// <summary>Runs with the child centred on; handlers accumulate.</summary>
    public event Action<Transform>? Centered;

    public float SpringStrength { get => _springStrength; set => _springStrength = value; }
    public Transform? CenteredObject { get; private set; }

    protected override void OnEnable()
    {
        _scroll = GetComponentInParent<UIScrollView>();
        if (_scroll != null)
            _scroll.DragFinished += Recenter;
    }

    protected override void OnDisable()
    {
        if (_scroll != null)
            _scroll.DragFinished -= Recenter;
        _scroll = null;
    }

    /// <summary>Centres on the active child nearest the clip's centre.</summary>
    public void Recenter()
    {
        if (_scroll == null)
            return;
        var panel = _scroll.Panel;
        var centre = new Vector2(panel.FinalClipRegion.X, panel.FinalClipRegion.Y);
        Transform? best = null;
        float bestDistance = float.MaxValue;
        foreach (var child in Transform.Children)
        {
            if (!child.SceneObject.ActiveInHierarchy)
                continue;
            float d = Vector2.DistanceSquared(InPanel(panel, child), centre);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = child;
            }
        }
        if (best != null)
            CenterOn(best);
    }

    public void CenterOn(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _scroll ??= GetComponentInParent<UIScrollView>();
        if (_scroll == null)
            return;
        var panel = _scroll.Panel;
        var centre = new Vector2(panel.FinalClipRegion.X, panel.FinalClipRegion.Y);
        var offset = centre - InPanel(panel, target);
        offset = _scroll.Movement switch
        {
            UIScrollMovement.Horizontal => new Vector2(offset.X, 0),
            UIScrollMovement.Vertical => new Vector2(0, offset.Y),
            _ => offset,
        };
        var pt = panel.Transform;
        _scroll.SpringTo(pt.LocalPosition + new Vector3(offset, 0), _springStrength);
        CenteredObject = target;
        Centered?.Invoke(target);
    }

    private static Vector2 InPanel(UIPanel panel, Transform t)
    {
        var p = panel.Transform.InverseTransformPoint(t.Position);
        return new Vector2(p.X, p.Y);
    }

    protected override void OnDestroy() => Centered = null;
}
