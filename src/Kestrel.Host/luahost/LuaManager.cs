using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Owns the Lua state (registry name "LuaScriptMgr"): built at creation, started by <see cref="InitStart"/>,
/// driven each frame by the looper once started, closed by <see cref="Close"/>. Main thread only. A Lua error
/// in a call the host makes is logged with its traceback and the call gives null; the frame goes on.
/// </summary>
[LuaExport]
public class LuaManager : Manager
{
    private LuaState? lua;
    private LuaLooper? loop;

    /// <summary>The state, while open.</summary>
    [LuaHide]
    public LuaState? State => lua;

    /// <summary>The per-frame looper is attached (the scripts have started).</summary>
    public bool IsStarted => loop != null;

    /// <summary>Stored setting: seconds a call from the host into the scripts may run before it is stopped
    /// with a Lua error (0 turns the limit off).</summary>
    public const string CallLimitKey = "LuaCallLimitSeconds";
    public const float DefaultCallLimitSeconds = 5;

    /// <summary>The error a long call is stopped with when the program is closing.</summary>
    public const string StoppedForQuit = "the program is closing";

    protected override void Awake()
    {
        float seconds = Host.Settings.GetFloat(CallLimitKey, DefaultCallLimitSeconds);
        var host = Host;
        // A script that never returns must not keep a closing program open until its limit.
        lua = HostLuaState.Create(log: Log, callTimeLimit: seconds > 0 ? TimeSpan.FromSeconds(seconds) : null,
            interrupt: () => host.StopPending() ? StoppedForQuit : null);
    }

    /// <summary>Adds the script folders, runs "Main" and its global Main, then attaches the looper.</summary>
    public void InitStart()
    {
        var state = Open();
        string data = Util.DataPath;
        state.AddSearchPath(data);
        state.AddSearchPath(data + (Environment.Is64BitProcess ? "lua/src64" : "lua/src32"));
        try
        {
            DoFile("Main");
        }
        catch (LuaScriptException ex)
        {
            LogLuaError("Main", ex);
        }
        CallFunction("Main");
        if (loop == null)
        {
            loop = new LuaLooper(state);
            loop.HandlerFailed += ex => LogLuaError("frame beat", ex);
        }
    }

    /// <summary>Runs a script found on the search paths ("Logic/HallManager" or "Logic/HallManager.lua").</summary>
    /// <exception cref="LuaScriptException">The file is missing, does not compile or raises.</exception>
    public object?[] DoFile(string filename)
    {
        ArgumentNullException.ThrowIfNull(filename);
        var state = Open();
        string? path = state.FindFile(filename);
        if (path == null)
            throw new LuaScriptException($"cannot open {filename}: not found on the search paths");
        return state.DoFile(path);
    }

    /// <summary>
    /// Calls the global function at a dotted name ("HallManager.OnInitOK") and returns its results; null when
    /// the function is missing (logged) or raised (logged with the traceback).
    /// </summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        var state = lua;
        if (state == null || state.IsDisposed)
            return null;
        LuaFunction? fn;
        try
        {
            fn = state.GetFunction(funcName);
        }
        catch (LuaScriptException ex)
        {
            LogLuaError(funcName, ex);
            return null;
        }
        if (fn == null)
        {
            Log.LogWarning("Lua function not found: " + funcName);
            return null;
        }
        try
        {
            return fn.Call(args ?? []);
        }
        catch (LuaScriptException ex)
        {
            LogLuaError(funcName, ex);
            return null;
        }
    }

    /// <summary>
    /// Lets the scripts' hold on a host object go when it is destroyed: its Lua event handlers are released and a
    /// later call on it from Lua is an error instead of a call on a dead object. Components that bind objects to
    /// Lua call this from their OnDestroy.
    /// </summary>
    [LuaHide]
    public bool DropObject(object obj)
    {
        var state = lua;
        return state != null && !state.IsDisposed && state.DropObject(obj);
    }

    /// <summary>A full collection.</summary>
    public void LuaGC()
    {
        lua?.Collect();
    }

    /// <summary>Adds a folder below the app data folder's "Lua/" to the search paths.</summary>
    public void AddLuaSearchPath(string path) => Open().AddSearchPath(ScriptFolder(path));

    public void RemoveLuaSearchPath(string path) => Open().RemoveSearchPath(ScriptFolder(path));

    /// <summary>Disposes the looper and the state; later calls into Lua give null.</summary>
    public void Close()
    {
        loop?.Dispose();
        loop = null;
        lua?.Dispose();
        lua = null;
    }

    protected override void Update()
    {
        var state = lua;
        if (state == null)
            return;
        try
        {
            if (loop != null)
                loop.Update((float)Time.DeltaTime);
            else
            {
                // Not started yet: still free what finalizers released and run what other threads handed over.
                state.DrainReleases();
                state.RunPosted();
            }
        }
        catch (LuaScriptException ex)
        {
            LogLuaError("UpdateBeat", ex);
        }
    }

    protected override void LateUpdate()
    {
        try
        {
            loop?.LateUpdate();
        }
        catch (LuaScriptException ex)
        {
            LogLuaError("LateUpdateBeat", ex);
        }
    }

    protected override void FixedUpdate()
    {
        try
        {
            loop?.FixedUpdate((float)Time.DeltaTime);
        }
        catch (LuaScriptException ex)
        {
            LogLuaError("FixedUpdateBeat", ex);
        }
    }

    protected override void OnDestroy()
    {
        Close();
    }

    private LuaState Open() => lua is { IsDisposed: false } s ? s : throw new InvalidOperationException("the Lua state is closed");

    private static string ScriptFolder(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string root = Path.GetFullPath(Path.Combine(Util.DataPath, "Lua"));
        string full = Path.GetFullPath(Path.Combine(root, path.TrimStart('/')));
        if (full != root && !full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"Lua search path '{path}' leaves the script folder", nameof(path));
        return full;
    }

    private void LogLuaError(string where, LuaScriptException ex)
    {
        string trace = ex.LuaTraceback is { Length: > 0 } t ? "\n" + t : "";
        Log.LogError($"Lua error in {where}: {ex.LuaMessage}{trace}");
        if (ShowsErrors)
            LuaErrorPanel.Show(Host, where, ex);
    }

    /// <summary>While the scripts start, their errors are also shown in the window (see <see cref="LuaErrorPanel"/>).</summary>
    [LuaHide]
    public bool ShowsErrors { get; set; }

    /// <summary>Closes the state and opens a fresh one, as at creation; the scripts then start again from "Main".</summary>
    [LuaHide]
    public void Restart()
    {
        Close();
        Awake();
    }
}
