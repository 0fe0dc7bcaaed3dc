using System.Numerics;
using Kestrel.Stage.UI;

namespace Kestrel.Stage.Tests.UI;

/// <summary>
/// A headless stage with one UI root at one pixel per UI unit and a made-up font whose advances are known: Latin
/// characters are half the size wide, everything else (Chinese) the full size, and '\u25A1' is what it lacks.
/// </summary>
public sealed class UiFixture : IDisposable
{
    public sealed class MonoRasterizer : IGlyphRasterizer
    {
        public const int Lacking = 0x2603;

        public static float Advance(int cp, float size) => cp < 0x2E80 ? size / 2 : size;

        public GlyphBitmap[] Rasterize(int pixelSize, ReadOnlySpan<int> codepoints)
        {
            var result = new GlyphBitmap[codepoints.Length];
            for (int i = 0; i < codepoints.Length; i++)
            {
                int cp = codepoints[i];
                if (cp == Lacking)
                {
                    result[i] = GlyphBitmap.Missing(cp);
                    continue;
                }
                int w = Math.Max(1, (int)Advance(cp, pixelSize) - 2), h = pixelSize - 4;
                var cov = new byte[w * h];
                Array.Fill(cov, (byte)255);
                result[i] = new GlyphBitmap(cp, true, w, h, 1, 2, Advance(cp, pixelSize), cov);
            }
            return result;
        }
    }

    public UiFixture(int width = 800, int height = 600)
    {
        Stage = new StageTestHost(width: width, height: height);
        Font = new Font(new MonoRasterizer(), 24, "mono");
        Stage.Host.Rendering.DefaultFont = Font;
        RootObject = Stage.Create("UI Root");
        Root = RootObject.AddComponent<UIRoot>();
        Root.Scaling = UIScaling.PixelPerfect;
        Events = UIEventSystem.For(Stage.Host);
        Events.Clipboard = Clipboard;
    }

    public StageTestHost Stage { get; }
    public Font Font { get; }
    public SceneObject RootObject { get; }
    public UIRoot Root { get; }
    public UIEventSystem Events { get; }
    public MemoryClipboard Clipboard { get; } = new();

    /// <summary>A flat sprite with its top left at <paramref name="x"/>, <paramref name="y"/>.</summary>
    public UISprite Box(string name, float x, float y, float w, float h, Transform? parent = null, bool hit = true, int depth = 0)
    {
        var s = UIWidget.Create<UISprite>(Stage.Host, name, parent ?? RootObject.Transform, new RectF(x, y, w, h));
        s.RaycastTarget = hit;
        s.Depth = depth;
        return s;
    }

    public UILabel Label(string name, string text, float x, float y, float w, float h, Transform? parent = null, float size = 20)
    {
        var l = UIWidget.Create<UILabel>(Stage.Host, name, parent ?? RootObject.Transform, new RectF(x, y, w, h));
        l.FontSize = size;
        l.Text = text;
        return l;
    }

    /// <summary>Press, hold for a few frames, release: the way a real pointer clicks.</summary>
    public void Click(Vector2 p)
    {
        Stage.Press(p);
        Stage.Frames(2);
        Stage.Release(p);
    }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Stage.Press(from);
        for (int i = 1; i <= steps; i++)
            Stage.Move(Vector2.Lerp(from, to, i / (float)steps));
        if (release)
            Stage.Release(to);
    }

    public void Dispose()
    {
        Stage.Dispose();
        Font.Dispose();
    }
}
