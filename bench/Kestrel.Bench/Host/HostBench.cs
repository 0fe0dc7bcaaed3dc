/*
 * Measures the host core on one in-process test stage and passes four figures to the report
 * callback. The order in Run matters: the Game manager is created first, then the Lua manager,
 * whose script registers the Lua listeners and the Bench table that the later calls rely on. Best
 * times the three per-call figures, while WorkerThroughput attaches a ThreadManager to the Game
 * object and derives a rate from a counter shared with the worker.
 */
using System.Diagnostics;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel.Bench.Host;

/// <summary>
/// The host core's hot paths: one notification to eight listeners (host and Lua), a Lua call through
/// Util.CallMethod with three arguments, and the worker queue's throughput.
/// </summary>
public sealed class HostBench : IBenchSuite
{
    private const int Rounds = 7;

    public string Name => "host";

    public void Run(Action<string, double, string> report)
    {
        using var stage = new StageTestHost();
        stage.Log.ConsoleOutput = false;
        stage.Create(ManagerName.Game);
        var bus = NotifacitionCenter.getInstance();

        int sink = 0;
        for (int i = 0; i < 8; i++)
            bus.registerObserver("host8", args => sink += args!.Count);
        // Built once and reused, so creating the array and boxing its integers stays out of the
        // timed calls.
        object?[] payload = [1, 2];
        report("host.notify.host_listeners_8", Best(500_000, () => bus.postNotification("host8", payload)), "ns");

        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        lua.State!.DoString("""
            hits = 0
            local bus = NotifacitionCenter.getInstance()
            for i = 1, 8 do bus:registerObserver("lua8", nil, function(a, b) hits = hits + 1 end) end
            Bench = { add3 = function(a, b, c) return a + b + c end }
            """);
        report("host.notify.lua_listeners_8", Best(200_000, () => bus.postNotification("lua8", payload)), "ns");
        report("host.callmethod.args_3", Best(500_000, () => Util.CallMethod("Bench", "add3", 1, 2, 3)), "ns");

        report("host.runany.items_per_s", WorkerThroughput(stage), "items/s");
        GC.KeepAlive(sink);
        lua.Close();
    }

    /// <summary>Items the worker finishes per second while the queue never runs dry.</summary>
    private static double WorkerThroughput(StageTestHost stage)
    {
        var manager = stage.Host.Find(ManagerName.Game)!.AddComponent<ThreadManager>();
        stage.Frame();
        const int items = 400;
        int done = 0;
        var finished = new ManualResetEventSlim();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < items; i++)
            ThreadManager.RunAny(() =>
            {
                // Interlocked hands out distinct counts, so exactly one item sees 400 and sets the
                // event.
                if (Interlocked.Increment(ref done) == items)
                    finished.Set();
            });
        // If 30 seconds pass first, the rate covers the items finished by then.
        finished.Wait(TimeSpan.FromSeconds(30));
        sw.Stop();
        stage.Host.DestroyImmediate(manager);
        return done / sw.Elapsed.TotalSeconds;
    }

    /// <summary>Nanoseconds per call, best of several rounds.</summary>
    private static double Best(int calls, Action call)
    {
        // Untimed warm-up of a tenth of a round: 500,000 calls per round means 50,000 here.
        for (int i = 0; i < calls / 10; i++)
            call();
        double best = double.MaxValue;
        for (int r = 0; r < Rounds; r++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < calls; i++)
                call();
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalNanoseconds / calls);
        }
        return best;
    }
}
