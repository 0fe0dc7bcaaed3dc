using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Click and press hooks of one object for the Lua handlers: raised by whatever delivers UI input to the object
/// (<see cref="OnClick"/>, <see cref="OnPress"/>).
/// </summary>
public sealed class LuaInputHook : Behaviour
{
    public event Action<SceneObject>? Click;
    public event Action<SceneObject, bool>? Press;

    public static LuaInputHook Get(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<LuaInputHook>() ?? obj.AddComponent<LuaInputHook>();
    }

    public bool HasClick => Click != null;
    public bool HasPress => Press != null;

    public void OnClick() => Click?.Invoke(SceneObject);

    public void OnPress(bool pressed) => Press?.Invoke(SceneObject, pressed);

    protected override void OnDestroy()
    {
        Click = null;
        Press = null;
    }
}
