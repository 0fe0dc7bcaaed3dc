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
public sealed unsafe class LuaState : IDisposable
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

    /// <summary>Registry references released so far (immediately or through the release queue).</summary>
    public int ReleasedReferences => Volatile.Read(ref _released);

    /// <summary>References waiting in the release queue for <see cref="DrainReleases"/>.</summary>
    public int PendingReleases => _releases.Count;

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

    // --- search paths -------------------------------------------------------------------

    /// <summary>Adds dir/?.lua to package.path, ahead of the default templates (no-op when present).</summary>
    public void AddSearchPath(string dir)
    {
        Enter();
        dir = TrimDir(dir);
        if (_searchPaths.Contains(dir)) return;
        _searchPaths.Add(dir);
        UpdatePackagePath();
    }

    /// <summary>Takes dir/?.lua off package.path.</summary>
    public void RemoveSearchPath(string dir)
    {
        Enter();
        if (_searchPaths.Remove(TrimDir(dir))) UpdatePackagePath();
    }

    /// <summary>The search folders in the order they are searched.</summary>
    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>The first search folder's "name.lua" (dots in name are folders), or null.</summary>
    public string? FindFile(string name)
    {
        string relative = name.EndsWith(".lua", StringComparison.Ordinal)
            ? name
            : name.Replace('.', '/') + ".lua";
        foreach (var dir in _searchPaths)
        {
            string full = Path.GetFullPath(Path.Combine(dir, relative));
            string root = Path.GetFullPath(dir) + Path.DirectorySeparatorChar;
            if (full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full)) return full;
        }
        return null;
    }

    private static string TrimDir(string dir)
    {
        string d = dir.TrimEnd('/');
        return d.Length == 0 ? "/" : d;
    }

    private void UpdatePackagePath()
    {
        var sb = new StringBuilder();
        foreach (var dir in _searchPaths) sb.Append(dir).Append("/?.lua;");
        sb.Append(_options.Path);
        SetPackageString("path", sb.ToString());
    }

    private void SetPackageString(string field, string value)
    {
        IntPtr L = _L;
        PushRawGlobal(L, "package");
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            return;
        }
        PushString(L, field);
        PushString(L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    private static void PushRawGlobal(IntPtr L, string name)
    {
        PushString(L, name);
        lua_rawget(L, LUA_GLOBALSINDEX);
    }

    // --- running code -------------------------------------------------------------------

    /// <summary>Runs a file; returns what its chunk returns.</summary>
    /// <exception cref="LuaScriptException">The file is missing, does not compile, or fails.</exception>
    public object?[] DoFile(string path)
    {
        IntPtr L = Enter();
        CheckPath(path);
        int top = lua_gettop(L);
        byte[] name = NullTerminated(path);
        int status;
        fixed (byte* p = name) status = luaL_loadfile(L, p);
        if (status != LUA_OK) throw LoadFailure(L, status, path);
        return CallAndCollect(top);
    }

    /// <summary>Compiles a file into a function without running it (call it with the chunk's ... values).</summary>
    /// <exception cref="LuaScriptException">The file is missing or does not compile.</exception>
    public LuaFunction LoadFile(string path)
    {
        IntPtr L = Enter();
        CheckPath(path);
        byte[] name = NullTerminated(path);
        int status;
        fixed (byte* p = name) status = luaL_loadfile(L, p);
        if (status != LUA_OK) throw LoadFailure(L, status, path);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Runs a chunk of Lua text; returns what it returns.</summary>
    public object?[] DoString(string code, string chunkName = "chunk")
    {
        IntPtr L = Enter();
        int top = lua_gettop(L);
        Load(L, Encoding.UTF8.GetBytes(code), chunkName);
        return CallAndCollect(top);
    }

    /// <summary>Compiles a chunk into a function without running it.</summary>
    public LuaFunction Compile(string code, string chunkName = "chunk")
    {
        IntPtr L = Enter();
        Load(L, Encoding.UTF8.GetBytes(code), chunkName);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    private static void Load(IntPtr L, byte[] code, string chunkName)
    {
        string shown = chunkName.StartsWith('=') || chunkName.StartsWith('@') ? chunkName : "=" + chunkName;
        byte[] name = NullTerminated(shown);
        int status;
        fixed (byte* p = code)
        fixed (byte* n = name)
            status = luaL_loadbuffer(L, p, (nuint)code.Length, n);
        if (status != LUA_OK) throw LoadFailure(L, status, chunkName);
    }

    private static LuaScriptException LoadFailure(IntPtr L, int status, string file)
    {
        string message = ToStringUtf8(L, -1) ?? "unknown load error";
        lua_pop(L, 1);
        return new LuaScriptException(message, null, status, file);
    }

    /// <summary>require(name); returns the module's value.</summary>
    public object? Require(string name)
    {
        IntPtr L = Enter();
        int top = lua_gettop(L);
        PushRawGlobal(L, "require");
        PushString(L, name);
        var results = CallAndCollect(top);
        return results.Length > 0 ? results[0] : null;
    }

    /// <summary>
    /// The function at a dotted path from the globals ("HallManager.OnInitOK"), resolved once and
    /// cached; null when a step is missing or the value is not a function. Cached functions belong
    /// to the state: disposing them does nothing, they are released with the state or
    /// <see cref="ForgetFunctions"/>.
    /// </summary>
    public LuaFunction? GetFunction(string dottedName)
    {
        IntPtr L = Enter();
        if (_functions.TryGetValue(dottedName, out var cached)) return cached;
        if (!Lookup(L, dottedName, LUA_TFUNCTION)) return null;
        var fn = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX)) { Pinned = true };
        _functions[dottedName] = fn;
        return fn;
    }

    /// <summary>Drops the cache of <see cref="GetFunction"/> (after scripts were reloaded).</summary>
    public void ForgetFunctions()
    {
        Enter();
        foreach (var fn in _functions.Values) fn.ReleaseNow();
        _functions.Clear();
    }

    /// <summary>A new reference to the table at a dotted path, or null. The caller disposes it.</summary>
    public LuaTable? GetTable(string dottedName)
    {
        IntPtr L = Enter();
        if (!Lookup(L, dottedName, LUA_TTABLE)) return null;
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Leaves the value on the stack and returns true when it has the wanted type.</summary>
    private bool Lookup(IntPtr L, string dottedName, int type)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _lookupRef);
        PushString(L, dottedName);
        CallTop(1, 1);
        if (lua_type(L, -1) == type) return true;
        lua_settop(L, top);
        return false;
    }

    /// <summary>Calls the function at a dotted path with args; null when there is no such function.</summary>
    public object?[]? Call(string dottedName, params object?[] args)
    {
        var fn = GetFunction(dottedName);
        return fn?.Call(args);
    }

    /// <summary>A full garbage collection.</summary>
    public void Collect()
    {
        IntPtr L = Enter();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _gcRef);
        PushBytes(L, "collect"u8);
        CallTop(1, 0);
    }

    /// <summary>One incremental collection step of about kb kilobytes (0: the collector's own step); true when a cycle finished.</summary>
    public bool Step(int kb = 0)
    {
        IntPtr L = Enter();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _gcRef);
        PushBytes(L, "step"u8);
        lua_pushnumber(L, kb);
        CallTop(2, 1);
        bool done = lua_toboolean(L, -1) != 0;
        lua_pop(L, 1);
        return done;
    }

    // --- protected calls ----------------------------------------------------------------

    /// <summary>
    /// Calls the function below the nargs values on top of the stack, protected, with the traceback
    /// handler; leaves nresults results. Throws LuaScriptException on failure (stack restored).
    /// </summary>
    internal void CallTop(int nargs, int nresults)
    {
        IntPtr L = _L;
        int fnIdx = lua_gettop(L) - nargs;
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_insert(L, fnIdx);
        if (!EnterCall())
        {
            lua_settop(L, fnIdx - 1);
            throw StackOverflow();
        }
        int status = lua_pcall(L, nargs, nresults, fnIdx);
        _depth--;
        if (status != LUA_OK)
        {
            var ex = ErrorFromStack(L, status);
            lua_settop(L, fnIdx - 1);
            throw ex;
        }
        lua_remove(L, fnIdx);
    }

    /// <summary>Calls the function at top+1 with the values above it; returns every result as objects.</summary>
    private object?[] CallAndCollect(int top)
    {
        IntPtr L = _L;
        int nargs = lua_gettop(L) - top - 1;
        CallTop(nargs, LUA_MULTRET);
        return CollectResults(L, top);
    }

    internal static object?[] CollectResults(IntPtr L, int top)
    {
        int n = lua_gettop(L) - top;
        if (n <= 0)
        {
            lua_settop(L, top);
            return [];
        }
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = LuaMarshal.ToObject(L, top + 1 + i);
        lua_settop(L, top);
        return results;
    }

    /// <summary>Turns the error object on top (what the traceback handler returned) into an exception.</summary>
    internal static LuaScriptException ErrorFromStack(IntPtr L, int status)
    {
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_rawgeti(L, -1, 1);
            string message = ToStringUtf8(L, -1) ?? "(no message)";
            lua_rawgeti(L, -2, 2);
            string? traceback = ToStringUtf8(L, -1)?.TrimStart('\n');
            lua_pop(L, 2);
            return new LuaScriptException(message, traceback, status);
        }
        string text = ToStringUtf8(L, -1) ?? $"({TypeName(L, -1)} error object)";
        return new LuaScriptException(status == LUA_ERRMEM ? "not enough memory: " + text : text, null, status);
    }

    // --- table access through metamethods (protected) ----------------------------------

    /// <summary>Pushes t[k] for the table at tIdx and the key on top (popped); metamethods run protected.</summary>
    internal void GetProtected(int tIdx)
    {
        IntPtr L = _L;
        tIdx = AbsIndex(L, tIdx);
        lua_pushvalue(L, -1);
        lua_rawget(L, tIdx);
        if (lua_type(L, -1) != LUA_TNIL || !HasMetatable(L, tIdx))
        {
            lua_remove(L, -2);
            return;
        }
        lua_pop(L, 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _indexRef);
        lua_pushvalue(L, tIdx);
        lua_pushvalue(L, -3);
        CallTop(2, 1);
        lua_remove(L, -2);
    }

    /// <summary>t[k] = v for the table at tIdx with key and value on top (both popped).</summary>
    internal void SetProtected(int tIdx)
    {
        IntPtr L = _L;
        tIdx = AbsIndex(L, tIdx);
        if (!HasMetatable(L, tIdx))
        {
            lua_rawset(L, tIdx);
            return;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _newindexRef);
        lua_pushvalue(L, tIdx);
        lua_pushvalue(L, -4);
        lua_pushvalue(L, -4);
        CallTop(3, 0);
        lua_pop(L, 2);
    }

    private static bool HasMetatable(IntPtr L, int idx)
    {
        if (lua_getmetatable(L, idx) == 0) return false;
        lua_pop(L, 1);
        return true;
    }

    internal static int AbsIndex(IntPtr L, int idx) =>
        idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;

    // --- references ---------------------------------------------------------------------

    /// <summary>Frees a registry reference now (owner thread) or queues it for <see cref="DrainReleases"/>.</summary>
    internal void Release(int reference, bool mayUnrefNow)
    {
        if (_L == IntPtr.Zero) return; // the state is gone and took its registry with it
        if (mayUnrefNow && Environment.CurrentManagedThreadId == _ownerThread)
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

    // --- thread rule --------------------------------------------------------------------

    /// <summary>Whether the calling thread is the one this state belongs to.</summary>
    public bool IsOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    /// <summary>The thread check of every entry into Lua; throws before anything is touched.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread) ThrowWrongThread(_ownerThread);
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowWrongThread(int owner) => throw new InvalidOperationException(
        $"a Lua state is used only on the thread that created it (thread {owner}); this call came from thread " +
        $"{Environment.CurrentManagedThreadId} (hand work over with LuaState.Post)");

    /// <summary>The check of every public entry point: the owner thread, and a state that is still open.</summary>
    internal IntPtr Enter()
    {
        CheckThread();
        IntPtr L = _L;
        if (L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState));
        return L;
    }

    // --- nesting of calls into Lua -----------------------------------------------------

    // Lua -> C# -> Lua recursion grows the native stack by a few frames a level and nothing in
    // LuaJIT bounds it; a thread's stack (1.5 MB on .NET's secondary threads) ends long before
    // Lua's own limits. Each call into Lua counts, and a nested one also needs stack to spare.
    private const int MaxNesting = 200;
    private int _depth;

    /// <summary>Counts a call into Lua; false (and not counted) when it would nest too deep.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool EnterCall() => ++_depth == 1 || NestingAllowed();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool NestingAllowed()
    {
        if (_depth <= MaxNesting && RuntimeHelpers.TryEnsureSufficientExecutionStack()) return true;
        _depth--;
        return false;
    }

    /// <summary>Ends a call counted by <see cref="EnterCall"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void LeaveCall() => _depth--;

    /// <summary>Whether a call into Lua is running (a C# method called from Lua sees true).</summary>
    public bool InCall => _depth > 0;

    internal static LuaScriptException StackOverflow() => new("C stack overflow");

    // --- work handed over from other threads -------------------------------------------

    /// <summary>
    /// Queues work for the state's thread; callable from any thread. Exported events and Lua callbacks
    /// raised elsewhere come through here, and so should log messages meant for scripts.
    /// </summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _posted.Enqueue(work);
    }

    /// <summary>Work waiting for <see cref="RunPosted"/>.</summary>
    public int PendingPosts => _posted.Count;

    /// <summary>Posted work failed while it ran (by default the failure goes to stderr); the rest still runs.</summary>
    public event Action<Exception>? PostedWorkFailed;

    /// <summary>
    /// Runs the work queued so far with <see cref="Post"/>, on the owner thread; work posted meanwhile
    /// waits for the next call, so a handler that posts again cannot keep the frame. Returns how many ran.
    /// </summary>
    public int RunPosted()
    {
        Enter();
        int n = _posted.Count, ran = 0;
        while (ran < n && _L != IntPtr.Zero && _posted.TryDequeue(out var work))
        {
            ran++;
            try
            {
                work();
            }
            catch (ObjectDisposedException)
            {
                // The handler's function was released before its turn came: nothing to deliver to.
            }
            catch (Exception e)
            {
                if (PostedWorkFailed is { } failed) failed(e);
                else Console.Error.WriteLine("Lua: posted work failed: " + e.Message);
            }
        }
        return ran;
    }

    internal void ThrowIfDisposed()
    {
        if (_L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState));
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

    private static void PreloadPb(IntPtr L)
    {
        PushRawGlobal(L, "package");
        GetField(L, -1, "preload");
        LuaGuard.PushGuarded(L, PbModule.Opener);
        SetField(L, -2, "pb");
        lua_pop(L, 2);
    }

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
