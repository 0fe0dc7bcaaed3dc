using System.Numerics;

namespace Kestrel.Stage;

/// <summary>A vertex of a screen batch: position in pass pixels, texture coordinate (v = 0 at the top), colour.</summary>
public readonly record struct BatchVertex(Vector2 Position, Vector2 UV, Rgba Colour);
