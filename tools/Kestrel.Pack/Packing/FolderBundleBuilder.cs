using Kestrel.Stage;

namespace Kestrel.Pack.Packing;

/// <summary>
/// A bundle built from a folder: every file an asset named after its file name without extension, typed by
/// extension; the asset named like the folder (without ".stage3d") is the main asset.
/// </summary>
public sealed class FolderBundleBuilder : IBundleBuilder
{
    public byte[] Build(string folder)
    {
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => (Entry: Path.GetRelativePath(folder, f).Replace(Path.DirectorySeparatorChar, '/'), Path: f))
            .Where(f => !f.Entry.Split('/').Any(s => s.StartsWith('.')))
            .OrderBy(f => f.Entry, StringComparer.Ordinal)
            .ToList();
        if (files.Any(f => f.Entry == BundleManifest.EntryName))
        {
            throw new PackException($"{folder}: '{BundleManifest.EntryName}' is written by the packer");
        }
        var assets = files.Select(f => new BundleAssetEntry(Path.GetFileNameWithoutExtension(f.Entry), TypeOf(f.Entry), f.Entry)).ToList();
        var twice = assets.GroupBy(a => (a.Name, a.Type)).FirstOrDefault(g => g.Count() > 1);
        if (twice != null)
        {
            throw new PackException($"{folder}: duplicate entry: two {BundleManifest.TypeName(twice.Key.Type)} assets named '{twice.Key.Name}'");
        }
        string mainName = Path.GetFileNameWithoutExtension(folder.TrimEnd(Path.DirectorySeparatorChar));
        string? main = assets.Any(a => a.Name == mainName) ? mainName : null;
        var entries = files.ToDictionary(f => f.Entry, f => File.ReadAllBytes(f.Path), StringComparer.Ordinal);
        return BundleWriter.Write(new BundleManifest(assets, main), entries);
    }

    private static BundleAssetType TypeOf(string entry) => Path.GetExtension(entry).ToLowerInvariant() switch
    {
        ".json" => BundleAssetType.Template,
        ".png" or ".jpg" or ".jpeg" => BundleAssetType.Texture,
        ".wav" or ".ogg" => BundleAssetType.Audio,
        ".ttf" or ".otf" => BundleAssetType.Font,
        _ => BundleAssetType.Text,
    };
}
