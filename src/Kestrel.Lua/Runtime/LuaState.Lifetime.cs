using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Kestrel.Lua.Interop;
using Kestrel.Lua.Modules.Pb;
using Kestrel.Lua.Prelude;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua;

// References held from C#, their release queue, and dropping the Lua side of host objects.
public sealed unsafe partial class LuaState
{
    /// <summary>Registry references released so far (immediately or through the release queue).</summary>
    public int ReleasedReferences => Volatile.Read(ref _released);

    /// <summary>References waiting in the release queue for <see cref="DrainReleases"/>.</summary>
    public int PendingReleases => _releases.Count;

    /// <summary>
    /// Drops the Lua side of a host object that is going away (the host calls this when a stage object
    /// is destroyed): the handlers this state's scripts added to its events are released and do nothing
    /// from now on, and its userdata lets go of it, so a later call on it is the Lua error "object was
    /// destroyed". Breaks the cycle of a handler that captures its own owner. Returns whether Lua held any of it.
    /// </summary>
    public bool DropObject(object o)
    {
        ArgumentNullException.ThrowIfNull(o);
        IntPtr L = Enter();
        int handlers = LuaEvents.Drop(L, o);
        bool held = Exports is not null && LuaObjects.Drop(L, o);
        return held || handlers > 0;
    }

    /// <summary>Registry references in use (values held from C#, the runtime's own included); for leak checks.</summary>
    public int LiveReferences
    {
        get
        {
            IntPtr L = Enter();
            int top = lua_gettop(L), n = 0;
            lua_pushnil(L);
            while (lua_next(L, LUA_REGISTRYINDEX) != 0)
            {
                // Free slots hold the number of the next free slot; every used one holds a value.
                if (lua_type(L, -2) == LUA_TNUMBER && lua_type(L, -1) != LUA_TNUMBER) n++;
                lua_pop(L, 1);
            }
            lua_settop(L, top);
            return n;
        }
    }


    // --- references ---------------------------------------------------------------------

    /// <summary>Frees a registry reference now (owner thread) or queues it for <see cref="DrainReleases"/>.</summary>
    internal void Release(int reference, bool mayUnrefNow)
    {
        if (_L == IntPtr.Zero) return; // the state is gone and took its registry with it
        // Inside a fast call the state must not be touched, so the reference waits in the queue like one
        // released elsewhere (the thread token is FastCallMark then).
        if (mayUnrefNow && Environment.CurrentManagedThreadId == _ownerThread && ThreadToken != FastCallMark)
        {
            luaL_unref(_L, LUA_REGISTRYINDEX, reference);
            Interlocked.Increment(ref _released);
        }
        else
        {
            _releases.Enqueue(reference);
        }
    }

    /// <summary>Frees the references queued by finalizers and other threads; returns how many.</summary>
    public int DrainReleases()
    {
        if (_L == IntPtr.Zero) return 0;
        CheckThread();
        int n = 0;
        while (_releases.TryDequeue(out int r))
        {
            luaL_unref(_L, LUA_REGISTRYINDEX, r);
            n++;
        }
        if (n > 0) Interlocked.Add(ref _released, n);
        return n;
    }
}
