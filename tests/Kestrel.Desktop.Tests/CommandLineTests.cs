/*
 * Checks how the arguments of the run command become a DesktopOptions value, and how mistakes are
 * refused. Good lines are compared with expected options; bad ones must throw a UsageException
 * whose text names the faulty option or value. Nothing is started, so the rules are tested on the
 * parser alone.
 */
using Kestrel.Desktop;

namespace Kestrel.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Parses_every_run_option()
    {
        // Mixes both spellings, a value after a space and one after an equals sign. The upper-case
        // extension must be accepted and kept as typed, while the data folder comes back as a full
        // path.
        var o = CommandLine.ParseRun(["--frames", "30", "--screenshot=shot.JPG", "--data-dir", "d"]);
        Assert.Equal(30, o.Frames);
        Assert.Equal("shot.JPG", o.Screenshot);
        Assert.Equal(Path.GetFullPath("d"), o.DataDir);
        Assert.False(o.Headless);

        // Comparing whole option values also proves that options not on the line keep their
        // defaults.
        Assert.Equal(new DesktopOptions(), CommandLine.ParseRun([]));
        Assert.Equal(TestCard.SceneName, CommandLine.ParseRun(["--scene", "testcard"]).Scene);
        Assert.Equal(new DesktopOptions { Headless = true, Frames = 5 }, CommandLine.ParseRun(["--headless", "--frames=5"]));
        // Help wins over anything else on the line, even mistakes.
        Assert.True(CommandLine.ParseRun(["--frames", "0", "--help"]).Help);
    }

    /// <summary>
    /// The path rows rely on things a Linux system already has: /proc/self/status is a file and
    /// /tmp a folder. The eleven-digit frame count is all digits but too large for an int, which
    /// ends at 2147483647.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "--frames wants a whole number")]
    [InlineData("--frames -3", "not '-3'")]
    [InlineData("--frames 1e3", "not '1e3'")]
    [InlineData("--frames 99999999999", "--frames wants a whole number")]
    [InlineData("--frames 2 --screenshot out.gif", "--screenshot writes .png, .jpg or .jpeg")]
    [InlineData("--screenshot out.png", "--screenshot needs --frames")]
    [InlineData("--headless --frames 2 --screenshot out.png", "--screenshot needs a window")]
    // Options whose features have not landed are not accepted and ignored.
    [InlineData("--platform http://127.0.0.1:8080/", "unknown option '--platform'")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--scene Hall", "--scene is one of Loading, TestCard")] // the list grows with the dev scenes
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("extra", "unexpected argument 'extra'")]
    [InlineData("--download-app file:///etc/passwd", "--download-app wants an http or https url")]
    [InlineData("--data-dir /proc/self/status", "--data-dir /proc/self/status is a file, not a folder")]
    [InlineData("--data-dir /proc/self/status/kestrel/data", "/proc/self/status is a file, not a folder")]
    [InlineData("--drive /tmp", "drive file /tmp is a folder, not a file")]
    // A slip is named with what it is near, not buried in the list of every setting.
    [InlineData("--platform-setting Config.GServer.Prot=0", "unknown setting 'Config.GServer.Prot' (did you mean Config.GServer.Port or ")]
    [InlineData("--platform-setting NoSuchThing=1", "unknown setting 'NoSuchThing'; './kestrel platform --setting help' lists the settings")]
    public void Refuses_bad_options_naming_them(string line, string message)
    {
        // The row is split at each space, so no value in these rows can itself contain one.
        var e = Assert.Throws<UsageException>(() => CommandLine.ParseRun(line.Split(' ')));
        Assert.Contains(message, e.Message);
        // The cap holds for each row and keeps a refusal short enough to read in a terminal.
        Assert.True(e.Message.Length < 300, e.Message);
    }
}
