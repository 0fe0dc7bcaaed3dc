namespace Kestrel.Stage;

/// <summary>One glyph of laid-out text: what to copy from which atlas page texture to where on screen.</summary>
public readonly record struct GlyphQuad(Texture Texture, RectF Source, RectF Destination);
