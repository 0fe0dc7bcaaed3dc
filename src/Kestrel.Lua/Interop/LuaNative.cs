using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrel.Lua.Interop;

/// <summary>
/// The Lua 5.1 C API as exported by the system's LuaJIT 2.1 (libluajit-5.1.so.2).
/// Every entry point here is raw: none of them may be handed a state from another thread,
/// and none of the raising functions (lua_error, luaL_check*) are bound at all, because a
/// longjmp through managed frames aborts the process.
/// </summary>
/// <remarks>
/// Which bound functions can still raise, and how the binding keeps them from doing so:
/// <list type="bullet">
/// <item>Through metamethods: lua_gettable and lua_getfield (__index), lua_settable and lua_setfield
/// (__newindex), lua_concat (__concat). The binding calls these only on tables that have no
/// metatable (the registry, tables it has just made, its own prelude tables); access to a script's
/// tables goes through lua_rawget/lua_rawset or the protected index/newindex helpers of the prelude
/// (LuaState.GetProtected and SetProtected), which run under lua_pcall.</item>
/// <item>lua_next, on a key that is not in the table: the binding never changes a table it traverses.</item>
/// <item>Every function that allocates (pushing strings, tables, userdata and closures, luaL_ref,
/// lua_rawset and lua_rawseti when the table grows, lua_tolstring on a number) can run a collection
/// step, and with it a __gc finalizer, and can fail for memory. Finalizers installed by scripts are
/// wrapped so that they never raise (PreludeSafety); running out of memory remains fatal.</item>
/// <item>lua_pushlstring raises for strings longer than <see cref="MaxStringLength"/>:
/// <see cref="PushBytes"/> refuses them with an exception first.</item>
/// </list>
/// Entry points marked SuppressGCTransition neither allocate nor run Lua code; the hot paths of the
/// wrappers use those.
/// </remarks>
public static unsafe partial class LuaNative
{
    public const string Library = "libluajit-5.1.so.2";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    // Thread status and error codes.
    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;
    public const int LUA_ERRFILE = 6;

    // Basic types.
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    // lua_gc options.
    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    private static IntPtr s_handle;

    /// <summary>The dlopen handle of the runtime; loaded once per process with RTLD_GLOBAL.</summary>
    public static IntPtr Handle => s_handle;

    // The C modules (cjson, lpeg, socket.core) resolve lua_* symbols from the global namespace,
    // so the runtime must be loaded RTLD_GLOBAL before any P/Invoke below binds.
#pragma warning disable CA2255 // a module initializer is exactly what is wanted here
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void LoadRuntime()
    {
        if (s_handle != IntPtr.Zero) return;
        s_handle = LuaPlacement.LoadPlaced(
            () => dlopen(Library, RTLD_NOW | RTLD_GLOBAL),
            h => dlclose(h) == 0,
            "/libluajit-5.1.so");
        if (s_handle == IntPtr.Zero)
        {
            // Leave the resolver unset: the first call then fails with a DllNotFoundException
            // naming the library, and LuaRuntime.EnsureAvailable reports the package to install.
            return;
        }
        NativeLibrary.SetDllImportResolver(typeof(LuaNative).Assembly, (name, _, _) =>
            name == Library ? s_handle : IntPtr.Zero);
    }

    /// <summary>Reason the runtime could not be loaded, or null when it is loaded.</summary>
    public static string? LoadError => s_handle != IntPtr.Zero
        ? null
        : $"cannot load {Library}: {Marshal.PtrToStringUTF8(dlerror()) ?? "not found"} (install the Debian package libluajit-5.1-2)";

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlopen(string file, int mode);

    [LibraryImport("libc")]
    private static partial IntPtr dlerror();

    [LibraryImport("libc")]
    private static partial int dlclose(IntPtr handle);

    // Entry points marked SuppressGCTransition neither allocate nor run Lua code (so no __gc can call
    // back into managed code) and return at once; skipping the transition halves the cost of a call.
    // lua_objlen is not among them: on a number it converts the value to a string, which allocates.

    // --- state ---
    [LibraryImport(Library)] public static partial IntPtr luaL_newstate();
    [LibraryImport(Library)] public static partial void lua_close(IntPtr L);
    [LibraryImport(Library)] public static partial void luaL_openlibs(IntPtr L);
    [LibraryImport(Library)] public static partial IntPtr lua_newthread(IntPtr L);
    [LibraryImport(Library)] public static partial int lua_status(IntPtr L);
    [LibraryImport(Library)] public static partial int lua_resume(IntPtr L, int narg);
    [LibraryImport(Library)] public static partial void lua_xmove(IntPtr from, IntPtr to, int n);
    [LibraryImport(Library)] public static partial int lua_gc(IntPtr L, int what, int data);

    // --- stack ---
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_remove(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_insert(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_replace(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial int lua_checkstack(IntPtr L, int sz);

    // --- access ---
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial int lua_isnumber(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial int lua_isstring(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_iscfunction(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_isuserdata(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int a, int b);
    [LibraryImport(Library), SuppressGCTransition] public static partial double lua_tonumber(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial nint lua_tointeger(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    [LibraryImport(Library)] public static partial nuint lua_objlen(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial IntPtr lua_tocfunction(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void* lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial IntPtr lua_tothread(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);

    // --- push ---
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, nint n);
    [LibraryImport(Library)] public static partial void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Library)] public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, void* p);
    [LibraryImport(Library)] public static partial int lua_pushthread(IntPtr L);

    // --- get ---
    [LibraryImport(Library)] public static partial void lua_gettable(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial void lua_getfield(IntPtr L, int idx, byte* k);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawget(IntPtr L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawgeti(IntPtr L, int idx, int n);
    [LibraryImport(Library)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Library)] public static partial void* lua_newuserdata(IntPtr L, nuint sz);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int objindex);
    [LibraryImport(Library)] public static partial void lua_getfenv(IntPtr L, int idx);

    // --- set ---
    [LibraryImport(Library)] public static partial void lua_settable(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial void lua_setfield(IntPtr L, int idx, byte* k);
    [LibraryImport(Library)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial void lua_rawseti(IntPtr L, int idx, int n);
    [LibraryImport(Library)] public static partial int lua_setmetatable(IntPtr L, int objindex);
    [LibraryImport(Library)] public static partial int lua_setfenv(IntPtr L, int idx);

    // --- calls and loading (lua_call is deliberately absent: every call from C# is protected) ---
    [LibraryImport(Library)] public static partial int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [LibraryImport(Library)] public static partial int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);
    [LibraryImport(Library)] public static partial int luaL_loadfile(IntPtr L, byte* filename);

    // --- misc ---
    [LibraryImport(Library)] public static partial int lua_next(IntPtr L, int idx);
    [LibraryImport(Library)] public static partial void lua_concat(IntPtr L, int n);
    [LibraryImport(Library)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Library)] public static partial void luaL_unref(IntPtr L, int t, int r);
    [LibraryImport(Library)] public static partial int luaL_newmetatable(IntPtr L, byte* tname);
    [LibraryImport(Library)] public static partial void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    [LibraryImport(Library)] public static partial byte* lua_typename(IntPtr L, int tp);
    [LibraryImport(Library)] public static partial void luaL_where(IntPtr L, int level);

    [LibraryImport("libc")] public static partial int fflush(IntPtr stream);

    // --- macros of lua.h ---
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    public static void lua_pushcfunction(IntPtr L, delegate* unmanaged<IntPtr, int> fn) => lua_pushcclosure(L, fn, 0);
    public static bool lua_isnil(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNIL;
    public static bool lua_isnoneornil(IntPtr L, int idx) => lua_type(L, idx) <= LUA_TNIL;
    public static bool lua_istable(IntPtr L, int idx) => lua_type(L, idx) == LUA_TTABLE;
    public static bool lua_isfunction(IntPtr L, int idx) => lua_type(L, idx) == LUA_TFUNCTION;

    /// <summary>The name of the basic type of the value at idx ("nil", "number", ...).</summary>
    public static string TypeName(IntPtr L, int idx)
        => Marshal.PtrToStringUTF8((IntPtr)lua_typename(L, lua_type(L, idx))) ?? "no value";

    /// <summary>The longest string LuaJIT makes (LJ_MAX_STR); a longer one is an error it cannot raise safely from C#.</summary>
    public const int MaxStringLength = 0x7fffff00;

    /// <summary>Pushes a byte string with its length (Lua strings may hold zero bytes).</summary>
    /// <exception cref="ArgumentException">The bytes are more than a Lua string can hold.</exception>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxStringLength) ThrowTooLong(bytes.Length);
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void ThrowTooLong(long length) =>
        throw new ArgumentException($"{length} bytes are too many for a Lua string (at most {MaxStringLength})");

    /// <summary>Pushes a .NET string as UTF-8 without allocating for short texts.</summary>
    public static void PushString(IntPtr L, string s)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            Span<byte> buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, buf);
            PushBytes(L, buf[..n]);
        }
        else
        {
            PushBytes(L, System.Text.Encoding.UTF8.GetBytes(s));
        }
    }

    /// <summary>The bytes of the string (or number) at idx, valid while the value stays on the stack.</summary>
    public static ReadOnlySpan<byte> ToBytes(IntPtr L, int idx)
    {
        byte* p = lua_tolstring(L, idx, out nuint len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>The string at idx decoded as UTF-8, or null when it is neither string nor number.</summary>
    public static string? ToStringUtf8(IntPtr L, int idx)
    {
        byte* p = lua_tolstring(L, idx, out nuint len);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>lua_getfield with a managed name (UTF-8, zero-terminated on the stack).</summary>
    public static void GetField(IntPtr L, int idx, string name)
    {
        Span<byte> buf = stackalloc byte[System.Text.Encoding.UTF8.GetMaxByteCount(name.Length) + 1];
        int n = System.Text.Encoding.UTF8.GetBytes(name, buf);
        buf[n] = 0;
        fixed (byte* p = buf) lua_getfield(L, idx, p);
    }

    /// <summary>lua_setfield with a managed name.</summary>
    public static void SetField(IntPtr L, int idx, string name)
    {
        Span<byte> buf = stackalloc byte[System.Text.Encoding.UTF8.GetMaxByteCount(name.Length) + 1];
        int n = System.Text.Encoding.UTF8.GetBytes(name, buf);
        buf[n] = 0;
        fixed (byte* p = buf) lua_setfield(L, idx, p);
    }

    public static void GetGlobal(IntPtr L, string name) => GetField(L, LUA_GLOBALSINDEX, name);
    public static void SetGlobal(IntPtr L, string name) => SetField(L, LUA_GLOBALSINDEX, name);
}
