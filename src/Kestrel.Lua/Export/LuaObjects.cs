using Kestrel.Lua.Interop;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua;

/// <summary>
/// Host objects as Lua userdata: one full userdata per object and state (reused on every push),
/// holding a GCHandle, with the shared metatable of the object's most derived exported type.
/// </summary>
/// <remarks>
/// Each state keeps a weak-valued table of its userdata by integer id in the registry and a
/// C# map from object to id. When Lua drops the last reference, the collector clears the weak
/// entry and then runs <c>__gc</c>, which frees the handle and only then lets the id be reused;
/// a push between those two moments creates a fresh userdata under a new id.
/// Owner thread only, like the state itself (pushes check it).
/// </remarks>
public static unsafe class LuaObjects
{
    [StructLayout(LayoutKind.Sequential)]
    internal struct Block
    {
        public IntPtr Handle;
        public int Id;
        /// <summary>The state's thread, for calls that reach the block without the state (LuaFfi).</summary>
        public int Owner;
        /// <summary>The block's address mixed with a per-process key (see <see cref="OurBlock"/>).</summary>
        public nint Check;
    }

    /// <summary>Pushes o (nil for null) as its userdata; creates it on first push. Owner thread only.</summary>
    public static void Push(IntPtr L, object? o) => Push(L, o, null);

    /// <summary>
    /// Push with the state's export data already in hand (callers that hold their LuaState pass it,
    /// so the per-push state lookup is skipped); null looks it up from L.
    /// </summary>
    internal static void Push(IntPtr L, object? o, LuaStateData? state)
    {
        if (o is null) { LuaNative.lua_pushnil(L); return; }
        if (state is null)
        {
            // Callers that pass the state have checked the thread already; raw pushes are checked here.
            state = LuaStateData.Get(L);
            if (state is not null && state.OwnerThread != Environment.CurrentManagedThreadId) LuaState.ThrowWrongThread(state.OwnerThread);
        }
        if (state is null)
        {
            // Not a bound state: there is no metatable to give the object.
            LuaNative.lua_pushnil(L);
            return;
        }

        // The weak table may already have dropped an entry whose __gc has not run yet (the id is
        // still mapped then), so a live id is confirmed by finding a userdata under it.
        if (state.Ids.TryGetValue(o, out int id))
        {
            LuaNative.lua_rawgeti(L, LUA_REGISTRYINDEX, state.CacheRef);
            LuaNative.lua_rawgeti(L, -1, id);
            if (LuaNative.lua_type(L, -1) == LUA_TUSERDATA)
            {
                // replace, not remove: this build's lua_remove shifts the stack with a memmove call.
                LuaNative.lua_replace(L, -2);
                return;
            }
            LuaNative.lua_pop(L, 2);
        }
        Create(L, o, state);
    }

    /// <summary>
    /// Push for a caller that keeps the state's userdata table on the stack at <paramref name="cacheIdx"/>
    /// (the typed calls of <see cref="LuaFunction"/>): one lookup in it and one type check.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PushCached(IntPtr L, object? o, LuaStateData state, int cacheIdx)
    {
        if (o is null) { LuaNative.lua_pushnil(L); return; }
        if (state.Ids.TryGetValue(o, out int id))
        {
            LuaNative.lua_rawgeti(L, cacheIdx, id);
            if (LuaNative.lua_type(L, -1) == LUA_TUSERDATA) return;
            LuaNative.lua_pop(L, 1); // cleared, its __gc still to come: a fresh userdata under a new id
        }
        Create(L, o, state);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Create(IntPtr L, object o, LuaStateData state)
    {
        var bound = state.BoundFor(o.GetType());
        int id = state.TakeId();
        var block = (Block*)lua_newuserdata(L, (nuint)sizeof(Block));
        block->Handle = GCHandle.ToIntPtr(GCHandle.Alloc(o));
        block->Id = id;
        block->Owner = state.OwnerThread;
        block->Check = CheckWord(block);
        lua_rawgeti(L, LUA_REGISTRYINDEX, bound.MetatableRef);
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.CacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, id);
        lua_settop(L, -2);
        state.Ids.Set(o, id);
        state.LiveHandles++;
    }

    /// <summary>The object at idx when it is a host object assignable to T (no raising).</summary>
    public static bool TryGet<T>(IntPtr L, int idx, out T value) where T : class
    {
        if (Target(L, idx) is T t) { value = t; return true; }
        value = null!;
        return false;
    }

    /// <summary>A copy of the exported struct at idx.</summary>
    public static bool TryGetValue<T>(IntPtr L, int idx, out T value) where T : struct
    {
        if (Target(L, idx) is T t) { value = t; return true; }
        value = default;
        return false;
    }

    /// <summary>The host object at idx, or null when the value is not one.</summary>
    public static object? ToObject(IntPtr L, int idx) => Target(L, idx);

    /// <summary>
    /// Replaces the boxed struct a userdata holds, so assignments to a struct's fields and calls
    /// of its mutating methods stick to the Lua value they were made on.
    /// </summary>
    public static void SetValue<T>(IntPtr L, int idx, T value) where T : struct
    {
        var block = OurBlock(L, idx);
        if (block == null || block->Handle == IntPtr.Zero) return;
        var handle = GCHandle.FromIntPtr(block->Handle);
        var old = handle.Target;
        object boxed = value;
        handle.Target = boxed;
        var state = LuaStateData.Get(L);
        if (state is not null && old is not null && state.Ids.Remove(old, out int id))
            state.Ids.Set(boxed, id);
    }

    /// <summary>
    /// Drops o's userdata in the state at L: frees its handle now (a later method call on it is the Lua
    /// error "object was destroyed") and forgets its id. Returns whether Lua held o.
    /// </summary>
    internal static bool Drop(IntPtr L, object o)
    {
        var state = LuaStateData.Get(L);
        if (state is null || !state.Ids.TryGetValue(o, out int id)) return false;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.CacheRef);
        lua_rawgeti(L, -1, id);
        var block = lua_type(L, -1) == LUA_TUSERDATA ? (Block*)lua_touserdata(L, -1) : null;
        if (block != null && block->Id == id && block->Handle != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(block->Handle).Free();
            block->Handle = IntPtr.Zero; // its __gc now has nothing to do
            state.LiveHandles--;
            lua_pushnil(L);
            lua_rawseti(L, top + 1, id);
            state.ReleaseId(id);
        }
        // Otherwise the userdata is already unreachable and its pending __gc frees the handle.
        state.Ids.Remove(o);
        lua_settop(L, top);
        return true;
    }

    /// <summary>Whether the value at idx is a host userdata whose object was dropped.</summary>
    internal static bool IsDropped(IntPtr L, int idx)
    {
        var block = OurBlock(L, idx);
        return block != null && block->Handle == IntPtr.Zero;
    }

    /// <summary>How many host objects the state currently holds a handle for.</summary>
    public static int LiveHandleCount(IntPtr L) => LuaStateData.Get(L)?.LiveHandles ?? 0;

    /// <summary>Whether the state holds a handle for o (that is, Lua may still reach it).</summary>
    public static bool IsHeld(IntPtr L, object o) => LuaStateData.Get(L)?.Ids.ContainsKey(o) ?? false;

    /// <summary>The name the state at L knows a type by: its exported name, else the class name.</summary>
    public static string LuaNameOf(IntPtr L, Type t) =>
        LuaStateData.Get(L)?.BoundFor(t) is { Info: not null } b && b.Type == t ? b.Name : t.Name;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static object? Target(IntPtr L, int idx)
    {
        var block = OurBlock(L, idx);
        if (block == null || block->Handle == IntPtr.Zero) return null;
        return GCHandle.FromIntPtr(block->Handle).Target;
    }

    /// <summary>
    /// The block of a userdata at idx when it is one of ours: its metatable is a host metatable and the
    /// block carries the check word written when it was made. Scripts cannot give our metatables to
    /// other values (debug.setmetatable refuses), and the check word keeps any foreign userdata that
    /// got one anyway from being read as a block; it costs one read where a lookup in the state's
    /// object table would cost four calls on every method call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Block* OurBlock(IntPtr L, int idx)
    {
        if (LuaNative.lua_getmetatable(L, idx) == 0) return null;
        IntPtr mt = LuaNative.lua_topointer(L, -1);
        LuaNative.lua_pop(L, 1);
        if (!LuaStateData.IsOurMetatable(mt)) return null;
        var block = (Block*)LuaNative.lua_touserdata(L, idx);
        return block != null && block->Check == CheckWord(block) ? block : null;
    }

    private static readonly nint s_checkKey = (nint)Random.Shared.NextInt64();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static nint CheckWord(Block* block) => (nint)block ^ s_checkKey;

    /// <summary>__gc of every object metatable: frees the handle, then releases the id.</summary>
    [UnmanagedCallersOnly]
    internal static int Collect(IntPtr L)
    {
        try
        {
            var block = (Block*)lua_touserdata(L, 1);
            if (block == null || block->Handle == IntPtr.Zero) return 0;
            var handle = GCHandle.FromIntPtr(block->Handle);
            block->Handle = IntPtr.Zero;
            object? target = handle.Target;
            handle.Free();
            var state = LuaStateData.Get(L);
            if (state is not null)
            {
                state.LiveHandles--;
                if (target is not null && state.Ids.TryGetValue(target, out int id) && id == block->Id)
                    state.Ids.Remove(target);
                state.ReleaseId(block->Id);
            }
        }
        catch
        {
            // A finalizer has nobody to report to; the handle is freed or was never ours.
        }
        return 0;
    }

    /// <summary>__tostring: "TypeName: text", the object's own text when it has one.</summary>
    [UnmanagedCallersOnly]
    internal static int ToText(IntPtr L)
    {
        try
        {
            var o = Target(L, 1);
            if (o is null) { PushString(L, "<collected>"); return 1; }
            var block = OurBlock(L, 1);
            string name = LuaNameOf(L, o.GetType());
            string? text = o.ToString();
            if (text is null || text == o.GetType().ToString()) text = "#" + block->Id;
            PushString(L, name + ": " + text);
            return 1;
        }
        catch
        {
            PushString(L, "<object>");
            return 1;
        }
    }

    /// <summary>__eq: reached only for two distinct userdata, so it compares copied structs by value.</summary>
    [UnmanagedCallersOnly]
    internal static int Equal(IntPtr L)
    {
        try
        {
            var a = Target(L, 1);
            var b = Target(L, 2);
            lua_pushboolean(L, a is not null && a.GetType().IsValueType && a.Equals(b) ? 1 : 0);
        }
        catch
        {
            lua_pushboolean(L, 0);
        }
        return 1;
    }
}
