using System.Runtime.InteropServices;
using Kestrel.Lua.Interop;

namespace Kestrel.Lua.Modules.Pb;

/// <summary>
/// Raw table stores and lengths for the decoder's per-value path, without the GC transition. These
/// never run a collection step, a metamethod or a finalizer (unlike lua_createtable or lua_pushlstring,
/// which check the collector), so no managed code can run inside them; the transition would double
/// what a store costs. Table length is only asked of tables here, where it never allocates; a string's
/// bytes are only asked of strings (a number would be converted, which allocates); a table walk's next
/// step only moves along the table.
/// </summary>
internal static unsafe partial class PbRaw
{
    [LibraryImport(LuaNative.Library), SuppressGCTransition] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(LuaNative.Library), SuppressGCTransition] public static partial void lua_rawseti(IntPtr L, int idx, int n);
    [LibraryImport(LuaNative.Library, EntryPoint = "lua_objlen"), SuppressGCTransition] public static partial nuint TableLength(IntPtr L, int idx);
    [LibraryImport(LuaNative.Library, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static partial byte* StringBytes(IntPtr L, int idx, out nuint len);
    [LibraryImport(LuaNative.Library), SuppressGCTransition] public static partial int lua_next(IntPtr L, int idx);
    // Growing the stack only reallocates it with the state's own allocator: no collector step, no Lua code.
    [LibraryImport(LuaNative.Library), SuppressGCTransition] public static partial int lua_checkstack(IntPtr L, int sz);
}
