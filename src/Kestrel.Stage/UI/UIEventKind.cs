namespace Kestrel.Stage.UI;

/// <summary>The events the event system delivers.</summary>
public enum UIEventKind
{
    Press,
    Click,
    DoubleClick,
    Hover,
    Select,
    Drag,
    DragOver,
    Scroll,
    Key,
}
