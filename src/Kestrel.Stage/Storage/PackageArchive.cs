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
        using var zip = ZipFile.OpenRead(package);
        return zip.GetEntry(entry) != null;
    }

    /// <summary>The bytes of the entry a jar URL names. Throws FileNotFoundException naming the URL when absent.</summary>
    public static byte[] Read(string url, long maxBytes = DefaultMaxEntryBytes)
    {
        if (!TryParseJarUrl(url, out var package, out var entry))
            throw new ArgumentException($"not a valid package URL: {url}", nameof(url));
        using var zip = ZipFile.OpenRead(package);
        var e = zip.GetEntry(entry) ?? throw new FileNotFoundException($"no entry '{entry}' in package", url);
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
