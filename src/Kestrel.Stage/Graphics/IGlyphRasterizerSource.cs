namespace Kestrel.Stage;

/// <summary>Makes the rasteriser of a font face. A backend is one (its glyphs then come from the library it draws
/// with); <see cref="StageOptions.GlyphRasterizers"/> can name another.</summary>
public interface IGlyphRasterizerSource
{
    /// <summary>A rasteriser over the bytes of one TrueType or OpenType face; any thread.</summary>
    IGlyphRasterizer CreateRasterizer(byte[] faceBytes);
}
