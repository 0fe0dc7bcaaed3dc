/*
 * Turns the bytes of a ZIP container into decoded assets. Read parses the manifest entry, inflates
 * the entries it names into memory under the size limits, and passes them to Decode. Decode fills
 * an array with one slot per manifest asset in two passes: the kinds that stand alone, then
 * atlases, materials and templates, which look up their references through Partial over that same
 * array. Read creates the array, so when decoding fails part way it can still reach what was made
 * and dispose it.
 */
using System.IO.Compression;

namespace Kestrel.Stage;

/// <summary>
/// The worker half of a bundle load: opens the container, checks the manifest against it, inflates and decodes
/// every asset. Pure CPU work with no stage state, so it may run on any thread; a failure anywhere throws and
/// the caller keeps nothing of this bundle.
/// </summary>
internal static class BundleReader
{
    public const long MaxEntryBytes = 256L * 1024 * 1024;
    /// <summary>
    /// Limits the sum of the declared sizes of the distinct entries, tested before each one is
    /// inflated. With entries of 250 MiB each, four add up to 1000 MiB and pass; the fifth makes
    /// 1250 MiB, over 1024, and throws before its buffer is allocated.
    /// </summary>
    public const long MaxTotalBytes = 1L * 1024 * 1024 * 1024;

    /// <summary>
    /// Assets are in manifest order, whatever order they were decoded in.
    /// </summary>
    internal sealed record Result(BundleManifest Manifest, List<(BundleAssetEntry, object)> Assets);

    public static Result Read(string bundle, byte[] data, Action<float>? progress = null) => Read(bundle, data, null, progress);

    /// <param name="rasterizers">Makes the rasterisers of the bundle's fonts; without one, a font fails to decode.</param>
    public static Result Read(string bundle, byte[] data, IGlyphRasterizerSource? rasterizers, Action<float>? progress = null)
    {
        ZipArchive zip;
        try
        {
            // The stream wraps the caller's array, so data must not change until Read returns.
            zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException e)
        {
            throw new AssetLoadException(bundle, $"not a bundle container (not a ZIP archive): {e.Message}", e);
        }
        using (zip)
        {
            var manifestEntry = Entry(bundle, zip, BundleManifest.EntryName)
                ?? throw new AssetLoadException(bundle, $"not a bundle container: no {BundleManifest.EntryName}");
            var manifest = BundleManifest.Parse(bundle, ReadEntry(bundle, manifestEntry, BundleManifest.MaxBytes));

            long total = 0;
            var raw = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var a in manifest.Assets)
            {
                // Several assets may name one entry; it is inflated once and counts once towards
                // the total.
                if (raw.ContainsKey(a.Entry))
                    continue;
                var entry = Entry(bundle, zip, a.Entry)
                    ?? throw new AssetLoadException(bundle, $"asset '{a.Name}' names entry '{a.Entry}', which is not in the container");
                total += entry.Length;
                if (total > MaxTotalBytes)
                    throw new AssetLoadException(bundle, $"assets add up to more than {MaxTotalBytes} bytes");
                raw[a.Entry] = ReadEntry(bundle, entry, MaxEntryBytes);
            }

            // Everything but templates, atlases and materials first: those refer to the others by name.
            var assets = new (BundleAssetEntry, object)?[manifest.Assets.Count];
            try
            {
                return Decode(bundle, manifest, raw, assets, rasterizers, progress);
            }
            catch
            {
                // Textures and fonts already made would otherwise outlive a load that never hands them out.
                foreach (var a in assets)
                    (a?.Item2 as IDisposable)?.Dispose();
                // Rethrows the same exception, so the caller sees the decoding error itself.
                throw;
            }
        }
    }

    /// <summary>The central directory is read on the first look-up, so a damaged one fails here, not at open.</summary>
    private static ZipArchiveEntry? Entry(string bundle, ZipArchive zip, string name)
    {
        try
        {
            // A missing entry gives null, which lets each caller word its own error; only a
            // damaged directory throws here.
            return zip.GetEntry(name);
        }
        catch (InvalidDataException e)
        {
            throw new AssetLoadException(bundle, $"not a bundle container (damaged ZIP directory): {e.Message}", e);
        }
    }

    private static Result Decode(string bundle, BundleManifest manifest, Dictionary<string, byte[]> raw,
        (BundleAssetEntry, object)?[] assets, IGlyphRasterizerSource? rasterizers, Action<float>? progress)
    {
        int done = 0;
        void Decoded()
        {
            // Counts finished assets across both passes, so with four assets progress reports
            // 0.25, 0.5, 0.75 and 1. An empty manifest never gets here, so the division never
            // meets zero.
            done++;
            progress?.Invoke((float)done / manifest.Assets.Count);
        }
        for (int i = 0; i < manifest.Assets.Count; i++)
        {
            var a = manifest.Assets[i];
            if (a.Type is BundleAssetType.Template or BundleAssetType.Atlas or BundleAssetType.Material)
                continue;
            assets[i] = (a, Decode(bundle, a, raw[a.Entry], rasterizers));
            Decoded();
        }
        // Wraps the live array, not a copy, so each slot filled below can be found by the assets
        // decoded after it.
        var resolver = new Partial(assets);
        // The order matters: atlases and materials need the textures of the first pass, and
        // templates come last so that they can refer to both. Among templates, one can find only
        // those earlier in the manifest.
        foreach (var kind in new[] { BundleAssetType.Atlas, BundleAssetType.Material, BundleAssetType.Template })
        {
            for (int i = 0; i < manifest.Assets.Count; i++)
            {
                var a = manifest.Assets[i];
                if (a.Type != kind)
                    continue;
                string file = $"{bundle}!/{a.Entry}";
                object asset = kind switch
                {
                    BundleAssetType.Atlas => SpriteAtlas.Parse(a.Name, file, raw[a.Entry], ResolveAtlasTexture(bundle, a, raw[a.Entry], resolver)),
                    BundleAssetType.Material => MaterialFile.Parse(a.Name, file, raw[a.Entry], t => resolver.ResolveAsset(t, typeof(Texture)) as Texture),
                    _ => TemplateSerializer.Load(file, raw[a.Entry], resolver).WithName(a.Name),
                };
                assets[i] = (a, asset);
                Decoded();
            }
        }
        // No slot is null here: the first pass fills or throws for every kind except the three
        // that the second pass handles.
        return new Result(manifest, assets.Select(a => a!.Value).ToList());
    }

    private static Texture ResolveAtlasTexture(string bundle, BundleAssetEntry a, byte[] json, Partial resolver)
    {
        string file = $"{bundle}!/{a.Entry}";
        string texture = SpriteAtlas.TextureName(file, json);
        return resolver.ResolveAsset(texture, typeof(Texture)) as Texture
            ?? throw new AssetLoadException(file, $"atlas texture '{texture}' is not a texture of the bundle");
    }

    private static object Decode(string bundle, BundleAssetEntry a, byte[] bytes, IGlyphRasterizerSource? rasterizers)
    {
        string file = $"{bundle}!/{a.Entry}";
        try
        {
            return a.Type switch
            {
                BundleAssetType.Texture => new Texture(ImageCodec.Decode(bytes), a.Name),
                BundleAssetType.Audio => AudioClip.Decode(a.Name, bytes),
                BundleAssetType.Text => new TextAsset(a.Name, bytes),
                BundleAssetType.Font => new Font(new FontData(a.Name, bytes, a.Face).Bytes,
                    rasterizers ?? throw new InvalidOperationException("no stage's rasterisers were given for its fonts"), name: a.Name),
                BundleAssetType.Clip => AnimationClipFile.Parse(file, bytes, a.Name),
                _ => throw new InvalidOperationException($"no decoder for {a.Type}"),
            };
        }
        catch (ImageDecodeException e)
        {
            throw new AssetLoadException(file, $"texture does not decode: {e.Message}", e);
        }
        catch (AssetLoadException e)
        {
            // Replaces the location but keeps the cause. FontData, for one, reports only the
            // asset's name, which here becomes the bundle and entry path.
            throw new AssetLoadException(file, e.Cause, e);
        }
    }

    private static byte[] ReadEntry(string bundle, ZipArchiveEntry entry, long cap)
    {
        // Checked before the allocation below, so an oversized declared length costs no memory.
        if (entry.Length > cap)
            throw new AssetLoadException(bundle, $"entry '{entry.FullName}' is {entry.Length} bytes, over the limit of {cap}");
        var buffer = new byte[entry.Length];
        try
        {
            using var s = entry.Open();
            // A stream shorter than its declared length throws EndOfStreamException, reported
            // below as a damaged entry.
            s.ReadExactly(buffer);
            // The header's size is the container's claim; a stream that goes on past it is not trusted.
            if (s.ReadByte() != -1)
                throw new InvalidDataException("entry is longer than its header says");
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            throw new AssetLoadException(bundle, $"entry '{entry.FullName}' is damaged: {e.Message}", e);
        }
        return buffer;
    }

    /// <summary>Resolves against the assets decoded so far (templates may refer to earlier templates).</summary>
    private sealed class Partial((BundleAssetEntry, object)?[] assets) : IAssetResolver
    {
        /// <summary>
        /// The filter runs afresh on every call and skips slots not yet decoded.
        /// </summary>
        public object? ResolveAsset(string name, Type type) =>
            Bundle.Find(assets.Where(a => a != null).Select(a => a!.Value), name, type);
    }
}
