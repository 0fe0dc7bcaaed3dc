/*
 * Checks that what crosses between Lua and C# is let go at the right time: tables and functions
 * lent to a call, callbacks a C# object keeps, and host objects that Lua holds. xUnit creates an
 * instance per test, so a test has a state of its own in _lua. The leak tests create a LeakCheck
 * before the work and call AssertBack after it, so references made in between must be gone by
 * then.
 */
using System.Runtime.CompilerServices;
using Kestrel.Lua.Tests.Export;

namespace Kestrel.Lua.Tests.Runtime;

public sealed class LifetimeTests : IDisposable
{
    private readonly LuaState _lua = TestStates.New();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("p:Run(function() end)")]
    [InlineData("p:Apply(function(v) return v end, i)")]
    [InlineData("p:Take(function() end)")]
    [InlineData("p:Size({ i })")]
    [InlineData("p:Echo({})")]
    [InlineData("p:Echo(function() end)")]
    [InlineData("LendProbe():Size({})")]
    public void A_million_calls_lending_tables_and_functions_leave_nothing_behind(string call)
    {
        // The doubled dollar sign makes {{call}} the placeholder and leaves single braces as
        // literal text.
        using var run = _lua.Compile($$"""
            local p = LendProbe()
            for i = 1, 1000000 do {{call}} end
            """, "lend");
        // Created after the chunk is compiled, because run is still held when AssertBack is
        // called.
        var leaks = new LeakCheck(_lua);
        run.Call();
        leaks.AssertBack();
    }

    [Fact]
    public void Kept_callbacks_outlive_the_call_and_unkept_ones_fail_clearly()
    {
        var probe = new LendProbe();
        using var setup = _lua.Compile("""
            local p = ...
            fired = 0
            p:Hold(function() fired = fired + 1 end)
            """);
        setup.Call(probe);
        probe.Fire();
        _lua.DoString("assert(fired == 1)");

        using var atRunTime = _lua.Compile("local p = ... p:HoldAtRunTime(function() fired = fired + 10 end) p:KeepFunction(function() return 5 end)");
        atRunTime.Call(probe);
        probe.Fire();
        // 11 is 1 + 10: the second callback took the place of the first, as running both would
        // have given 12.
        Assert.Equal(11L, _lua.DoString("return fired")[0]);
        Assert.Equal(5, probe.Kept!.Invoke<int>());
        probe.Kept.Dispose();

        using var forgot = _lua.Compile("local p = ... p:Forget(function() fired = 0 end)");
        forgot.Call(probe);
        // Forget stores the function without keeping it, so its loan ended when the call returned
        // and Fire meets a dead reference.
        var e = Assert.Throws<ObjectDisposedException>(probe.Fire);
        Assert.Contains("lent to a C# call that has returned", e.Message);
    }

    /// <summary>
    /// Kept out of line so that the local probe lives in this frame alone; inlined, it could keep
    /// the object alive while the caller waits for it to be collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference HandlerCapturingItsOwner()
    {
        var probe = new LendProbe();
        // The handler captures p, which makes a cycle through both runtimes: the object holds the
        // handler and the handler holds the object. Neither collector can see the whole of it, so
        // DropObject has to cut it.
        using var setup = _lua.Compile("""
            local p = ...
            saved = p
            p:add_Poked(function() poked = p end)
            """);
        setup.Call(probe);
        _lua.DoString("saved = nil");
        probe.Poke();
        Assert.True(_lua.DropObject(probe));
        probe.Poke(); // a dropped handler does nothing
        return new WeakReference(probe);
    }

    [Fact]
    public void Dropping_an_object_releases_its_handlers_and_a_later_call_is_a_clear_error()
    {
        var leaks = new LeakCheck(_lua);
        var weak = HandlerCapturingItsOwner();

        // poked was set by the first Poke and still refers to the dropped object.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("poked:Poke()", "late"));
        Assert.Equal("late:1: LendProbe.Poke: object was destroyed", e.LuaMessage);
        _lua.DoString("poked = nil");
        leaks.AssertBack();
        // Collection may take more than one pass when finalizers are involved, so up to five are
        // tried.
        for (int i = 0; i < 5 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(weak.IsAlive); // nothing on either side holds it any more
    }

    [Fact]
    public void A_host_object_keeps_its_metatable_so_its_handle_is_freed()
    {
        var leaks = new LeakCheck(_lua);
        var r = _lua.DoString("""
            local p = Probe()
            local ok, err = pcall(debug.setmetatable, p, nil)
            return ok, err, getmetatable(p)
            """, "meta");
        Assert.Equal(new object?[] { false, "cannot change the metatable of a host object", "Probe" }, r);
        leaks.AssertBack();
    }
}
