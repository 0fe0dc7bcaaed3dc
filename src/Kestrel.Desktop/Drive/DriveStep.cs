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
    /// <summary>The object path suffix of waitfor, click, drag, hold and scroll.</summary>
    public string Path { get; init; } = "";
    /// <summary>The text of log, type and paste, or the file of shot.</summary>
    public string Text { get; init; } = "";
    /// <summary>wait's duration, the time-out of waitfor, log and click, or the length of a drag, hold or stroke.</summary>
    public double Seconds { get; init; }
    /// <summary>A drag's movement in screen pixels.</summary>
    public Vector2 Delta { get; init; }
    /// <summary>Wheel notches of scroll.</summary>
    public float Amount { get; init; }
    public Key Key { get; init; }
    /// <summary>A stroke's points: the first an object path, each later one a path or "@DX,DY" from the first.</summary>
    public IReadOnlyList<string> Points { get; init; } = [];

    /// <summary>The pixel offset of an "@DX,DY" point, or null for an object path; a malformed offset throws
    /// <see cref="FormatException"/>.</summary>
    public static Vector2? Offset(string point)
    {
        if (!point.StartsWith('@'))
            return null;
        var parts = point[1..].Split(',');
        if (parts.Length == 2
            && double.TryParse(parts[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double dx)
            && double.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double dy)
            && double.IsFinite(dx) && double.IsFinite(dy))
            return new Vector2((float)dx, (float)dy);
        throw new FormatException($"'{point}' is not a point: write an object path or @DX,DY in pixels from the first point");
    }

    /// <summary>Checks a stroke's points as <see cref="Points"/> describes them; a mistake throws <see cref="FormatException"/>.</summary>
    public static IReadOnlyList<string> CheckPoints(IReadOnlyList<string> points)
    {
        if (points.Count < 2)
            throw new FormatException("stroke needs at least two points: where it presses and where it releases");
        if (points[0].Length == 0 || Offset(points[0]) != null)
            throw new FormatException($"a stroke's first point is an object path, not '{points[0]}'");
        foreach (var point in points)
            if (point.Length == 0)
                throw new FormatException("a stroke's point is empty");
            else
                Offset(point);
        return points;
    }
}
