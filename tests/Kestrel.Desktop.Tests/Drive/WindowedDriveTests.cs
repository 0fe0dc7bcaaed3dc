using Kestrel.Stage;

namespace Kestrel.Desktop.Tests.Drive;

/// <summary>Drive files played by the real program in a real window under Xvfb.</summary>
public sealed class WindowedDriveTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-windrive-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Err) Play(string drive, params string[] more)
    {
        string path = Path.Combine(_dir, "session.drive");
        File.WriteAllText(path, drive);
        var (code, _, err) = DesktopProcess.Run(true, ["run", "--drive", path, "--data-dir", Path.Combine(_dir, "data"), .. more]);
        return (code, err);
    }

    [WindowedFact]
    public void Shot_saves_the_window_as_it_stands_after_the_steps_before_it()
    {
        string png = Path.Combine(_dir, "loading.png");
        var (code, err) = Play($"""
            waitfor LoadingView/Label
            key Escape
            log "Kestrel: back key" 10
            wait 1
            shot {png}
            quit
            """);
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        Assert.Contains($"Kestrel: screenshot {png} (1280x720)", err);
        var shot = ImageCodec.Decode(File.ReadAllBytes(png));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The loading view's bar has filled for a second of its four: its colour shows at the left end, not the right.
        int barY = (int)(720 * LoadingView.BarTop + LoadingView.BarHeight * 0.75f);
        Assert.Equal(LoadingView.FillColour, Pixel(shot, 640 - 320 + 8, barY));
        Assert.NotEqual(LoadingView.FillColour, Pixel(shot, 640 + 320 - 8, barY));
    }

    private static Rgba Pixel(Image image, int x, int y) => image.GetPixel(x, y);
}
