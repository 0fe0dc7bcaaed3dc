using System.Diagnostics;

namespace Kestrel.Stage;

/// <summary>The real clock of the running program.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();
    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(_origin);
}
