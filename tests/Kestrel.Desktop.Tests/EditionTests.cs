/*
 * Starts the program headless with the iOS edition chosen, lets a drive file wait for the hall to
 * come up and quit, and then judges the run by its exit code, its error output and the files in
 * its data folder. A second test checks the command line parser alone, without starting a process.
 */
namespace Kestrel.Desktop.Tests;

/// <summary>The program as the iOS edition: no Android platform mark, its configuration read from the laid-out "Raw/".</summary>
public sealed class EditionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-edition-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_ios_edition_reads_its_configuration_from_Raw_and_never_marks_itself_Android()
    {
        string deploy = StartupContent.PackForFreePort(_dir);
        string data = Path.Combine(_dir, "data");
        string drive = Path.Combine(_dir, "ios.drive");
        // Allows up to 120 s for the hall's start; the quit step then ends the process that
        // WaitForExit waits for.
        File.WriteAllText(drive, """
            log "HallManager.OnInitOK" 120
            quit
            """);
        using var program = DesktopProcess.WithEnvironment(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy },
            ["run", "--headless", "--edition", "ios", "--data-dir", data, "--drive", drive, .. StartupContent.FreeServerPorts]);
        int code = program.WaitForExit();
        string err = program.StandardError;
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        // The line break at the end pins the full path, so a longer file name would not pass.
        Assert.Contains("LoadLocalHttpConfigfile://" + data + "/Raw/Config/config.xml\n", err);
        Assert.True(File.Exists(Path.Combine(data, "Raw", "Config", "config.xml")));
        // The text says that the program is running on the Android platform.
        Assert.DoesNotContain("运行在安卓平台", err);
    }

    [Fact]
    public void An_unknown_edition_is_a_usage_error() =>
        Assert.Throws<UsageException>(() => CommandLine.ParseRun(["--edition", "windows"]));
}
