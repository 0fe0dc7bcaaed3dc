using Kestrel.Art.Drawing;

namespace Kestrel.Art.Atlases;

/// <summary>
/// One picture of an atlas: its name, its size as shown (the canvas is <see cref="Surface.Oversample"/> times
/// larger), the 9-slice border in shown texels (left, top, right, bottom) and how to draw it.
/// </summary>
public sealed record SpriteSpec(string Name, int Width, int Height, Action<Surface> Draw, (int L, int T, int R, int B) Border = default);

/// <summary>An atlas: a texture and its frame list, written as NAME.png and NAME.atlas.</summary>
public sealed record AtlasSpec(string Name, string Description, IReadOnlyList<SpriteSpec> Sprites);
