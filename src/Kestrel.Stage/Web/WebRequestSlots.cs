namespace Kestrel.Stage;

/// <summary>
/// Bounds how many requests are on the wire at once; waiting requests start by priority (higher first), then in
/// the order they were sent. Safe from any thread: requests finish on workers and free their slot there.
/// </summary>
internal static class WebRequestSlots
{
    private static readonly object Lock = new();
    private static readonly List<(WebRequest Request, long Order)> Waiting = new();
    private static long s_order;
    private static int s_running;
    private static int s_limit = 32;

    /// <summary>At least 1. Lowering it lets running requests finish; it only delays the next starts.</summary>
    public static int Limit
    {
        get
        {
            lock (Lock)
                return s_limit;
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            List<WebRequest> start;
            lock (Lock)
            {
                s_limit = value;
                start = TakeStartableLocked();
            }
            StartAll(start);
        }
    }

    public static void Enqueue(WebRequest request)
    {
        List<WebRequest> start;
        lock (Lock)
        {
            Waiting.Add((request, s_order++));
            start = TakeStartableLocked();
        }
        StartAll(start);
    }

    /// <summary>A request that never started (aborted while waiting) gives up its place.</summary>
    public static bool Remove(WebRequest request)
    {
        lock (Lock)
            return Waiting.RemoveAll(w => ReferenceEquals(w.Request, request)) > 0;
    }

    public static void Release()
    {
        List<WebRequest> start;
        lock (Lock)
        {
            s_running--;
            start = TakeStartableLocked();
        }
        StartAll(start);
    }

    private static List<WebRequest> TakeStartableLocked()
    {
        var start = new List<WebRequest>();
        while (s_running < s_limit && Waiting.Count > 0)
        {
            int best = 0;
            for (int i = 1; i < Waiting.Count; i++)
            {
                var (r, order) = Waiting[i];
                var (b, bestOrder) = Waiting[best];
                if (r.Priority > b.Priority || (r.Priority == b.Priority && order < bestOrder))
                    best = i;
            }
            start.Add(Waiting[best].Request);
            Waiting.RemoveAt(best);
            s_running++;
        }
        return start;
    }

    // Started outside the lock: a start may finish at once (a file URL) and release its slot re-entrantly.
    private static void StartAll(List<WebRequest> start)
    {
        foreach (var r in start)
            r.StartOnWorker();
    }
}
