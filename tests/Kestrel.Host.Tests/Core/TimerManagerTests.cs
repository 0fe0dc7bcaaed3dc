/*
 * Checks how TimerManager ticks its records: the first pass comes with the first frame, later ones
 * after each interval, in order of registration. Clients log their name on every tick, so the log
 * shows both order and count. The remaining tests cover what stopping, removing and resuming do to
 * a record, including removal from inside a tick.
 */
namespace Kestrel.Host.Tests.Core;

[Collection(HostTestCollection.Name)]
public class TimerManagerTests
{
    private sealed class Client(string name, List<string> log) : ITimerBehaviour
    {
        /// <summary>
        /// Lets a test change the manager's records from within a running pass.
        /// </summary>
        public Action? OnTick;
        public void TimerUpdate()
        {
            log.Add(name);
            OnTick?.Invoke();
        }
    }

    /// <summary>
    /// Returns before any frame has run, so records added by the test are in place for the first
    /// tick; the caller must dispose the stage.
    /// </summary>
    private static (HostStage Stage, TimerManager Timer, List<string> Log) Make()
    {
        var stage = new HostStage();
        var timer = stage.GameManagerObject.AddComponent<TimerManager>();
        return (stage, timer, new List<string>());
    }

    [Fact]
    public void Ticks_start_at_once_then_every_interval_in_registration_order()
    {
        var (stage, timer, log) = Make();
        using var _ = stage;
        var a = new TimerInfo("A", new Client("A", log));
        var b = new TimerInfo("B", new Client("B", log));
        timer.AddTimerEvent(a);
        timer.AddTimerEvent(b);
        // Adding the same record twice has no effect, hence the count of 2.
        timer.AddTimerEvent(a);
        Assert.Equal(2, timer.Objects.Count);

        stage.Test.Frame();                        // first frame: the timer starts and ticks at once
        Assert.Equal(AppConst.TimerInterval, timer.Interval);
        Assert.Equal(["A", "B"], log);
        stage.Test.Advance(0.5);
        Assert.Equal(2, log.Count);
        // Brings the total to 1.02 seconds; at 0.5 no second tick had come.
        stage.Test.Advance(0.52);
        Assert.Equal(["A", "B", "A", "B"], log);
        Assert.Equal(2, a.tick);

        timer.StopTimer();
        stage.Test.Advance(3);
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void Stopped_records_keep_their_count_and_resume_does_not_restart_them()
    {
        var (stage, timer, log) = Make();
        using var _ = stage;
        var a = new TimerInfo("A", new Client("A", log));
        timer.AddTimerEvent(a);
        timer.StopTimerEvent(a);
        // Resuming does not undo a stop: the flag stays set and the record stays listed, but it
        // never ticks.
        timer.ResumeTimerEvent(a);
        stage.Test.Frame();
        stage.Test.Advance(2.01);
        Assert.Empty(log);
        Assert.Equal(0, a.tick);
        Assert.True(a.stop);
        Assert.Single(timer.Objects);
    }

    [Fact]
    public void A_record_removed_during_a_tick_goes_at_its_end_and_can_be_revived_until_then()
    {
        var (stage, timer, log) = Make();
        using var _ = stage;
        var bClient = new Client("B", log);
        var a = new TimerInfo("A", new Client("A", log));
        var b = new TimerInfo("B", bClient);
        var c = new TimerInfo("C", new Client("C", log));
        var d = new TimerInfo("D", new Client("D", log));
        foreach (var r in new[] { a, b, c, d })
            timer.AddTimerEvent(r);
        // B removes A (already ticked) and C (not yet: skipped this pass), then revives nothing.
        bClient.OnTick = () =>
        {
            // A has already logged in this pass, so its removal shows only in the list, whereas C
            // loses its turn. The log is therefore A, B, D, and the list shrinks to B and D once
            // the pass ends.
            timer.RemoveTimerEvent(a);
            timer.RemoveTimerEvent(c);
            bClient.OnTick = null;
        };

        stage.Test.Frame();
        Assert.Equal(["A", "B", "D"], log);
        Assert.Equal([b, d], timer.Objects);

        // Marked and revived before the tick ends: the record stays.
        timer.RemoveTimerEvent(d);
        // Unlike a stop, a pending removal is cancelled by resuming, so D ticks again.
        timer.ResumeTimerEvent(d);
        log.Clear();
        stage.Test.Advance(1.01);
        Assert.Equal(["B", "D"], log);
        Assert.Equal([b, d], timer.Objects);

        // A record whose target is no timer client is never ticked.
        var e = new TimerInfo("E", new object());
        timer.AddTimerEvent(e);
        stage.Test.Advance(1.01);
        Assert.Equal(0, e.tick);
    }
}
