namespace Kestrel.Pack.Packing;

/// <summary>Turns a bundle's source folder into the bundle's bytes (before the cipher). Same folder, same bytes.</summary>
public interface IBundleBuilder
{
    /// <param name="art">Supplies generated pictures for the folder's "NAME.art" files.</param>
    byte[] Build(string folder, ArtSupply art);
}
