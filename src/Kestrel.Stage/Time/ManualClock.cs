namespace Kestrel.Stage;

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
