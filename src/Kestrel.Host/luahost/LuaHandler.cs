using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The one way a UI event calls into Lua: a click or press handler with the Lua function (and the table it is
/// called with) it owns. A Lua error is logged with its traceback and never reaches the UI event loop. Held by
/// the target's <see cref="LuaHandlers"/>, which releases it with the object.
/// </summary>
internal sealed class LuaHandler(LuaFunction fn, LuaTable? table) : IDisposable
{
    public bool IsPress { get; init; }

    /// <summary>Whether the function gets the object (f(go), f(table, go)); the utility library's clicks call f().</summary>
    public bool PassObject { get; init; } = true;

    /// <summary>f(go), or f(table, go) when a table was given, or f().</summary>
    public void Click(SceneObject go) => Run("click", go, !PassObject ? [] : table != null ? [table, go] : [go]);

    /// <summary>f(go, pressed), or f(table, go, pressed).</summary>
    public void Press(SceneObject go, bool pressed) => Run("press", go, table != null ? [table, go, pressed] : [go, pressed]);

    private void Run(string kind, SceneObject go, object?[] args)
    {
        if (fn.IsDisposed)
            return;
        try
        {
            fn.Call(args);
        }
        catch (LuaScriptException ex)
        {
            string trace = ex.LuaTraceback is { Length: > 0 } t ? "\n" + t : "";
            Util.LogError($"Lua error in {kind} on {go.Name}: {ex.LuaMessage}{trace}");
        }
    }

    public void Dispose()
    {
        fn.Dispose();
        table?.Dispose();
    }
}
