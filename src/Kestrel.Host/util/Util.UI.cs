using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>UI toolkit wrappers for the scripts.</summary>
public partial class Util
{
    /// <summary>
    /// Adds a click handler that calls <paramref name="luafuc"/> with no arguments; handlers accumulate. A button's
    /// click is used when the object has one (so a disabled button stays silent), else the object's listener hook.
    /// </summary>
    public static void AddClick(SceneObject? go, [LuaKeep] LuaFunction? luafuc)
    {
        if (go == null || go.IsDestroyed || luafuc == null)
            return;
        var handler = LuaHandlers.Get(go).Hold(new LuaHandler(luafuc, null) { PassObject = false });
        if (go.GetComponent<UIButton>() is { } button)
            button.Clicked += b => handler.Click(b.SceneObject);
        else
            LuaUiHooks.AddClick(go, handler.Click);
    }

    /// <summary>Sets the text of the label on the object, or on its child at <paramref name="subnode"/> when given.</summary>
    public static void SetText(SceneObject? go, string? subnode, string? text)
    {
        var target = string.IsNullOrEmpty(subnode) ? go : Child(go, subnode);
        if (target?.GetComponent<UILabel>() is { } label)
            label.Text = text ?? "";
    }

    /// <summary>Shows the picture on the object's texture widget, or on its child at <paramref name="subnode"/> when given.</summary>
    public static void SetTexture(SceneObject? go, string? subnode, Texture? texture)
    {
        var target = string.IsNullOrEmpty(subnode) ? go : Child(go, subnode);
        if (target?.GetComponent<UITexture>() is { } widget)
            widget.MainTexture = texture;
    }

    /// <summary>Shows the button in its normal (enabled) or disabled state at once.</summary>
    public static void SetButtonState(UIButton? btn, bool isEnable)
    {
        if (btn == null)
            return;
        btn.ForcedState = null;
        btn.IsEnabled = isEnable;
    }

    /// <summary>
    /// Draws the texture with the named shader. The widget gets a material of its own, so widgets sharing the
    /// old one keep theirs.
    /// </summary>
    /// <exception cref="ArgumentException">No shader has that name.</exception>
    public static void SetTextureShader(UITexture? tex, string shaderName)
    {
        if (tex == null)
            return;
        var shader = ShaderRegistry.Find(shaderName ?? "") ?? throw new ArgumentException($"no shader named '{shaderName}'", nameof(shaderName));
        var own = tex.Material is { IsDisposed: false } old ? new Material(old) : new Material(shader);
        own.Shader = shader;
        tex.Material = own;
    }
}
