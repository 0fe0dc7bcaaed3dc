using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// Where Lua click and press handlers attach to an object: its UI listener hooks. Removing takes off exactly
/// the handler that was added, so handlers others put on the same object stay.
/// </summary>
internal static class LuaUiHooks
{
    public static void AddClick(SceneObject go, Action<SceneObject> handler) => UIEventListener.Get(go).Click += handler;

    public static void RemoveClick(SceneObject go, Action<SceneObject> handler)
    {
        if (!go.IsDestroyed && go.GetComponent<UIEventListener>() is { } hook)
            hook.Click -= handler;
    }

    public static void AddPress(SceneObject go, Action<SceneObject, bool> handler) => UIEventListener.Get(go).Press += handler;

    public static void RemovePress(SceneObject go, Action<SceneObject, bool> handler)
    {
        if (!go.IsDestroyed && go.GetComponent<UIEventListener>() is { } hook)
            hook.Press -= handler;
    }
}
