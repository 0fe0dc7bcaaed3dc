using System.Globalization;
using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Desktop.Drive;

/// <summary>
/// Plays the steps of a scripted session on a stage. Each step is a routine stepped once per frame, before the
/// frame's input phase; its input goes into the stage's own input queue (<see cref="Input.Inject"/>), so the
/// frame sees it exactly as it would see the window's. A step ends in the frame that delivered its last event.
/// Main thread only.
/// </summary>
public sealed class DriveSession : IDisposable
{
    public const string LogPrefix = "drive: ";
    /// <summary>Frames a click holds the button: a press and release inside one frame would be lost.</summary>
    public const int ClickHoldFrames = 3;

    private readonly StageHost _host;
    private readonly DriveLogWatch _logWatch;
    // Where the step before the current one began: a log step matches what that step caused, and nothing older.
    private long _logFrom, _stepBegan;

    public DriveSession(StageHost host)
    {
        _host = host;
        _logWatch = new DriveLogWatch(host.Log);
        _logFrom = _stepBegan = _logWatch.Position;
    }

    /// <summary>Where paste puts its text; by default the clipboard the stage's input boxes read (the window's own
    /// when there is a window).</summary>
    public Action<string>? SetClipboard { get; init; }
    /// <summary>The window's frame capture; null on a headless stage, which refuses shot.</summary>
    public FrameCapture? Capture { get; init; }
    /// <summary>Ends the program as the window's close button does.</summary>
    public Action? Quit { get; init; }

    private double Now => _host.Time.UnscaledTime;

    /// <summary>Logs the step's line and returns its routine: each MoveNext runs the part for one frame;
    /// true asks for another frame. A miss throws <see cref="DriveFailure"/>.</summary>
    public IEnumerator<object?> Begin(DriveStep step)
    {
        _logFrom = _stepBegan;
        _stepBegan = _logWatch.Position;
        _logWatch.Forget(_logFrom);
        _host.Log.Log(LogPrefix + step.Line);
        return Steps(step).GetEnumerator();
    }

    /// <summary>Runs a step to its end, calling <paramref name="frame"/> for each frame it needs; a miss is logged and thrown.</summary>
    public void Run(DriveStep step, Action frame)
    {
        using var routine = Begin(step);
        try
        {
            while (routine.MoveNext())
                frame();
        }
        catch (DriveFailure failure)
        {
            ReportFailure(step, failure.Message);
            throw;
        }
    }

    /// <summary>Logs the failure line every miss writes.</summary>
    public void ReportFailure(DriveStep step, string reason) =>
        _host.Log.Write($"{LogPrefix}failed: {step.Line}: {reason}", "", LogType.Error);

    public void Dispose() => _logWatch.Dispose();

    private IEnumerable<object?> Steps(DriveStep step) => step.Kind switch
    {
        DriveStepKind.Wait => Wait(step.Seconds),
        DriveStepKind.WaitFor => WaitFor(step),
        DriveStepKind.Text => WaitForText(step),
        DriveStepKind.Log => WaitForLog(step),
        DriveStepKind.Click => Click(step),
        DriveStepKind.Drag => Drag(step),
        DriveStepKind.Hold => Hold(step),
        DriveStepKind.Stroke => Stroke(step),
        DriveStepKind.Scroll => Scroll(step),
        DriveStepKind.Key => Key(step.Key),
        DriveStepKind.Type => Type(step.Text),
        DriveStepKind.Paste => Paste(step.Text),
        DriveStepKind.Pause => Apply(() => _host.SetPaused(true)),
        DriveStepKind.Resume => Apply(() => _host.SetPaused(false)),
        DriveStepKind.Blur => Apply(() => _host.SetFocused(false)),
        DriveStepKind.Focus => Apply(() => _host.SetFocused(true)),
        DriveStepKind.Shot => Shot(step.Text),
        DriveStepKind.Quit => Apply(Quit ?? _host.Quit, frame: false),
        _ => throw new DriveFailure($"unknown step {step.Kind}"),
    };

    private IEnumerable<object?> Wait(double seconds)
    {
        double end = Now + seconds - 1e-9;
        while (Now < end)
            yield return null;
    }

    private IEnumerable<object?> WaitFor(DriveStep step)
    {
        double deadline = Now + step.Seconds;
        while (DriveTargets.FindActive(_host, step.Path).Count == 0)
        {
            if (Now >= deadline - 1e-9)
                throw new DriveFailure($"no active object ends with '{step.Path}' after {Seconds(step.Seconds)}");
            yield return null;
        }
    }

    private IEnumerable<object?> WaitForText(DriveStep step)
    {
        double deadline = Now + step.Seconds;
        string shown = "";
        while (true)
        {
            var labels = DriveTargets.FindActive(_host, step.Path).Select(o => o.GetComponent<Kestrel.Stage.UI.UILabel>()).OfType<Kestrel.Stage.UI.UILabel>().ToList();
            if (labels.Any(l => l.Text == step.Text))
                yield break;
            shown = labels.Count == 0 ? "no label" : string.Join(" | ", labels.Select(l => $"\"{l.Text}\""));
            if (Now >= deadline - 1e-9)
                throw new DriveFailure($"no label at '{step.Path}' shows \"{step.Text}\" after {Seconds(step.Seconds)} (shown: {shown})");
            yield return null;
        }
    }

    private IEnumerable<object?> WaitForLog(DriveStep step)
    {
        double deadline = Now + step.Seconds;
        while (!_logWatch.Seen(step.Text, _logFrom))
        {
            if (Now >= deadline - 1e-9)
                throw new DriveFailure($"no log line with \"{step.Text}\" after {Seconds(step.Seconds)}");
            yield return null;
        }
    }

    /// <summary>Waits as waitfor for the one pressable object; the point comes back through <paramref name="found"/>.</summary>
    private IEnumerable<object?> WaitForPressable(DriveStep step, double timeout, Action<Vector2> found)
    {
        double deadline = Now + timeout;
        while (true)
        {
            if (DriveTargets.FindPressable(_host, step.Path) is { } hit)
            {
                found(hit.Point);
                yield break;
            }
            if (Now >= deadline - 1e-9)
            {
                string why = DriveTargets.FindActive(_host, step.Path).Count > 0 ? " the pointer can hit" : "";
                throw new DriveFailure($"no active object{why} ends with '{step.Path}' after {Seconds(timeout)}");
            }
            yield return null;
        }
    }

    private IEnumerable<object?> Click(DriveStep step)
    {
        var at = Vector2.Zero;
        foreach (var frame in WaitForPressable(step, step.Seconds, p => at = p))
            yield return frame;
        Inject(InputEvent.Move(at), InputEvent.Down(at));
        for (int i = 0; i < ClickHoldFrames; i++)
            yield return null;
        Inject(InputEvent.Up(at));
        yield return null;
    }

    private IEnumerable<object?> Drag(DriveStep step)
    {
        var from = Vector2.Zero;
        foreach (var frame in WaitForPressable(step, DriveStep.DefaultTimeout, p => from = p))
            yield return frame;
        var to = from + step.Delta;
        Inject(InputEvent.Move(from), InputEvent.Down(from));
        yield return null;
        double start = Now;
        // At least two moves, so even an instant drag passes through the middle as a hand would.
        int moves = 0;
        while (true)
        {
            double t = step.Seconds <= 0 ? 1 : Math.Clamp((Now - start) / step.Seconds, 0, 1);
            if (moves < 1 && t >= 1)
                t = 0.5;
            Inject(InputEvent.Move(Vector2.Lerp(from, to, (float)t)));
            moves++;
            yield return null;
            if (t >= 1)
                break;
        }
        Inject(InputEvent.Up(to));
        yield return null;
    }

    private IEnumerable<object?> Hold(DriveStep step)
    {
        var at = Vector2.Zero;
        foreach (var frame in WaitForPressable(step, DriveStep.DefaultTimeout, p => at = p))
            yield return frame;
        Inject(InputEvent.Move(at), InputEvent.Down(at));
        // At least one frame down, so the press is seen before the release.
        double half = Now + step.Seconds / 2 - 1e-9, end = Now + step.Seconds - 1e-9;
        do
            yield return null;
        while (Now < half);
        if (!string.IsNullOrEmpty(step.Text))
        {
            foreach (var frame in Shot(step.Text))
                yield return frame;
        }
        while (Now < end)
            yield return null;
        Inject(InputEvent.Up(at));
        yield return null;
    }

    private IEnumerable<object?> Stroke(DriveStep step)
    {
        var first = Vector2.Zero;
        foreach (var frame in WaitForPressable(step with { Path = step.Points[0] }, DriveStep.DefaultTimeout, p => first = p))
            yield return frame;
        // Every point is placed before the press, so the path does not shift under the moving pointer.
        var points = new Vector2[step.Points.Count];
        points[0] = first;
        for (int i = 1; i < points.Length; i++)
        {
            string point = step.Points[i];
            points[i] = DriveStep.Offset(point) is { } offset ? first + offset
                : DriveTargets.FindPressable(_host, point)?.Point
                    ?? throw new DriveFailure($"no active object the pointer can hit ends with '{point}'");
        }
        Inject(InputEvent.Move(first), InputEvent.Down(first));
        yield return null;
        int segments = points.Length - 1;
        double start = Now;
        // Each leg takes an equal share of the time; a leg between two equal points is a hold.
        while (true)
        {
            double t = step.Seconds <= 0 ? 1 : Math.Clamp((Now - start) / step.Seconds, 0, 1);
            double along = t * segments;
            int leg = Math.Min((int)along, segments - 1);
            Inject(InputEvent.Move(Vector2.Lerp(points[leg], points[leg + 1], (float)(along - leg))));
            yield return null;
            if (t >= 1)
                break;
        }
        Inject(InputEvent.Up(points[^1]));
        yield return null;
    }

    private IEnumerable<object?> Scroll(DriveStep step)
    {
        var at = Vector2.Zero;
        foreach (var frame in WaitForPressable(step, DriveStep.DefaultTimeout, p => at = p))
            yield return frame;
        Inject(InputEvent.Move(at), InputEvent.Wheel(step.Amount));
        yield return null;
    }

    private IEnumerable<object?> Key(Key key)
    {
        Inject(InputEvent.KeyPress(key));
        yield return null;
        Inject(InputEvent.KeyRelease(key));
        yield return null;
    }

    private IEnumerable<object?> Type(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            _host.Input.Inject(InputEvent.Typed(rune.Value));
        yield return null;
    }

    private IEnumerable<object?> Paste(string text)
    {
        if (SetClipboard != null)
            SetClipboard(text);
        else
            UIEventSystem.For(_host).Clipboard.SetText(text);
        Inject(InputEvent.KeyPress(Stage.Key.LeftControl), InputEvent.KeyPress(Stage.Key.V));
        yield return null;
        Inject(InputEvent.KeyRelease(Stage.Key.V), InputEvent.KeyRelease(Stage.Key.LeftControl));
        yield return null;
    }

    private IEnumerable<object?> Apply(Action action, bool frame = true)
    {
        action();
        if (frame)
            yield return null;
    }

    private IEnumerable<object?> Shot(string file)
    {
        var capture = Capture ?? throw new DriveFailure("headless runs draw with the Null backend and have no picture to save; run with a window");
        if (Screenshot.Problem(file) is { } problem)
            throw new DriveFailure(problem);
        var before = capture.Captured;
        capture.CaptureThisFrame();
        yield return null;
        if (capture.Captured is not { } shot || ReferenceEquals(shot, before))
            throw new DriveFailure("the frame was not captured");
        if (Screenshot.Write(shot, file) is { } failed)
            throw new DriveFailure(failed);
        _host.Log.Log($"Kestrel: screenshot {Path.GetFullPath(file)} ({shot.Width}x{shot.Height})");
    }

    private void Inject(params InputEvent[] events)
    {
        foreach (var e in events)
            _host.Input.Inject(e);
    }

    private static string Seconds(double s) => s.ToString("0.###", CultureInfo.InvariantCulture) + " s";
}
