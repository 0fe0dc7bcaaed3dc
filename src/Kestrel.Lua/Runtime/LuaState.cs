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

/// <summary>
/// One LuaJIT state with the standard libraries (bit and ffi included), Debian's C modules on
/// package.cpath, "pb" preloaded, the prelude (vectors, colour, frame beats) and the exported types
/// its options name.
/// </summary>
/// <remarks>
/// Thread rule: a state belongs to the thread that created it, in every build. Each entry into Lua
/// from another thread (calls, references, pushes, Dispose) throws <see cref="InvalidOperationException"/>
/// before touching the state. Work for Lua that starts elsewhere (events, log messages, callbacks) is
/// handed over with <see cref="Post"/> and runs when the owner drains the queue (<see cref="RunPosted"/>,
/// which the looper calls every frame).
/// Every call into Lua is protected (lua_pcall with a traceback handler); a Lua error becomes a
/// <see cref="LuaScriptException"/>.
/// </remarks>
public sealed unsafe partial class LuaState : IDisposable
{
    // By the address of the state's registry table, which all of its coroutines share.
    private static readonly ConcurrentDictionary<IntPtr, LuaState> s_states = new();

    [ThreadStatic] private static LuaState? t_last;

    private readonly IntPtr _registryKey;
    private readonly int _ownerThread;
    private readonly LuaStateOptions _options;
    private readonly List<string> _searchPaths = new();
    private readonly Dictionary<string, LuaFunction> _functions = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<int> _releases = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private IntPtr _L;
    private int _released;

    // Registry references to the prelude's helpers.
    internal readonly int TracebackRef;

    /// <summary>The export runtime's data for this state (null when exported types are not bound), handed to pushes made from C#.</summary>
    internal readonly LuaStateData? Exports;
    private readonly int _indexRef;
    private readonly int _newindexRef;
    private readonly int _lookupRef;
    private readonly int _gcRef;

    public LuaState(LuaStateOptions? options = null)
    {
        _options = options ?? new LuaStateOptions();
        if (LoadError is { } loadError) throw new InvalidOperationException(loadError);
        _ownerThread = Environment.CurrentManagedThreadId;
        _L = luaL_newstate();
        if (_L == IntPtr.Zero) throw new OutOfMemoryException("luaL_newstate failed");
        _registryKey = lua_topointer(_L, LUA_REGISTRYINDEX);
        s_states[_registryKey] = this;
        try
        {
            IntPtr L = _L;
            luaL_openlibs(L);
            LuaFfiShims.SaveRawGetMeta(L);

            if (LuaGuard.Install(L) is { } guardError) throw new LuaScriptException(guardError);

            lua_newtable(L);
            SetField(L, LUA_REGISTRYINDEX, HostMetatablesKey);
            LuaGuard.PushGuarded(L, &FinalizerFailed);
            GetField(L, LUA_REGISTRYINDEX, HostMetatablesKey);
            RunPrelude(PreludeSafety.Source, PreludeSafety.ChunkName, 2);
            lua_pop(L, 1);

            RunPrelude(PreludeCore.Source, PreludeCore.ChunkName, 0);
            TracebackRef = RefField("traceback");
            _indexRef = RefField("index");
            _newindexRef = RefField("newindex");
            _lookupRef = RefField("lookup");
            _gcRef = RefField("gc");
            if (_options.Print is not null)
            {
                GetField(L, -1, "makeprint");
                LuaGuard.PushGuarded(L, &PrintSink);
                CallTop(1, 1);
                SetGlobal(L, "print");
            }
            lua_pop(L, 1);

            _searchPaths.AddRange(_options.SearchPaths.Select(TrimDir));
            SetPackageString("cpath", _options.CPath);
            UpdatePackagePath();

            lua_pushvalue(L, LUA_REGISTRYINDEX);
            RunPrelude(PreludeMath.Source, PreludeMath.ChunkName, 1);
            lua_pop(L, 1);

            lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
            RunPrelude(PreludeBeats.Source, PreludeBeats.ChunkName, 1);
            SetField(L, LUA_REGISTRYINDEX, BeatsKey);

            if (!LuaPlacement.JitHasRoom)
            {
                LuaPlacement.NoteJitOff();
                // Interpreted Lua is a few times slower; a JIT that cannot place its code is a hundred times slower.
                fixed (byte* code = "jit.off()"u8)
                fixed (byte* name = "=[kestrel jit]\0"u8)
                    luaL_loadbuffer(L, code, 9, name);
                CallTop(0, 0);
            }

            if (_options.CallTimeLimit is not null)
                InstallCallLimit(L);

            PreloadPb(L);
            if (_options.BindExportedTypes)
                Exports = LuaTypeBinder.BindAll(L, LuaExports.Resolve(_options.ExportAssemblies, _options.ExportTypes));
            lua_settop(L, 0);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    internal const string BeatsKey = "kestrel.beats";

    /// <summary>Registry field: the set of host object metatables (keys), which scripts may not move.</summary>
    internal const string HostMetatablesKey = "kestrel.hostmeta";

    /// <summary>Reports what nobody else can take (a failing finalizer).</summary>
    internal void Log(string message)
    {
        if (_options.Log is { } log) log(message);
        else Console.Error.WriteLine("Lua: " + message);
    }

    /// <summary>The main lua_State*. Zero once disposed.</summary>
    public IntPtr Handle => _L;

    public bool IsDisposed => _L == IntPtr.Zero;

    /// <summary>Memory in use by Lua, in bytes.</summary>
    public long MemoryBytes
    {
        get
        {
            IntPtr L = Enter();
            return lua_gc(L, LUA_GCCOUNT, 0) * 1024L + lua_gc(L, LUA_GCCOUNTB, 0);
        }
    }

    /// <summary>The state a lua_State* (main thread or coroutine) belongs to, or null.</summary>
    public static LuaState? FromHandle(IntPtr L)
    {
        var last = t_last;
        if (last is not null && last._L == L) return last;
        if (L == IntPtr.Zero || !s_states.TryGetValue(lua_topointer(L, LUA_REGISTRYINDEX), out var state)) return null;
        if (state._L == L) t_last = state;
        return state;
    }

    // --- set-up helpers -----------------------------------------------------------------

    /// <summary>Runs a prelude chunk with nargs arguments already pushed; leaves its one result.</summary>
    private void RunPrelude(string source, string chunkName, int nargs)
    {
        IntPtr L = _L;
        Load(L, Encoding.UTF8.GetBytes(source), chunkName);
        if (nargs > 0) lua_insert(L, -1 - nargs);
        CallTop(nargs, 1);
    }

    /// <summary>A registry reference to field name of the table on top.</summary>
    private int RefField(string name)
    {
        GetField(_L, -1, name);
        return luaL_ref(_L, LUA_REGISTRYINDEX);
    }

    private static void PreloadPb(IntPtr L) => PbModule.Preload(L);

    /// <summary>The report of PreludeSafety's protected finalizers. Runs inside a collection step: it never raises.</summary>
    [UnmanagedCallersOnly]
    private static int FinalizerFailed(IntPtr L)
    {
        try
        {
            string message = lua_type(L, 1) == LUA_TSTRING ? ToStringUtf8(L, 1)! : $"({TypeName(L, 1)} error object)";
            FromHandle(L)?.Log("error in __gc finalizer: " + message);
        }
        catch
        {
            // Logging failed; the finalizer's error is still contained.
        }
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int PrintSink(IntPtr L)
    {
        try
        {
            var state = FromHandle(L);
            state?._options.Print?.Invoke(ToStringUtf8(L, 1) ?? "");
            return 0;
        }
        catch (Exception e)
        {
            return LuaErrors.Fail(L, "print", e);
        }
    }

    /// <summary>A zero byte would end the C path early, so a different file than the one named would be read.</summary>
    private static void CheckPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Contains('\0')) throw new ArgumentException("a file path cannot contain a zero byte", nameof(path));
    }

    private static byte[] NullTerminated(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    public void Dispose()
    {
        if (_L == IntPtr.Zero)
        {
            s_states.TryRemove(new KeyValuePair<IntPtr, LuaState>(_registryKey, this));
            return;
        }
        IntPtr L = Enter();
        // Closing under a running call would free the stack the call is still using.
        if (_depth > 0) throw new InvalidOperationException("a Lua state cannot be disposed while a call into it is running");
        _functions.Clear();
        _L = IntPtr.Zero;
        _posted.Clear();
        if (t_last == this) t_last = null;
        lua_close(L);
        s_states.TryRemove(new KeyValuePair<IntPtr, LuaState>(_registryKey, this));
        while (_releases.TryDequeue(out _)) { }
    }
}
