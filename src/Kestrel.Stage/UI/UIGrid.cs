using System.Numerics;

namespace Kestrel.Stage.UI;

/// <summary>Places its children on a grid of cells (in sibling order) when started, whenever <see cref="Reposition"/> is
/// called, and at the end of a frame in which the children laid out changed (rows a script added later).</summary>
[TemplateComponent]
public sealed class UIGrid : Behaviour
{
    [SerializeField] private UIGridArrangement _arrangement;
    [SerializeField] private float _cellWidth = 200;
    [SerializeField] private float _cellHeight = 200;
    [SerializeField] private int _maxPerLine;
    [SerializeField] private bool _hideInactive = true;

    public UIGridArrangement Arrangement { get => _arrangement; set => _arrangement = value; }
    public float CellWidth { get => _cellWidth; set => _cellWidth = value; }
    public float CellHeight { get => _cellHeight; set => _cellHeight = value; }
    /// <summary>Cells to a line; 0 puts every child on one line.</summary>
    public int MaxPerLine { get => _maxPerLine; set => _maxPerLine = Math.Max(0, value); }
    /// <summary>Inactive children take no cell.</summary>
    public bool HideInactive { get => _hideInactive; set => _hideInactive = value; }

    private int _laidOut = -1;

    protected override void Start() => Reposition();

    protected override void LateUpdate()
    {
        if (CountLaidOut() != _laidOut)
            Reposition();
    }

    private int CountLaidOut()
    {
        int count = 0;
        foreach (var child in Transform.Children)
        {
            if (!_hideInactive || child.SceneObject.ActiveSelf)
                count++;
        }
        return count;
    }

    public void Reposition()
    {
        int index = 0;
        foreach (var child in Transform.Children)
        {
            if (_hideInactive && !child.SceneObject.ActiveSelf)
                continue;
            int line = _maxPerLine > 0 ? index / _maxPerLine : 0;
            int place = _maxPerLine > 0 ? index % _maxPerLine : index;
            var at = _arrangement == UIGridArrangement.Horizontal
                ? new Vector2(place * _cellWidth, line * _cellHeight)
                : new Vector2(line * _cellWidth, place * _cellHeight);
            child.LocalPosition = new Vector3(at, child.LocalPosition.Z);
            index++;
        }
        _laidOut = index;
    }
}
