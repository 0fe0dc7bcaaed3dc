using Kestrel.Lua.Interop;
using System.Collections.Concurrent;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua;

/// <summary>One exported type as bound into one state: its metatable lives in that state's registry.</summary>
internal sealed class BoundType(LuaTypeInfo? info, Type type, string name, int metatableRef, IntPtr metatable)
{
    public LuaTypeInfo? Info { get; } = info;
    public Type Type { get; } = type;
    public string Name { get; } = name;
    public int MetatableRef { get; } = metatableRef;
    public IntPtr Metatable { get; } = metatable;
}

/// <summary>
/// What the export runtime keeps per state: the object map, the id pool and the bound types.
/// A state is known by its registry table's address, which all of its coroutines share, so a
/// callback handed a coroutine's pointer finds the same data. Each state touches its own data
/// from its own thread; only the process-wide indexes are concurrent.
/// </summary>
internal sealed class LuaStateData
{
    private static readonly ConcurrentDictionary<IntPtr, LuaStateData> s_states = new();
    private static readonly ConcurrentDictionary<IntPtr, BoundType> s_metatables = new();

    [ThreadStatic] private static IntPtr t_lastKey;
    [ThreadStatic] private static LuaStateData? t_last;

    public IntPtr Key { get; }
    /// <summary>The thread the state belongs to (the one that created it).</summary>
    public int OwnerThread { get; } = Environment.CurrentManagedThreadId;
    /// <summary>Registry reference of the weak-valued id -> userdata table.</summary>
    public int CacheRef { get; set; } = LUA_NOREF;
    public ObjectIdMap Ids { get; } = new();
    public Dictionary<Type, BoundType> Bound { get; } = new();
    public BoundType? Fallback { get; set; }
    public int LiveHandles { get; set; }

    private readonly Stack<int> _freeIds = new();
    private int _nextId = 1;

    private LuaStateData(IntPtr key) => Key = key;

    public static IntPtr KeyOf(IntPtr L) => LuaNative.lua_topointer(L, LUA_REGISTRYINDEX);

    public static LuaStateData? Get(IntPtr L)
    {
        IntPtr key = KeyOf(L);
        if (key == t_lastKey && t_last is not null) return t_last;
        if (!s_states.TryGetValue(key, out var data)) return null;
        t_lastKey = key;
        t_last = data;
        return data;
    }

    public static LuaStateData Create(IntPtr L)
    {
        var data = new LuaStateData(KeyOf(L));
        s_states[data.Key] = data;
        t_lastKey = IntPtr.Zero;
        t_last = null;
        return data;
    }

    /// <summary>Forgets a closing state; object finalizers that run later only free their handles.</summary>
    public static void Remove(IntPtr key)
    {
        if (!s_states.TryRemove(key, out var data)) return;
        foreach (var b in data.Bound.Values) s_metatables.TryRemove(b.Metatable, out _);
        if (data.Fallback is not null) s_metatables.TryRemove(data.Fallback.Metatable, out _);
        t_lastKey = IntPtr.Zero;
        t_last = null;
    }

    public static bool IsOurMetatable(IntPtr mt) => s_metatables.ContainsKey(mt);

    public void AddBound(BoundType b, bool fallback = false)
    {
        if (fallback) Fallback = b;
        else Bound[b.Type] = b;
        s_metatables[b.Metatable] = b;
    }

    /// <summary>The bound type for an object's runtime type: itself, its nearest exported base, an exported interface, or the plain fallback.</summary>
    public BoundType BoundFor(Type t)
    {
        if (Bound.TryGetValue(t, out var b)) return b;
        BoundType? found = null;
        for (var bt = t.BaseType; bt is not null && found is null; bt = bt.BaseType)
            Bound.TryGetValue(bt, out found);
        if (found is null)
            foreach (var i in t.GetInterfaces())
                if (Bound.TryGetValue(i, out found)) break;
        found ??= Fallback!;
        Bound[t] = found;
        return found;
    }

    public int TakeId() => _freeIds.Count > 0 ? _freeIds.Pop() : _nextId++;

    public void ReleaseId(int id) => _freeIds.Push(id);
}
