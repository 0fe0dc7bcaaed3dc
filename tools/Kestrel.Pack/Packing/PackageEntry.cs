namespace Kestrel.Pack.Packing;

/// <summary>One published file of a package: its name in the package and where it comes from.</summary>
/// <param name="Name">Path inside the package, "/"-separated.</param>
/// <param name="Source">The source file, or for a bundle its source folder.</param>
/// <param name="IsBundle">Built from a folder into a ciphered bundle.</param>
public sealed record PackageEntry(string Name, string Source, bool IsBundle);
