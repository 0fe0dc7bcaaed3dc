/*
 * Loads the loading scene on a headless stage, advances stage time and checks what was drawn
 * against the view's own constants. Two helpers read the last frame: one turns batch vertices into
 * coloured rectangles, the other picks the bar's fill by its colour. The steps build on each
 * other, since time accumulates from one check to the next: 1 s, 2 s, then 7 s.
 */
using System.Numerics;
using Kestrel.Desktop;
using Kestrel.Stage;
using Kestrel.Stage.Backends;

namespace Kestrel.Desktop.Tests;

public class LoadingViewTests
{
    [Fact]
    public void Shows_the_label_and_a_bar_that_fills_with_stage_time()
    {
        using var t = new StageTestHost(step: 0.1);
        t.Host.Scenes.Register(LoadingView.SceneName, LoadingView.Build);
        t.Host.Scenes.LoadScene(LoadingView.SceneName);
        // The scene is built at the end of the first frame; its progress starts with its first Update.
        t.Frames(2);

        // Quads of the screen batches, each as (rectangle, colour).
        List<(RectF Rect, Rgba Colour, Texture? Texture)> Quads()
        {
            var list = new List<(RectF, Rgba, Texture?)>();
            // Six vertices make one quad, as two triangles, so the smallest and largest positions
            // of a chunk give its rectangle. The first vertex's colour stands for the whole quad.
            foreach (var c in t.Backend.LastFrameCalls().Where(c => c.Kind == DrawCallKind.Batch))
                foreach (var q in t.Backend.VerticesOf(c).ToArray().Chunk(6))
                {
                    float x0 = q.Min(v => v.Position.X), y0 = q.Min(v => v.Position.Y);
                    list.Add((new RectF(x0, y0, q.Max(v => v.Position.X) - x0, q.Max(v => v.Position.Y) - y0), q[0].Colour, c.Texture));
                }
            return list;
        }
        // With no quad of the fill colour the width is 0; with more than one SingleOrDefault
        // throws, so the bar must be a single quad.
        float FillWidth() => Quads().Where(q => q.Colour == LoadingView.FillColour).Select(q => q.Rect.Width).SingleOrDefault();
        var percent = t.Host.Find("LoadingView/Percent")!.GetComponent<TextLabel>()!;

        // The bar takes four seconds to fill, so one second gives 25% and two give 50%, twice the
        // width.
        t.Advance(1.0);
        float quarter = FillWidth();
        Assert.Equal("25%", percent.Text);

        t.Advance(1.0);
        Assert.Equal("50%", percent.Text);
        Assert.Equal(2 * quarter, FillWidth(), 1);
        Assert.Equal(1280 * LoadingView.BarWidth / 2, FillWidth(), 1);

        // Full, and it stays full.
        t.Advance(5.0);
        Assert.Equal("100%", percent.Text);
        Assert.Equal(1280 * LoadingView.BarWidth, FillWidth(), 1);

        // The label's glyphs sit in its row, centred on the measured width the window would measure too.
        var font = t.Host.Rendering.DefaultFont;
        float width = font.Measure(LoadingView.Label, LoadingView.LabelSize).X;
        var glyphs = Quads().Where(q => q.Texture != null && q.Colour == LoadingView.TextColour
            && q.Rect.Y >= 720 * LoadingView.LabelTop - 1 && q.Rect.Bottom <= 720 * LoadingView.LabelTop + LoadingView.LabelSize + 1).ToList();
        // One quad per character: a glyph that was skipped or drawn twice changes the count.
        Assert.Equal(LoadingView.Label.Length, glyphs.Count);
        float left = glyphs.Min(g => g.Rect.X), right = glyphs.Max(g => g.Rect.Right);
        // The ink may start up to 6 pixels inside the measured width, because glyphs have blank
        // space at their sides, but at most 1 pixel outside it. The right end mirrors this.
        Assert.InRange(left, (1280 - width) / 2 - 1, (1280 - width) / 2 + 6);
        Assert.InRange(right, (1280 + width) / 2 - 6, (1280 + width) / 2 + 1);
        Assert.All(glyphs, g => Assert.Equal(TextureFormat.R8, g.Texture!.Format));
        Assert.Equal(0, t.CountMessages(LogType.Exception));
    }
}
