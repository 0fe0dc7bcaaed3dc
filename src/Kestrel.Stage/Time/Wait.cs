namespace Kestrel.Stage;

/// <summary>
/// What a routine can yield besides null (next frame), an <see cref="IEnumerator"/> (run nested, the caller
/// resumes when it ends), a <see cref="Routine"/> or any <see cref="IAsyncOperation"/> (resume when done).
/// Every wait except <see cref="EndOfFrame"/> and <see cref="FixedStep"/> is first checked in the routine phase
/// of the next frame, so a wait never resumes in the frame it was yielded in; EndOfFrame resumes after this
/// frame's render, FixedStep after the next fixed step.
/// </summary>
public sealed class Wait
{
    internal enum Kind { Seconds, RealSeconds, EndOfFrame, FixedStep, Until, While }

    internal readonly Kind What;
    internal readonly double Duration;
    internal readonly Func<bool>? Condition;

    private Wait(Kind what, double duration = 0, Func<bool>? condition = null)
    {
        What = what;
        Duration = duration;
        Condition = condition;
    }

    /// <summary>Resumes after this frame has been drawn.</summary>
    public static readonly Wait EndOfFrame = new(Kind.EndOfFrame);

    /// <summary>Resumes after the next fixed step (its FixedUpdate calls and physics); yielded during a fixed
    /// step, after that step. Frames without a fixed step do not resume it.</summary>
    public static readonly Wait FixedStep = new(Kind.FixedStep);

    /// <summary>Scaled seconds: stretched by the time scale, frozen while it is 0.</summary>
    public static Wait Seconds(double seconds) => new(Kind.Seconds, CheckDuration(seconds));

    /// <summary>Unscaled seconds, independent of the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new(Kind.RealSeconds, CheckDuration(seconds));

    public static Wait Until(Func<bool> condition) => new(Kind.Until, condition: condition ?? throw new ArgumentNullException(nameof(condition)));

    public static Wait While(Func<bool> condition) => new(Kind.While, condition: condition ?? throw new ArgumentNullException(nameof(condition)));

    private static double CheckDuration(double seconds) =>
        double.IsNaN(seconds) ? throw new ArgumentOutOfRangeException(nameof(seconds)) : Math.Max(0, seconds);
}
