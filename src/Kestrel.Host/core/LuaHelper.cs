using System.Reflection;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// How the scripts (and host code) reach the managers and singletons, plus the delegates made from Lua
/// functions. Singletons whose class is not part of this build give null.
/// </summary>
[LuaExport]
public static class LuaHelper
{
    /// <summary>Resolves a type by name: a full name, or a class name of the host's namespace or the stage's.</summary>
    public static Type? GetType(string classname)
    {
        if (string.IsNullOrEmpty(classname))
            return null;
        return Type.GetType(classname)
            ?? typeof(LuaHelper).Assembly.GetType(classname)
            ?? typeof(LuaHelper).Assembly.GetType("Kestrel." + classname)
            ?? typeof(SceneObject).Assembly.GetType(classname)
            ?? typeof(SceneObject).Assembly.GetType("Kestrel.Stage." + classname);
    }

    public static GameManager? GetGameManager() => StageHost.Current?.FindObjectOfType<GameManager>();

    public static PanelManager? GetPanelManager() => AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel);

    public static ResourceManager? GetResManager() => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    public static LuaManager? GetLuaManager() => StageHost.Current?.FindObjectOfType<LuaManager>();

    public static NotifacitionCenter GetNotifacitionCenter() => NotifacitionCenter.getInstance();

    public static NotifacitionCenter GetNotifacitionCente2r() => NotifacitionCenter.getInstance();

    public static Component? GetGameResManager() => FindByClass("GameResManager");

    // A plain object, not a component: its class is found by name and asked for its instance.
    public static object? GetGlideManager() =>
        typeof(LuaHelper).Assembly.GetType("Kestrel.GlideManager")?.GetMethod("GetInstance")?.Invoke(null, null);

    public static Component? GetAccountManager() => SingletonOf("AccountManager");
    public static Component? GetNetZManager() => SingletonOf("NetZServer");
    public static Component? GetNetFManager() => SingletonOf("NetFServer");
    public static Component? GetNetGManager() => SingletonOf("NetGServer");
    public static MyUserInfo? GetUserInfoManager() => Singleton<MyUserInfo>.Instance;
    public static TrumpetManager? GetTrumpetManager() => Singleton<TrumpetManager>.Instance;
    public static Component? GetSDKLoginManager() => SingletonOf("SDKLoginManager");
    public static Component? GetQREncodeManager() => SingletonOf("QREncodeManager");
    public static Component? GetLoadingManager() => SingletonOf("LoadingManager");
    public static Component? GetJavaManager() => SingletonOf("JavaManager");
    public static Component? GetIOSManager() => SingletonOf("IOSManager");
    public static Component? GetPayManager() => SingletonOf("PayManager");
    public static Component? GetNetworkPing() => SingletonOf("NetworkPing");
    public static LogManager? GetLogManager() => Singleton<LogManager>.Instance;
    public static Component? GetRecordBtn() => SingletonOf("RecordBtn");
    public static Component? GetHeadManager() => SingletonOf("HeadManager");

    // Delegates from Lua functions -------------------------------------------------------------------

    // A Lua function already becomes a delegate wherever the host takes one, so for scripts these two hand
    // the function back unchanged; host code gets real delegates from ToAction and ToVoidDelegate.

    /// <summary>For scripts: the function itself, usable wherever a parameterless action is taken.</summary>
    public static LuaFunction Action(LuaFunction func) => func ?? throw new ArgumentNullException(nameof(func));

    /// <summary>For scripts: the function itself, usable wherever a click handler (object) is taken.</summary>
    public static LuaFunction VoidDelegate(LuaFunction func) => func ?? throw new ArgumentNullException(nameof(func));

    /// <summary>A parameterless action calling the function.</summary>
    [LuaHide]
    public static Action ToAction(LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(func);
        return () => func.Call();
    }

    /// <summary>A click handler calling the function with the clicked object.</summary>
    [LuaHide]
    public static Action<SceneObject> ToVoidDelegate(LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(func);
        return go => func.Call(go);
    }

    /// <summary>Calls the function with the buffer.</summary>
    public static void OnCallLuaFunc(object? buffer, LuaFunction? func)
    {
        func?.Call(buffer);
    }

    /// <summary>Calls the function with the text.</summary>
    public static void OnJsonCallFunc(string? data, LuaFunction? func)
    {
        func?.Call(data);
    }

    // -------------------------------------------------------------------------------------------------

    private static Component? FindByClass(string name)
    {
        var type = typeof(LuaHelper).Assembly.GetType("Kestrel." + name);
        if (type == null || StageHost.Current is not { } host)
            return null;
        foreach (var c in host.FindObjectsOfType<Component>())
            if (type.IsInstanceOfType(c))
                return c;
        return null;
    }

    /// <summary>
    /// Singleton&lt;T&gt;.Instance for the host class of that name, when the build has it. A behaviour that does not
    /// derive from Singleton&lt;T&gt; is found and attached the same way, without being held.
    /// </summary>
    private static Component? SingletonOf(string name)
    {
        var type = typeof(LuaHelper).Assembly.GetType("Kestrel." + name);
        if (type == null || !type.IsSubclassOf(typeof(Behaviour)) || type.IsAbstract)
            return null;
        for (var t = type.BaseType; t != null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Singleton<>) && t.GetGenericArguments()[0] == type)
            {
                var instance = t.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static);
                return instance?.GetValue(null) as Component;
            }
        }
        if (StageHost.Current is not { } host)
            return null;
        if (FindByClass(name) is { } found)
            return found;
        var owner = host.Find(ManagerName.Game);
        if (owner == null)
        {
            owner = host.CreateObject(ManagerName.Game);
            host.DontDestroyOnLoad(owner);
        }
        return owner.AddComponent(type);
    }
}
