using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrel.Lua;

/// <summary>
/// The few stack primitives every wrapper call makes several of, bound without the GC transition.
/// Only functions that neither allocate Lua objects (an allocation may run a collection step, and
/// with it a __gc that calls back into C#) nor block belong here; everything else goes through
/// <see cref="Interop.LuaNative"/>. Same library and handle as LuaNative (one resolver per assembly).
/// </summary>
internal static unsafe partial class LuaFast
{
    private const string Library = Interop.LuaNative.Library;

    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial double lua_tonumber(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void* lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawgeti(IntPtr L, int idx, int n);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_remove(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_replace(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int a, int b);

    /// <summary>Pops n values (settop downwards never allocates).</summary>
    [LibraryImport(Library, EntryPoint = "lua_settop"), SuppressGCTransition] private static partial void settop(IntPtr L, int idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(IntPtr L, int n) => settop(L, -n - 1);
}
