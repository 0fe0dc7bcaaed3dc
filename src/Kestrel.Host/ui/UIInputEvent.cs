using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// An input box whose submit and change events call Lua functions (without arguments). Each event is attached
/// once, however often a script sets its function; a new function releases the one it replaces, so a bet is never
/// sent twice by one Enter. Both functions are released with the component.
/// </summary>
[LuaExport]
[TemplateComponent]
public sealed class UIInputEvent : Behaviour
{
    /// <summary>The box; the component's own one when not set.</summary>
    [LuaHide]
    public UIInput? _sign;

    private LuaTable? m_luaTable;
    private LuaFunction? m_luaOnSubmitFuc;
    private LuaFunction? m_luaOnChangeFuc;
    private bool _submitAttached, _changeAttached;

    protected override void Awake() => _sign ??= GetComponent<UIInput>();

    /// <summary>Kept for the script; the events do not use it.</summary>
    public void SetLuaTable([LuaKeep] LuaTable? lt)
    {
        if (!ReferenceEquals(m_luaTable, lt))
            m_luaTable?.Dispose();
        m_luaTable = lt;
    }

    public void SetLuaOnSubmit([LuaKeep] LuaFunction? func)
    {
        Replace(ref m_luaOnSubmitFuc, func);
        AddSubmitEvent();
    }

    public void SetLuaOnChange([LuaKeep] LuaFunction? func)
    {
        Replace(ref m_luaOnChangeFuc, func);
        AddChangetEvent();
    }

    public void OnSubmitEvent() => CallStored(m_luaOnSubmitFuc);

    public void OnChangeEvent() => CallStored(m_luaOnChangeFuc);

    public void InputSign() => Util.Log("_sign==>" + (Box()?.Value ?? ""));

    private void AddSubmitEvent()
    {
        Util.Log("SignInput  AddSubmitEvent");
        if (_submitAttached || Box() is not { } box)
            return;
        box.Submitted += _ => OnSubmitEvent();
        _submitAttached = true;
    }

    private void AddChangetEvent()
    {
        Util.Log("SignInput  AddChangetEvent");
        if (_changeAttached || Box() is not { } box)
            return;
        box.Changed += _ => OnChangeEvent();
        _changeAttached = true;
    }

    private UIInput? Box()
    {
        if (_sign is { IsDestroyed: true })
            _sign = null;
        return _sign ??= IsDestroyed ? null : GetComponent<UIInput>();
    }

    private static void Replace(ref LuaFunction? held, LuaFunction? next)
    {
        if (!ReferenceEquals(held, next))
            held?.Dispose();
        held = next;
    }

    private static void CallStored(LuaFunction? func)
    {
        if (func == null || func.IsDisposed)
            return;
        try
        {
            func.Call();
        }
        catch (LuaScriptException ex)
        {
            // The box's other handlers (and the key press that submitted) carry on.
            Util.LogError("UIInputEvent: " + ex.Message);
        }
    }

    protected override void OnDestroy()
    {
        m_luaOnSubmitFuc?.Dispose();
        m_luaOnChangeFuc?.Dispose();
        m_luaTable?.Dispose();
        m_luaOnSubmitFuc = m_luaOnChangeFuc = null;
        m_luaTable = null;
    }
}
