/*
 * Packs name and byte pairs into an in-memory zip, sorting them and stamping each alike so that
 * neither input order nor the clock reaches the output.
 */
using System.IO.Compression;

namespace Kestrel.Pack.Packing;

/// <summary>Zips whose bytes depend on their entries alone: ordinal name order and one fixed time stamp.</summary>
public static class DeterministicZip
{
    private static readonly DateTimeOffset Stamp = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Build(IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        using var buffer = new MemoryStream();
        // Disposing the archive writes the zip's central directory, so this block must end before
        // the buffer is read; leaveOpen keeps the buffer alive past it.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = Stamp;
                using var stream = entry.Open();
                stream.Write(data);
            }
        }
        return buffer.ToArray();
    }
}
