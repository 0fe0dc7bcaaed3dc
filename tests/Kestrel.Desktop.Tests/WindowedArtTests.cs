/*
 * Runs the art scene in a window for ten frames, then judges the one screenshot by counting and
 * comparing pixels. Crop cuts each picture out at the rectangle ArtReview gives for it, Count
 * tallies pixels that pass a colour test, and Difference scores two crops of equal size.
 * AllDifferent combines the last two to reject blank or repeated pictures. The thresholds leave
 * room for small rendering differences.
 */
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>The generated pictures in a real window: the art review scene's first screen, read by its pixels.</summary>
public class WindowedArtTests
{
    [WindowedFact]
    public void Card_faces_and_tiles_are_all_different_cards_carry_their_suit_colour_and_sliced_corners_keep_their_size()
    {
        string dir = Directory.CreateTempSubdirectory("kestrel-art-scene-").FullName;
        try
        {
            string png = Path.Combine(dir, "art.png");
            var (code, _, err) = DesktopProcess.Run(true, "run", "--scene", "art", "--frames", "10", "--screenshot", png, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
            var shot = ImageCodec.Decode(File.ReadAllBytes(png));

            var cards = ArtReview.CardNames.Select((_, i) => Crop(shot, ArtReview.Card(i))).ToList();
            AllDifferent(cards, ArtReview.CardNames, "card faces");
            for (int i = 0; i < 52; i++)
            {
                string name = ArtReview.CardNames[i];
                // The sixth character of the name picks the colour rule; the loop ends at 52, so
                // any later card is checked only by AllDifferent.
                bool red = name[5] is 'h' or 'd';
                int reds = Count(cards[i], p => p.R > 150 && p.G < 90 && p.B < 90);
                int blacks = Count(cards[i], p => p.R < 70 && p.G < 70 && p.B < 70);
                // The conditional covers the whole right-hand side: a red card needs over 20 red
                // pixels whatever its blacks, while another card needs over 20 black pixels and
                // not a single red one.
                Assert.True(red ? reds > 20 : blacks > 20 && reds == 0, $"{name}: {reds} red and {blacks} black pixels");
            }

            var tiles = ArtReview.TileNames.Select((_, i) => Crop(shot, ArtReview.Tile(i))).ToList();
            AllDifferent(tiles, ArtReview.TileNames, "tiles");

            // The sliced button's corners (24 texels of border) come out the same at both sizes; its middle stretches.
            const int corner = 20;
            var small = ArtReview.SmallButton;
            var large = ArtReview.LargeButton;
            foreach (var (dx, dy, what) in new[] { (0, 0, "top left"), (1, 1, "bottom right") })
            {
                // An offset of 0 anchors the 20-pixel square at the left or top edge, and 1
                // anchors it so that it ends at the right or bottom edge.
                var a = Crop(shot, new RectF(dx == 0 ? small.X : small.Right - corner, dy == 0 ? small.Y : small.Bottom - corner, corner, corner));
                var b = Crop(shot, new RectF(dx == 0 ? large.X : large.Right - corner, dy == 0 ? large.Y : large.Bottom - corner, corner, corner));
                Assert.True(Difference(a, b) < 6, $"the {what} corner differs between the two sizes by {Difference(a, b):0.0}");
            }
            // Starting 50 pixels in skips the 24-texel border, so the strip shows the stretched
            // middle; 200 gold pixels equal ten full rows of its 20-pixel width.
            var smallMiddle = Crop(shot, new RectF(small.X + 50, small.Y, 20, small.Height));
            Assert.True(Count(smallMiddle, p => p.R > 150 && p.G > 100 && p.B < 120) > 200, "the button is drawn in its gold");
            Assert.DoesNotContain("Exception", err);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Image Crop(Image shot, RectF r)
    {
        // Fractions are cut off the size and the origin alike, so rectangles of equal size give
        // crops of equal size, as Difference needs.
        var crop = new Image((int)r.Width, (int)r.Height);
        for (int y = 0; y < crop.Height; y++)
            for (int x = 0; x < crop.Width; x++)
                crop.SetPixel(x, y, shot.GetPixel((int)r.X + x, (int)r.Y + y));
        return crop;
    }

    private static int Count(Image image, Func<Rgba, bool> test)
    {
        int n = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (test(image.GetPixel(x, y)))
                    n++;
        return n;
    }

    /// <summary>Mean absolute difference per channel, 0..255.</summary>
    private static double Difference(Image a, Image b)
    {
        // Every fourth byte is skipped, and the divisor counts the other three quarters: for one
        // pixel, differences of 3, 0 and 6 give 9 / (4 * 0.75) = 3.
        long sum = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
            if (i % 4 != 3)
                sum += Math.Abs(a.Pixels[i] - b.Pixels[i]);
        return sum / (a.Pixels.Length * 0.75);
    }

    /// <summary>
    /// Each picture must have over a quarter of its pixels bright before it is compared with the
    /// later ones, so each pair is scored once. Matches are gathered first so that one failure
    /// names them all.
    /// </summary>
    private static void AllDifferent(List<Image> pictures, IReadOnlyList<string> names, string what)
    {
        var same = new List<string>();
        for (int i = 0; i < pictures.Count; i++)
        {
            Assert.True(Count(pictures[i], p => p.R + p.G + p.B > 600) > pictures[i].Width * pictures[i].Height / 4, $"{names[i]} is not drawn");
            for (int j = i + 1; j < pictures.Count; j++)
                if (Difference(pictures[i], pictures[j]) < 1.5)
                    same.Add($"{names[i]} = {names[j]}");
        }
        Assert.True(same.Count == 0, $"{what} that look alike: {string.Join(", ", same)}");
    }
}
