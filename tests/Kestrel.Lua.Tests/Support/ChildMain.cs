namespace Kestrel.Lua.Tests;

/// <summary>
/// `dotnet Kestrel.Lua.Tests.dll lua FILE [STACK_KB]` runs FILE in a state with this assembly's
/// exports, on a thread of STACK_KB kilobytes when given. Tests that would kill the process on a
/// regression run their script here, so the test host survives to report it.
/// Exit codes: 0 done, 1 Lua error (on stderr).
/// </summary>
public static class ChildMain
{
    public static int Main(string[] args)
    {
        if (args.Length < 2 || args[0] != "lua") return 2;
        int code = 0;
        void Run()
        {
            using var lua = new LuaState(TestStates.Exporting);
            CrashProbe.State = lua;
            try
            {
                lua.DoFile(args[1]);
            }
            catch (LuaScriptException e)
            {
                Console.Error.WriteLine(e.Message);
                code = 1;
            }
            finally
            {
                Console.Out.Flush();
                Interop.LuaNative.fflush(IntPtr.Zero);
            }
        }
        if (args.Length > 2)
        {
            var t = new Thread(Run, int.Parse(args[2]) * 1024);
            t.Start();
            t.Join();
        }
        else
        {
            Run();
        }
        return code;
    }
}
