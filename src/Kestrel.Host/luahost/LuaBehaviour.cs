using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// Binds a scene object to Lua: forwards its life cycle and UI events both to the global module named after the
/// object ("HallPanel"."Awake") and to the bound table (table:Start(component)), and keeps the click and press
/// handlers the scripts register for its children. Main thread only.
/// </summary>
/// <remarks>The component owns the handler functions and the bound table: they are released when removed,
/// cleared or when the object is destroyed.</remarks>
[LuaExport]
[TemplateComponent]
public partial class LuaBehaviour : Base, IUIClickHandler, IUIPressHandler
{
    /// <summary>Text given at initialisation (panels pass none).</summary>
    public string? data;

    /// <summary>Bundle path below the app data folder whose bundle goes with this object, or none.</summary>
    public string? bundlePath;

    // Clicks and presses share one map: an object has one Lua handler, whichever kind it is.
    private readonly Dictionary<SceneObject, LuaHandler> buttons = new(ReferenceEqualityComparer.Instance);
    private LuaTable? m_luaTable;

    /// <summary>The bound table, or none.</summary>
    [LuaHide]
    public LuaTable? LuaTable => m_luaTable;

    /// <summary>Objects with a registered handler.</summary>
    [LuaHide]
    public int HandlerCount => buttons.Count;

    protected override void Awake()
    {
        Util.Log("LuaBehaviour Awake " + Name);
        Util.CallMethod(Name, "Awake", SceneObject);
        CallTable("Awake", SceneObject);
    }

    protected override void Start()
    {
        Util.Log("LuaBehaviour Start " + Name);
        Util.CallMethod(Name, "Start");
        CallTable("Start", this);
    }

    protected override void Update() => CallTable("Update");

    protected override void FixedUpdate() => CallTable("FixedUpdate");

    protected override void LateUpdate() => CallTable("LateUpdate");

    /// <summary>Binds the table (kept until the object is destroyed or bound again).</summary>
    public void OnInit(string? bundlePath, string? text, [LuaKeep] LuaTable? lt)
    {
        this.bundlePath = bundlePath;
        data = text;
        if (!ReferenceEquals(m_luaTable, lt))
            m_luaTable?.Dispose();
        m_luaTable = lt;
        Util.LogWarning("OnInit---->>>" + Name + " text:>" + text);
    }

    /// <summary>A UI click on this object (or on a child that does not take clicks itself).</summary>
    public void OnClick()
    {
        Util.Log("LuaBehaviour OnClick " + Name);
        Util.CallMethod(Name, "OnClick");
        CallTable("OnClick");
    }

    /// <summary>A click reported for another object on behalf of this one.</summary>
    public void OnClickEvent(SceneObject go)
    {
        Util.Log("LuaBehaviour OnClickEvent " + Name);
        Util.CallMethod(Name, "OnClick", go);
        CallTable("OnClick", SceneObject);
    }

    /// <summary>A UI press (true) or release (false) on this object.</summary>
    public void OnPress(bool pressed)
    {
        Util.Log("LuaBehaviour OnPress " + Name + " " + pressed);
        Util.CallMethod(Name, "OnPress", pressed);
        CallTable("OnPress");
    }

    public void OnPressEvent(SceneObject go)
    {
        Util.Log("LuaBehaviour OnPressEvent " + Name);
        Util.CallMethod(Name, "OnPress", go);
        CallTable("OnPress", SceneObject);
    }

    /// <summary>Makes a click on go call f(go); nothing happens when go or f is none.</summary>
    /// <exception cref="ArgumentException">go already has a click or press handler; the first one stays.</exception>
    public void AddClick(SceneObject? go, [LuaKeep] LuaFunction? f) => AddClick(go, f, null);

    /// <summary>Makes a click on go call f(lt, go).</summary>
    public void AddClick(SceneObject? go, [LuaKeep] LuaFunction? f, [LuaKeep] LuaTable? lt)
    {
        if (!Accept(go, f, lt))
            return;
        var handler = LuaHandlers.Get(go!).Hold(new LuaHandler(f!, lt));
        buttons.Add(go!, handler);
        LuaUiHooks.AddClick(go!, handler.Click);
    }

    /// <summary>Makes a press or release on go call f(go, pressed).</summary>
    public void AddPress(SceneObject? go, [LuaKeep] LuaFunction? f) => AddPress(go, f, null);

    /// <summary>Makes a press or release on go call f(lt, go, pressed).</summary>
    public void AddPress(SceneObject? go, [LuaKeep] LuaFunction? f, [LuaKeep] LuaTable? lt)
    {
        if (!Accept(go, f, lt))
            return;
        var handler = LuaHandlers.Get(go!).Hold(new LuaHandler(f!, lt) { IsPress = true });
        buttons.Add(go!, handler);
        LuaUiHooks.AddPress(go!, handler.Press);
    }

    /// <summary>Removes go's handler (click or press) and takes it off go's hook.</summary>
    public void RemoveClick(SceneObject? go)
    {
        if (go != null && buttons.Remove(go, out var handler))
            Release(go, handler);
    }

    public void RemovePress(SceneObject? go) => RemoveClick(go);

    /// <summary>Removes every handler.</summary>
    public void ClearClick()
    {
        var all = buttons.ToList();
        buttons.Clear();
        foreach (var (go, handler) in all)
            Release(go, handler);
    }

    public void ClearPress() => ClearClick();

    protected override void OnDestroy()
    {
        string name = Name;
        Util.CallMethod(name, "OnDestroy", SceneObject);
        if (!string.IsNullOrEmpty(bundlePath) && ResManager is { IsDestroyed: false } resources)
            resources.DeleteABFullPath(resources.BuildPath(bundlePath, ResType.template));
        ClearClick();
        m_luaTable?.Dispose();
        m_luaTable = null;
        LuaManager?.DropObject(this);
        Util.ClearMemory();
        Util.Log("~" + name + " was destroy!");
    }

    private bool Accept(SceneObject? go, LuaFunction? f, LuaTable? lt)
    {
        if (go == null || f == null)
        {
            f?.Dispose();
            lt?.Dispose();
            return false;
        }
        if (buttons.ContainsKey(go))
        {
            f.Dispose();
            lt?.Dispose();
            throw new ArgumentException("'" + go.Name + "' already has a click or press handler on " + Name);
        }
        return true;
    }

    private static void Release(SceneObject go, LuaHandler handler)
    {
        if (handler.IsPress)
            LuaUiHooks.RemovePress(go, handler.Press);
        else
            LuaUiHooks.RemoveClick(go, handler.Click);
        LuaHandlers.Release(go, handler);
    }

    /// <summary>Calls table.func(table, args...) when a table is bound and has that function; a Lua error is logged.</summary>
    private void CallTable(string func, params object?[] args)
    {
        var table = m_luaTable;
        if (table == null || table.IsDisposed)
            return;
        using var fn = table.GetFunction(func);
        if (fn == null)
            return;
        object?[] all = new object?[args.Length + 1];
        all[0] = table;
        args.CopyTo(all, 1);
        try
        {
            fn.Call(all);
        }
        catch (LuaScriptException ex)
        {
            // A panel that fails while it comes up would stay blank: that error is also shown in the window.
            LogLuaError(Name + "." + func, ex, show: func is "Awake" or "Start" or "OnEnable");
        }
    }

    internal static void LogLuaError(string where, LuaScriptException ex, bool show = false)
    {
        string trace = ex.LuaTraceback is { Length: > 0 } t ? "\n" + t : "";
        Util.LogError("Lua error in " + where + ": " + ex.LuaMessage + trace);
        if (show && StageHost.Current is { } host)
            LuaErrorPanel.Show(host, where, ex);
    }
}
