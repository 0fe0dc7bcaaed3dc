/*
 * Exercises the two static queues of ThreadManager: RunOnStage items run on the main thread as
 * frames advance, RunAny items on a worker. The queues outlive a manager, so items may be posted
 * before one exists or after it is gone. Each test builds its own HostStage, which clears both
 * queues before and after.
 */
using System.Collections.Concurrent;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Core;

[Collection(HostTestCollection.Name)]
public class ThreadManagerTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void Main_thread_items_run_one_per_frame_in_posting_order()
    {
        using var stage = new HostStage();
        var ran = new List<(int Item, int Frame)>();
        // Posted before any manager exists: kept until one runs them.
        ThreadManager.RunOnStage(() => ran.Add((1, stage.Host.FrameCount)));
        stage.GameManagerObject.AddComponent<ThreadManager>();
        ThreadManager.RunOnStage(null!);
        ThreadManager.RunOnStage(() => ran.Add((2, stage.Host.FrameCount)));
        ThreadManager.RunOnStage(() => throw new InvalidOperationException("item fails"));
        ThreadManager.RunOnStage(() => ran.Add((3, stage.Host.FrameCount)));

        // Five items are queued, counting the empty and the failing one, so six frames are enough
        // to run them all at one per frame.
        stage.Test.Frames(6);

        Assert.Equal([1, 2, 3], ran.Select(r => r.Item));
        Assert.Equal(1, ran[1].Frame - ran[0].Frame - 1);  // the empty item took a frame of its own
        Assert.Equal(2, ran[2].Frame - ran[1].Frame);      // so did the failing one
        Assert.Contains(stage.Logged(LogType.Exception), m => m.Contains("item fails"));
    }

    [Fact]
    public void Worker_runs_posted_items_in_order_survives_a_failing_one_and_hands_back_to_the_main_thread()
    {
        using var stage = new HostStage();
        var manager = stage.GameManagerObject.AddComponent<ThreadManager>();
        Assert.Same(manager, ThreadManager.Instance);
        int mainThread = Environment.CurrentManagedThreadId;
        var order = new ConcurrentQueue<int>();
        var backOnMain = new ManualResetEventSlim();
        int handedBackOn = -1;

        ThreadManager.RunAny(() => order.Enqueue(1));
        ThreadManager.RunAny(() => throw new InvalidOperationException("worker item fails"));
        ThreadManager.RunAny(() => order.Enqueue(2));
        ThreadManager.RunAny(() =>
        {
            // Running on the main thread would enqueue -1 here and break the expected 1, 2, 3, so
            // the order check also proves the thread.
            order.Enqueue(Environment.CurrentManagedThreadId == mainThread ? -1 : 3);
            ThreadManager.RunOnStage(() =>
            {
                handedBackOn = Environment.CurrentManagedThreadId;
                backOnMain.Set();
            });
        });

        // The hand-back item needs frames to run on this thread; blocking on the event instead
        // would stop the very frames it waits for.
        stage.Test.RunUntil(() => backOnMain.IsSet, "the worker's hand-back", Patience);
        Assert.Equal([1, 2, 3], order);
        Assert.Equal(mainThread, handedBackOn);
        Assert.Contains(stage.Logged(LogType.Exception), m => m.Contains("worker item fails"));
    }

    [Fact]
    public void Destroying_the_manager_stops_the_worker_and_clears_the_instance()
    {
        using var stage = new HostStage();
        var manager = stage.GameManagerObject.AddComponent<ThreadManager>();
        stage.Test.Frame();
        var started = new ManualResetEventSlim();
        ThreadManager.RunAny(started.Set);
        // Proves the worker was running before the destroy; otherwise the late item might stay
        // unrun merely because no worker had started.
        Assert.True(started.Wait(Patience));

        stage.Host.DestroyImmediate(manager);

        Assert.Null(ThreadManager.Instance);
        var late = new ManualResetEventSlim();
        ThreadManager.RunAny(late.Set);
        Assert.False(late.Wait(TimeSpan.FromMilliseconds(200)), "a stopped worker still ran an item");
        // The late item is still queued, neither run nor dropped; disposing the stage clears it.
        Assert.Equal(1, ThreadManager.PendingAny);
    }
}
