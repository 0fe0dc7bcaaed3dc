using Kestrel.Art.Drawing;

namespace Kestrel.Art;

/// <summary>
/// Generated atlases kept on disk under the digest of what they are drawn from (parameters, generator, font):
/// equal digests mean equal pictures, so what is found there is used as it is and unchanged art is drawn once per
/// machine. Files are replaced atomically, as parallel packs and programs share the folder.
/// </summary>
public sealed class ArtCache : IDisposable
{
    public const string CacheVariable = "KESTREL_ART_CACHE";

    private readonly string _root;
    private readonly ArtParameters _parameters;
    private readonly GlyphSource _glyphs;
    private readonly Dictionary<string, (byte[] Png, byte[] Atlas)> _held = new(StringComparer.Ordinal);

    /// <param name="parametersFile">The generator's parameters; null or a missing file: the defaults.</param>
    /// <param name="cacheRoot">null: KESTREL_ART_CACHE, else "kestrel-art" in the temporary folder.</param>
    /// <exception cref="ArtParameterException">A bad parameter.</exception>
    /// <exception cref="Kestrel.Stage.FontNotFoundException">No font, with the program's message.</exception>
    public ArtCache(string? parametersFile, string? cacheRoot = null)
    {
        _root = cacheRoot ?? DefaultRoot;
        byte[] bytes = parametersFile != null && File.Exists(parametersFile) ? File.ReadAllBytes(parametersFile) : [];
        _parameters = bytes.Length > 0 ? ArtParameters.Load(parametersFile!) : ArtParameters.Defaults;
        _glyphs = GlyphSource.Locate();
        Names = ArtGenerator.AtlasNames(_parameters, _glyphs);
        Digest = ArtGenerator.InputDigest(bytes, _glyphs);
    }

    public static string DefaultRoot => Environment.GetEnvironmentVariable(CacheVariable) is { Length: > 0 } env
        ? env
        : Path.Combine(Path.GetTempPath(), "kestrel-art");

    public string Digest { get; }
    public IReadOnlyList<string> Names { get; }

    /// <summary>The PNG and the atlas file of atlas <paramref name="name"/>, one of <see cref="Names"/>.</summary>
    public (byte[] Png, byte[] Atlas) Get(string name)
    {
        if (_held.TryGetValue(name, out var held))
            return held;
        if (!Names.Contains(name))
            throw new ArgumentException($"the generator makes no atlas '{name}' (it makes {string.Join(", ", Names)})", nameof(name));
        string folder = Path.Combine(_root, Digest);
        string png = Path.Combine(folder, name + ".png"), atlas = Path.Combine(folder, name + ".atlas");
        if (!TryRead(png, atlas, out var files))
        {
            var made = ArtGenerator.Generate(_parameters, _glyphs, [name]).Single();
            files = (made.Png, made.AtlasFile);
            Store(folder, made);
        }
        _held[name] = files;
        return files;
    }

    /// <summary>Every atlas, drawn together (in parallel) where the cache lacks them.</summary>
    public IReadOnlyList<(string Name, byte[] Png, byte[] Atlas)> GetAll()
    {
        string folder = Path.Combine(_root, Digest);
        var missing = Names.Where(n => !_held.ContainsKey(n) && !(File.Exists(Path.Combine(folder, n + ".png")) && File.Exists(Path.Combine(folder, n + ".atlas")))).ToList();
        if (missing.Count > 1)
        {
            foreach (var made in ArtGenerator.Generate(_parameters, _glyphs, missing))
            {
                _held[made.Name] = (made.Png, made.AtlasFile);
                Store(folder, made);
            }
        }
        return Names.Select(n => { var (p, a) = Get(n); return (n, p, a); }).ToList();
    }

    /// <summary>How many digests' pictures are kept: older ones come from code or parameters since changed.</summary>
    public const int KeptDigests = 6;

    private static bool TryRead(string png, string atlas, out (byte[] Png, byte[] Atlas) files)
    {
        files = default;
        try
        {
            if (!File.Exists(png) || !File.Exists(atlas))
                return false;
            files = (File.ReadAllBytes(png), File.ReadAllBytes(atlas));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void Store(string folder, GeneratedAtlas made)
    {
        try
        {
            bool fresh = !Directory.Exists(folder);
            Directory.CreateDirectory(folder);
            Replace(Path.Combine(folder, made.Name + ".png"), made.Png);
            Replace(Path.Combine(folder, made.Name + ".atlas"), made.AtlasFile);
            if (fresh)
                Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cache that cannot be written only costs drawing again next time.
        }
    }

    /// <summary>Drops all but the most recently written digests, so a machine that rebuilds often does not fill up.</summary>
    private void Prune()
    {
        var stale = new DirectoryInfo(_root).EnumerateDirectories()
            .Where(d => d.Name.Length == 64 && d.Name.All(char.IsAsciiHexDigitLower))
            .OrderByDescending(d => d.LastWriteTimeUtc).Skip(KeptDigests);
        foreach (var dir in stale)
        {
            try
            {
                dir.Delete(recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another process may be using it; the next prune tries again.
            }
        }
    }

    private static void Replace(string path, byte[] bytes)
    {
        string temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    public void Dispose() => _glyphs.Dispose();
}
