using Kestrel.Stage;

namespace Kestrel;

public partial class Util
{
    /// <summary>
    /// Calls the Lua function module.func with the arguments and returns its results; null when no Lua
    /// manager is registered, when the function is missing or when it raised (both logged). Main thread only.
    /// </summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        // A manager left by a stage that is gone (or another stage's) is not this stage's Lua.
        if (lua == null || lua.IsDestroyed || lua.Host != StageHost.Current)
            return null;
        return lua.CallFunction(module + "." + func, args);
    }

    public static void Log(string str) => Write(str, LogType.Log);

    public static void LogWarning(string str) => Write(str, LogType.Warning);

    public static void LogError(string str) => Write(str, LogType.Error);

    // The log of the stage last seen on its own thread: workers (zip extraction, downloads) log through it too.
    private static volatile StageLog? s_stageLog;

    private static void Write(string str, LogType type)
    {
        var log = StageHost.Current?.Log;
        if (log != null)
            s_stageLog = log;
        else
            log = s_stageLog;
        if (log == null)
        {
            Console.Error.WriteLine(str);
            return;
        }
        switch (type)
        {
            case LogType.Error: log.LogError(str); break;
            case LogType.Warning: log.LogWarning(str); break;
            default: log.Log(str); break;
        }
    }

    /// <summary>A full managed collection, then a full Lua collection when a Lua manager exists.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Resources.UnloadUnused();
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.LuaGC();
    }
}
