using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// Attaches Lua functions to the value-change and submit events of a node's toggle, slider or input box. Each call
/// adds one more handler; the functions are released when the control's object is destroyed. A failure while
/// attaching is logged with the operation's prefix and swallowed, so a script's bad node never stops its caller.
/// </summary>
[LuaExport]
public static class UIEvent
{
    public const string TogglePrefix = "function AddUIToggleValueChange is error: ";
    public const string SliderPrefix = "function AddUISliderOnValueChange is error: ";
    public const string InputChangePrefix = "function AddInputFieldOnValueChange is error: ";
    public const string InputSubmitPrefix = "function AddUIInputOnSubmit is error: ";

    /// <summary>func(state) on every change of the node's toggle.</summary>
    public static void AddUIToggleValueChange(object? tf, [LuaKeep] LuaFunction? func) =>
        Attach<UIToggle>(tf, func, TogglePrefix, (toggle, h) => toggle.Changed += h.Call);

    /// <summary>func(value) on every change of the node's slider.</summary>
    public static void AddUISliderOnValueChange(object? tf, [LuaKeep] LuaFunction? func) =>
        Attach<UISlider>(tf, func, SliderPrefix, (slider, h) => slider.Changed += h.Call);

    /// <summary>func(text) on every change of the node's input box.</summary>
    public static void AddUIInputOnValueChange(object? tf, [LuaKeep] LuaFunction? func) =>
        Attach<UIInput>(tf, func, InputChangePrefix, (input, h) => input.Changed += h.Call);

    /// <summary>func(text) on every submit of the node's input box.</summary>
    public static void AddUIInputOnSubmit(object? tf, [LuaKeep] LuaFunction? func) =>
        Attach<UIInput>(tf, func, InputSubmitPrefix, (input, h) => input.Submitted += h.Call);

    private static void Attach<T>(object? tf, LuaFunction? func, string prefix, Action<T, UILuaHandler> subscribe) where T : Component
    {
        try
        {
            var node = NodeOf(tf);
            if (node == null || func == null)
            {
                Util.LogError(prefix + (node == null ? "the node is none" : "the function is none"));
                func?.Dispose();
                return;
            }
            var control = node.GetComponent<T>();
            if (control == null)
            {
                func.Dispose();
                return;
            }
            subscribe(control, UILuaHandlers.For(node).Add(func, prefix));
        }
        catch (Exception ex)
        {
            func?.Dispose();
            Util.LogError(prefix + ex.Message);
        }
    }

    /// <summary>A node as scripts hand it over: an object, its transform or any component on it; a destroyed one is none.</summary>
    internal static SceneObject? NodeOf(object? tf) => tf switch
    {
        SceneObject { IsDestroyed: false } o => o,
        Component { IsDestroyed: false } c => c.SceneObject,
        _ => null,
    };
}
