using System.Globalization;
using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel.Desktop.Drive;

/// <summary>
/// The drive steps for Lua, bound under the global table "Drive" by <see cref="DriveLua"/>: each call runs its
/// step to the end on the state's headless stage and raises a Lua error where the step misses. Main thread only.
/// </summary>
[LuaExport(Name = "DriveSteps")]
public sealed class DriveSteps
{
    /// <summary>More frames in one call than this is a runaway loop, not a check.</summary>
    public const int MaxFrames = 1_000_000;

    [ThreadStatic] private static DriveLua? _current;

    private DriveSteps()
    {
    }

    internal static DriveLua? Current
    {
        get => _current;
        set => _current = value;
    }

    private static DriveLua Drive => _current ?? throw new InvalidOperationException("Drive: this Lua state has no stage");

    /// <summary>Runs n frames.</summary>
    public static void Frames(int n)
    {
        if (n < 0 || n > MaxFrames)
            throw new ArgumentOutOfRangeException(nameof(n), $"Drive.frames takes 0 to {MaxFrames} frames, not {n}");
        for (int i = 0; i < n; i++)
            Drive.Frame();
    }

    /// <summary>Seconds of stage time on the manual clock, as the wait step.</summary>
    public static void Wait(double seconds) => Run(new DriveStep(DriveStepKind.Wait, $"wait {N(Seconds(seconds, "Drive.wait"))}") { Seconds = seconds });

    public static void WaitFor(string path, double? seconds) =>
        Run(new DriveStep(DriveStepKind.WaitFor, Line("waitfor", path, seconds)) { Path = Path(path, "Drive.waitfor"), Seconds = Timeout(seconds, "Drive.waitfor") });

    public static void Log(string text, double? seconds) =>
        Run(new DriveStep(DriveStepKind.Log, Line("log", Quote(text ?? ""), seconds)) { Text = Text(text, "Drive.log"), Seconds = Timeout(seconds, "Drive.log") });

    public static void Click(string path, double? seconds) =>
        Run(new DriveStep(DriveStepKind.Click, Line("click", path, seconds)) { Path = Path(path, "Drive.click"), Seconds = Timeout(seconds, "Drive.click") });

    public static void Drag(string path, double dx, double dy, double? seconds)
    {
        double time = seconds ?? DriveStep.DefaultDragSeconds;
        Run(new DriveStep(DriveStepKind.Drag, $"drag {path} {N(dx)} {N(dy)} {N(time)}")
        {
            Path = Path(path, "Drive.drag"),
            Delta = new Vector2((float)dx, (float)dy),
            Seconds = Seconds(time, "Drive.drag"),
        });
    }

    /// <summary>Presses the object's centre, holds for the seconds of stage time, releases.</summary>
    public static void Hold(string path, double seconds) =>
        Run(new DriveStep(DriveStepKind.Hold, $"hold {path} {N(seconds)}") { Path = Path(path, "Drive.hold"), Seconds = Seconds(seconds, "Drive.hold") });

    /// <summary>The stroke step; <paramref name="points"/> is one point a line (the Lua side joins its arguments).</summary>
    public static void Stroke(double seconds, string points)
    {
        var list = (points ?? "").Split('\n');
        IReadOnlyList<string> checkedPoints;
        try
        {
            checkedPoints = DriveStep.CheckPoints(list);
        }
        catch (FormatException e)
        {
            throw new ArgumentException("Drive.stroke: " + e.Message);
        }
        Run(new DriveStep(DriveStepKind.Stroke, $"stroke {N(seconds)} {string.Join(' ', list)}")
        {
            Seconds = Seconds(seconds, "Drive.stroke"),
            Points = checkedPoints,
        });
    }

    public static void Scroll(string path, double amount) =>
        Run(new DriveStep(DriveStepKind.Scroll, $"scroll {path} {N(amount)}") { Path = Path(path, "Drive.scroll"), Amount = (float)amount });

    /// <summary>A key by name ("Escape" is the back key).</summary>
    public static void Key(string name)
    {
        Key key;
        try
        {
            key = DriveScript.KeyNamed(name ?? "");
        }
        catch (FormatException e)
        {
            throw new ArgumentException("Drive.key: " + e.Message);
        }
        Run(new DriveStep(DriveStepKind.Key, $"key {name}") { Key = key });
    }

    public static void Type(string text) => Run(new DriveStep(DriveStepKind.Type, "type " + Quote(text ?? "")) { Text = Text(text, "Drive.type") });

    public static void Paste(string text) => Run(new DriveStep(DriveStepKind.Paste, "paste " + Quote(text ?? "")) { Text = Text(text, "Drive.paste") });

    public static void Pause() => Run(new DriveStep(DriveStepKind.Pause, "pause"));
    public static void Resume() => Run(new DriveStep(DriveStepKind.Resume, "resume"));
    public static void Blur() => Run(new DriveStep(DriveStepKind.Blur, "blur"));
    public static void Focus() => Run(new DriveStep(DriveStepKind.Focus, "focus"));
    public static void Shot(string file) => Run(new DriveStep(DriveStepKind.Shot, "shot " + file) { Text = Text(file, "Drive.shot") });
    public static void Quit() => Run(new DriveStep(DriveStepKind.Quit, "quit"));

    private static void Run(DriveStep step)
    {
        var drive = Drive;
        try
        {
            drive.Session.Run(step, drive.Frame);
        }
        catch (DriveFailure failure)
        {
            // The same words as the log line, so a failed check reads the same in a drive file and in Lua.
            throw new InvalidOperationException($"drive: failed: {step.Line}: {failure.Message}");
        }
    }

    private static string Line(string name, string path, double? seconds) =>
        seconds is double s ? $"{name} {path} {N(s)}" : $"{name} {path}";

    private static string Path(string? path, string what) =>
        string.IsNullOrEmpty(path) ? throw new ArgumentException($"{what} needs an object path") : path;

    private static string Text(string? text, string what) =>
        string.IsNullOrEmpty(text) ? throw new ArgumentException($"{what} needs a text") : text;

    private static double Timeout(double? seconds, string what) => Seconds(seconds ?? DriveStep.DefaultTimeout, what);

    private static double Seconds(double seconds, string what) =>
        double.IsFinite(seconds) && seconds >= 0 ? seconds : throw new ArgumentException($"{what}: seconds must be a non-negative number, not {N(seconds)}");

    private static string Quote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private static string N(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
