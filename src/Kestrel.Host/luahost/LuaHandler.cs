using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// A Lua click or press handler a behaviour registered for an object, with the table it is called with; the
/// behaviour owns both references and disposes them when the handler is removed.
/// </summary>
internal sealed class LuaHandler(string owner, LuaFunction fn, LuaTable? table) : IDisposable
{
    public bool IsPress { get; init; }

    /// <summary>f(go), or f(table, go) when a table was given.</summary>
    public void Click(SceneObject go) => Run(go, table != null ? [table, go] : [go]);

    /// <summary>f(go, pressed), or f(table, go, pressed).</summary>
    public void Press(SceneObject go, bool pressed) => Run(go, table != null ? [table, go, pressed] : [go, pressed]);

    private void Run(SceneObject go, object?[] args)
    {
        if (fn.IsDisposed)
            return;
        try
        {
            fn.Call(args);
        }
        catch (LuaScriptException ex)
        {
            // A script's failing handler must not break the input dispatch of the frame.
            LuaBehaviour.LogLuaError(owner + " handler of " + go.Name, ex);
        }
    }

    public void Dispose()
    {
        fn.Dispose();
        table?.Dispose();
    }
}
