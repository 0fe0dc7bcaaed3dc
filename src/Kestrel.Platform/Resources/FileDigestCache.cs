using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;

namespace Kestrel.Platform.Resources;

/// <summary>
/// MD5 of each served file, computed once and kept while the file's size and write time stay the same, so a
/// repacked file gets a new ETag at once.
/// </summary>
internal sealed class FileDigestCache
{
    /// <summary>Files up to this size are kept in memory.</summary>
    public const int KeepBytesUpTo = 256 * 1024;

    private readonly ConcurrentDictionary<string, FileDigest> _digests = new(StringComparer.Ordinal);

    public FileDigest Get(string path, FileInfo info)
    {
        if (_digests.TryGetValue(path, out var known) && known.Length == info.Length && known.LastWriteUtc == info.LastWriteTimeUtc)
        {
            return known;
        }
        byte[] hash;
        byte[]? bytes = null;
        if (info.Length <= KeepBytesUpTo)
        {
            bytes = File.ReadAllBytes(path);
            if (bytes.Length != info.Length)
            {
                // Being rewritten (the packer replaces files while the platform runs): the caller answers 503.
                throw new IOException($"{path} changed while it was read");
            }
            hash = MD5.HashData(bytes);
        }
        else
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            hash = MD5.HashData(stream);
        }
        var digest = new FileDigest(info.Length, info.LastWriteTimeUtc, "\"" + Convert.ToHexStringLower(hash) + "\"", Convert.ToBase64String(hash),
            info.LastWriteTimeUtc.ToString("R", CultureInfo.InvariantCulture), bytes);
        _digests[path] = digest;
        return digest;
    }
}
