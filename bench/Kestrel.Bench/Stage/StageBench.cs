/*
 * Measures the time and managed allocation of a frame in which 10,000 behaviours have nothing to
 * do. Run warms the host up, times a steady stretch of frames and then calls RenderBench, which is
 * no suite itself and so reports its figures through this one.
 */
using System.Diagnostics;
using Kestrel.Stage;
using Kestrel.Stage.Backends;

namespace Kestrel.Bench.Stage;

/// <summary>The frame loop's own cost: 10,000 behaviours with an empty Update on the null backend.</summary>
public sealed class StageBench : IBenchSuite
{
    private const int Behaviours = 10_000;
    private const int WarmupFrames = 2_000;
    private const int TimedFrames = 5_000;

    public string Name => "stage";

    private sealed class Empty : Behaviour
    {
        protected override void Update()
        {
        }
    }

    public void Run(Action<string, double, string> report)
    {
        var backend = new NullBackend();
        var clock = new ManualClock();
        var host = new StageHost(backend, clock, new StageOptions { Log = new StageLog() });
        for (int i = 0; i < Behaviours; i++)
            host.CreateObject("b" + i).AddComponent<Empty>();

        var step = TimeSpan.FromSeconds(1.0 / 60);
        // Untimed frames let JIT compilation and first-use allocations pass before the counters
        // are read.
        for (int i = 0; i < WarmupFrames; i++)
        {
            clock.Advance(step);
            host.RunFrame();
        }

        // This counter covers the current thread only, so allocations made on other threads do not
        // show in the figure.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < TimedFrames; i++)
        {
            clock.Advance(step);
            host.RunFrame();
        }
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        report("stage.frame.empty_behaviours_10000", sw.Elapsed.TotalMilliseconds / TimedFrames, "ms");
        report("stage.frame.empty_behaviours_10000.alloc", (double)allocated / TimedFrames, "B/frame");
        // The 10,000 behaviours are torn down before RenderBench builds its own host.
        host.Dispose();
        RenderBench.Run(report);
    }
}
