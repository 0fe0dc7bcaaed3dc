using Kestrel.Pack.Packing;
using Kestrel.Stage;

namespace Kestrel.Pack.Bundles;

/// <summary>The content packer's bundle step done by <see cref="BundlePacker"/>: every file checked, templates canonical.</summary>
public sealed class StageBundleBuilder : IBundleBuilder
{
    public byte[] Build(string folder, ArtSupply art)
    {
        try
        {
            return BundlePacker.Pack(folder, Path.GetFileNameWithoutExtension(Path.TrimEndingDirectorySeparator(folder)), art: art);
        }
        catch (AssetLoadException e)
        {
            throw new PackException(e.Message);
        }
    }
}
