using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Two hand-over queues: <see cref="RunOnStage"/> items run on the main thread, one per frame;
/// <see cref="RunAny"/> items run on one long-lived worker thread, at most one per 5 ms pass. Both post
/// from any thread. Each item runs while its queue's lock is held, so an item must never wait for another
/// item of the same queue. The queues exist before any manager does; nothing runs them until one is started.
/// </summary>
[LuaExport]
public class ThreadManager : Manager
{
    private static volatile ThreadManager? s_instance;

    /// <summary>Work for the worker thread; the queue itself is its lock.</summary>
    private static readonly Queue<Action?> events = new();
    /// <summary>Work for the main thread, guarded by <see cref="m_lockObject"/>.</summary>
    private static readonly Queue<Action?> eventsstage = new();
    private static readonly object m_lockObject = new();

    private Thread? thread;
    private readonly ManualResetEventSlim _stopping = new(false);
    private StageLog? _log;

    public static ThreadManager? Instance => s_instance;

    /// <summary>Items waiting for the worker thread.</summary>
    public static int PendingAny
    {
        get
        {
            lock (events)
                return events.Count;
        }
    }

    /// <summary>Items waiting for the main thread.</summary>
    public static int PendingOnStage
    {
        get
        {
            lock (m_lockObject)
                return eventsstage.Count;
        }
    }

    public static void RunOnStage([LuaKeep] Action action)
    {
        lock (m_lockObject)
            eventsstage.Enqueue(action);
    }

    public static void RunAny([LuaKeep] Action action)
    {
        lock (events)
            events.Enqueue(action);
    }

    protected override void Awake()
    {
        _log = Log;
        thread = new Thread(OnUpdate) { IsBackground = true, Name = "Kestrel worker" };
        s_instance = this;
    }

    protected override void Start()
    {
        thread?.Start();
    }

    /// <summary>The main-thread pump: one item a frame, in posting order.</summary>
    protected override void Update()
    {
        // Unlocked read: a stale count only delays an item by a frame.
        if (eventsstage.Count == 0)
            return;
        lock (m_lockObject)
        {
            if (eventsstage.Count == 0)
                return;
            var item = eventsstage.Dequeue();
            if (item == null)
                return;
            try
            {
                item();
            }
            catch (Exception ex)
            {
                _log?.LogException(ex);
            }
        }
    }

    private void OnUpdate()
    {
        while (!_stopping.IsSet)
        {
            if (events.Count > 0)
            {
                lock (events)
                {
                    if (events.Count > 0)
                    {
                        var item = events.Dequeue();
                        try
                        {
                            item?.Invoke();
                        }
                        catch (Exception ex)
                        {
                            // One failing item must not end the loop that serves every later one.
                            _log?.LogException(ex);
                        }
                    }
                }
            }
            _stopping.Wait(5);
        }
    }

    protected override void OnDestroy()
    {
        _stopping.Set();
        if (thread != null && thread.IsAlive && thread != Thread.CurrentThread)
        {
            // A running item is allowed to finish; one that never ends is left behind as a background thread.
            if (!thread.Join(TimeSpan.FromSeconds(2)))
                _log?.LogWarning("ThreadManager: the worker thread did not stop within 2 s");
        }
        if (s_instance == this)
            s_instance = null;
    }

    /// <summary>Drops queued items of both queues, so a test starts empty.</summary>
    internal static void ClearQueuesForTests()
    {
        lock (events)
            events.Clear();
        lock (m_lockObject)
            eventsstage.Clear();
    }
}
