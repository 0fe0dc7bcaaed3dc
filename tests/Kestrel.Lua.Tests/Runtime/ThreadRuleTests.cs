/*
 * Covers both sides of the rule that a Lua state belongs to the thread that created it. Direct
 * entry from a worker must throw and leave the state intact, while exported events and Post are
 * queued there and run when the Lua thread calls LuaLooper.Update or RunPosted. OnWorker supplies
 * the second thread and hands its exception back to the test.
 */
using Kestrel.Lua.Tests.Export;

namespace Kestrel.Lua.Tests.Runtime;

public class ThreadRuleTests
{
    /// <summary>
    /// Returns what the work threw, or null. The catch is needed because an exception that escapes
    /// a thread ends the whole test process.
    /// </summary>
    private static Exception? OnWorker(Action work)
    {
        Exception? caught = null;
        var t = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { caught = e; }
        });
        t.Start();
        t.Join();
        return caught;
    }

    /// <summary>
    /// Holds names rather than delegates, since the delegates need the state and wrappers that each
    /// test run creates. A name added here needs an arm in the switch below, or the test throws
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> Entries => new()
    {
        "DoString", "Compile", "GetFunction", "Invoke", "Call", "Table", "PushReference", "PushObject", "Collect",
        "RunPosted", "Looper", "Dispose",
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Every_entry_from_another_thread_is_refused_and_leaves_the_state_working(string entry)
    {
        using var lua = TestStates.New();
        lua.DoString("function twice(x) return x * 2 end t = { a = 1 }");
        var fn = lua.GetFunction("twice")!;
        using var table = lua.GetTable("t")!;
        var probe = new ExportProbe();
        IntPtr L = lua.Handle;
        Action call = entry switch
        {
            "DoString" => () => lua.DoString("x = 1"),
            "Compile" => () => lua.Compile("return 1"),
            "GetFunction" => () => lua.GetFunction("print"),
            "Invoke" => () => fn.Invoke<int, int>(2),
            "Call" => () => fn.Call(2),
            "Table" => () => table["a"] = 2,
            "PushReference" => () => table.Push(L),
            "PushObject" => () => LuaObjects.Push(L, probe),
            "Collect" => () => lua.Collect(),
            "RunPosted" => () => lua.RunPosted(),
            "Looper" => () => new LuaLooper(lua).Dispose(),
            "Dispose" => () => lua.Dispose(),
            _ => throw new ArgumentException(entry),
        };

        var e = OnWorker(call);

        Assert.IsType<InvalidOperationException>(e);
        Assert.Contains("used only on the thread that created it", e!.Message);
        Assert.False(lua.IsDisposed);
        // A refusal has to come before anything is pushed; a leftover value would shift the stack
        // for later calls.
        Assert.Equal(0, Interop.LuaNative.lua_gettop(L));
        // Still 1, so the refused "Table" case did not write its 2.
        Assert.Equal(1L, table["a"]);
        Assert.Equal(42, fn.Invoke<int, int>(21));
    }

    [Fact]
    public void Events_raised_on_a_worker_are_delivered_on_the_lua_thread_when_drained()
    {
        using var lua = TestStates.New();
        using var looper = new LuaLooper(lua);
        var probe = new ExportProbe();
        using var setup = lua.Compile("""
            local p = ...
            got = {}
            p:add_Changed(function(v, why) got[#got + 1] = why .. v end)
            """);
        setup.Call(probe);

        // Null means that raising the event on the worker did not throw, unlike the direct calls
        // in the test above.
        Assert.Null(OnWorker(() => { probe.RaiseChanged(1, "a"); probe.RaiseChanged(2, "b"); }));

        Assert.Equal(2, lua.PendingPosts);
        Assert.Equal(0L, lua.DoString("return #got")[0]); // nothing ran on the worker
        looper.Update(0.016f);
        Assert.Equal(0, lua.PendingPosts);
        Assert.Equal("a1,b2", lua.DoString("return table.concat(got, ',')")[0]);
        // No Update follows, yet the count goes from 2 to 3, so a raise on the owning thread
        // bypasses the queue.
        probe.RaiseChanged(3, "c"); // on the Lua thread: at once
        Assert.Equal(3L, lua.DoString("return #got")[0]);
    }

    [Fact]
    public void Posted_work_runs_in_order_and_a_failure_does_not_stop_the_rest()
    {
        using var lua = TestStates.New();
        var failures = new List<Exception>();
        lua.PostedWorkFailed += failures.Add;
        var ran = new List<int>();
        Assert.Null(OnWorker(() =>
        {
            lua.Post(() => ran.Add(1));
            lua.Post(() => lua.DoString("error('posted')"));
            lua.Post(() => { ran.Add(3); lua.Post(() => ran.Add(4)); });
        }));

        // The count includes the action that failed: three were queued, two added to the list and
        // one went to PostedWorkFailed. The nested post of 4 is not run, so work that keeps
        // posting itself cannot hold a drain forever.
        Assert.Equal(3, lua.RunPosted());
        Assert.Equal([1, 3], ran);
        Assert.Contains("posted", Assert.Single(failures).Message);
        Assert.Equal(1, lua.RunPosted()); // posted while draining: the next drain
        Assert.Equal([1, 3, 4], ran);
    }
}
