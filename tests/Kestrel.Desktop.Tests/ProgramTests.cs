namespace Kestrel.Desktop.Tests;

public class ProgramTests
{
    [Fact]
    public void HeadlessRunsTheFramesAndQuitsCleanly()
    {
        var (code, _, err) = DesktopProcess.Run(false, "run", "--headless", "--frames", "12");
        Assert.True(code == 0, err);
        Assert.Contains("running headless for 12 frames", err);
        Assert.Contains("quitting after 12 frames", err);
    }

    [Theory]
    [InlineData("run --frames", "--frames needs a value")]
    [InlineData("--no-such-option", "unknown option '--no-such-option'")]
    [InlineData("fly", "unknown command 'fly'")]
    public void BadCommandLinesExitWithTwoAndSayWhy(string line, string message)
    {
        var (code, _, err) = DesktopProcess.Run(false, line.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(message, err);
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        var (code, output, _) = DesktopProcess.Run(false, "run", "--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--data-dir", "--platform", "--edition" })
            Assert.Contains(option, output);
    }
}
