using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// How the connections reach the Lua layer: the Lua manager's state, and calls by "Module.func" name
/// (a missing function is skipped). Packets go through a typed call of the cached function, so handing
/// one to Lua allocates nothing beyond its body buffer. Main thread only.
/// </summary>
public static class NetLua
{
    /// <summary>The running Lua state, or null before the Lua layer has started; tests give their own.</summary>
    public static Func<LuaState?> State { get; set; } = DefaultState;

    public static LuaState? DefaultState() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.State;

    /// <summary>The function at a dotted name ("NetGServer.HandleData"), cached by the state; null when absent.</summary>
    public static LuaFunction? Function(string dottedName)
    {
        var state = State();
        return state == null || state.IsDisposed ? null : state.GetFunction(dottedName);
    }

    /// <summary>Calls module.func; a failure inside Lua is logged, as the bridge does for every call.</summary>
    public static void CallMethod(string module, string func, params object?[] args)
    {
        try
        {
            Function(module + "." + func)?.Call(args);
        }
        catch (LuaScriptException ex)
        {
            Kestrel.Stage.StageHost.Current?.Log.LogError(module + "." + func + ": " + ex.Message);
        }
    }
}
