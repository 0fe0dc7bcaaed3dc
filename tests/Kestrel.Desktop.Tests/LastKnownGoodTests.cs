/*
 * Starts the real desktop program four times against one data folder and changes the published
 * hall between starts. Start turns a list of steps into a drive file and returns the program's
 * stderr, Publish edits the hall's Lua, sets its version and repacks, and Installed reads the
 * version left on disk. The order of the starts is the test: each one depends on what the previous
 * start recorded in the data folder.
 */
namespace Kestrel.Desktop.Tests;

/// <summary>
/// A hall release whose HallManager raises at start, published over a hall that ran: the first start shows the
/// error, the second brings the previous version back with a tip and a report to the platform, later starts stay on
/// it while the server offers the broken one, and a fixed release after it is installed as usual.
/// </summary>
public sealed class LastKnownGoodTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-lastgood-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_hall_version_that_fails_its_start_twice_is_rolled_back_to_the_one_that_ran_and_refused_until_the_server_moves_on()
    {
        string deploy = StartupContent.PackForFreePort(_dir);
        string data = Path.Combine(_dir, "data"), hall = Path.Combine(_dir, "content", "hall");
        var environment = new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy };
        // Writes the steps plus a final quit to a drive file named after the start, so each start
        // keeps its own, and checks the exit code. The returned stderr is where the log assertions
        // look.
        string Start(string name, string steps, int expected = 0)
        {
            string drive = Path.Combine(_dir, name + ".drive");
            File.WriteAllText(drive, steps + "\nquit\n");
            using var program = DesktopProcess.WithEnvironment(environment,
                ["run", "--headless", "--data-dir", data, "--drive", drive, .. StartupContent.FreeServerPorts]);
            int code = program.WaitForExit(TimeSpan.FromSeconds(180));
            Assert.True(code == expected, $"{name}: exit {code}; stderr:\n{program.StandardError}");
            return program.StandardError;
        }
        string Installed() => File.ReadAllText(Path.Combine(data, "kestrel", "ResVersion.txt")).Trim();
        // Edits build on each other, because the change is applied to HallManager.lua as the
        // previous release left it.
        void Publish(int version, Func<string, string> changeHallManager)
        {
            string manager = Path.Combine(hall, "lua", "Logic", "HallManager.lua");
            File.WriteAllText(manager, changeHallManager(File.ReadAllText(manager)));
            File.WriteAllText(Path.Combine(hall, "package.json"), $$"""{ "version": {{version}} }""");
            StartupContent.Repack(deploy);
        }

        // Version 1 has to reach the login panel here, since it is the version the later rollback
        // returns to.
        Start("v1", "waitfor LoginPanel/LoginButton 120");
        Assert.Equal("1", Installed());

        const string OnInitOK = "function HallManager.OnInitOK()\n";
        // The error call becomes the first statement of OnInitOK, so the release loads but raises
        // when that function runs.
        Publish(2, text => text.Replace(OnInitOK, OnInitOK + "    error(\"release 2 is broken\")\n", StringComparison.Ordinal));
        string first = Start("v2-first", "waitfor LuaErrorPanel 120");
        Assert.Contains("OnUpdateRes resID 0 localResCode 1 serverResCode 2", first);
        Assert.Contains("release 2 is broken", first);
        Assert.DoesNotContain("restored version", first);
        // One failed start is not enough to roll back: the broken version stays installed.
        Assert.Equal("2", Installed());

        string second = Start("v2-second", """
            log "failed to start 2 times in a row; restored version 1" 120
            log "platform: exception report of" 30
            waitfor SystemTips 10
            waitfor LoginPanel/LoginButton 30
            """);
        Assert.Contains("大厅新版本启动失败，已恢复上一版本", second);
        Assert.Equal("1", Installed());
        // The restored hall is the first release: its HallManager no longer raises.
        Assert.Contains("HallManager.OnInitOK", second[second.IndexOf("restored version 1", StringComparison.Ordinal)..]);
        Assert.DoesNotContain("error(\"release 2", File.ReadAllText(Path.Combine(data, "kestrel", "lua", "src64", "Logic", "HallManager.lua")));

        // Nothing was published since the rollback, so the server still offers 2 and the program
        // must decline it without running its code.
        string third = Start("v2-refused", "waitfor LoginPanel/LoginButton 120");
        Assert.Contains("version 2 failed to start and was rolled back; staying on 1", third);
        Assert.DoesNotContain("release 2 is broken", third);
        Assert.Equal("1", Installed());

        // Replaces the very line release 2 inserted, so this text must match that insertion
        // exactly, indentation included.
        Publish(3, text => text.Replace("    error(\"release 2 is broken\")\n", "    Util.Log(\"release 3\")\n", StringComparison.Ordinal));
        string fourth = Start("v3", "log \"release 3\" 120\nwaitfor LoginPanel/LoginButton 30");
        Assert.Contains("OnUpdateRes resID 0 localResCode 1 serverResCode 3", fourth);
        Assert.Equal("3", Installed());
    }
}
