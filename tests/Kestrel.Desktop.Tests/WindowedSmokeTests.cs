/*
 * Runs the real program on a virtual display and judges it from outside, by screenshot pixels,
 * standard error and exit code. The two screenshot tests run a fixed number of frames, then
 * compare the picture with positions and colours taken partly from LoadingView and TestCard. The
 * other tests start their own XvfbServer and put the program on its display; where input or a
 * close request is needed, an XClient on that display sends it. Program and test are separate
 * processes, so waiting for a log line is what keeps each step behind the one before.
 */
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>The real program in a real window under Xvfb, checked by the pixels of its own screenshot.</summary>
public class WindowedSmokeTests
{
    /// <summary>
    /// The label is not read back as text. It counts as drawn when its ink has the right size and
    /// place, each character cell is partly filled, and no two cells look alike.
    /// </summary>
    [WindowedFact]
    public void TheLoadingViewDrawsTheChineseLabelAsGlyphs()
    {
        string dir = Directory.CreateTempSubdirectory("kestrel-smoke-").FullName;
        try
        {
            string png = Path.Combine(dir, "shot.png");
            var (code, _, err) = DesktopProcess.Run(true, "run", "--scene", "Loading", "--frames", "30", "--screenshot", png, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
            Assert.Contains("quitting after 30 frames", err);
            var shot = ImageCodec.Decode(File.ReadAllBytes(png));
            // The pixel positions below are worked out for 1280 by 720, so another size would make
            // them meaningless.
            Assert.Equal((1280, 720), (shot.Width, shot.Height));

            // The label's line, with a little room above and below, and nothing else in it.
            var (top, bottom) = LoadingView.LabelRows(720);
            var ink = new LabelInk(shot, top - 4, bottom + 4);
            Assert.True(ink.Found, "no text ink where the label should be");
            string where = $"ink {ink.Width}x{ink.Height} at ({ink.Left},{ink.Top})";
            Assert.InRange(ink.Height, LoadingView.LabelSize * 0.6, LoadingView.LabelSize * 1.1);
            // Six full-width characters side by side, centred.
            Assert.InRange(ink.Width / (double)ink.Height, 4.5, 8.0);
            // 640 is half the window's width; the middle of the ink may be off by 8 pixels either
            // way.
            Assert.InRange((ink.Left + ink.Right) / 2.0, 640 - 8, 640 + 8);

            int n = LoadingView.Label.Length;
            // One share of ink per character cell. Below 0.08 a cell is nearly empty, above 0.75
            // it is nearly a solid block; neither passes for a character.
            var coverage = ink.CellCoverage(n);
            Assert.All(coverage, c => Assert.InRange(c, 0.08, 0.75));
            var profiles = ink.CellProfiles(n);
            double closest = double.MaxValue;
            // Compares each pair once, 15 pairs for six characters. A font lacking the characters
            // would typically draw the same placeholder in each cell, which passes the size and
            // coverage checks but gives distances near zero here.
            for (int i = 0; i < n; i++)
                for (int j = i + 1; j < n; j++)
                {
                    double d = LabelInk.Distance(profiles[i], profiles[j]);
                    closest = Math.Min(closest, d);
                    Assert.True(d > 0.25, $"characters {i} and {j} ({LoadingView.Label[i]}, {LoadingView.Label[j]}) have the same shape (distance {d:F3}); {where}");
                }

            Console.WriteLine($"label {where}; closest pair of characters differs by {closest:F3}");

            // The bar has begun to fill and is not full; the percentage sits under it.
            int barY = (int)(720 * LoadingView.BarTop + LoadingView.BarHeight * 0.75);
            // The bar is centred, so the width it leaves free is halved for the left edge: a
            // BarWidth of 0.5 would span 320 to 960.
            float barLeft = 1280 * (1 - LoadingView.BarWidth) / 2, barWidth = 1280 * LoadingView.BarWidth;
            // Probes 3 pixels inside each end: fill colour on the left means progress has started,
            // track colour on the right means it has not finished.
            AssertNear(LoadingView.FillColour, shot.GetPixel((int)(barLeft + 3), barY));
            AssertNear(LoadingView.TrackColour, shot.GetPixel((int)(barLeft + barWidth - 3), barY));
            int percentTop = (int)(720 * LoadingView.BarTop + LoadingView.BarHeight + 14);
            Assert.True(new LabelInk(shot, percentTop, percentTop + (int)LoadingView.PercentSize).Found, "no percentage under the bar");
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowedFact]
    public void TheTestCardShowsTexturesTintsScissorsAndBlending()
    {
        string dir = Directory.CreateTempSubdirectory("kestrel-card-").FullName;
        try
        {
            string png = Path.Combine(dir, "card.png");
            var (code, _, err) = DesktopProcess.Run(true, "run", "--scene", "TestCard", "--frames", "3", "--screenshot", png, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
            var shot = ImageCodec.Decode(File.ReadAllBytes(png));
            Rgba red = new(255, 0, 0), green = new(0, 255, 0), blue = new(0, 0, 255), black = new(0, 0, 0);
            // Each entry is one probe point with its colour and the words for the failure message.
            // The half-transparent case expects 128 because white at half strength over black is
            // about 255 / 2.
            var expected = new (int X, int Y, Rgba Colour, string What)[]
            {
                (150, 150, red, "checker top left"), (250, 150, green, "checker top right"),
                (150, 250, blue, "checker bottom left (rows are not flipped)"), (250, 250, Rgba.White, "checker bottom right"),
                (400, 150, red, "red tint keeps red"), (500, 150, black, "red tint blackens green"), (500, 250, red, "red tint of white"),
                (150, 400, blue, "source rectangle of the blue texels"),
                (400, 400, new Rgba(128, 128, 128), "half-transparent white over black"),
                (850, 200, TestCard.Yellow, "inside both scissors"), (750, 120, TestCard.Magenta, "inside the outer scissor only"),
                (850, 280, TestCard.Magenta, "below the inner scissor"),
                (950, 200, TestCard.Background, "right of the outer scissor"), (850, 320, TestCard.Background, "below the outer scissor"),
                (650, 50, TestCard.Background, "clear colour"),
            };
            // Gathers all mismatches before failing, so one run reports the whole card.
            var wrong = expected.Where(e => !Near(e.Colour, shot.GetPixel(e.X, e.Y)))
                .Select(e => $"{e.What} at ({e.X},{e.Y}): expected {e.Colour}, got {shot.GetPixel(e.X, e.Y)}").ToList();
            Assert.True(wrong.Count == 0, string.Join("\n", wrong));
            // Every text size drew something in its row.
            float y = 480;
            // Rows follow each other at 1.25 times the text size, starting at 480, 495, 517.5,
            // 547.5 and 588.75. The sizes and their order have to match what the card draws.
            foreach (float size in new[] { 12f, 18f, 24f, 33f, 48f })
            {
                Assert.True(new LabelInk(shot, (int)y, (int)(y + size)).Found, $"no {size}px text");
                y += size * 1.25f;
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowedFact]
    public void Escape_is_the_back_key_and_closing_the_window_quits_cleanly()
    {
        using var server = new XvfbServer();
        // No frame count is given, so this run is ended by the close request further down.
        using var p = DesktopProcess.OnDisplay(server.Display, "run");
        p.WaitForLine("Kestrel: running");
        using var x = new XClient(server.Display);
        // Looked up only after the running line, when the window can be expected to exist.
        ulong window = x.FindWindow(RunCommand.WindowTitle) ?? throw new InvalidOperationException($"no window titled {RunCommand.WindowTitle}");

        // Twice: a second back key is only seen if the first one left the window open.
        for (int i = 1; i <= 2; i++)
        {
            x.PressEscape(window);
            // The key stays down until its line appears. Passing i makes the second round wait for
            // a second line, as the first one is already in the log.
            p.WaitForLine("Kestrel: back key", i);
            x.ReleaseEscape(window);
        }
        // Has to come before the close request, which produces this very word.
        Assert.DoesNotContain("quitting", p.StandardError);
        x.RequestClose(window);
        int code = p.WaitForExit();
        Assert.True(code == 0, $"exit {code}; stderr:\n{p.StandardError}");
        string err = p.StandardError;
        // A missing quit line gives -1 and fails here too, since the back key line is known to be
        // present.
        Assert.True(err.IndexOf("Kestrel: back key", StringComparison.Ordinal) < err.IndexOf("Kestrel: quitting after", StringComparison.Ordinal), err);
    }

    [WindowedFact]
    public void Pointer_typed_text_and_focus_reach_the_scene()
    {
        using var server = new XvfbServer();
        using var p = DesktopProcess.OnDisplay(server.Display, "run", "--scene", "TestCard");
        p.WaitForLine("Kestrel: running");
        using var x = new XClient(server.Display);
        ulong window = x.FindWindow(RunCommand.WindowTitle) ?? throw new InvalidOperationException($"no window titled {RunCommand.WindowTitle}");

        x.MovePointer(window, 300, 200);
        // X button 1 is the left button, the primary pointer; 3 is the right one. Each is held until seen.
        x.PressButton(window, 300, 200, 1);
        p.WaitForLine("TestCard: pointer 0 down at 300,200");
        x.ReleaseButton(window, 300, 200, 1);
        p.WaitForLine("TestCard: pointer 0 up at 300,200");
        x.MovePointer(window, 640, 360);
        x.PressButton(window, 640, 360, 3);
        p.WaitForLine("TestCard: pointer 1 down at 640,360");
        x.ReleaseButton(window, 640, 360, 3);
        p.WaitForLine("TestCard: pointer 1 up at 640,360");
        x.TypeKey(window, 'k');
        p.WaitForLine("TestCard: typed k");
        // A sound plays, or is silent where the machine has no audio device; either way the program goes on.
        x.TypeKey(window, 'b');
        // The text stops at the bracket, so it matches whatever outcome is reported after it.
        p.WaitForLine("TestCard: beep (");
        // Focus is taken away first, so that giving it back is a change the program can report.
        x.Focus(window, false);
        p.WaitForLine("Kestrel: window lost focus");
        x.Focus(window, true);
        p.WaitForLine("Kestrel: window focused");
        x.RequestClose(window);
        Assert.Equal(0, p.WaitForExit());
    }

    [WindowedFact]
    public void A_display_without_working_OpenGL_is_an_error_not_a_crash()
    {
        using var server = new XvfbServer();
        // Mesa finds no driver, so GLX is unusable: raylib would crash on its first GL call.
        var env = new Dictionary<string, string> { ["LIBGL_DRIVERS_PATH"] = "/nonexistent" };
        using var p = DesktopProcess.OnDisplay(server.Display, env, "run", "--frames", "1");
        // Exit code 1 tells a reported error from a crash, which would show as 128 plus a signal
        // number.
        Assert.Equal(1, p.WaitForExit());
        Assert.Contains("no OpenGL context can be made", p.StandardError);
    }

    [WindowedFact]
    public void Terminating_the_program_quits_cleanly_with_128_plus_the_signal()
    {
        using var server = new XvfbServer();
        using var p = DesktopProcess.OnDisplay(server.Display, "run");
        p.WaitForLine("Kestrel: running");
        // Signal 15 is SIGTERM. kill returns 0 when the signal was sent, so a failed send shows
        // here and not as a timeout.
        Assert.Equal(0, Kill(p.Id, 15));
        int code = p.WaitForExit();
        Assert.True(code == 128 + 15, $"exit {code}; stderr:\n{p.StandardError}");
        // A process struck down by the signal would also report 143; this line shows that it went
        // through its own shutdown.
        Assert.Contains("Kestrel: quitting after", p.StandardError);
    }

    /// <summary>
    /// Compares channel by channel and ignores alpha. With the default tolerance an expected 128
    /// accepts 116 to 140, which leaves room for rounding in blending.
    /// </summary>
    private static bool Near(Rgba expected, Rgba actual, int tolerance = 12) =>
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;

    private static void AssertNear(Rgba expected, Rgba actual) => Assert.True(Near(expected, actual), $"expected about {expected}, got {actual}");

    /// <summary>
    /// Called directly because Process.Kill sends SIGKILL on Linux, which a program cannot handle.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
