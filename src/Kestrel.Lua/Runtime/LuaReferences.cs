using System.Collections;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua;

/// <summary>
/// A Lua value held from C# through a registry reference (luaL_ref).
/// </summary>
/// <remarks>
/// The reference is released exactly once: <see cref="Dispose"/> on the Lua thread frees it at once;
/// Dispose from another thread, or the finalizer of a forgotten handle, queues it for the state's
/// release queue, which the looper (or <see cref="LuaState.DrainReleases"/>) empties on the Lua thread.
/// </remarks>
public abstract class LuaReference : IDisposable
{
    private int _ref;

    private protected LuaReference(LuaState owner, int reference)
    {
        Owner = owner;
        _ref = reference;
    }

    /// <summary>The state this value lives in.</summary>
    public LuaState Owner { get; }

    /// <summary>The registry slot, or LUA_NOREF once released.</summary>
    internal int Reference => _ref;

    /// <summary>Held by the state's function cache: Dispose leaves it alone.</summary>
    internal bool Pinned { get; init; }

    /// <summary>Passed by a script to a C# method: released when that call returns unless kept.</summary>
    internal bool Lent { get; set; }

    private bool _returned;

    /// <summary>A dropped event handler: calls through delegates made from it do nothing.</summary>
    internal bool Silenced { get; set; }

    /// <summary>
    /// Keeps a table or function that a script passed to a C# method beyond that call (the binding
    /// releases lent values when the call returns). The holder then disposes it.
    /// </summary>
    public void Keep() => Lent = false;

    /// <summary>Releases a lent value at the end of the call it was lent to, unless it was kept.</summary>
    internal void Return()
    {
        if (!Lent) return;
        _returned = true;
        Dispose();
    }

    public bool IsDisposed => _ref == LUA_NOREF || Owner.IsDisposed;

    /// <summary>Pushes the value onto L (which must be a thread of the owning state).</summary>
    public void Push(IntPtr L)
    {
        Owner.CheckThread();
        int r = _ref;
        if (r == LUA_NOREF || Owner.IsDisposed) ThrowDisposed();
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
    }

    public void Dispose()
    {
        if (Pinned) return;
        GC.SuppressFinalize(this);
        ReleaseOnce(mayUnrefNow: true);
    }

    ~LuaReference() => ReleaseOnce(mayUnrefNow: false);

    /// <summary>Used by the state for its own cached references.</summary>
    internal void ReleaseNow()
    {
        GC.SuppressFinalize(this);
        ReleaseOnce(mayUnrefNow: true);
    }

    private void ReleaseOnce(bool mayUnrefNow)
    {
        int r = Interlocked.Exchange(ref _ref, LUA_NOREF);
        if (r == LUA_NOREF || r == LUA_REFNIL) return;
        Owner.Release(r, mayUnrefNow);
    }

    /// <summary>Whether both references hold the very same Lua value (two references to one function are equal).</summary>
    public bool SameValue(LuaReference? other)
    {
        if (other == null || IsDisposed || other.IsDisposed || !ReferenceEquals(Owner, other.Owner))
            return false;
        if (ReferenceEquals(this, other))
            return true;
        IntPtr L = PrepareCall();
        Push(L);
        other.Push(L);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return same;
    }

    private protected IntPtr PrepareCall()
    {
        Owner.CheckThread();
        IntPtr L = Owner.Handle;
        if (L == IntPtr.Zero || _ref == LUA_NOREF) ThrowDisposed();
        return L;
    }

    private protected void ThrowDisposed() => throw new ObjectDisposedException(GetType().Name, _returned
        ? "the Lua value was lent to a C# call that has returned; a method that keeps it marks the parameter [LuaKeep] or calls Keep()"
        : "the Lua reference was released");
}

/// <summary>A Lua table held from C# through a registry reference.</summary>
/// <remarks>Reads and writes run the table's metamethods, protected; a failing metamethod throws <see cref="LuaScriptException"/>.</remarks>
public sealed class LuaTable : LuaReference, IEnumerable<KeyValuePair<object, object?>>
{
    internal LuaTable(LuaState owner, int reference) : base(owner, reference)
    {
    }

    /// <summary>t[key]; functions and tables come back as new references the caller disposes.</summary>
    public object? this[string key]
    {
        get
        {
            IntPtr L = PrepareCall();
            Push(L);
            PushString(L, key);
            return GetAndPop(L);
        }
        set
        {
            IntPtr L = PrepareCall();
            Push(L);
            PushString(L, key);
            LuaMarshal.Push(L, value);
            SetAndPop(L);
        }
    }

    /// <summary>t[index] (Lua arrays start at 1).</summary>
    public object? this[long index]
    {
        get
        {
            IntPtr L = PrepareCall();
            Push(L);
            lua_pushnumber(L, index);
            return GetAndPop(L);
        }
        set
        {
            IntPtr L = PrepareCall();
            Push(L);
            lua_pushnumber(L, index);
            LuaMarshal.Push(L, value);
            SetAndPop(L);
        }
    }

    /// <summary>t[key] read as T (default when absent or of another type).</summary>
    public T? Get<T>(string key)
    {
        IntPtr L = PrepareCall();
        int top = lua_gettop(L);
        Push(L);
        PushString(L, key);
        try
        {
            Owner.GetProtected(-2);
            return LuaValue.To<T>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The function at t[key] as a new reference the caller disposes, or null.</summary>
    public LuaFunction? GetFunction(string key)
    {
        IntPtr L = PrepareCall();
        int top = lua_gettop(L);
        Push(L);
        PushString(L, key);
        try
        {
            Owner.GetProtected(-2);
            return lua_type(L, -1) == LUA_TFUNCTION ? new LuaFunction(Owner, luaL_ref(L, LUA_REGISTRYINDEX)) : null;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The length operator without metamethods (the border of the array part).</summary>
    public int Length
    {
        get
        {
            IntPtr L = PrepareCall();
            Push(L);
            int n = (int)lua_objlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>A snapshot of the table's pairs (raw, as next() sees them).</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        IntPtr L = PrepareCall();
        int top = lua_gettop(L);
        var pairs = new List<KeyValuePair<object, object?>>();
        try
        {
            Push(L);
            lua_pushnil(L);
            while (lua_next(L, top + 1) != 0)
            {
                // Converting the key in place would confuse next(), so read a copy.
                lua_pushvalue(L, -2);
                object key = LuaMarshal.ToObject(L, -1)!;
                object? value = LuaMarshal.ToObject(L, -2);
                lua_pop(L, 2);
                pairs.Add(new(key, value));
            }
        }
        finally
        {
            lua_settop(L, top);
        }
        return pairs;
    }

    public IEnumerator<KeyValuePair<object, object?>> GetEnumerator() => Pairs().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private object? GetAndPop(IntPtr L)
    {
        int top = lua_gettop(L) - 2;
        try
        {
            Owner.GetProtected(-2);
            return LuaMarshal.ToObject(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void SetAndPop(IntPtr L)
    {
        int top = lua_gettop(L) - 3;
        try
        {
            Owner.SetProtected(-3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
