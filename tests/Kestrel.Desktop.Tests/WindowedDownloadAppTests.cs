/*
 * Runs the desktop program as a child process against a platform server hosted in the test
 * process, and judges the download screen from one screenshot. InitializeAsync must come first,
 * because it creates the publish folder and starts the server on it. The test then puts a package
 * in that folder, scripts the program with a drive file and reads pixels from the shot. The
 * package, script, program data and shot share one temporary folder, which DisposeAsync deletes
 * once the server has stopped.
 */
using Kestrel.Platform;
using Kestrel.Platform.Settings;
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>The package download in a window under Xvfb, from a platform in-process on a free port.</summary>
public sealed class WindowedDownloadAppTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-download-app-").FullName;
    /// <summary>
    /// Set by InitializeAsync, which xunit awaits before the test body, so the test can read
    /// ResourceUrl without a null check.
    /// </summary>
    private PlatformServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "publish"));
        _server = await PlatformServer.StartAsync(new PlatformSettings { PublishRoot = Path.Combine(_dir, "publish") });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    [WindowedFact]
    public void The_package_download_shows_the_loading_view_with_its_bar_partly_filled()
    {
        // Paced at 20 KB per part every 5 ms, 64 MB takes about 8 s: the shot at 5 s falls inside it, however slowly
        // a loaded machine started the transfer.
        var package = new byte[64 << 20];
        // The fixed seed gives the same bytes on each run.
        new Random(5).NextBytes(package);
        File.WriteAllBytes(Path.Combine(_dir, "publish", "Kestrel.apk"), package);
        string shot = Path.Combine(_dir, "loading.png"), drive = Path.Combine(_dir, "shot.drive");
        File.WriteAllText(drive, $"""
            wait 5
            shot {shot}
            quit
            """);
        using var program = DesktopProcess.UnderXvfbRun(["run", "--data-dir", Path.Combine(_dir, "data"), "--drive", drive,
            "--download-app", _server.ResourceUrl + "/Kestrel.apk"]);
        int code = program.WaitForExit();
        Assert.True(code == 0, $"exit {code}; stderr:\n{program.StandardError}");

        var image = ImageCodec.Decode(File.ReadAllBytes(shot));
        AssertNear(StartupView.Backdrop, image.GetPixel(20, 20));
        var bar = StartupView.BarRect;
        int y = (int)(bar.Y + bar.Height / 2);
        static bool Near(Rgba a, Rgba b) => Math.Abs(a.R - b.R) <= 12 && Math.Abs(a.G - b.G) <= 12 && Math.Abs(a.B - b.B) <= 12;
        int filled = 0, track = 0;
        for (int x = (int)bar.X + 2; x < (int)bar.Right - 2; x++)
        {
            var p = image.GetPixel(x, y);
            // A pixel within 12 of neither colour on each channel, such as a blended edge, adds to
            // neither count.
            filled += Near(p, StartupView.FillColour) ? 1 : 0;
            track += Near(p, StartupView.TrackColour) ? 1 : 0;
        }
        Assert.True(filled > 0 && track > 0, $"the bar is not partly filled: {filled} filled and {track} empty pixels");
        // Four pixels short of the right end must still be empty track, so a bar filled from the
        // right fails here even though both colours were counted.
        AssertNear(StartupView.TrackColour, image.GetPixel((int)bar.Right - 4, y));
        Assert.True(new LabelInk(image, (int)StartupView.PercentRect.Y, (int)StartupView.PercentRect.Bottom).Found, "no percentage under the bar");
    }

    private static void AssertNear(Rgba expected, Rgba actual, int tolerance = 12) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance, $"expected about {expected}, got {actual}");
}
