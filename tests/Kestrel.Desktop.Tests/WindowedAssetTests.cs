using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>Assets in a real window under Xvfb: a texture from a bundle and a render texture, shown and read back.</summary>
public class WindowedAssetTests
{
    [WindowedFact]
    public void A_bundle_texture_and_a_render_texture_show_on_screen_and_the_render_texture_reads_back()
    {
        string dir = Directory.CreateTempSubdirectory("kestrel-assets-").FullName;
        try
        {
            string png = Path.Combine(dir, "shot.png");
            // The bundle loads on a worker: the shot waits for the read-back line, not a frame count a loaded
            // machine may not meet.
            string drive = Path.Combine(dir, "shot.drive");
            File.WriteAllText(drive, $"log \"BundleCheck: read back\" 60\nwait 0.1\nshot {png}\nquit\n");
            var (code, _, err) = DesktopProcess.Run(true, "run", "--scene", BundleCheck.SceneName, "--drive", drive, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
            Assert.Contains("BundleCheck: bundle loaded, template copy 'BundleCheck' with child 'Shown'", err);
            // Read back on the CPU: the band the camera drew is the top half, its clear colour the bottom.
            Assert.Contains($"BundleCheck: read back 64x64, top {BundleCheck.TargetBand}, bottom {BundleCheck.TargetBackground}", err);

            var shot = ImageCodec.Decode(File.ReadAllBytes(png));
            var expected = new List<(int X, int Y, Rgba Colour, string What)>();
            var t = BundleCheck.TextureShown;
            expected.Add(((int)(t.X + t.Width / 4), (int)(t.Y + t.Height / 4), new Rgba(255, 0, 0), "bundle texture, top left"));
            expected.Add(((int)(t.X + t.Width * 3 / 4), (int)(t.Y + t.Height / 4), new Rgba(0, 255, 0), "bundle texture, top right"));
            expected.Add(((int)(t.X + t.Width / 4), (int)(t.Y + t.Height * 3 / 4), new Rgba(0, 0, 255), "bundle texture, bottom left"));
            expected.Add(((int)(t.X + t.Width * 3 / 4), (int)(t.Y + t.Height * 3 / 4), Rgba.White, "bundle texture, bottom right"));
            foreach (var (rect, what) in new[] { (BundleCheck.TargetShown, "render texture"), (BundleCheck.ReadbackShown, "its read-back copy") })
            {
                expected.Add(((int)(rect.X + rect.Width / 2), (int)(rect.Y + rect.Height / 4), BundleCheck.TargetBand, what + ", top half"));
                expected.Add(((int)(rect.X + rect.Width / 2), (int)(rect.Y + rect.Height * 3 / 4), BundleCheck.TargetBackground, what + ", bottom half"));
            }
            expected.Add((50, 50, BundleCheck.Background, "clear colour"));
            var wrong = expected.Where(e => !Near(e.Colour, shot.GetPixel(e.X, e.Y)))
                .Select(e => $"{e.What} at ({e.X},{e.Y}): expected {e.Colour}, got {shot.GetPixel(e.X, e.Y)}").ToList();
            Assert.True(wrong.Count == 0, string.Join("\n", wrong));
            // The caption saying what is right stands under the squares, inside the window.
            var caption = new LabelInk(shot, (int)BundleCheck.CaptionTop, (int)(BundleCheck.CaptionTop + 2 * 1.4f * BundleCheck.CaptionSize));
            Assert.True(caption.Found && caption.Left >= 100 && caption.Right < 1280 - 8, $"caption ink {caption.Left}..{caption.Right}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static bool Near(Rgba a, Rgba b) =>
        Math.Abs(a.R - b.R) <= 12 && Math.Abs(a.G - b.G) <= 12 && Math.Abs(a.B - b.B) <= 12;
}
