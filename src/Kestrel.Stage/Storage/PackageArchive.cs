using System.IO.Compression;

namespace Kestrel.Stage;

/// <summary>
/// Reads entries of the application package through "jar:file://&lt;package&gt;!/&lt;entry&gt;" URLs. Entry paths
/// are checked before use: no "..", no absolute paths, no backslashes, so a URL cannot leave the zip's tree.
/// </summary>
public static class PackageArchive
{
    /// <summary>Entries larger than this are refused rather than read into memory.</summary>
    public const long DefaultMaxEntryBytes = 256L * 1024 * 1024;

    public static string JarUrl(string packagePath, string entry) => "jar:file://" + packagePath + "!/" + entry.TrimStart('/');

    /// <summary>Splits a jar URL into the package file and the normalised entry path; false when malformed or unsafe.</summary>
    public static bool TryParseJarUrl(string url, out string packagePath, out string entry)
    {
        packagePath = entry = "";
        const string prefix = "jar:file://";
        if (url == null || !url.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            return false;
        int bang = url.IndexOf("!/", prefix.Length, StringComparison.Ordinal);
        if (bang < 0)
            return false;
        string file = Uri.UnescapeDataString(url[prefix.Length..bang]);
        if (file.Length == 0 || !Path.IsPathRooted(file))
            return false;
        string? normalised = NormaliseEntry(Uri.UnescapeDataString(url[(bang + 2)..]));
        if (normalised == null)
            return false;
        packagePath = file;
        entry = normalised;
        return true;
    }

    /// <summary>"a//b/./c" becomes "a/b/c"; null for anything that climbs out, is absolute or is empty.</summary>
    public static string? NormaliseEntry(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains('\0') || path.StartsWith('/'))
            return null;
        var parts = new List<string>();
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == ".")
                continue;
            if (part == ".." || part.Contains(':'))
                return null;
            parts.Add(part);
        }
        return parts.Count == 0 ? null : string.Join('/', parts);
    }

    public static bool Exists(string url)
    {
        if (!TryParseJarUrl(url, out var package, out var entry) || !File.Exists(package))
            return false;
        var open = OpenPackage.Get(package);
        lock (open)
            return open.Zip.GetEntry(entry) != null;
    }

    /// <summary>The bytes of the entry a jar URL names. Throws FileNotFoundException naming the URL when absent.</summary>
    public static byte[] Read(string url, long maxBytes = DefaultMaxEntryBytes)
    {
        if (!TryParseJarUrl(url, out var package, out var entry))
            throw new ArgumentException($"not a valid package URL: {url}", nameof(url));
        if (!File.Exists(package))
            throw new FileNotFoundException($"no package file '{package}'", url);
        var open = OpenPackage.Get(package);
        // A zip archive reads through one shared stream, so one entry at a time per package.
        lock (open)
        {
            var e = open.Zip.GetEntry(entry) ?? throw new FileNotFoundException($"no entry '{entry}' in package", url);
            if (e.Length > maxBytes)
                throw new InvalidDataException($"package entry '{entry}' is {e.Length} bytes, over the limit of {maxBytes}");
            using var s = e.Open();
            var buffer = new byte[e.Length];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = s.Read(buffer, read, buffer.Length - read);
                if (n == 0)
                    throw new InvalidDataException($"package entry '{entry}' ended early");
                read += n;
            }
            return buffer;
        }
    }

    /// <summary>Closes the kept archive of a package (before it is replaced or deleted); the next read reopens it.</summary>
    public static void Close(string packagePath) => OpenPackage.Close(packagePath);

    /// <summary>
    /// One open archive per package file: the central directory is parsed once, not on every read. A package
    /// rewritten in place (new size or time) is reopened on its next use.
    /// </summary>
    private sealed class OpenPackage : IDisposable
    {
        private static readonly Dictionary<string, OpenPackage> Open = new(StringComparer.Ordinal);

        private OpenPackage(string path, ZipArchive zip, long length, DateTime written)
        {
            Path = path;
            Zip = zip;
            Length = length;
            Written = written;
        }

        public string Path { get; }
        public ZipArchive Zip { get; }
        private long Length { get; }
        private DateTime Written { get; }

        public static OpenPackage Get(string path)
        {
            string full = System.IO.Path.GetFullPath(path);
            var info = new FileInfo(full);
            lock (Open)
            {
                if (Open.TryGetValue(full, out var kept))
                {
                    if (kept.Length == info.Length && kept.Written == info.LastWriteTimeUtc)
                        return kept;
                    Open.Remove(full);
                    lock (kept)
                        kept.Dispose();
                }
                var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
                ZipArchive zip;
                try
                {
                    zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
                }
                catch
                {
                    stream.Dispose();
                    throw;
                }
                var opened = new OpenPackage(full, zip, info.Length, info.LastWriteTimeUtc);
                Open[full] = opened;
                return opened;
            }
        }

        public static void Close(string path)
        {
            string full = System.IO.Path.GetFullPath(path);
            OpenPackage? kept;
            lock (Open)
            {
                if (!Open.Remove(full, out kept))
                    return;
            }
            lock (kept)
                kept.Dispose();
        }

        public void Dispose() => Zip.Dispose();
    }
}
