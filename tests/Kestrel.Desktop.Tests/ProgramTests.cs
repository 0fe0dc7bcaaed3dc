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

    [Theory]
    // A font override that is missing or not a font, and no display at all, each stop the windowed run with a reason.
    [InlineData("/nonexistent/font.ttf", "KESTREL_FONT=/nonexistent/font.ttf: no such font file")]
    [InlineData("{not-a-font}", "not a TrueType or OpenType font")]
    [InlineData("", "no display")]
    [InlineData("", "cannot connect to the X display :987", ":987")]
    public void AWindowedRunThatCannotStartExitsWithOne(string font, string message, string? display = null)
    {
        string notAFont = Path.GetTempFileName();
        try
        {
            File.WriteAllText(notAFont, "plain text, long enough to look like a header");
            var env = new Dictionary<string, string> { ["KESTREL_FONT"] = font.Replace("{not-a-font}", notAFont) };
            if (display != null) env["DISPLAY"] = display;
            using var p = DesktopProcess.WithEnvironment(env, "run", "--frames", "1");
            Assert.Equal(1, p.WaitForExit());
            Assert.Contains(message, p.StandardError);
        }
        finally { File.Delete(notAFont); }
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
