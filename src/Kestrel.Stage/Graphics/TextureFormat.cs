namespace Kestrel.Stage;

public enum TextureFormat
{
    /// <summary>Four bytes per texel: R, G, B, A.</summary>
    Rgba8,
    /// <summary>One byte per texel; shaders read it as red (glyph coverage, masks).</summary>
    R8,
}
