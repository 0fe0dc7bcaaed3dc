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
            """, "--scene", "Loading");
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        Assert.Contains($"Kestrel: screenshot {png} (1280x720)", err);
        var shot = ImageCodec.Decode(File.ReadAllBytes(png));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The loading view's bar has filled for a second of its four: its colour shows at the left end, not the right.
        int barY = (int)(720 * LoadingView.BarTop + LoadingView.BarHeight * 0.75f);
        Assert.Equal(LoadingView.FillColour, Pixel(shot, 640 - 320 + 8, barY));
        Assert.NotEqual(LoadingView.FillColour, Pixel(shot, 640 + 320 - 8, barY));
    }

    [WindowedFact]
    public void A_drive_file_clicks_a_gallery_button_and_types_and_pastes_into_its_input_box()
    {
        string before = Path.Combine(_dir, "before.png"), after = Path.Combine(_dir, "after.png");
        var (code, err) = Play($"""
            waitfor "UI Root/button 0"
            wait 0.5
            shot {before}
            click "UI Root/button 0"
            click "UI Root/Input"
            key End
            type " abc"
            paste 粘贴
            key Enter
            wait 0.3
            shot {after}
            quit
            """, "--scene", "Gallery");
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        var a = ImageCodec.Decode(File.ReadAllBytes(before));
        var b = ImageCodec.Decode(File.ReadAllBytes(after));
        // The button's log line now names the button, the box holds more text, and the submit mark shows.
        Assert.True(Changed(a, b, new RectF(350, 124, 560, 24)) > 20, "the button log did not change");
        Assert.True(InkRight(b, new RectF(350, 182, 400, 44)) > InkRight(a, new RectF(350, 182, 400, 44)) + 30, "the input box text did not grow");
        Assert.True(Changed(a, b, new RectF(760, 192, 40, 24)) > 5, "the input was not submitted");
    }

    /// <summary>Pixels that differ between two shots inside a rectangle.</summary>
    private static int Changed(Image a, Image b, RectF r)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.Bottom; y++)
            for (int x = (int)r.X; x < (int)r.Right; x++)
                if (a.GetPixel(x, y) != b.GetPixel(x, y)) n++;
        return n;
    }

    /// <summary>The right-most column in the rectangle holding a bright (text) pixel.</summary>
    private static int InkRight(Image image, RectF r)
    {
        int right = -1;
        for (int y = (int)r.Y + 4; y < (int)r.Bottom - 4; y++)
            for (int x = (int)r.X + 4; x < (int)r.Right - 4; x++)
            {
                var p = image.GetPixel(x, y);
                if (p.R + p.G + p.B > 500 && x > right) right = x;
            }
        return right;
    }

    private static Rgba Pixel(Image image, int x, int y) => image.GetPixel(x, y);
}
