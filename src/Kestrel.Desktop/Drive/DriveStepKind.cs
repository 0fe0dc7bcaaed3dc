namespace Kestrel.Desktop.Drive;

/// <summary>What one line of a drive file does.</summary>
public enum DriveStepKind
{
    Wait,
    WaitFor,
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
