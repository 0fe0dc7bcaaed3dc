/*
 * Plays drive files through the real program in headless child processes and checks exit codes and
 * the log on standard error. DriveFile writes a test's steps into its temporary folder, and the
 * path goes to the run command with --drive. Most tests let the process finish and then search its
 * log; the platform setting test talks to the program while it runs, so it must wait for certain
 * log lines before it sends its request.
 */
using System.Net.Http;
using System.Text.RegularExpressions;

namespace Kestrel.Desktop.Tests.Drive;

/// <summary>The program itself, headless, playing drive files and running the platform with command-line settings.</summary>
public sealed partial class DriveProgramTests : IDisposable
{
    /// <summary>
    /// Five levels up from the build output (framework, configuration, bin, project, tests) is the
    /// repository root. The path depends on that output layout.
    /// </summary>
    private static readonly string Deploy = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content/app/deploy.json"));
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-drive-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The name is fixed because usage errors quote it, as in "session.drive:2". A second call in
    /// one test would overwrite the first file.
    /// </summary>
    private string DriveFile(string text)
    {
        string path = Path.Combine(_dir, "session.drive");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_drive_file_plays_its_steps_in_order_through_the_program_and_quits()
    {
        string drive = DriveFile("""
            # wait for the loading view, go back, look away and return
            waitfor LoadingView/Label 10
            key Escape
            log "Kestrel: back key" 5
            pause
            resume
            blur
            log "window lost focus" 5
            focus
            wait 0.2
            quit
            """);
        var (code, _, err) = DesktopProcess.Run(false, "run", "--scene", "Loading", "--headless", "--drive", drive, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 0, err);
        string[] steps = ["waitfor LoadingView/Label 10", "key Escape", "blur", "focus", "wait 0.2", "quit"];
        int at = 0;
        foreach (string step in steps)
        {
            // Each search starts where the previous step was found, so a step logged too early is
            // not accepted. A missing one gives -1, which is below any position and fails the
            // check.
            int i = err.IndexOf("drive: " + step, at, StringComparison.Ordinal);
            Assert.True(i >= at, $"'drive: {step}' missing or out of order in:\n{err}");
            at = i;
        }
        Assert.Contains("Kestrel: window focused", err[at..] + err); // focus came back
        // Searched from the quit step onward, so the program must stop after that step and not
        // before.
        Assert.Matches(@"quitting after \d+ frames", err[at..]);
        Assert.DoesNotContain("failed", err);
    }

    [Fact]
    public void A_step_that_misses_logs_why_delivers_quit_and_exits_with_three()
    {
        string drive = DriveFile("wait 0.1\nclick Nowhere 0.3\nquit\n");
        var (code, _, err) = DesktopProcess.Run(false, "run", "--headless", "--drive", drive, "--data-dir", Path.Combine(_dir, "data"));
        // Exit code 3 means a step missed, as distinct from 2 for a bad command line or drive
        // file.
        Assert.True(code == 3, $"exit {code}:\n{err}");
        Assert.Contains("drive: failed: click Nowhere 0.3: no active object ends with 'Nowhere' after 0.3 s", err);
        // The run still ends by quitting, though the file's own quit step is not played: the steps
        // stop at the miss.
        Assert.Contains("quitting after", err);
        Assert.DoesNotContain("drive: quit", err);
    }

    [Fact]
    public void A_drive_file_that_ends_without_quit_leaves_the_program_running()
    {
        string drive = DriveFile("wait 0.1\n");
        // With no quit step the frame limit ends the run. The full count of 40 in the log shows
        // that running out of steps did not stop it earlier.
        var (code, _, err) = DesktopProcess.Run(false, "run", "--headless", "--frames", "40", "--drive", drive, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 0, err);
        Assert.Contains("drive: wait 0.1", err);
        Assert.Contains("quitting after 40 frames", err);
    }

    [Theory]
    [InlineData("wait 1\nwaitfor\n", "session.drive:2: waitfor needs an object path")]
    [InlineData("wait 1\n\n# shot\nshot frame.png\n", "session.drive:4: shot needs a window: headless runs draw with the Null backend")]
    [InlineData(null, "drive file {dir}/missing.drive does not exist")]
    public void A_bad_drive_file_is_a_usage_error_before_anything_runs(string? text, string message)
    {
        string drive = text == null ? Path.Combine(_dir, "missing.drive") : DriveFile(text);
        var (code, _, err) = DesktopProcess.Run(false, "run", "--headless", "--drive", drive);
        Assert.Equal(2, code);
        // The folder differs on each run and attribute arguments must be constants, so {dir} is
        // filled in here.
        Assert.Contains(message.Replace("{dir}", _dir), err);
        Assert.DoesNotContain("running headless", err);
    }

    /// <summary>
    /// The cases cover a name with nothing close to it, a near miss that earns a suggestion, a
    /// value of the wrong type and an argument without an equals sign.
    /// </summary>
    [Theory]
    [InlineData("Config.NoSuch=1", "unknown setting 'Config.NoSuch'; './kestrel platform --setting help' lists the settings")]
    [InlineData("Config.Sheild=true", "unknown setting 'Config.Sheild' (did you mean Config.Shield")]
    [InlineData("Config.Shield=maybe", "setting 'Config.Shield' takes true or false, not 'maybe'")]
    [InlineData("Shield", "'Shield' is not NAME=VALUE")]
    public void A_bad_platform_setting_is_a_usage_error_naming_where_the_names_are(string setting, string message)
    {
        var (code, _, err) = DesktopProcess.Run(false, "run", "--headless", "--platform-setting", setting);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
    }

    [Fact]
    public async Task A_platform_setting_on_the_command_line_reaches_the_served_configuration()
    {
        // The program stays up until its log shows this request, then quits. The test's own HTTP
        // call is what releases it.
        string drive = DriveFile("log \"GET /config/newshield/gameconfig.xml\" 60\nquit\n");
        var env = new Dictionary<string, string> { ["KESTREL_DEPLOY"] = Deploy };
        using var program = DesktopProcess.WithEnvironment(env, "run", "--scene", "Loading", "--headless", "--drive", drive, "--data-dir", Path.Combine(_dir, "data"),
            "--platform-setting", "Config.Shield=true", "--platform-setting", "Config.Invite=true");
        program.WaitForLine("Kestrel: local platform at ");
        // The drive step watches the log from when it starts: ask only once it is waiting.
        program.WaitForLine("drive: log \"GET /config/newshield/gameconfig.xml\"");
        // The port is known only from the program's log, so the address is taken from there once
        // that line has been seen.
        string url = PlatformUrl().Match(program.StandardError).Groups[1].Value;
        // Shorter than the 60 seconds of the drive step, so a server that does not answer fails
        // the request before the step gives up.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        string doc = await http.GetStringAsync(url + "/config/newshield/gameconfig.xml");
        Assert.Contains("<Shield Toggle=\"true\"", doc);
        Assert.Contains("<Invite TextInvite=\"true\"", doc);
        // The request reached the program's log, where the drive file was waiting for it.
        Assert.Equal(0, program.WaitForExit());
        Assert.Contains("drive: quit", program.StandardError);
    }

    /// <summary>
    /// Group 1 is the address with its port and no trailing slash, ready to have a path appended.
    /// </summary>
    [GeneratedRegex(@"Kestrel: local platform at (http://127\.0\.0\.1:\d+)")]
    private static partial Regex PlatformUrl();
}
