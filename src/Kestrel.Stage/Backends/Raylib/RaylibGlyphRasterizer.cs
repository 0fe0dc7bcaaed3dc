using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrel.Stage.Backends;

/// <summary>
/// Rasterises glyphs with raylib's TrueType loader. It does CPU work only (no GL), but it lives here because
/// raylib is called nowhere else. The font bytes are copied to native memory once and kept for the process.
/// </summary>
public sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer, IDisposable
{
    byte* _font;
    private readonly int _length;
    // Exact advances and a reliable "the font has no such glyph"; null if the font's tables cannot be read,
    // in which case raylib's whole-pixel advances are used.
    private readonly FontMetrics? _metrics;

    /// <param name="faceBytes">A single-face TrueType or OpenType file (not a collection).</param>
    /// <summary>Makes raylib rasterisers without a backend (the program loads its font before it opens the window).</summary>
    public static IGlyphRasterizerSource Source { get; } = new RaylibRasterizerSource();

    private sealed class RaylibRasterizerSource : IGlyphRasterizerSource
    {
        public IGlyphRasterizer CreateRasterizer(byte[] faceBytes) => new RaylibGlyphRasterizer(faceBytes);
    }

    public RaylibGlyphRasterizer(byte[] faceBytes)
    {
        if (TrueTypeCollection.IsCollection(faceBytes))
            throw new ArgumentException("pass one face of the collection, not the collection", nameof(faceBytes));
        _length = faceBytes.Length;
        try { _metrics = new FontMetrics(faceBytes); }
        catch (InvalidDataException) { _metrics = null; }
        _font = (byte*)NativeMemory.Alloc((nuint)_length);
        faceBytes.CopyTo(new Span<byte>(_font, _length));
    }

    public GlyphBitmap[] Rasterize(int pixelSize, ReadOnlySpan<int> codepoints)
    {
        ObjectDisposedException.ThrowIf(_font == null, this);
        var result = new GlyphBitmap[codepoints.Length];
        if (codepoints.Length == 0) return result;
        GlyphInfo* glyphs;
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(_font, _length, pixelSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) throw new InvalidOperationException("the font could not be read by the rasteriser");
        try
        {
            float scale = _metrics?.ScaleForPixelHeight(pixelSize) ?? 0;
            for (int i = 0; i < codepoints.Length; i++)
            {
                ref GlyphInfo g = ref glyphs[i];
                int cp = codepoints[i], w = g.Image.Width, h = g.Image.Height;
                bool hasBitmap = g.Image.Data != null && w > 0 && h > 0;
                if (_metrics != null)
                {
                    int glyph = _metrics.GlyphIndex(cp);
                    if (glyph == 0) { result[i] = GlyphBitmap.Missing(cp); continue; }
                    float advance = _metrics.AdvanceUnits(glyph) * scale;
                    result[i] = hasBitmap
                        ? new GlyphBitmap(cp, true, w, h, g.OffsetX, g.OffsetY, advance, Copy(g.Image.Data, w * h))
                        : new GlyphBitmap(cp, true, 0, 0, 0, 0, advance, []);
                    continue;
                }
                // Without the tables, no bitmap means the font lacks the codepoint or the glyph has no outline
                // (a space); the atlas tells the two apart by the codepoint.
                if (!hasBitmap || (g.AdvanceX == 0 && cp != ' '))
                {
                    result[i] = GlyphBitmap.Missing(cp);
                    continue;
                }
                result[i] = new GlyphBitmap(cp, true, w, h, g.OffsetX, g.OffsetY, g.AdvanceX, Copy(g.Image.Data, w * h));
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        return result;
    }

    private static byte[] Copy(void* data, int length)
    {
        var bytes = new byte[length];
        new ReadOnlySpan<byte>(data, length).CopyTo(bytes);
        return bytes;
    }

    public void Dispose()
    {
        if (_font == null) return;
        NativeMemory.Free(_font);
        _font = null;
    }
}
