namespace Kestrel.Stage;

/// <summary>One asset of a bundle: its name, what it is, the container entry holding its bytes, and for a font
/// collection (.ttc) which face it is.</summary>
public sealed record BundleAssetEntry(string Name, BundleAssetType Type, string Entry, int Face = 0);
