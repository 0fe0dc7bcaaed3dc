using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// Makes a UI button a long-press button: held for <see cref="PressTime"/> seconds it calls the Lua function
/// <see cref="FuncionName"/> of module <see cref="LuaCodeName"/>, once per press, while still held. Times are the
/// stage's unscaled clock. Main thread only.
/// </summary>
[LuaExport]
[TemplateComponent]
public sealed class BtnQRcodeSave : Behaviour, IUIPressHandler
{
    public string LuaCodeName = "";
    public string FuncionName = "";
    public float PressTime = 1.5f;
    /// <summary>When the button went down, on the unscaled clock.</summary>
    public float btnPressRecordTime;
    /// <summary>Held and not yet fired.</summary>
    public bool mIsPressed;

    // The clock's frame steps are sums of fractions that need not add up exactly.
    private const double Slack = 1e-6;
    private double _pressedAt;

    public void OnPress(bool isPressed)
    {
        if (isPressed)
        {
            _pressedAt = Time.UnscaledTime;
            btnPressRecordTime = (float)_pressedAt;
        }
        mIsPressed = isPressed;
    }

    protected override void Update()
    {
        if (!mIsPressed || Time.UnscaledTime - _pressedAt < PressTime - Slack)
            return;
        mIsPressed = false;
        Util.Log("action!");
        if (string.IsNullOrEmpty(LuaCodeName) || string.IsNullOrEmpty(FuncionName))
        {
            Util.LogWarning("BtnQRcodeSave on " + SceneObject.Name + " names no Lua function");
            return;
        }
        Util.CallMethod(LuaCodeName, FuncionName);
    }
}
