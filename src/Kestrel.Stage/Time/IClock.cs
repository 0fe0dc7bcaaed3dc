using System.Diagnostics;

namespace Kestrel.Stage;

/// <summary>A monotonic clock. The frame loop reads it once per frame.</summary>
public interface IClock
{
    /// <summary>Time since an arbitrary fixed origin; never goes backwards.</summary>
    TimeSpan Elapsed { get; }
}

/// <summary>The real clock of the running program.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();
    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(_origin);
}

/// <summary>A clock that moves only when told to, so tests step time exactly and never sleep.</summary>
public sealed class ManualClock : IClock
{
    private long _ticks;

    public TimeSpan Elapsed => new(Interlocked.Read(ref _ticks));

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(by), "a clock cannot go backwards");
        Interlocked.Add(ref _ticks, by.Ticks);
    }

    public void Advance(double seconds) => Advance(TimeSpan.FromSeconds(seconds));
}
