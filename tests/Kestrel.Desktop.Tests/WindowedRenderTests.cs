using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>The test card's cameras, render texture and shaders in a real window, checked by the pixels of its screenshot.</summary>
public class WindowedRenderTests
{
    [WindowedFact]
    public void CamerasRenderTexturesUniformsAndSourceRectanglesShowOnScreen()
    {
        string dir = Directory.CreateTempSubdirectory("kestrel-render-").FullName;
        try
        {
            string png = Path.Combine(dir, "card.png");
            var (code, _, err) = DesktopProcess.Run(true, "run", "--scene", "TestCard", "--frames", "3", "--screenshot", png, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
            var shot = ImageCodec.Decode(File.ReadAllBytes(png));
            var wrong = new List<string>();
            void Expect(int x, int y, Rgba colour, string what)
            {
                if (!Near(colour, shot.GetPixel(x, y))) wrong.Add($"{what} at ({x},{y}): expected {colour}, got {shot.GetPixel(x, y)}");
            }

            // The blue quadrant's quad is blue right up to its edges: no red or white bleeds in.
            foreach (var (x, y) in new[] { (101, 351), (198, 351), (101, 448), (198, 448), (150, 351), (198, 400) })
                Expect(x, y, new Rgba(0, 0, 255), "edge of the blue source rectangle");

            // Two cameras side by side, each clearing only its own viewport.
            Expect(765, 345, TestCard.CubeBackground, "cube camera's corner");
            Expect(995, 695, TestCard.CubeBackground, "cube camera's far corner");
            Expect(1005, 400, TestCard.Background, "gap between the viewports");
            // The flat camera: left half a quad coloured by a uniform and a texture set by name, right half the shader that does not compile.
            Expect(1045, 430, TestCard.UniformTint, "uniform set by name, through the white half of the mask texture");
            Expect(1100, 430, Rgba.Black, "the black half of the mask texture set by name");
            Expect(1210, 430, new Rgba(255, 0, 255), "magenta fallback");
            Expect(1045, 350, TestCard.FlatBackground, "flat camera's background above the quad");
            Assert.Contains("shader 'TestCard/Broken' does not compile", err);
            // One line for the broken shader, its compiler's reasons on it, and no stack under it.
            string shaderLine = err.Split('\n').Single(l => l.Contains("shader 'TestCard/Broken' does not compile"));
            Assert.Contains("undefinedThing", shaderLine);
            Assert.DoesNotContain("   at ", err);
            var caption = new LabelInk(shot, (int)TestCard.CaptionTop, (int)(TestCard.CaptionTop + 2 * 1.4f * TestCard.CaptionSize));
            Assert.True(caption.Found && caption.Left >= 40 && caption.Right < 1280 - 8, $"caption ink {caption.Left}..{caption.Right}");

            // The render texture, drawn into by its camera and shown the right way up: band on top.
            var shown = TestCard.RenderTextureShown;
            Expect((int)(shown.X + shown.Width / 2), (int)(shown.Y + shown.Height / 4), TestCard.TargetBand, "render texture's top half");
            Expect((int)(shown.X + shown.Width / 2), (int)(shown.Y + shown.Height * 3 / 4), TestCard.TargetBackground, "render texture's bottom half");

            // The textured cube under the perspective camera: its checker colours fill the middle of the viewport.
            var seen = new Dictionary<string, int> { ["red"] = 0, ["green"] = 0, ["blue"] = 0, ["white"] = 0 };
            int left = int.MaxValue, right = 0;
            for (int y = 360; y < 690; y += 2)
                for (int x = 770; x < 990; x += 2)
                {
                    var p = shot.GetPixel(x, y);
                    string? name = p switch
                    {
                        { R: > 200, G: < 60, B: < 60 } => "red",
                        { R: < 60, G: > 200, B: < 60 } => "green",
                        { R: < 60, G: < 60, B: > 200 } => "blue",
                        { R: > 200, G: > 200, B: > 200 } => "white",
                        _ => null,
                    };
                    if (name == null) continue;
                    seen[name]++;
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            Assert.True(seen.Values.All(n => n > 100), "cube colours: " + string.Join(", ", seen.Select(kv => $"{kv.Key} {kv.Value}")));
            // A unit-and-a-bit cube three units away fills a good part of the view, and stays inside it.
            Assert.InRange(right - left, 100, 220);
            Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        }
        finally { Directory.Delete(dir, true); }
    }

    static bool Near(Rgba expected, Rgba actual, int tolerance = 12) =>
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
}
