/*
 * Checks that a Lua call which never ends can be stopped from the host, either by `CallTimeLimit`
 * or by the `Interrupt` callback, and that the state still works afterwards. Both theories load a
 * `spin` function from `Runaways`, call it, and expect a `LuaScriptException` within a generous
 * time bound. The last test shows that a state made without options lets a long loop finish.
 */
using System.Diagnostics;

namespace Kestrel.Lua.Tests.Runtime;

public class CallLimitTests
{
    /// <summary>
    /// Each script defines a global `spin`. The second one swallows errors with `pcall` and loops
    /// again, so a stop raised only once inside it would be lost. The third runs `add` 1e5 times
    /// first, so the JIT can have compiled it before `spin` starts.
    /// </summary>
    public static TheoryData<string, string> Runaways => new()
    {
        { "an empty loop", "function spin() while true do end end" },
        { "a loop that catches errors", "function spin() while true do pcall(function() local x = 0 for i = 1, 1e9 do x = x + i end end) end end" },
        { "a loop through a warm function", "local function add(a, b) return a + b end\nfor i = 1, 1e5 do add(i, i) end\nfunction spin() local s = 0 while true do s = add(s, 1) end end" },
    };

    [Theory]
    [MemberData(nameof(Runaways))]
    public void A_call_past_its_limit_is_stopped_with_an_error_naming_the_function_and_the_state_goes_on(string what, string script)
    {
        using var lua = new LuaState(new LuaStateOptions { CallTimeLimit = TimeSpan.FromMilliseconds(300) });
        lua.DoString(script, "runaway.lua");
        var watch = Stopwatch.StartNew();

        var ex = Assert.Throws<LuaScriptException>(() => lua.GetFunction("spin")!.Call());

        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), what);
        Assert.Contains("ran past its limit of 0.3 s", ex.LuaMessage);
        Assert.Contains("runaway.lua", ex.LuaMessage);
        // The stopped call must leave nothing behind on the Lua stack.
        Assert.Equal(0, Interop.LuaNative.lua_gettop(lua.Handle));
        // Each call has its own clock: a short call after the stopped one is not stopped.
        Assert.Equal(3L, lua.DoString("local s = 0 for i = 1, 1e5 do s = s + 1 end return 1 + 2")[0]);
    }

    [Theory]
    [MemberData(nameof(Runaways))]
    public void An_interrupt_stops_a_long_call_at_once_with_its_text_and_is_never_asked_by_short_ones(string what, string script)
    {
        int asked = 0;
        bool closing = false;
        // The 60 s limit lies far beyond the 600 ms timer, so only the interrupt can end `spin`
        // within the 3 s checked below.
        using var lua = new LuaState(new LuaStateOptions
        {
            CallTimeLimit = TimeSpan.FromSeconds(60),
            Interrupt = () =>
            {
                asked++;
                return closing ? "closing" : null;
            },
        });
        lua.DoString(script, "runaway.lua");
        Assert.Equal(3L, lua.DoString("local s = 0 for i = 1, 1e5 do s = s + 1 end return 1 + 2")[0]);
        Assert.Equal(0, asked);

        // Asked from the hook while the call runs: the first answer goes unheeded, a later one stops it.
        var watch = Stopwatch.StartNew();
        using var spin = lua.GetFunction("spin")!;
        // The timer sets the flag from another thread while this one is blocked inside `Call`.
        var timer = new Timer(_ => Volatile.Write(ref closing, true), null, 600, Timeout.Infinite);
        var ex = Assert.Throws<LuaScriptException>(() => spin.Call());
        timer.Dispose();
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3), what + ": " + watch.Elapsed);
        // Skips the position in front: "runaway.lua:1: closing: ..." is cut after its first colon
        // followed by a space.
        Assert.StartsWith("closing: stopped in function", ex.LuaMessage[(ex.LuaMessage.IndexOf(": ", StringComparison.Ordinal) + 2)..]);
        Assert.True(asked >= 2, $"asked {asked} times");

        // The next call is a new one: it runs (asking again only once it has run long).
        closing = false;
        Assert.Equal(3L, lua.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void Without_a_limit_long_calls_run_to_their_end()
    {
        using var lua = new LuaState();
        Assert.Equal(20_000_000L, lua.DoString("local s = 0 for i = 1, 2e7 do s = s + 1 end return s")[0]);
    }
}
