using System.Collections.Concurrent;

namespace Kestrel.Stage;

/// <summary>
/// Work handed to the main thread. <see cref="Post"/> is safe from any thread; the frame loop drains the
/// queue at one fixed point of the frame. A failing item is logged and the rest still run.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _items = new();
    private readonly StageLog _log;
    private readonly int _mainThreadId;

    internal MainThreadQueue(StageLog log, int mainThreadId)
    {
        _log = log;
        _mainThreadId = mainThreadId;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int Count => _items.Count;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _items.Enqueue(work);
    }

    /// <summary>Runs what was queued when the drain began; items posted meanwhile wait for the next frame,
    /// so an item that re-posts itself cannot stall the frame.</summary>
    internal void Drain()
    {
        int n = _items.Count;
        for (int i = 0; i < n && _items.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                _log.LogException(ex);
            }
        }
    }
}
