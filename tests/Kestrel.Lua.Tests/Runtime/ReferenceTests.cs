/*
 * Pins down when the registry slot behind a LuaTable or LuaFunction is freed: at once on the Lua
 * thread, through a queue when the wrapper is disposed elsewhere or finalized, and not at all once
 * its state is gone. The tests take baselines of ReleasedReferences and of the registry slots in
 * use, let a reference go, then compare. DrainReleases or LuaLooper.Update, called on the Lua
 * thread, empties the queue that PendingReleases counts.
 */
using System.Runtime.CompilerServices;

namespace Kestrel.Lua.Tests.Runtime;

public class ReferenceTests
{
    /// <summary>
    /// Entries whose value is a number are skipped because luaL_unref leaves the next free index in
    /// a freed slot, so such a slot still exists but holds no reference.
    /// </summary>
    private static int RegistrySlotsInUse(LuaState lua) =>
        Convert.ToInt32(lua.DoString("local n = 0 for k, v in pairs(debug.getregistry()) do if type(k) == 'number' and type(v) ~= 'number' then n = n + 1 end end return n")[0]);

    [Fact]
    public void Dispose_on_the_lua_thread_releases_once()
    {
        using var lua = new LuaState();
        int slots = RegistrySlotsInUse(lua);
        int released = lua.ReleasedReferences;
        var table = (LuaTable)lua.DoString("return {}")[0]!;
        Assert.Equal(slots + 1, RegistrySlotsInUse(lua));
        table.Dispose();
        // The repeat must do nothing: freeing one slot twice would let two later references share
        // it.
        table.Dispose();
        Assert.Equal(released + 1, lua.ReleasedReferences);
        Assert.Equal(slots, RegistrySlotsInUse(lua));
        Assert.True(table.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => table["x"]);
        Assert.Equal(0, lua.PendingReleases);
    }

    [Fact]
    public void Dispose_from_another_thread_queues_until_drained()
    {
        using var lua = new LuaState();
        var fn = (LuaFunction)lua.DoString("return function() end")[0]!;
        int released = lua.ReleasedReferences;
        // Both calls may add only one queue entry. The Join makes the counts below stable.
        var t = new Thread(() => { fn.Dispose(); fn.Dispose(); });
        t.Start();
        t.Join();
        Assert.Equal(1, lua.PendingReleases);
        Assert.Equal(released, lua.ReleasedReferences);
        Assert.Equal(1, lua.DrainReleases());
        Assert.Equal(0, lua.DrainReleases());
        Assert.Equal(released + 1, lua.ReleasedReferences);
    }

    /// <summary>
    /// Inlining could keep the table reachable from the caller's frame, and the collection loop
    /// would then never see it die.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Forget(LuaState lua)
    {
        var t = (LuaTable)lua.DoString("return { big = string.rep('x', 1000) }")[0]!;
        return new WeakReference(t);
    }

    [Fact]
    public void Forgotten_references_are_released_by_the_looper_exactly_once()
    {
        using var lua = new LuaState();
        using var looper = new LuaLooper(lua);
        int slots = RegistrySlotsInUse(lua);
        int released = lua.ReleasedReferences;
        var weak = Forget(lua);
        for (int i = 0; i < 10 && weak.IsAlive; i++)
        {
            GC.Collect();
            // The weak reference is cleared before the finalizer runs, so this wait is what
            // guarantees the release is already queued when PendingReleases is read.
            GC.WaitForPendingFinalizers();
        }
        Assert.False(weak.IsAlive);
        Assert.Equal(1, lua.PendingReleases);
        Assert.Equal(slots + 1, RegistrySlotsInUse(lua)); // nothing freed off the Lua thread

        looper.Update(0.016f);
        Assert.Equal(0, lua.PendingReleases);
        Assert.Equal(released + 1, lua.ReleasedReferences);
        Assert.Equal(slots, RegistrySlotsInUse(lua));
        looper.Update(0.016f);
        Assert.Equal(released + 1, lua.ReleasedReferences);
    }

    [Fact]
    public void References_outliving_their_state_do_nothing()
    {
        var lua = new LuaState();
        var fn = (LuaFunction)lua.DoString("return function() return 1 end")[0]!;
        lua.Dispose();
        Assert.True(fn.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => fn.Invoke<int>());
        // With the state gone there is no registry to free from, so this must not queue a release
        // that nothing would drain.
        fn.Dispose();
        Assert.Equal(0, lua.PendingReleases);
    }

    [Fact]
    public void A_reference_cannot_be_pushed_into_another_state()
    {
        using var a = new LuaState();
        using var b = new LuaState();
        using var t = (LuaTable)a.DoString("return {}")[0]!;
        // The table's registry slot means something only in state a; in b the same index could
        // name another value.
        b.DoString("function id(x) return x end");
        Assert.Throws<InvalidOperationException>(() => b.GetFunction("id")!.Call([t]));
    }
}
