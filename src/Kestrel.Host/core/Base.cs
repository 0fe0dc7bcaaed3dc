using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Base of managers and views: the facade and the managers it asks for by registry name, each fetched once
/// and kept. A name not registered yet gives null and is asked again on the next use.
/// </summary>
[LuaExport]
public abstract class Base : Behaviour
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private Manager? m_NetMgr;
    private Manager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private ThreadManager? m_ThreadMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    public LuaManager? LuaManager => m_LuaMgr ??= facade.GetManager<LuaManager>(ManagerName.Lua);
    public ResourceManager? ResManager => m_ResMgr ??= facade.GetManager<ResourceManager>(ManagerName.Resource);
    public Manager? NetManager => m_NetMgr ??= facade.GetManager<Manager>(ManagerName.Network);
    public Manager? SoundManager => m_SoundMgr ??= facade.GetManager<Manager>(ManagerName.Sound);
    public TimerManager? TimerManager => m_TimerMgr ??= facade.GetManager<TimerManager>(ManagerName.Timer);
    public ThreadManager? ThreadManager => m_ThreadMgr ??= facade.GetManager<ThreadManager>(ManagerName.Thread);
    public ObjectPoolManager? ObjPoolManager => m_ObjectPoolMgr ??= facade.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);

    /// <summary>Has the view told of these messages (an empty list is ignored).</summary>
    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0)
            return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0)
            return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }
}
