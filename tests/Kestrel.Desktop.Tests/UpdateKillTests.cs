/*
 * Ends the real program by force and checks what is left behind. UpdateKillTests installs one
 * version, packs a second, kills the program in eight rounds while it updates, lets a last start
 * finish, and compares the installed files with the hashes in the published list.
 * StuckScriptSignalTests adds an endless loop to Main.lua and measures how the program ends on
 * SIGTERM or on a closed window, with the script call limit off or on. Runs within one test share
 * the data folder under _dir, so each start finds what the one before it left.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Kestrel.Desktop.Tests;

/// <summary>The program killed at random moments through an incremental update loses nothing.</summary>
public sealed partial class UpdateKillTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-kill-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    /// <summary>
    /// Each call uses the same data folder, which is what lets a later start pick up an interrupted
    /// update. The caller disposes the process.
    /// </summary>
    private DesktopProcess Start(string deploy, string drive, params string[] settings) =>
        DesktopProcess.WithEnvironment(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy },
            ["run", "--headless", "--data-dir", Path.Combine(_dir, "data"), "--drive", drive, .. StartupContent.FreeServerPorts, .. settings]);

    [Fact]
    public void Kills_at_random_moments_through_an_update_of_hundreds_of_files_leave_every_file_as_listed_after_the_next_start()
    {
        string deploy = StartupContent.PackForFreePort(_dir);
        string drive = Path.Combine(_dir, "start.drive");
        // The program quits only once the login button is there, so exit code 0 means that the
        // start-up, with any update in it, went all the way through.
        File.WriteAllText(drive, "waitfor LoginPanel/LoginButton 60\nquit\n");
        // This run installs the first version, so that the later ones have something to update.
        // The block disposes it before another start uses the same folder.
        using (var first = Start(deploy, drive))
            Assert.True(first.WaitForExit() == 0, first.StandardError);

        // The next version: 400 new files and every script of the old one changed.
        string hall = Path.Combine(_dir, "content", "hall");
        // The fixed seed gives the same files and the same kill delays on each run.
        var random = new Random(24);
        for (int i = 0; i < 400; i++)
        {
            string path = Path.Combine(hall, "lua", "src64", "Bulk", $"part{i:000}.lua");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var text = new StringBuilder($"-- part {i}\n");
            // The bound is drawn again on each pass, so a file gets at least 20 lines and at most
            // 219, and long files are rare.
            for (int line = 0; line < 20 + random.Next(200); line++)
                text.Append("local v").Append(line).Append(" = ").Append(random.Next()).Append('\n');
            File.WriteAllText(path, text.ToString());
        }
        // This takes in the 400 new files too. The added line changes the hash of every script, so
        // none of the installed ones still matches the list.
        foreach (string script in Directory.GetFiles(Path.Combine(hall, "lua"), "*.lua", SearchOption.AllDirectories))
            File.AppendAllText(script, "\n-- version 2\n");
        File.WriteAllText(Path.Combine(hall, "package.json"), "{ \"version\": 2 }");
        // Packing comes after all the changes, because the program updates from the packed output
        // and not from the content folder.
        StartupContent.Repack(deploy);

        var kills = new List<int>();
        for (int round = 0; round < 8; round++)
        {
            // Between 300 and 2799 ms, counted from the launch, so part of it goes to the
            // program's own start.
            int after = 300 + random.Next(2500);
            kills.Add(after);
            // Each file answers a little late, so the update is long enough to be killed inside.
            using var program = Start(deploy, drive, "--platform-setting", "Faults.res.Delay=0.01");
            Thread.Sleep(after);
            // The result is not checked, since the drive file may already have made the program
            // quit by itself.
            Kill(program.Id, 9);
            program.WaitForExit();
        }

        // This start runs without the delay and is left to finish, so it has to complete whatever
        // the kills cut short.
        using (var last = Start(deploy, drive))
            Assert.True(last.WaitForExit() == 0, $"kills after {string.Join(", ", kills)} ms; stderr:\n{last.StandardError}");
        string published = Path.Combine(_dir, "publish", "Android64");
        string installed = Path.Combine(_dir, "data", "kestrel");
        var wrong = new List<string>();
        string[] lines = File.ReadAllLines(Path.Combine(published, "files.txt")).Where(l => l.Length > 0).ToArray();
        // Guards against a list that is cut short or empty, with which the loop below would pass
        // without checking much.
        Assert.True(lines.Length > 400);
        foreach (string line in lines)
        {
            var parts = line.Split('|');
            string path = Path.Combine(installed, parts[0]);
            // Lower-case hex is the form the list uses. "missing" can never equal a hash, so an
            // absent file is reported like a wrong one.
            string actual = File.Exists(path) ? Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))) : "missing";
            if (actual != parts[1])
                wrong.Add(parts[0] + ": " + actual);
        }
        Assert.True(wrong.Count == 0, $"kills after {string.Join(", ", kills)} ms:\n" + string.Join("\n", wrong.Take(20)));
        Assert.Equal("2", File.ReadAllText(Path.Combine(installed, "ResVersion.txt")));
    }
}

/// <summary>A signal ends the program even while a script holds the main thread.</summary>
public sealed partial class StuckScriptSignalTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets a folder of its
    /// own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-stuck-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    [Fact]
    public void A_sigterm_ends_a_program_whose_script_never_returns_within_about_a_second()
    {
        string deploy = StartupContent.PackForFreePort(_dir, hall =>
            File.AppendAllText(Path.Combine(hall, "lua", "Main.lua"), "\nlocal spins = 0\nwhile true do spins = spins + 1 end\n"));
        string data = Path.Combine(_dir, "data");
        // The call limit off: only the signal can end this script.
        var settings = new Kestrel.Stage.Settings(Path.Combine(data, "settings.kv"), new Kestrel.Stage.StageLog { ConsoleOutput = false });
        settings.SetFloat(LuaManager.CallLimitKey, 0);
        Assert.True(settings.Save());
        using var program = DesktopProcess.WithEnvironment(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy },
            ["run", "--headless", "--data-dir", data, .. StartupContent.FreeServerPorts]);
        program.WaitForLine("资源初始化结束");
        // Gives the script time to get into its endless loop after the log line.
        Thread.Sleep(300);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(0, Kill(program.Id, 15));
        int code = program.WaitForExit();
        // 128 + 15 for SIGTERM, the same code as a clean quit on that signal; the message below
        // tells the two apart.
        Assert.Equal(143, code);
        // The program gives the script one second before it ends anyway, and the rest of the 3 s
        // is room for a slow machine.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3), $"took {watch.Elapsed}; stderr:\n{program.StandardError}");
        Assert.Contains("did not stop within a second of the signal", program.StandardError);
    }

    /// <summary>
    /// The callback runs after the content is copied and before it is packed, so the loop is part
    /// of what the program installs.
    /// </summary>
    private string StuckDeploy() => StartupContent.PackForFreePort(_dir, hall =>
        File.AppendAllText(Path.Combine(hall, "lua", "Main.lua"), "\nlocal spins = 0\nwhile true do spins = spins + 1 end\n"));

    /// <summary>The stuck script stopped by the close, and the normal quit after it, logged.</summary>
    private static void AssertStoppedAndQuit(DesktopProcess program, TimeSpan took, int expectedCode, int code)
    {
        string err = program.StandardError;
        Assert.True(code == expectedCode, $"exit {code}; stderr:\n{err}");
        // Tighter than the 3 s allowed with the limit off, because here the script is interrupted
        // and the program quits normally.
        Assert.True(took < TimeSpan.FromSeconds(1.5), $"took {took}; stderr:\n{err}");
        Assert.Contains(LuaManager.StoppedForQuit + ": stopped in function", err);
        Assert.Contains("Kestrel: quitting after", err);
        Assert.DoesNotContain("did not stop within a second", err);
        // The script must be stopped by the quit and not by its own time limit, which would also
        // end the loop.
        Assert.DoesNotContain("ran past its limit", err);
    }

    [Fact]
    public void With_the_call_limit_on_a_sigterm_stops_the_script_at_once_and_the_program_quits_as_usual()
    {
        // No settings are written beforehand, so the call limit keeps its default.
        using var program = DesktopProcess.WithEnvironment(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = StuckDeploy() },
            ["run", "--headless", "--data-dir", Path.Combine(_dir, "data"), .. StartupContent.FreeServerPorts]);
        program.WaitForLine("资源初始化结束");
        Thread.Sleep(300);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(0, Kill(program.Id, 15));
        int code = program.WaitForExit();
        AssertStoppedAndQuit(program, watch.Elapsed, 143, code);
    }

    [WindowedFact]
    public void Closing_the_window_while_a_script_never_returns_ends_the_program_within_about_a_second()
    {
        // Disposal runs in reverse order, so the display server outlives both the program and the
        // client that use it.
        using var server = new XvfbServer();
        using var program = DesktopProcess.OnDisplay(server.Display, new Dictionary<string, string> { ["KESTREL_DEPLOY"] = StuckDeploy() },
            ["run", "--data-dir", Path.Combine(_dir, "data"), .. StartupContent.FreeServerPorts]);
        program.WaitForLine("资源初始化结束");
        Thread.Sleep(300);
        using var x = new XClient(server.Display);
        ulong window = x.FindWindow(RunCommand.WindowTitle) ?? throw new InvalidOperationException($"no window titled {RunCommand.WindowTitle}");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        x.RequestClose(window);
        int code = program.WaitForExit();
        // Closing the window is an ordinary quit, so the code is 0 and not 128 plus a signal
        // number.
        AssertStoppedAndQuit(program, watch.Elapsed, 0, code);
    }
}
