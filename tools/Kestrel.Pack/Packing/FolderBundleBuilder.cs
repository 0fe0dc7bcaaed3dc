using System.Text;
using System.Text.Json;

namespace Kestrel.Pack.Packing;

/// <summary>
/// A bundle container built straight from a folder: a zip of its files with a "manifest.json" listing each
/// asset's name (file name without extension), type and entry.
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
        var assets = files.Select(f => new
        {
            name = Path.GetFileNameWithoutExtension(f.Entry),
            type = TypeOf(f.Entry),
            entry = f.Entry,
        });
        var manifest = JsonSerializer.Serialize(new { format = 1, assets });
        var entries = files.Select(f => new KeyValuePair<string, byte[]>(f.Entry, File.ReadAllBytes(f.Path)))
            .Append(new("manifest.json", Encoding.UTF8.GetBytes(manifest)));
        return DeterministicZip.Build(entries);
    }

    private static string TypeOf(string entry) => Path.GetExtension(entry).ToLowerInvariant() switch
    {
        ".json" => "template",
        ".png" or ".jpg" or ".jpeg" => "texture",
        ".wav" or ".ogg" => "audio",
        ".ttf" or ".otf" => "font",
        _ => "text",
    };
}
