namespace Kestrel.Desktop.Drive;

/// <summary>What one line of a drive file does.</summary>
public enum DriveStepKind
{
    Wait,
    WaitFor,
    /// <summary>Waits until a label on an active object at the path shows the text.</summary>
    Text,
    Log,
    Click,
    Drag,
    Hold,
    Stroke,
    Scroll,
    Key,
    Type,
    Paste,
    Pause,
    Resume,
    Blur,
    Focus,
    Shot,
    Quit,
}
