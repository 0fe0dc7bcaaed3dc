using System.Runtime.InteropServices;
using Kestrel.Lua.Interop;

namespace Kestrel.Lua.Modules.Pb;

/// <summary>
/// Raw table stores and lengths for the decoder's per-value path, without the GC transition. These
/// never run a collection step, a metamethod or a finalizer (unlike lua_createtable or lua_pushlstring,
/// which check the collector), so no managed code can run inside them; the transition would double
/// what a store costs. Table length is only asked of tables here, where it never allocates.
/// </summary>
internal static unsafe partial class PbRaw
{
    [LibraryImport(LuaNative.Library), SuppressGCTransition] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(LuaNative.Library), SuppressGCTransition] public static partial void lua_rawseti(IntPtr L, int idx, int n);
    [LibraryImport(LuaNative.Library, EntryPoint = "lua_objlen"), SuppressGCTransition] public static partial nuint TableLength(IntPtr L, int idx);
}
