namespace Kestrel.Desktop.Tests;

/// <summary>The log file is what is left after a crash: a program killed outright still leaves its lines on disk.</summary>
public sealed class CrashLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-crashlog-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_kill_after_the_login_panel_leaves_a_log_holding_its_lines()
    {
        string deploy = StartupContent.PackForFreePort(_dir);
        string data = Path.Combine(_dir, "data");
        using var program = DesktopProcess.WithEnvironment(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy },
            ["run", "--headless", "--data-dir", data, .. StartupContent.FreeServerPorts]);
        program.WaitForLine("LoginPanel shown");
        Thread.Sleep(500); // a few frames: the lines are written as they go, not at a clean quit
        program.Kill();

        var logs = Directory.GetFiles(data, "*.log", SearchOption.AllDirectories);
        string log = Assert.Single(logs);
        Assert.Equal("Logs", Path.GetFileName(Path.GetDirectoryName(log)));
        string text = File.ReadAllText(log);
        Assert.Contains(" HallManager.OnInitOK", text);
        Assert.Contains(" LoginPanel shown", text);
    }
}
