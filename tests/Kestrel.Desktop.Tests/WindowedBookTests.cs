/*
 * Draws the half-turned page in a window, takes one screenshot and samples single pixels on each
 * side of the fold. Expect turns book coordinates into window pixels through BookCurl.OnScreen and
 * gathers mismatches, so one run reports every wrong point. The samples use page colour 0 for the
 * turned page's front, 1 for its back and 2 for the next page.
 */
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>A half-turned page in a real window: the next page shows beyond the fold, the turned page's back over its front.</summary>
public class WindowedBookTests
{
    [WindowedFact]
    public void A_half_turned_page_shows_the_next_page_beyond_the_fold()
    {
        string dir = Directory.CreateTempSubdirectory("kestrel-book-").FullName;
        try
        {
            string png = Path.Combine(dir, "book.png");
            var (code, _, err) = DesktopProcess.Run(true, "run", "--scene", BookCurl.SceneName, "--frames", "20", "--screenshot", png, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
            var shot = ImageCodec.Decode(File.ReadAllBytes(png));
            var wrong = new List<string>();
            void Expect(float bx, float by, Rgba colour, string what)
            {
                var at = BookCurl.OnScreen(bx, by);
                var p = shot.GetPixel((int)at.X, (int)at.Y);
                if (Math.Abs(colour.R - p.R) > 12 || Math.Abs(colour.G - p.G) > 12 || Math.Abs(colour.B - p.B) > 12)
                    wrong.Add($"{what} at book ({bx},{by}): expected {colour}, got {p}");
            }

            // The corner is held at (300, -200): the fold is the line equally far from there and from (500, -300).
            Expect(480, -280, BookCurl.PageColours[2], "the next page, beyond the fold");
            // The fold passes through the midpoint (400, -250), and a point lies beyond it when
            // 2(x - 400) - (y + 250) is positive: here 190 - 140 = 50.
            Expect(495, -110, BookCurl.PageColours[2], "the next page, higher up beyond the fold");
            Expect(490, 250, BookCurl.PageColours[0], "the front of the turned page where the fold has not reached");
            // Mirrored across the fold, this point lands at (474, -282), still on the page, so the
            // folded-over back covers it.
            Expect(330, -210, BookCurl.PageColours[1], "the back of the turned page");
            Expect(100, 200, BookCurl.PageColours[0], "the front of the turned page, before the fold");
            Expect(-250, 0, BookCurl.PageBackground, "the left page (none before the first)");
            Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
