using Kestrel.Lua;
using Kestrel.Lua.Interop;
using Kestrel.Stage;
using Kestrel.Stage.Backends;

namespace Kestrel.Desktop;

/// <summary>`kestrel lua FILE [ARGS...]`: runs a script in a fresh state set up as the host sets up its own, on a headless stage.</summary>
/// <remarks>
/// The script gets its arguments as <c>...</c> and as the global <c>arg</c> (arg[0] is the script);
/// its folder is on the search path. Exit codes: 0 done, 1 Lua error (message and traceback on
/// stderr), 2 no such file or bad usage.
/// </remarks>
public static class LuaCommand
{
    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            var usage = args.Length == 0 ? Console.Error : Console.Out;
            usage.WriteLine("usage: kestrel lua FILE [ARGS...]   run FILE in a fresh Lua state with every module and exported type");
            return args.Length == 0 ? 2 : 0;
        }
        string script = args[0];
        if (!File.Exists(script))
        {
            Console.Error.WriteLine($"kestrel lua: no such file: {script}");
            return 2;
        }
        string[] scriptArgs = args[1..];
        try
        {
            string folder = Path.GetDirectoryName(Path.GetFullPath(script))!;
            // A headless stage of its own, so scripts can make scene objects and use the host's utilities.
            using var backend = new NullBackend();
            // Its clock moves only when the script steps it (Drive.frames, Drive.wait and the other steps).
            var clock = new ManualClock();
            using var stage = new StageHost(backend, clock, new StageOptions { Paths = StagePaths.CreateDefault() });
            using var lua = HostLuaState.Create([folder], exportTypes: Drive.DriveLua.ExportTypes);
            HostServices.Attach(stage, new HostServices { Device = new Device.DesktopActivity(stage), LuaState = () => lua });
            using var drive = Drive.DriveLua.Install(lua, stage, clock);
            SetArg(lua, script, scriptArgs);
            using var chunk = lua.LoadFile(script);
            chunk.Call(scriptArgs.Cast<object?>().ToArray());
            return 0;
        }
        catch (LuaScriptException e)
        {
            FlushLuaOutput();
            Console.Error.WriteLine($"kestrel lua: {e.Message}");
            return 1;
        }
        finally
        {
            FlushLuaOutput();
        }
    }

    // Lua's print writes through C stdio, which .NET does not flush for us.
    private static void FlushLuaOutput()
    {
        Console.Out.Flush();
        LuaNative.fflush(IntPtr.Zero);
    }

    private static void SetArg(LuaState lua, string script, string[] args)
    {
        using var arg = (LuaTable)lua.DoString("return {}")[0]!;
        arg[0] = script;
        for (int i = 0; i < args.Length; i++) arg[i + 1] = args[i];
        using var set = (LuaFunction)lua.DoString("return function(t) arg = t end")[0]!;
        set.Call(arg);
    }
}
