using System.IO.Compression;

namespace Kestrel.Stage;

/// <summary>
/// Writes a bundle container. The same manifest and entries always give the same bytes: the manifest first,
/// then entries in ordinal order of their paths, every time stamp fixed, one compression level per kind.
/// </summary>
public static class BundleWriter
{
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <param name="entries">Entry path to bytes; every entry the manifest names must be there, and nothing else.</param>
    public static byte[] Write(BundleManifest manifest, IReadOnlyDictionary<string, byte[]> entries)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(entries);
        foreach (var a in manifest.Assets)
            if (!entries.ContainsKey(a.Entry))
                throw new ArgumentException($"asset '{a.Name}' names entry '{a.Entry}', which is not given", nameof(entries));
        foreach (var path in entries.Keys)
            if (PackageArchive.NormaliseEntry(path) != path || path == BundleManifest.EntryName)
                throw new ArgumentException($"entry path '{path}' is not a plain path inside the container", nameof(entries));

        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, BundleManifest.EntryName, manifest.ToJson());
            foreach (var path in entries.Keys.OrderBy(p => p, StringComparer.Ordinal))
                Add(zip, path, entries[path]);
        }
        return output.ToArray();
    }

    private static void Add(ZipArchive zip, string path, byte[] bytes)
    {
        var entry = zip.CreateEntry(path, AlreadyCompressed(path) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        entry.LastWriteTime = FixedTime;
        using var s = entry.Open();
        s.Write(bytes);
    }

    // Deflating these again costs time on every load and gains nothing.
    private static bool AlreadyCompressed(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" or ".ogg";
}
