namespace Kestrel.Pack.Packing;

/// <summary>Turns a bundle's source folder into the bundle's bytes (before the cipher). Same folder, same bytes.</summary>
public interface IBundleBuilder
{
    byte[] Build(string folder);
}
