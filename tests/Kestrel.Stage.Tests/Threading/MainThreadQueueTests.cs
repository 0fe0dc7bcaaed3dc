/*
 * Covers the host's MainThread queue, which holds posted work until the next frame and then runs
 * it on the test's own thread, keeping each producer's order. An item that throws is logged
 * without stopping those behind it, and an item posted during the drain waits for the following
 * frame. The last test takes the other side: creating a stage object directly from another thread
 * throws.
 */
namespace Kestrel.Stage.Tests;

public class MainThreadQueueTests
{
    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_at_the_drain()
    {
        using var t = new StageTestHost();
        int mainThread = Environment.CurrentManagedThreadId;
        // Neither the list nor the counter is locked, because the posted items touch them one
        // after another during the drain.
        var ran = new List<(int Producer, int Index)>();
        var wrongThread = 0;
        var producers = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            for (int i = 0; i < 250; i++)
            {
                // The lambda runs after the loop has ended, so capturing i itself would record 250
                // for each item.
                int index = i;
                t.Host.MainThread.Post(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread)
                        wrongThread++;
                    ran.Add((p, index));
                });
            }
        })).ToList();
        producers.ForEach(th => th.Start());
        producers.ForEach(th => th.Join());
        Assert.Empty(ran); // nothing runs before the frame

        t.Frame();
        Assert.Equal(1000, ran.Count);
        Assert.Equal(0, wrongThread);
        foreach (var group in ran.GroupBy(r => r.Producer))
            Assert.Equal(Enumerable.Range(0, 250), group.Select(g => g.Index)); // each producer's order kept
    }

    [Fact]
    public void A_failing_item_is_logged_and_items_posted_while_draining_wait_a_frame()
    {
        using var t = new StageTestHost();
        var order = new List<string>();
        t.Host.MainThread.Post(() => throw new InvalidOperationException("bad item"));
        t.Host.MainThread.Post(() =>
        {
            order.Add("first " + t.Host.FrameCount);
            t.Host.MainThread.Post(() => order.Add("re-posted " + t.Host.FrameCount));
        });
        t.Frames(2);
        Assert.Equal(new[] { "first 1", "re-posted 2" }, order);
        Assert.Equal(1, t.CountMessages(LogType.Exception));
    }

    [Fact]
    public void Stage_objects_refuse_other_threads()
    {
        using var t = new StageTestHost();
        Exception? caught = null;
        var th = new Thread(() =>
        {
            // An exception that escaped a raw thread would end the process, so it is caught here
            // and checked after Join.
            try
            {
                t.Host.CreateObject("x");
            }
            catch (Exception ex)
            {
                caught = ex;
            }
        });
        th.Start();
        th.Join();
        Assert.IsType<InvalidOperationException>(caught);
        Assert.True(t.Host.MainThread.IsMainThread);
    }
}
