using Kestrel.Lua;

namespace Kestrel;

/// <summary>The application's facade: one instance for the process, created on first access.</summary>
[LuaExport]
public class AppFacade : Facade
{
    private static AppFacade? s_instance;

    private AppFacade()
    {
    }

    public static AppFacade Instance => s_instance ??= new AppFacade();

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Runs the start-up command once per process: it is unregistered after it ran.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    /// <summary>Drops the facade, its controller and the registry, so a test can start up again.</summary>
    internal static void ResetForTests()
    {
        s_instance = null;
        Controller.ResetForTests();
        ResetRegistryForTests();
    }
}
