namespace Kestrel.Stage;

/// <summary>
/// One rasterised glyph. <see cref="Coverage"/> is Width*Height bytes, rows top to bottom; offsets place the bitmap
/// relative to the pen at the top of the line box, so a line is <c>pixelSize</c> tall.
/// </summary>
public readonly record struct GlyphBitmap(int Codepoint, bool Found, int Width, int Height, int OffsetX, int OffsetY, float Advance, byte[] Coverage)
{
    public static GlyphBitmap Missing(int codepoint) => new(codepoint, false, 0, 0, 0, 0, 0, []);
}

/// <summary>Turns codepoints into coverage bitmaps at a pixel size. Called in batches: one call per new set of codepoints.</summary>
public interface IGlyphRasterizer
{
    /// <summary>Returns one bitmap per codepoint, in order. A codepoint the font lacks comes back with Found false.</summary>
    GlyphBitmap[] Rasterize(int pixelSize, ReadOnlySpan<int> codepoints);
}
