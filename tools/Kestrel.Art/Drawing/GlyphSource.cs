using Kestrel.Stage;
using Kestrel.Stage.Backends;

namespace Kestrel.Art.Drawing;

/// <summary>
/// Text as masks, from the program's own font and rasteriser, so the pictures carry the same letters the labels
/// do. Rasterised glyphs are kept per size and codepoint; one lock, as sprites are drawn on several threads.
/// </summary>
public sealed class GlyphSource : IDisposable
{
    private readonly RaylibGlyphRasterizer _rasterizer;
    private readonly Dictionary<(int, int), GlyphBitmap> _cache = new();
    private readonly object _lock = new();

    public GlyphSource(byte[] faceBytes)
    {
        FaceDigest = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(faceBytes));
        _rasterizer = new RaylibGlyphRasterizer(faceBytes);
    }

    /// <summary>Of the face's bytes: a different font gives different pictures.</summary>
    public string FaceDigest { get; }

    /// <summary>The program's font, found as the program finds it.</summary>
    /// <exception cref="FontNotFoundException">No font: the same message the program gives.</exception>
    public static GlyphSource Locate()
    {
        var font = FontLocator.Locate();
        return new GlyphSource(FontLocator.LoadFaceBytes(font.Path));
    }

    private GlyphBitmap[] Get(int size, string text)
    {
        var cps = new List<int>();
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            cps.Add(char.ConvertToUtf32(text, i));
        lock (_lock)
        {
            var missing = cps.Where(c => !_cache.ContainsKey((size, c))).Distinct().ToArray();
            if (missing.Length > 0)
            {
                var got = _rasterizer.Rasterize(size, missing);
                for (int i = 0; i < missing.Length; i++)
                    _cache[(size, missing[i])] = got[i];
            }
            return cps.Select(c => _cache[(size, c)]).ToArray();
        }
    }

    /// <summary>
    /// A line of text whose inked box is centred on (cx, cy), at <paramref name="size"/> pixels, widened by
    /// <paramref name="bold"/> pixels. Glyphs the font lacks are an error: a picture must not ship with a hole.
    /// </summary>
    public Mask Text(int width, int height, string text, float size, float cx, float cy, float bold = 0, float spacing = 0)
    {
        int px = Math.Max(4, (int)MathF.Round(size));
        var glyphs = Get(px, text);
        foreach (var g in glyphs)
            if (!g.Found)
                throw new InvalidOperationException($"the font has no glyph for U+{g.Codepoint:X4} ('{char.ConvertFromUtf32(g.Codepoint)}')");
        float pen = 0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var placed = new List<(GlyphBitmap G, float X)>();
        foreach (var g in glyphs)
        {
            if (g.Width > 0)
            {
                minX = MathF.Min(minX, pen + g.OffsetX); maxX = MathF.Max(maxX, pen + g.OffsetX + g.Width);
                minY = MathF.Min(minY, g.OffsetY); maxY = MathF.Max(maxY, g.OffsetY + g.Height);
            }
            placed.Add((g, pen));
            pen += g.Advance + spacing;
        }
        var m = new Mask(width, height);
        if (minX == float.MaxValue)
            return m;
        int ox = (int)MathF.Round(cx - (minX + maxX) / 2), oy = (int)MathF.Round(cy - (minY + maxY) / 2);
        foreach (var (g, x) in placed)
        {
            int gx = ox + (int)MathF.Round(x) + g.OffsetX, gy = oy + g.OffsetY;
            for (int y = 0; y < g.Height; y++)
            {
                int ty = gy + y;
                if (ty < 0 || ty >= height) continue;
                for (int xx = 0; xx < g.Width; xx++)
                {
                    int tx = gx + xx;
                    if (tx < 0 || tx >= width) continue;
                    float v = g.Coverage[y * g.Width + xx] / 255f;
                    ref float dst = ref m.Values[ty * width + tx];
                    dst = MathF.Max(dst, v);
                }
            }
        }
        m.Bounds = (Math.Max(0, ox + (int)MathF.Floor(minX) - 1), Math.Max(0, oy + (int)MathF.Floor(minY) - 1),
            Math.Min(width, ox + (int)MathF.Ceiling(maxX) + 1), Math.Min(height, oy + (int)MathF.Ceiling(maxY) + 1));
        return bold > 0 ? Thicken(m, bold) : m;
    }

    /// <summary>A max filter over a disc: the strokes grow evenly.</summary>
    private static Mask Thicken(Mask m, float r)
    {
        var o = new Mask(m.Width, m.Height);
        int ir = (int)MathF.Ceiling(r);
        var b = m.Bounds;
        o.Bounds = (Math.Max(0, b.X0 - ir), Math.Max(0, b.Y0 - ir), Math.Min(m.Width, b.X1 + ir), Math.Min(m.Height, b.Y1 + ir));
        for (int y = o.Bounds.Y0; y < o.Bounds.Y1; y++)
            for (int x = o.Bounds.X0; x < o.Bounds.X1; x++)
            {
                float best = 0;
                for (int dy = -ir; dy <= ir; dy++)
                    for (int dx = -ir; dx <= ir; dx++)
                    {
                        float d = MathF.Sqrt(dx * dx + dy * dy);
                        if (d > r + 0.5f) continue;
                        float w = Math.Clamp(r + 0.5f - d, 0, 1);
                        best = MathF.Max(best, m[x + dx, y + dy] * w);
                    }
                o.Values[y * m.Width + x] = best;
            }
        return o;
    }

    public void Dispose() => _rasterizer.Dispose();
}
