using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Kestrel.Platform.Resources;

/// <summary>
/// MD5 of each served file, computed once and kept while the file's size and write time stay the same, so a
/// repacked file gets a new ETag at once.
/// </summary>
internal sealed class FileDigestCache
{
    private readonly ConcurrentDictionary<string, FileDigest> _digests = new(StringComparer.Ordinal);

    public FileDigest Get(string path, FileInfo info)
    {
        if (_digests.TryGetValue(path, out var known) && known.Length == info.Length && known.LastWriteUtc == info.LastWriteTimeUtc)
        {
            return known;
        }
        byte[] hash;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan))
        {
            hash = MD5.HashData(stream);
        }
        var digest = new FileDigest(info.Length, info.LastWriteTimeUtc, "\"" + Convert.ToHexStringLower(hash) + "\"", Convert.ToBase64String(hash));
        _digests[path] = digest;
        return digest;
    }
}
