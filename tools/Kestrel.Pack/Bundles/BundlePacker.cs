using Kestrel.Stage;

namespace Kestrel.Pack.Bundles;

/// <summary>
/// Builds a ".stage3d" bundle from a folder: every file becomes an asset named after its file name without
/// the extension, typed by its extension, checked by the same decoders the loader uses, and written with
/// <see cref="BundleWriter"/>, so the same folder always gives the same bytes.
/// </summary>
public static class BundlePacker
{
    /// <summary>The asset type each file extension gives.</summary>
    public static BundleAssetType? TypeFor(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".json" => BundleAssetType.Template,
        ".png" or ".jpg" or ".jpeg" => BundleAssetType.Texture,
        ".wav" or ".ogg" => BundleAssetType.Audio,
        ".ttf" or ".otf" or ".ttc" => BundleAssetType.Font,
        ".atlas" => BundleAssetType.Atlas,
        ".anim" => BundleAssetType.Clip,
        ".mat" => BundleAssetType.Material,
        ".txt" or ".lua" or ".xml" or ".bytes" or ".csv" or ".proto" or ".pb" => BundleAssetType.Text,
        _ => null,
    };

    /// <summary>The bundle's bytes. <paramref name="main"/> null: the asset named like <paramref name="bundleName"/>, else the only template.</summary>
    /// <exception cref="AssetLoadException">A file that cannot go into a bundle, naming it and the cause.</exception>
    /// <param name="art">Supplies the pictures a "NAME.art" file asks for; without it such a file is an error.
    /// A "NAME.tune" file is rendered into "NAME.wav" (see <see cref="TuneSynth"/>).</param>
    public static byte[] Pack(string folder, string bundleName, string? main = null, string? skip = null, Packing.ArtSupply? art = null)
    {
        string root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
            throw new AssetLoadException(folder, "no such folder");
        string? skipFull = skip == null ? null : Path.GetFullPath(skip);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => f != skipFull)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(rel => !rel.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(rel => rel, StringComparer.Ordinal)
            .ToList();
        // A bundle of nothing loads as nothing: almost always the wrong folder.
        if (files.Count == 0)
            throw new AssetLoadException(folder, "the folder holds no files to pack (names starting with '.' are left out)");

        var assets = new List<BundleAssetEntry>();
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var owners = new Dictionary<(string, BundleAssetType), string>();
        var generated = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var rel in files.Where(TuneSynth.IsTuneFile).ToList())
        {
            string wav = rel[..^TuneSynth.Extension.Length] + ".wav";
            if (files.Contains(wav))
                throw new AssetLoadException(Path.Combine(root, rel), $"'{wav}' is both a file and generated music");
            generated[wav] = TuneSynth.Render(File.ReadAllText(Path.Combine(root, rel)), Path.Combine(root, rel));
            files.Remove(rel);
            files.Add(wav);
        }
        foreach (var rel in files.Where(Packing.ArtSupply.IsArtFile).ToList())
        {
            if (art == null)
                throw new AssetLoadException(Path.Combine(root, rel), "generated art is supplied by the content packer (./kestrel pack)");
            string stem = rel[..^Packing.ArtSupply.Extension.Length];
            var (png, atlas) = GetArt(art, Path.GetFileName(stem), Path.Combine(root, rel));
            files.Remove(rel);
            foreach (var (name, bytes) in new[] { (stem + ".png", png), (stem + ".atlas", atlas) })
            {
                if (files.Contains(name))
                    throw new AssetLoadException(Path.Combine(root, rel), $"'{name}' is both a file and generated art");
                generated[name] = bytes;
                files.Add(name);
            }
        }
        files.Sort(StringComparer.Ordinal);
        foreach (var rel in files)
        {
            string file = Path.Combine(root, rel);
            var type = TypeFor(rel) ?? throw new AssetLoadException(file, $"no asset type for extension '{Path.GetExtension(rel)}'");
            if (PackageArchive.NormaliseEntry(rel) != rel)
                throw new AssetLoadException(file, "the path cannot be an entry of a container");
            string name = Path.GetFileNameWithoutExtension(rel);
            if (owners.TryGetValue((name, type), out var other))
                throw new AssetLoadException(file, $"a second {BundleManifest.TypeName(type)} named '{name}' (the first is {other})");
            owners[(name, type)] = rel;
            assets.Add(new BundleAssetEntry(name, type, rel));
            entries[rel] = generated.TryGetValue(rel, out var made) ? made : File.ReadAllBytes(file);
        }

        var byName = assets.ToLookup(a => a.Name);
        // Templates may name a sprite by its atlas frame as well as any asset by its file.
        var frames = assets.Where(a => a.Type == BundleAssetType.Atlas)
            .SelectMany(a => SpriteAtlas.DeclaredFrames(Path.Combine(root, a.Entry), entries[a.Entry]))
            .ToHashSet(StringComparer.Ordinal);
        foreach (var a in assets)
            entries[a.Entry] = Check(Path.Combine(root, a.Entry), a, entries[a.Entry], byName, frames);

        main ??= byName.Contains(bundleName) ? bundleName
            : assets.Count(a => a.Type == BundleAssetType.Template) == 1 ? assets.Single(a => a.Type == BundleAssetType.Template).Name
            : null;
        if (main != null && !byName.Contains(main))
            throw new AssetLoadException(folder, $"main asset '{main}' is not among the files");
        return BundleWriter.Write(new BundleManifest(assets, main), entries);
    }

    private static (byte[] Png, byte[] Atlas) GetArt(Packing.ArtSupply art, string name, string file)
    {
        try
        {
            return art.Get(name, file);
        }
        catch (Packing.PackException e)
        {
            throw new AssetLoadException(file, e.Message, e);
        }
    }

    /// <summary>Decodes the file as the loader would; templates are stored in their canonical form.</summary>
    private static byte[] Check(string file, BundleAssetEntry a, byte[] bytes, ILookup<string, BundleAssetEntry> byName, HashSet<string> frames)
    {
        try
        {
            switch (a.Type)
            {
                case BundleAssetType.Texture:
                    ImageCodec.Decode(bytes);
                    return bytes;
                case BundleAssetType.Audio:
                    AudioClip.Decode(file, bytes);
                    return bytes;
                case BundleAssetType.Font:
                    _ = new FontData(file, bytes);
                    return bytes;
                case BundleAssetType.Atlas:
                    string texture = SpriteAtlas.TextureName(file, bytes);
                    if (!byName[texture].Any(t => t.Type == BundleAssetType.Texture))
                        throw new AssetLoadException(file, $"atlas texture '{texture}' is not a texture of the bundle");
                    return bytes;
                case BundleAssetType.Material:
                    // Shaders are registered by the program that draws, so only the textures can be checked here.
                    foreach (var name in MaterialFile.TextureNames(file, bytes))
                        if (!byName[name].Any(t => t.Type == BundleAssetType.Texture))
                            throw new AssetLoadException(file, $"material texture '{name}' is not a texture of the bundle");
                    return bytes;
                case BundleAssetType.Template:
                    var (canonical, names) = TemplateSerializer.Inspect(file, System.Text.Encoding.UTF8.GetString(bytes));
                    foreach (var name in names)
                        if (!byName.Contains(name) && !frames.Contains(name))
                            throw new AssetLoadException(file, $"refers to asset '{name}', which is not in the folder");
                    return System.Text.Encoding.UTF8.GetBytes(canonical);
                default:
                    return bytes;
            }
        }
        catch (ImageDecodeException e)
        {
            throw new AssetLoadException(file, $"texture does not decode: {e.Message}", e);
        }
        catch (AssetLoadException e) when (e.File != file)
        {
            throw new AssetLoadException(file, e.Cause, e);
        }
    }
}
