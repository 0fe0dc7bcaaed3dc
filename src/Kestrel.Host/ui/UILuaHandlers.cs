using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The Lua functions attached to the controls of one object: they live as long as the object and are released
/// with it, so a destroyed panel does not keep its scripts' closures alive. A copy of the object starts with none:
/// the copied controls have no handlers either.
/// </summary>
[TemplateComponent]
public sealed class UILuaHandlers : Behaviour
{
    private readonly List<UILuaHandler> _handlers = new();

    public int Count => _handlers.Count;

    /// <summary>The object's holder, added when it has none.</summary>
    public static UILuaHandlers For(SceneObject obj) => obj.GetComponent<UILuaHandlers>() ?? obj.AddComponent<UILuaHandlers>();

    public UILuaHandler Add(LuaFunction func, string errorPrefix)
    {
        var handler = new UILuaHandler(func, errorPrefix);
        _handlers.Add(handler);
        return handler;
    }

    protected override void OnDestroy()
    {
        foreach (var h in _handlers)
            h.Dispose();
        _handlers.Clear();
    }
}

/// <summary>One attached Lua function. A Lua error is logged, not thrown, so the control's other handlers still run.</summary>
public sealed class UILuaHandler(LuaFunction func, string errorPrefix) : IDisposable
{
    public bool IsReleased => func.IsDisposed;

    public void Call<T>(T value)
    {
        if (func.IsDisposed)
            return;
        try
        {
            func.Call(value);
        }
        catch (LuaScriptException ex)
        {
            Util.LogError(errorPrefix + ex.Message);
        }
    }

    public void Dispose() => func.Dispose();
}
