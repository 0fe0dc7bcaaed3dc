/*
 * Renders the hallitems scene for 20 frames in a child process and checks the one screenshot it
 * leaves. Expected positions and colours come from HallItems, so the test follows the scene's
 * layout. Pixel checks for the cubes and bars collect their mismatches and are asserted together;
 * the amount label is then cropped out and judged by the shape of its ink.
 */
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>The hallitems scene in a real window: 3D list items cut to their panel's clip, entries' bars and the amount box.</summary>
public class WindowedHallItemsTests
{
    [WindowedFact]
    public void Clipped_items_show_only_inside_the_clip_the_bars_follow_their_notices_and_the_amount_is_spelt()
    {
        string dir = Directory.CreateTempSubdirectory("kestrel-hallitems-").FullName;
        try
        {
            string png = Path.Combine(dir, "hallitems.png");
            var (code, _, err) = DesktopProcess.Run(true, "run", "--scene", HallItems.SceneName, "--frames", "20", "--screenshot", png, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
            var shot = ImageCodec.Decode(File.ReadAllBytes(png));
            var wrong = new List<string>();
            // Takes fractional positions and truncates them to a pixel. A mismatch of more than 12
            // on a channel is noted, not thrown, so the remaining checks still run.
            void Expect(float x, float y, Rgba colour, string what)
            {
                var p = shot.GetPixel((int)x, (int)y);
                if (Math.Abs(colour.R - p.R) > 12 || Math.Abs(colour.G - p.G) > 12 || Math.Abs(colour.B - p.B) > 12)
                    wrong.Add($"{what} at ({(int)x},{(int)y}): expected {colour}, got {p}");
            }

            var clip = HallItems.Clip;
            for (int i = 0; i < HallItems.Cubes; i++)
            {
                float x = HallItems.CubeX(i);
                // Decided by the sampled point alone, so a cube cut by an edge is expected as cube
                // or background according to the side on which that point lies.
                bool inside = x > clip.X && x < clip.Right;
                Expect(x, HallItems.ClippedRowY, inside ? HallItems.Cube : HallItems.Background, $"clipped cube {i}");
                // The unclipped row is sampled at the same x, which shows that a missing cube in
                // the clipped row was cut away and not simply absent.
                Expect(x, HallItems.OpenRowY, HallItems.Cube, $"unclipped cube {i}");
            }
            // Cube 3 straddles the clip's left edge and cube 9 its right one: cut exactly there.
            Expect(clip.X + 4, HallItems.ClippedRowY, HallItems.Cube, "just inside the clip's left edge");
            Expect(clip.X - 4, HallItems.ClippedRowY, HallItems.Background, "just outside the clip's left edge");
            Expect(clip.Right - 4, HallItems.ClippedRowY, HallItems.Cube, "just inside the clip's right edge");
            Expect(clip.Right + 4, HallItems.ClippedRowY, HallItems.Background, "just outside the clip's right edge");
            Expect(clip.X + 30, HallItems.ClippedRowY - 36, HallItems.Cube, "the cube's top, inside the clip");
            Expect(HallItems.CubeX(5) + 50, HallItems.ClippedRowY, HallItems.Background, "between two clipped cubes, over the row's drag area");

            // The filled share expected of each bar, in the order of HallItems.Games. Samples are
            // taken 6 pixels either side of the boundary: at 0.75 of a bar 200 wide, that is 144
            // for fill and 156 for track.
            float[] fills = [0.75f, 1, 0, 0.5f];
            for (int k = 0; k < fills.Length; k++)
            {
                var at = HallItems.BarAt(k);
                float y = at.Y + HallItems.BarSize.Y / 2, w = HallItems.BarSize.X;
                string game = "bar of " + HallItems.Games[k];
                // An empty bar has no filled side, and the sample would fall left of the bar; the
                // next test likewise skips a full bar, whose sample would fall past its right end.
                if (fills[k] > 0)
                    Expect(at.X + w * fills[k] - 6, y, HallItems.Fill, game + ", filled part");
                if (fills[k] < 1)
                    Expect(at.X + w * fills[k] + 6, y, HallItems.Track, game + ", empty part");
            }
            Assert.True(wrong.Count == 0, string.Join("\n", wrong));

            var label = HallItems.AmountLabel;
            // Only the label's own rectangle is copied, so ink from the rest of the scene cannot
            // count as the amount.
            var crop = new Image((int)label.Width, (int)label.Height);
            for (int y = 0; y < crop.Height; y++)
                for (int x = 0; x < crop.Width; x++)
                    crop.SetPixel(x, y, shot.GetPixel((int)label.X + x, (int)label.Y + y));
            var ink = new LabelInk(crop, 0, crop.Height - 1);
            Assert.True(ink.Found && ink.Width > 100, "the amount label shows the amount in words");
            // Comparing the first two of four cells is enough to tell glyphs from boxes, because
            // repeated boxes would have nearly equal profiles.
            var profiles = ink.CellProfiles(4);
            Assert.True(LabelInk.Distance(profiles[0], profiles[1]) > 0.25, "the words are glyphs, not boxes");
            Assert.DoesNotContain("Exception", err);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
