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
    readonly int _length;

    /// <param name="faceBytes">A single-face TrueType or OpenType file (not a collection).</param>
    public RaylibGlyphRasterizer(byte[] faceBytes)
    {
        if (TrueTypeCollection.IsCollection(faceBytes))
            throw new ArgumentException("pass one face of the collection, not the collection", nameof(faceBytes));
        _length = faceBytes.Length;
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
            for (int i = 0; i < codepoints.Length; i++)
            {
                ref GlyphInfo g = ref glyphs[i];
                int w = g.Image.Width, h = g.Image.Height;
                // No bitmap means the font lacks the codepoint, or the glyph has no outline (a space); the atlas
                // tells the two apart by the codepoint.
                if (g.Image.Data == null || w <= 0 || h <= 0 || (g.AdvanceX == 0 && codepoints[i] != ' '))
                {
                    result[i] = GlyphBitmap.Missing(codepoints[i]);
                    continue;
                }
                var coverage = new byte[w * h];
                new ReadOnlySpan<byte>(g.Image.Data, w * h).CopyTo(coverage);
                result[i] = new GlyphBitmap(codepoints[i], true, w, h, g.OffsetX, g.OffsetY, g.AdvanceX, coverage);
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        return result;
    }

    public void Dispose()
    {
        if (_font == null) return;
        NativeMemory.Free(_font);
        _font = null;
    }
}
