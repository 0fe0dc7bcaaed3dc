namespace Kestrel;

/// <summary>Process-wide packet counts of the game, chat and Z connections, for soak runs and diagnostics.</summary>
public static class NetCounters
{
    private static long s_received;

    /// <summary>Whole packets that passed their check code and were queued for the main thread.</summary>
    public static long PacketsReceived => Interlocked.Read(ref s_received);

    internal static void CountReceived() => Interlocked.Increment(ref s_received);
}
