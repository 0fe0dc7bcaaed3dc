using Kestrel.Art;
using Kestrel.Stage;

namespace Kestrel.Pack.Packing;

/// <summary>
/// The generated pictures a package asks for with a "NAME.art" file, drawn from content/art/art.json through the
/// shared <see cref="ArtCache"/>. Opened only when some package asks, so content without art needs no font.
/// </summary>
public sealed class ArtSupply : IDisposable
{
    public const string Extension = ".art";

    private readonly string _contentRoot;
    private readonly string? _cacheRoot;
    private ArtCache? _cache;

    /// <param name="cacheRoot">null: <see cref="ArtCache.DefaultRoot"/>.</param>
    public ArtSupply(string contentRoot, string? cacheRoot = null)
    {
        _contentRoot = contentRoot;
        _cacheRoot = cacheRoot;
    }

    public string ParametersFile => Path.Combine(_contentRoot, "art", "art.json");

    public static bool IsArtFile(string path) => path.EndsWith(Extension, StringComparison.Ordinal);

    /// <summary>The digest of everything the pictures depend on; part of the input digest of a package that uses them.</summary>
    public string Digest => Open().Digest;

    /// <summary>The texture and the atlas file of atlas <paramref name="name"/>.</summary>
    /// <exception cref="PackException">No such atlas, bad parameters or no font, naming <paramref name="requestedBy"/>.</exception>
    public (byte[] Png, byte[] Atlas) Get(string name, string requestedBy)
    {
        try
        {
            return Open().Get(name);
        }
        catch (ArgumentException e)
        {
            throw new PackException($"{requestedBy}: {e.Message.Split(" (Parameter")[0]}");
        }
    }

    private ArtCache Open()
    {
        if (_cache != null)
            return _cache;
        try
        {
            return _cache = new ArtCache(ParametersFile, _cacheRoot);
        }
        catch (ArtParameterException e)
        {
            throw new PackException($"{ParametersFile}: {e.Message}");
        }
        catch (Exception e) when (e is FontNotFoundException or InvalidDataException)
        {
            throw new PackException(e.Message);
        }
    }

    public void Dispose() => _cache?.Dispose();
}
