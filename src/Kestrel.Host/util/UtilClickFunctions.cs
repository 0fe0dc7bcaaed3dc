using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Holds the Lua functions <see cref="Util.AddClick"/> put on an object, so they are released with the object
/// rather than leaking a registry slot each.
/// </summary>
internal sealed class UtilClickFunctions : Behaviour
{
    private readonly List<LuaFunction> _functions = new();

    public static UtilClickFunctions Get(SceneObject go) =>
        go.GetComponent<UtilClickFunctions>() ?? go.AddComponent<UtilClickFunctions>();

    /// <summary>The click handler that calls <paramref name="function"/> with no arguments; a Lua error is logged with
    /// its traceback and never reaches the UI event loop.</summary>
    public Action Hold(LuaFunction function)
    {
        _functions.Add(function);
        string name = SceneObject.Name;
        return () =>
        {
            if (function.IsDisposed)
                return;
            try
            {
                function.Call();
            }
            catch (LuaScriptException ex)
            {
                string trace = ex.LuaTraceback is { Length: > 0 } t ? "\n" + t : "";
                Util.LogError($"Lua error in click on {name}: {ex.LuaMessage}{trace}");
            }
        };
    }

    protected override void OnDestroy()
    {
        foreach (var f in _functions)
            f.Dispose();
        _functions.Clear();
    }
}
