namespace Kestrel.Stage;

/// <summary>A curve bound to a property of the object at <see cref="Path"/> below the animated one ("" is the object itself).</summary>
public sealed record ClipBinding(string Path, ClipProperty Property, AnimationCurve Curve, string? MaterialProperty = null);
