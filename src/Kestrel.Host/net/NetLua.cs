using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// How the connections reach the Lua layer: the state they call into, and the call by "Module.func"
/// name (a missing function is skipped). Main thread only.
/// </summary>
public static class NetLua
{
    /// <summary>The running Lua state, or null before the Lua layer has started.</summary>
    public static Func<LuaState?> State { get; set; } = static () => null;

    /// <summary>The function at a dotted name ("NetGServer.HandleData"), cached by the state; null when absent.</summary>
    public static LuaFunction? Function(string dottedName)
    {
        var state = State();
        return state == null || state.IsDisposed ? null : state.GetFunction(dottedName);
    }

    public static void CallMethod(string module, string func, params object?[] args) =>
        Function(module + "." + func)?.Call(args);
}
