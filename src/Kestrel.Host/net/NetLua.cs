using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// How the connections reach the Lua layer: the state the host services give, and calls by "Module.func" name
/// (a missing function is skipped). Packets go through a typed call of the cached function, so handing one to
/// Lua allocates nothing beyond its body buffer. Main thread only.
/// </summary>
public static class NetLua
{
    /// <summary>The function at a dotted name ("NetGServer.HandleData"), cached by the state; null when absent.</summary>
    public static LuaFunction? Function(StageHost host, string dottedName)
    {
        var state = host.Services().LuaState();
        return state == null || state.IsDisposed ? null : state.GetFunction(dottedName);
    }

    /// <summary>Calls module.func; a failure inside Lua is logged, as the bridge does for every call.</summary>
    public static void CallMethod(StageHost host, string module, string func, params object?[] args)
    {
        try
        {
            Function(host, module + "." + func)?.Call(args);
        }
        catch (LuaScriptException ex)
        {
            host.Log.LogError(module + "." + func + ": " + ex.Message);
        }
    }
}
