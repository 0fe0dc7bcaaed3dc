using Kestrel.Art.Drawing;

namespace Kestrel.Art.Sets;

/// <summary>What every set draws with: the parameters and the font.</summary>
public sealed record ArtContext(ArtParameters Parameters, GlyphSource Glyphs);
