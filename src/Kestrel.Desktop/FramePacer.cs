using System.Diagnostics;

namespace Kestrel.Desktop;

/// <summary>
/// Holds a loop that nothing else paces (a headless run has no vsync) to a frame rate, so it neither spins a
/// core nor races ahead of real time. A loop that falls a little behind (a late wake-up on a busy machine) catches
/// up; one that falls further behind starts over from now instead of bursting.
/// </summary>
internal sealed class FramePacer(int framesPerSecond)
{
    private const int MaxCatchUpFrames = 3;
    private readonly long _period = Stopwatch.Frequency / framesPerSecond;
    private long _next;

    /// <summary>Sleeps until the next frame is due.</summary>
    public void WaitForNextFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (_next == 0 || now - _next > MaxCatchUpFrames * _period)
            _next = now;
        else if (_next > now)
            Thread.Sleep(TimeSpan.FromSeconds((double)(_next - now) / Stopwatch.Frequency));
        _next += _period;
    }
}
