using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// The lighter binding: calls a Lua module whose name the script gives (luaName."Awake" when the script says so)
/// and owns a bundle of its own, unloaded with everything taken from it when the object goes. Main thread only.
/// </summary>
[LuaExport]
[TemplateComponent]
public class MyLuaBehaviour : Base, IUIClickHandler
{
    /// <summary>Text given at initialisation.</summary>
    public string? data;

    /// <summary>Name of the Lua module to call.</summary>
    public string? luaName;

    private Bundle? bundle;
    private readonly Dictionary<string, (SceneObject Go, LuaHandler Handler)> buttons = new(StringComparer.Ordinal);

    /// <summary>The bundle this component owns, or none.</summary>
    public Bundle? Bundle => bundle;

    [LuaHide]
    public int HandlerCount => buttons.Count;

    public void OnInit(string? luaname, Bundle? bundle, string? text)
    {
        luaName = luaname;
        if (this.bundle != null && !ReferenceEquals(this.bundle, bundle))
            this.bundle.Unload(true);
        this.bundle = bundle;
        data = text;
        Util.LogWarning("OnInit---->>>" + Name + " text:>" + text);
    }

    public void MyAwake()
    {
        if (!string.IsNullOrEmpty(luaName))
            Util.CallMethod(luaName, "Awake", SceneObject);
    }

    public void MyStart()
    {
        if (!string.IsNullOrEmpty(luaName))
            Util.CallMethod(luaName, "Start");
    }

    /// <summary>A new copy of the template of that name from the own bundle; none without a bundle or such a template.</summary>
    public SceneObject? LoadAsset(string name)
    {
        if (bundle == null || bundle.IsUnloaded || string.IsNullOrEmpty(name))
            return null;
        return bundle.LoadAsset<Template>(name) is { } template ? Host.Instantiate(template) : null;
    }

    /// <summary>A UI click on this object.</summary>
    public void OnClick()
    {
        if (!string.IsNullOrEmpty(luaName))
            Util.CallMethod(luaName, "OnClick");
    }

    public void OnClickEvent(SceneObject go)
    {
        if (!string.IsNullOrEmpty(luaName))
            Util.CallMethod(luaName, "OnClick", go);
    }

    /// <summary>Makes a click on go call f(go); handlers are kept by object name.</summary>
    /// <exception cref="ArgumentException">An object of that name already has a handler; the first one stays.</exception>
    public void AddClick(SceneObject? go, [LuaKeep] LuaFunction? f)
    {
        if (go == null || f == null)
        {
            f?.Dispose();
            return;
        }
        if (buttons.ContainsKey(go.Name))
        {
            f.Dispose();
            throw new ArgumentException("an object named '" + go.Name + "' already has a click handler on " + Name);
        }
        var handler = LuaHandlers.Get(go).Hold(new LuaHandler(f, null));
        buttons.Add(go.Name, (go, handler));
        LuaUiHooks.AddClick(go, handler.Click);
    }

    public void RemoveClick(SceneObject? go)
    {
        if (go != null && buttons.Remove(go.Name, out var entry))
            Release(entry.Go, entry.Handler);
    }

    public void ClearClick()
    {
        var all = buttons.Values.ToList();
        buttons.Clear();
        foreach (var (go, handler) in all)
            Release(go, handler);
    }

    protected override void OnDestroy()
    {
        string name = Name;
        bundle?.Unload(true);
        bundle = null;
        ClearClick();
        LuaManager?.DropObject(this);
        Util.ClearMemory();
        Util.Log("~" + name + " was destroy!");
    }

    private static void Release(SceneObject go, LuaHandler handler)
    {
        LuaUiHooks.RemoveClick(go, handler.Click);
        LuaHandlers.Release(go, handler);
    }
}
