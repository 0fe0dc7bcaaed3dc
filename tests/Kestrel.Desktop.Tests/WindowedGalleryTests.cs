/*
 * Checks the gallery scene by running the desktop program as a child process and reading its
 * screenshots and log text. The first test renders 30 frames without input and compares single
 * pixels, label extents and glyph shapes with the layout and colours that Gallery publishes. The
 * second feeds the program a drive script that drags the list and edits the input box, then checks
 * the messages and the final picture. Each test works in its own temporary folder and deletes it
 * whether or not it passes.
 */
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>The widget gallery in a real window: its widgets, clipping and Chinese text, checked by the pixels of its screenshot.</summary>
public class WindowedGalleryTests
{
    [WindowedFact]
    public void Gallery_shows_its_widgets_clips_its_panels_and_draws_chinese_text()
    {
        string dir = Directory.CreateTempSubdirectory("kestrel-gallery-").FullName;
        try
        {
            string png = Path.Combine(dir, "gallery.png");
            var (code, _, err) = DesktopProcess.Run(true, "run", "--scene", "gallery", "--frames", "30", "--screenshot", png, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
            var shot = ImageCodec.Decode(File.ReadAllBytes(png));
            var wrong = new List<string>();
            // Mismatches are gathered in the list instead of failing at once, so one run reports
            // each wrong spot together with its position. A channel may be off by up to 12.
            void Expect(int x, int y, Rgba colour, string what)
            {
                var p = shot.GetPixel(x, y);
                if (Math.Abs(colour.R - p.R) > 12 || Math.Abs(colour.G - p.G) > 12 || Math.Abs(colour.B - p.B) > 12)
                    wrong.Add($"{what} at ({x},{y}): expected {colour}, got {p}");
            }

            var list = Gallery.ListClip;
            Expect((int)list.X + 4, (int)list.Y + 4, Gallery.RowA, "first row of the list");
            // Forty pixels below the first sample. The two rows have their own colours, so this
            // also shows that the list advances from row to row.
            Expect((int)list.X + 4, (int)list.Y + 44, Gallery.RowB, "second row of the list");
            // Rows continue below the list's clip, but are cut there.
            Expect((int)list.X + 4, (int)list.Bottom + 4, Gallery.Background, "below the list's clip");
            var panel = Gallery.ClippedPanel;
            Expect((int)panel.X + 4, (int)panel.Y + 4, Gallery.ClipColour, "inside the clipped panel");
            // Four pixels outside the panel's edge must be plain background; a sprite drawn
            // without the clip would show its own colour here.
            Expect((int)panel.X + 4, (int)panel.Y - 4, Gallery.Background, "above the clipped panel, where its sprite is cut");
            Expect((int)panel.X - 4, (int)panel.Bottom - 4, Gallery.Background, "left of the clipped panel");
            Expect((int)Gallery.Progress.X + 4, (int)Gallery.Progress.Y + 10, Gallery.ProgressColour, "progress bar's fill");
            Expect((int)Gallery.Slider.X + 4, (int)Gallery.Slider.Y + 10, Gallery.SliderColour, "slider's fill");
            // The value labels after the bars are drawn, and end before the panels beside them.
            foreach (var (bar, what) in new[] { (Gallery.Slider, "slider"), (Gallery.Progress, "progress") })
            {
                // Copies only the strip between the bar's right edge and the panel's left edge, 24
                // rows starting 2 above the bar, so that the ink search sees the value label and
                // neither neighbour.
                var gap = new Image((int)(panel.X - bar.Right), 24);
                for (int y = 0; y < gap.Height; y++)
                    for (int x = 0; x < gap.Width; x++)
                        gap.SetPixel(x, y, shot.GetPixel((int)bar.Right + x, (int)bar.Y - 2 + y));
                var value = new LabelInk(gap, 0, gap.Height - 1);
                if (!value.Found) wrong.Add($"no {what} value label");
                else if (value.Right >= gap.Width - 6) wrong.Add($"the {what} value label runs into the panel beside it");
            }
            Assert.True(wrong.Count == 0, string.Join("\n", wrong));

            // The Chinese title: four different glyphs, not boxes or question marks.
            var t = Gallery.Title;
            // The crop starts at the window's left edge and runs 10 pixels past the title's right,
            // with 4 spare rows above and 4 below, so no stroke is lost at a border.
            var crop = new Image((int)t.Right + 10, (int)t.Height + 8);
            for (int y = 0; y < crop.Height; y++)
                for (int x = 0; x < crop.Width; x++)
                    crop.SetPixel(x, y, shot.GetPixel(x, (int)t.Y - 4 + y));
            var ink = new LabelInk(crop, 0, crop.Height - 1);
            Assert.True(ink.Found, "the title has ink");
            int n = Gallery.ChineseTitle.Length;
            // The ink is split into one cell for each character, and each pair of cells is
            // compared once. A font without these glyphs would draw the same box or question mark
            // in each cell, giving distances near zero, below the 0.25 required.
            var profiles = ink.CellProfiles(n);
            for (int i = 0; i < n; i++)
                for (int j = i + 1; j < n; j++)
                    Assert.True(LabelInk.Distance(profiles[i], profiles[j]) > 0.25, $"characters {i} and {j} of the title have the same shape");
            // Checked besides the exit code, since a program can log an exception and still exit
            // with 0.
            Assert.DoesNotContain("Exception", err);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [WindowedFact]
    public void Gallery_list_springs_back_and_its_input_box_takes_typed_and_pasted_text_in_the_window()
    {
        string dir = Directory.CreateTempSubdirectory("kestrel-gallery-drive-").FullName;
        try
        {
            string png = Path.Combine(dir, "after.png");
            string drive = Path.Combine(dir, "gallery.drive");
            // The order matters: the list has to come to rest before the input box is clicked, and
            // End moves the caret behind the text already there, so that the typed and pasted
            // parts are appended. The shot comes last and shows the list after its return.
            File.WriteAllText(drive, $"""
                waitfor List/Row2
                drag List/Row2 0 200 0.4
                log "gallery list stopped at 70"
                click Input
                key End
                type  abc
                paste 中文
                key Enter
                log "gallery input submitted"
                shot {png}
                quit
                """);
            var (code, output, err) = DesktopProcess.Run(true, "run", "--scene", "gallery", "--drive", drive, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
            // The two streams are joined because the checks do not depend on which of them carries
            // a message.
            string all = output + err;
            Assert.DoesNotContain("drive: failed", all);
            // Pulled down past its top, the list came back to where it started.
            Assert.Contains("gallery list stopped at 70", all);
            // The box already holds "Hello 你好"; typing adds "abc" and pasting adds "中文", in that
            // order.
            Assert.Contains("gallery input submitted: Hello 你好abc中文", all);
            var shot = ImageCodec.Decode(File.ReadAllBytes(png));
            // The same point at which the other test expects the first row's colour in an
            // undisturbed list.
            var row = shot.GetPixel((int)Gallery.ListClip.X + 4, (int)Gallery.ListClip.Y + 4);
            Assert.True(Math.Abs(row.R - Gallery.RowA.R) <= 12 && Math.Abs(row.B - Gallery.RowA.B) <= 12, $"first row back at the top; got {row}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
