using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Where Lua click and press handlers attach to an object: its per-object listener hook. Removing takes off
/// exactly the handler that was added, so handlers others put on the same object stay.
/// </summary>
internal static class LuaUiHooks
{
    public static void AddClick(SceneObject go, Action<SceneObject> handler) => LuaInputHook.Get(go).Click += handler;

    public static void RemoveClick(SceneObject go, Action<SceneObject> handler)
    {
        if (!go.IsDestroyed && go.GetComponent<LuaInputHook>() is { } hook)
            hook.Click -= handler;
    }

    public static void AddPress(SceneObject go, Action<SceneObject, bool> handler) => LuaInputHook.Get(go).Press += handler;

    public static void RemovePress(SceneObject go, Action<SceneObject, bool> handler)
    {
        if (!go.IsDestroyed && go.GetComponent<LuaInputHook>() is { } hook)
            hook.Press -= handler;
    }
}
