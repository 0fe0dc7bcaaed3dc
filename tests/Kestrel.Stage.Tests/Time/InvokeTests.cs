/*
 * Checks delayed and repeating calls that a behaviour makes by method name: when they fire, how
 * they are cancelled, what ends them and what bad input does. Caller notes the frame number of
 * each call, so timing is compared exactly; with steps of 0.02 s, a delay of 0.1 s lands in frame
 * 5. Delays follow scaled time, so they stand still while the time scale is zero.
 */
namespace Kestrel.Stage.Tests;

public class InvokeTests
{
    /// <summary>
    /// Once and Tick are private while Other is public, so the tests also show that the lookup by
    /// name finds both kinds.
    /// </summary>
    private sealed class Caller : Behaviour
    {
        public readonly List<(string Name, int Frame)> Calls = new();
        private void Once() => Calls.Add(("once", Host.FrameCount));
        private void Tick() => Calls.Add(("tick", Host.FrameCount));
        public void Other() => Calls.Add(("other", Host.FrameCount));
    }

    [Fact]
    public void Invoke_fires_once_after_the_delay()
    {
        using var t = new StageTestHost(step: 0.02);
        var c = t.Create().AddComponent<Caller>();
        c.Invoke("Once", 0.1);
        Assert.True(c.IsInvoking("Once"));
        // Ten frames are 0.2 s, twice the delay, so a second firing would show up in the list.
        t.Frames(10);
        Assert.Equal(new[] { ("once", 5) }, c.Calls);
        Assert.False(c.IsInvoking("Once"));
    }

    [Fact]
    public void Repeating_invoke_runs_at_its_rate_until_cancelled_by_name()
    {
        using var t = new StageTestHost(step: 0.02);
        var c = t.Create().AddComponent<Caller>();
        c.InvokeRepeating("Tick", 0.1, 0.04);
        c.Invoke("Other", 0.3);
        t.Frames(9); // 0.18 s: ticks at 0.10, 0.14, 0.18
        Assert.Equal(new[] { 5, 7, 9 }, c.Calls.Where(x => x.Name == "tick").Select(x => x.Frame));
        c.CancelInvoke("Tick");
        Assert.False(c.IsInvoking("Tick"));
        Assert.True(c.IsInvoking());
        // These are frames 10 to 19. A surviving Tick would fire again in frame 11, while Other is
        // due at 0.3 / 0.02 = frame 15.
        t.Frames(10);
        Assert.Equal(3, c.Calls.Count(x => x.Name == "tick"));
        Assert.Equal(new[] { 15 }, c.Calls.Where(x => x.Name == "other").Select(x => x.Frame));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Repeating_invoke_without_a_positive_rate_is_one_delayed_call(double rate)
    {
        using var t = new StageTestHost(step: 0.02);
        var c = t.Create().AddComponent<Caller>();
        c.InvokeRepeating("Tick", 0.1, rate);
        t.Frames(20);
        Assert.Equal(new[] { ("tick", 5) }, c.Calls);
        Assert.False(c.IsInvoking());
        // NaN is refused at the call itself, unlike zero and negative rates, which are accepted as
        // a single call.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.InvokeRepeating("Tick", 0, double.NaN));
    }

    [Fact]
    public void Cancel_all_destroy_and_paused_time_stop_calls()
    {
        using var t = new StageTestHost(step: 0.02);
        var a = t.Create().AddComponent<Caller>();
        var b = t.Create().AddComponent<Caller>();
        var frozen = t.Create().AddComponent<Caller>();
        a.InvokeRepeating("Tick", 0.02, 0.02);
        a.Invoke("Once", 0.04);
        b.InvokeRepeating("Tick", 0.02, 0.02);
        t.Frame();
        // Once is due at 0.04 s, in frame 2, so it is still pending here and the cancel without a
        // name drops it together with Tick.
        a.CancelInvoke();
        t.Host.DestroyImmediate(b);
        t.Time.TimeScale = 0;
        // The delay is shorter than one frame, so only the zero time scale can hold the call back
        // for the five frames below.
        frozen.Invoke("Once", 0.01);
        t.Frames(5);
        Assert.Equal(new[] { ("tick", 1) }, a.Calls);
        Assert.Equal(new[] { ("tick", 1) }, b.Calls);
        Assert.Empty(frozen.Calls);
        Assert.False(a.IsInvoking() || b.IsInvoking());
        t.Time.TimeScale = 1;
        t.Frame();
        Assert.Single(frozen.Calls);
    }

    [Fact]
    public void Unknown_method_is_logged_not_thrown()
    {
        using var t = new StageTestHost();
        var c = t.Create().AddComponent<Caller>();
        c.Invoke("Missing", 0);
        Assert.False(c.IsInvoking());
        Assert.Equal(1, t.CountMessages(LogType.Error));
    }
}
