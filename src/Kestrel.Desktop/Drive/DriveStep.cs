using System.Numerics;
using Kestrel.Stage;

namespace Kestrel.Desktop.Drive;

/// <summary>One step of a scripted session, as written (<see cref="Line"/>) and as parsed.</summary>
public sealed record DriveStep(DriveStepKind Kind, string Line)
{
    /// <summary>Seconds the object or log line used to turn up.</summary>
    public const double DefaultTimeout = 30;
    /// <summary>How long a drag takes when its line gives no time.</summary>
    public const double DefaultDragSeconds = 0.3;

    /// <summary>Where the step came from ("file:line"), for messages; null for steps made in code.</summary>
    public string? Source { get; init; }
    /// <summary>The object path suffix of waitfor, click, drag and scroll.</summary>
    public string Path { get; init; } = "";
    /// <summary>The text of log, type and paste, or the file of shot.</summary>
    public string Text { get; init; } = "";
    /// <summary>wait's duration, the time-out of waitfor, log and click, or the length of a drag.</summary>
    public double Seconds { get; init; }
    /// <summary>A drag's movement in screen pixels.</summary>
    public Vector2 Delta { get; init; }
    /// <summary>Wheel notches of scroll.</summary>
    public float Amount { get; init; }
    public Key Key { get; init; }
}
