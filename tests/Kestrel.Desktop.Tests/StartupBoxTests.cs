/*
 * Packs a copy of the content on a free port, starts the program headless with platform settings
 * that bring up the out-of-date box, and lets a drive file click the box's close button. The
 * program must then end by itself with code 0. The error output is the evidence: it has to show
 * the click, no failed drive step, and no start of the hall.
 */
namespace Kestrel.Desktop.Tests;

/// <summary>The start-up's system box answers clicks on its buttons in the running program.</summary>
public sealed class StartupBoxTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-box-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Closing_the_out_of_date_box_with_its_button_ends_the_program()
    {
        string deploy = StartupContent.PackForFreePort(_dir);
        string drive = Path.Combine(_dir, "box.drive");
        // Nothing but the box's button ends the program: the last step would fail after 30 s.
        File.WriteAllText(drive, """
            waitfor LoadingView/SystemBox/Button_Close 60
            click LoadingView/SystemBox/Button_Close
            log "the program stays" 30
            """);
        // KESTREL_DEPLOY points the program at the packed copy. The AppVersion setting is what
        // makes the program count as out of date, and the page address is on the local machine, so
        // the test needs no outside network.
        using var program = DesktopProcess.WithEnvironment(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy },
            ["run", "--headless", "--data-dir", Path.Combine(_dir, "data"), "--drive", drive,
            "--platform-setting", "LoginData.AppVersion=5", "--platform-setting", "LoginData.AndroidPage=http://127.0.0.1:1/page",
            .. StartupContent.FreeServerPorts]);
        int code = program.WaitForExit();
        string err = program.StandardError;
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}\nstdout:\n{program.StandardOutput}");
        Assert.Contains("drive: click LoadingView/SystemBox/Button_Close", err);
        Assert.DoesNotContain("drive: failed", err);
        // This line would mean that the start-up went on past the box instead of ending there.
        Assert.DoesNotContain("HallManager.OnInitOK", err);
    }
}
