using System.Numerics;

namespace Kestrel.Stage;

/// <summary>One named value of a material. Colours are stored as 0..1 vectors, floats in X.</summary>
public readonly record struct MaterialProperty(MaterialPropertyKind Kind, Vector4 Value, Texture? Texture = null);
