namespace Kestrel.Stage;

/// <summary>A glyph's place in an atlas and its metrics at the atlas's pixel size.</summary>
public readonly record struct AtlasGlyph(int Page, RectF Source, int OffsetX, int OffsetY, float Advance, bool Found);
