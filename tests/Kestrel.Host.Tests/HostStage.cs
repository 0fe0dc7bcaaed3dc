using Kestrel.Stage;

namespace Kestrel.Host.Tests;

/// <summary>
/// A headless stage with the "GameManager" object the first scene provides, and the process-wide host state
/// (facade, registry, queues, bus, AppConst values tests change) reset before and after. Its host services have
/// a <see cref="DefaultDeviceSide"/> and record the pages opened instead of opening them, unless a test gives its own.
/// </summary>
public sealed class HostStage : IDisposable
{
    public HostStage(HostServices? services = null, StagePaths? paths = null)
    {
        Reset();
        Test = new StageTestHost(paths: paths);
        Services = services ?? new HostServices { OpenPage = OpenedPages.Add };
        HostServices.Attach(Test.Host, Services);
        GameManagerObject = Test.Create(ManagerName.Game);
    }

    public HostServices Services { get; }
    public List<string> OpenedPages { get; } = new();

    public StageTestHost Test { get; }
    public StageHost Host => Test.Host;
    public SceneObject GameManagerObject { get; }

    public string DataFolder => Host.Paths.PersistentDataPath;

    public List<string> Logged(LogType type)
    {
        lock (Test.Messages)
            return Test.Messages.Where(m => m.Type == type).Select(m => m.Message).ToList();
    }

    public List<string> AllLogged()
    {
        lock (Test.Messages)
            return Test.Messages.Select(m => m.Message).ToList();
    }

    private static void Reset()
    {
        AppFacade.ResetForTests();
        ThreadManager.ClearQueuesForTests();
        NotifacitionCenter.ResetForTests();
        AppConst.Platform = 1;
    }

    public void Dispose()
    {
        foreach (var lua in Host.FindObjectsOfType<LuaManager>(includeInactive: true))
            lua.Close();
        foreach (var t in Host.FindObjectsOfType<ThreadManager>(includeInactive: true))
            Host.DestroyImmediate(t);
        Test.Dispose();
        Reset();
    }
}
