using Kestrel.Lua;
using Kestrel.Lua.Interop;
using Kestrel.Stage;
using Kestrel.Stage.Backends;

namespace Kestrel.Desktop;

/// <summary>`kestrel lua FILE [ARGS...]`: runs a script in a fresh state set up as the host sets up its own, on a headless stage.</summary>
/// <remarks>
/// The script gets its arguments as <c>...</c> and as the global <c>arg</c>, laid out as the standalone interpreter
/// lays it out: arg[0] the script, arg[1..] its arguments, arg[-1] back to the lowest index the command and its
/// options. Its folder is on the search path; the state is stepped with the stage's frames as the program steps its
/// own. Exit codes: 0 done, 1 Lua error (message and traceback on stderr), 2 no such file or bad usage.
/// </remarks>
public static class LuaCommand
{
    public static int Run(string[] args)
    {
        const string Usage = "usage: kestrel lua [--data-dir DIR] FILE [ARGS...]   run FILE in a fresh Lua state with every module and exported type\n" +
            "  --data-dir DIR  the stage's persistent data folder, as in run (default $XDG_DATA_HOME/Kestrel)";
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            var usage = args.Length == 0 ? Console.Error : Console.Out;
            usage.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        // Options come before the script; everything after it is the script's.
        string? dataDir = null;
        int first = 0;
        while (first < args.Length && args[first].StartsWith("--", StringComparison.Ordinal))
        {
            if (args[first] != "--data-dir")
                return Refuse($"unknown option '{args[first]}'", Usage);
            if (first + 1 >= args.Length || args[first + 1].Length == 0)
                return Refuse("--data-dir needs a folder", Usage);
            if (File.Exists(args[first + 1]))
                return Refuse($"--data-dir {args[first + 1]} is a file, not a folder", Usage);
            dataDir = Path.GetFullPath(args[first + 1]);
            first += 2;
        }
        if (first >= args.Length)
            return Refuse("no script given", Usage);
        string script = args[first];
        if (!File.Exists(script))
        {
            Console.Error.WriteLine($"kestrel lua: no such file: {script}");
            return 2;
        }
        string[] scriptArgs = args[(first + 1)..];
        try
        {
            string folder = Path.GetDirectoryName(Path.GetFullPath(script))!;
            // A headless stage of its own, so scripts can make scene objects and use the host's utilities.
            using var backend = new NullBackend();
            // Its clock moves only when the script steps it (Drive.frames, Drive.wait and the other steps).
            var clock = new ManualClock();
            using var stage = new StageHost(backend, clock, new StageOptions { Paths = StagePaths.CreateDefault(dataDir) });
            using var lua = HostLuaState.Create([folder], exportTypes: Drive.DriveLua.ExportTypes);
            HostServices.Attach(stage, new HostServices { Device = new Device.DesktopActivity(stage), LuaState = () => lua });
            using var drive = Drive.DriveLua.Install(lua, stage, clock);
            using var looper = new LuaLooper(lua);
            var loop = stage.CreateObject("Lua loop");
            stage.DontDestroyOnLoad(loop);
            loop.AddComponent<LuaLoop>().Looper = looper;
            SetArg(lua, script, args[..first], scriptArgs);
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

    private static int Refuse(string message, string usage)
    {
        Console.Error.WriteLine($"kestrel lua: {message}\n{usage}");
        return 2;
    }

    /// <summary>The command's own words at the negative indices, lowest first, as the standalone interpreter puts its
    /// name and options there.</summary>
    private static void SetArg(LuaState lua, string script, string[] options, string[] args)
    {
        using var arg = (LuaTable)lua.DoString("return {}")[0]!;
        arg[-options.Length - 1] = "kestrel lua";
        for (int i = 0; i < options.Length; i++) arg[i - options.Length] = options[i];
        arg[0] = script;
        for (int i = 0; i < args.Length; i++) arg[i + 1] = args[i];
        using var set = (LuaFunction)lua.DoString("return function(t) arg = t end")[0]!;
        set.Call(arg);
    }
}
