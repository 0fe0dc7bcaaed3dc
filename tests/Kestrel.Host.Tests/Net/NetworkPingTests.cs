/*
 * Checks the timing and error handling of NetworkPing on simulated time, with its echo replaced by
 * a delegate that each test supplies. Fixture counts the echoes and sets a Lua function that
 * appends every value it gets to a global string. A test calls SendPing, advances the stage, and
 * then compares that string, the echo count and the logged messages. Only the call to SystemEcho
 * uses the real network stack, and it stays on loopback.
 */
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Net;

public class NetworkPingTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly StageTestHost Stage = new(step: 0.05);
        public readonly LuaState Lua = new(StageExports.StateOptions([]));
        public readonly NetworkPing Ping;
        public int Echoes;

        public Fixture(Func<Task<NetworkPing.EchoResult>> echo)
        {
            Ping = Stage.Create("GameManager").AddComponent<NetworkPing>();
            Ping.Echo = _ =>
            {
                Echoes++;
                return echo();
            };
            // The separator makes the number of calls visible as well as the values: 12 reported
            // twice gives "12;12;".
            Ping.SetPingFunction(Lua.Compile("results = (results or '') .. tostring(...) .. ';'"));
        }

        public string Results => (string?)Lua.DoString("return results or ''")[0] ?? "";
        public int Errors => Stage.Messages.Count(m => m.Message == "Ping Error");

        public void Dispose()
        {
            Stage.Dispose();
            Lua.Dispose();
        }
    }

    [Fact]
    public void An_unanswered_address_gives_Ping_Error_about_every_two_seconds_and_no_value()
    {
        // This task never completes, so only the component's own time limit can end a probe.
        using var f = new Fixture(() => new TaskCompletionSource<NetworkPing.EchoResult>().Task);
        f.Ping.SendPing();
        f.Stage.Advance(2.0);
        Assert.Equal(0, f.Errors);
        f.Stage.Advance(0.2);
        Assert.Equal(1, f.Errors);
        f.Stage.Advance(8);
        // By now 10.2 s have passed. One error every 2 s or slightly more gives four or five,
        // depending on the frames each round adds.
        Assert.InRange(f.Errors, 4, 5);
        Assert.Equal("", f.Results);
        Assert.Equal(30, f.Ping.mPingValue);
    }

    [Fact]
    public void A_reachable_address_is_measured_every_delay_and_a_second_SendPing_restarts_instead_of_doubling()
    {
        using var f = new Fixture(() => Task.FromResult(new NetworkPing.EchoResult(12, null)));
        f.Ping.SendPing();
        f.Stage.Frame();
        Assert.Equal("12;", f.Results);
        f.Ping.SendPing();
        f.Ping.SendPing();
        f.Stage.Advance(5.3);
        Assert.Equal("12;12;12;12;", f.Results); // three starts, then one probe 5 s later: one chain, not three
        Assert.Equal(12, f.Ping.mPingValue);
        // Five more seconds add one probe to the four above, where three parallel chains would
        // have added three.
        f.Stage.Advance(5);
        Assert.Equal(5, f.Echoes);
    }

    [Fact]
    public void StopPing_stops_probing_and_releases_the_function_even_when_nothing_runs()
    {
        using var f = new Fixture(() => Task.FromResult(new NetworkPing.EchoResult(3, null)));
        // Nothing has been started here, yet the function must still be dropped and the stop
        // logged.
        f.Ping.StopPing();
        Assert.Null(f.Ping.mPingFinish);
        Assert.Contains(f.Stage.Messages, m => m.Message == "StopPing");

        f.Ping.SetPingFunction(f.Lua.Compile("results = 'again'"));
        f.Ping.SendPing();
        f.Stage.Frame();
        f.Ping.StopPing();
        // Counted after the stop: with a probe every 5 s, a chain still alive would add about four
        // in the next 20 s.
        int echoes = f.Echoes;
        f.Stage.Advance(20);
        Assert.Equal(echoes, f.Echoes);
        Assert.False(f.Ping.IsPinging);
    }

    [Fact]
    public async Task A_refused_echo_is_logged_once_and_treated_as_unanswered()
    {
        using var f = new Fixture(() => Task.FromResult(new NetworkPing.EchoResult(-1, "not permitted")));
        f.Ping.SendPing();
        f.Stage.Advance(7);
        // Several rounds fail within 7 s, each with its own Ping Error, but the reason for the
        // refusal may appear only once.
        Assert.Equal(1, f.Stage.Messages.Count(m => m.Message.Contains("refuses ICMP echo (not permitted)")));
        Assert.True(f.Errors >= 3);

        // The real echo to loopback either answers or says why the system refused it; it never throws.
        var real = await NetworkPing.SystemEcho("127.0.0.1");
        Assert.True(real.RoundTrip >= 0 || real.Refusal != null);
    }

    [Fact]
    public void A_finish_function_that_fails_is_logged_and_probing_goes_on()
    {
        using var f = new Fixture(() => Task.FromResult(new NetworkPing.EchoResult(9, null)));
        // The value is recorded before the error is raised, so "9;9;" proves that the function was
        // called again after its first failure.
        f.Ping.SetPingFunction(f.Lua.Compile("results = (results or '') .. tostring(...) .. ';' error('indicator broke')"));
        f.Ping.SendPing();
        f.Stage.Frame();
        f.Stage.Advance(5.3);
        Assert.Equal("9;9;", f.Results);
        Assert.True(f.Stage.Messages.Count(m => m.Type == LogType.Error && m.Message.Contains("indicator broke")) >= 2);
        Assert.True(f.Ping.IsPinging);
    }
}
