using Kestrel.Art;
using Kestrel.Art.Drawing;
using Kestrel.Stage;

namespace Kestrel.Pack.Packing;

/// <summary>
/// The generated pictures a package asks for with a "NAME.art" file, drawn from content/art/art.json. What is
/// drawn is kept under the cache folder by the digest of the parameters, the generator and the font, so unchanged
/// art is drawn once per machine, not once per pack; files there are replaced atomically, as parallel packs share them.
/// </summary>
public sealed class ArtSupply : IDisposable
{
    public const string Extension = ".art";
    public const string CacheVariable = "KESTREL_ART_CACHE";

    private readonly string _contentRoot;
    private readonly string _cacheRoot;
    private readonly Dictionary<string, (byte[] Png, byte[] Atlas)> _drawn = new(StringComparer.Ordinal);
    private ArtParameters? _parameters;
    private GlyphSource? _glyphs;
    private string? _digest;
    private IReadOnlyList<string>? _names;

    /// <param name="cacheRoot">null: KESTREL_ART_CACHE, else "kestrel-art" in the temporary folder.</param>
    public ArtSupply(string contentRoot, string? cacheRoot = null)
    {
        _contentRoot = contentRoot;
        _cacheRoot = cacheRoot ?? (Environment.GetEnvironmentVariable(CacheVariable) is { Length: > 0 } env
            ? env
            : Path.Combine(Path.GetTempPath(), "kestrel-art"));
    }

    public string ParametersFile => Path.Combine(_contentRoot, "art", "art.json");

    public static bool IsArtFile(string path) => path.EndsWith(Extension, StringComparison.Ordinal);

    /// <summary>The digest of everything the pictures depend on; part of the input digest of a package that uses them.</summary>
    public string Digest
    {
        get
        {
            Open();
            return _digest!;
        }
    }

    /// <summary>The texture and the atlas file of atlas <paramref name="name"/>.</summary>
    /// <exception cref="PackException">No such atlas, bad parameters or no font, naming <paramref name="requestedBy"/>.</exception>
    public (byte[] Png, byte[] Atlas) Get(string name, string requestedBy)
    {
        Open();
        if (_drawn.TryGetValue(name, out var done))
            return done;
        if (!_names!.Contains(name))
            throw new PackException($"{requestedBy}: the generator makes no atlas '{name}' (it makes {string.Join(", ", _names!)})");
        string folder = Path.Combine(_cacheRoot, _digest!);
        string png = Path.Combine(folder, name + ".png"), atlas = Path.Combine(folder, name + ".atlas");
        (byte[], byte[]) files;
        if (File.Exists(png) && File.Exists(atlas))
        {
            files = (File.ReadAllBytes(png), File.ReadAllBytes(atlas));
        }
        else
        {
            var made = ArtGenerator.Generate(_parameters!, _glyphs!, [name]).Single();
            files = (made.Png, made.AtlasFile);
            try
            {
                Directory.CreateDirectory(folder);
                Replace(png, made.Png);
                Replace(atlas, made.AtlasFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A cache that cannot be written only costs drawing again next time.
            }
        }
        _drawn[name] = files;
        return files;
    }

    private void Open()
    {
        if (_digest != null)
            return;
        byte[] bytes = File.Exists(ParametersFile) ? File.ReadAllBytes(ParametersFile) : [];
        try
        {
            _parameters = bytes.Length > 0 ? ArtParameters.Load(ParametersFile) : ArtParameters.Defaults;
        }
        catch (ArtParameterException e)
        {
            throw new PackException($"{ParametersFile}: {e.Message}");
        }
        try
        {
            _glyphs = GlyphSource.Locate();
        }
        catch (Exception e) when (e is FontNotFoundException or InvalidDataException)
        {
            throw new PackException(e.Message);
        }
        _names = ArtGenerator.AtlasNames(_parameters, _glyphs);
        _digest = ArtGenerator.InputDigest(bytes, _glyphs);
    }

    private static void Replace(string path, byte[] bytes)
    {
        string temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    public void Dispose() => _glyphs?.Dispose();
}
