using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Relays a hand's key-frame calls to functions of a Lua table, each called with the table and <see cref="viewId"/>.
/// A function that raises is logged with its traceback and the clip goes on.
/// </summary>
[LuaExport]
[TemplateComponent]
public sealed class MJAnimationLuaEvent : Behaviour
{
    [NonSerialized] public LuaTable? m_luaTable;
    public int viewId = 1;

    /// <summary>Keeps the table (releasing one set before) and the seat the calls carry.</summary>
    public void SetLuaTable([LuaKeep] LuaTable? table, int viewID)
    {
        if (!ReferenceEquals(m_luaTable, table))
            m_luaTable?.Dispose();
        m_luaTable = table;
        viewId = viewID;
    }

    /// <summary>Calls the table's function of that name, if the table has one; no result is read.</summary>
    public void CallMethod(string func, object?[]? args)
    {
        var table = m_luaTable;
        if (table == null || table.IsDisposed || string.IsNullOrEmpty(func))
            return;
        LuaFunction? f;
        try
        {
            f = table.GetFunction(func);
        }
        catch (Exception ex) when (ex is LuaScriptException or InvalidCastException)
        {
            f = null;
        }
        if (f == null)
            return;
        using (f)
        {
            try
            {
                f.Call(args ?? []);
            }
            catch (LuaScriptException ex)
            {
                Log.LogError($"MJAnimationLuaEvent: {func} failed: {ex.LuaMessage}\n{ex.LuaTraceback}");
            }
        }
    }

    public void DicesAnimationPlay() => Relay(nameof(DicesAnimationPlay), "DicesAnimationPlay");

    public void PutOutXieZia() => Relay(nameof(PutOutXieZia), "OutMjXieZai");

    public void PutOutMusic() => Relay(nameof(PutOutMusic), "OutMjMusic");

    public void LanPaiGuaPai() => Relay(nameof(LanPaiGuaPai), "LanPaiGuaZai");

    public void LanPaiXieZai() => Relay(nameof(LanPaiXieZai), "LanPaiXieZai");

    public void OutHuaPaiXieZai() => Relay(nameof(OutHuaPaiXieZai), "OutHuaPaiXieZai");

    public void ZiMoXieZai() => Relay(nameof(ZiMoXieZai), "ZMXieZai");

    public void ZiMoMaoYan() => Relay(nameof(ZiMoMaoYan), "ZMMaoYan");

    public void WinCardPush() => Relay(nameof(WinCardPush), "CardPushGuaZai");

    public void WinCardXieZai() => Relay(nameof(WinCardXieZai), "WinCardXieZai");

    private void Relay(string keyFrame, string function)
    {
        // The native relay goes first, also when this component sits before it on the hand.
        if (FirstNativeAfterMe() is { } native)
            native.RunBefore(keyFrame);
        CallMethod(function, [m_luaTable, viewId]);
    }

    private MJAnimationEvent? FirstNativeAfterMe()
    {
        bool seenMe = false;
        foreach (var c in SceneObject.Components)
        {
            if (ReferenceEquals(c, this))
                seenMe = true;
            else if (c is MJAnimationEvent e)
                return seenMe && !e.IsDestroyed && e.Enabled ? e : null;
        }
        return null;
    }

    protected override void OnDestroy()
    {
        m_luaTable?.Dispose();
        m_luaTable = null;
    }
}
