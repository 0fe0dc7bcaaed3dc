using System.Text.Json;

namespace Kestrel.Pack.Packing;

/// <summary>
/// What the last pack built, per package: the digest of its inputs and the files it wrote with their sizes.
/// A package whose inputs and outputs are unchanged is not rebuilt.
/// </summary>
public sealed class PackState
{
    public const string FileName = ".packstate.json";

    public Dictionary<string, PackageRecord> Packages { get; set; } = new(StringComparer.Ordinal);

    public static PackState Load(string outputRoot)
    {
        string path = Path.Combine(outputRoot, FileName);
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize<PackState>(File.ReadAllBytes(path)) ?? new PackState() : new PackState();
        }
        catch (JsonException)
        {
            // A damaged record only costs a full rebuild.
            return new PackState();
        }
    }

    public void Save(string outputRoot)
    {
        string path = Path.Combine(outputRoot, FileName);
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(this));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>True when the record matches the inputs and every output is still there with its size.</summary>
    public bool IsCurrent(string id, string inputDigest, string outputRoot) =>
        Packages.TryGetValue(id, out var r) && r.InputDigest == inputDigest
        && r.Outputs.All(o => new FileInfo(Path.Combine(outputRoot, o.Key)) is { Exists: true } f && f.Length == o.Value);
}
