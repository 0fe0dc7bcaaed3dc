using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Builds a Lua state the way the host runs scripts: every module the scripts use opened, and the host's
/// and the stage's exported types bound. The program's <see cref="LuaManager"/> and `kestrel lua` both
/// build theirs here, so a script behaves the same in either.
/// </summary>
public static class HostLuaState
{
    /// <summary>The modules opened into every host state, in this order.</summary>
    public static readonly IReadOnlyList<string> Modules = ["pb", "lpeg", "bit", "socket.core", "cjson", "cjson.safe"];

    /// <summary>A new state on the calling thread, which then owns it. Modules that fail to open are reported
    /// through <paramref name="log"/> (or stderr) and the state is still usable. <paramref name="exportTypes"/> binds
    /// exported types of other assemblies besides the host's.</summary>
    /// <param name="callTimeLimit">Stops a call from the host that runs longer (see <see cref="LuaStateOptions.CallTimeLimit"/>).</param>
    /// <param name="interrupt">Stops a long call sooner (see <see cref="LuaStateOptions.Interrupt"/>).</param>
    public static LuaState Create(IReadOnlyList<string>? searchPaths = null, Action<string>? print = null, StageLog? log = null,
        IReadOnlyList<Type>? exportTypes = null, TimeSpan? callTimeLimit = null, Func<string?>? interrupt = null)
    {
        var state = new LuaState(new LuaStateOptions
        {
            SearchPaths = searchPaths ?? [],
            ExportAssemblies = StageExports.Assemblies,
            ExportTypes = exportTypes ?? [],
            Print = print,
            Log = log == null ? null : log.LogError,
            CallTimeLimit = callTimeLimit,
            Interrupt = interrupt,
        });
        if (log != null)
            state.PostedWorkFailed += log.LogException;
        try
        {
            OpenModules(state, log);
        }
        catch
        {
            state.Dispose();
            throw;
        }
        return state;
    }

    private static void OpenModules(LuaState state, StageLog? log)
    {
        foreach (var module in Modules)
        {
            try
            {
                state.Require(module);
            }
            catch (LuaScriptException ex)
            {
                string text = $"Lua module \"{module}\" could not be opened: {ex.LuaMessage}";
                if (log != null)
                    log.LogError(text);
                else
                    Console.Error.WriteLine("[error] " + text);
            }
        }
    }
}
