using System.IO.Compression;
using System.Text;

namespace Kestrel.Desktop.Device;

/// <summary>
/// The desktop's installer of a downloaded application package. A package is a zip that must be whole (every
/// entry inflates to its declared size and checksum), bounded (size, entries, unpacked bytes), with entry names that
/// stay inside it and a packaged configuration that parses and names a configuration server. A good one is copied
/// beside the installed package and renamed over it, so a failure at any point leaves the old package whole; the
/// next start reads its configuration and assets from it in place of the package the program was given. A
/// deployment that names publisher keys installs only a package one of them signed (see <see cref="PackageSignature"/>).
/// </summary>
public static class InstalledPackage
{
    public const string FolderName = "Package";
    public const string FileName = "Kestrel.apk";
    public const string ConfigEntry = "assets/Config/config.xml";
    public const long MaxPackageBytes = 512L * 1024 * 1024;
    public const long MaxUnpackedBytes = 2L * 1024 * 1024 * 1024;
    public const int MaxEntries = 50_000;
    public const int MaxConfigBytes = 1024 * 1024;

    /// <summary>Where the installed package lives in a data folder.</summary>
    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FolderName, FileName);

    /// <summary>Checks <paramref name="downloaded"/> and makes it the data folder's installed package.</summary>
    /// <param name="keys">Publisher keys one of which must have signed the package; empty: not checked.</param>
    /// <returns>The installed package's path.</returns>
    /// <exception cref="InvalidDataException">The package is damaged or unsafe; nothing was changed.</exception>
    /// <exception cref="IOException">It could not be copied into place; the old package (if any) stays.</exception>
    public static string Install(string downloaded, string dataFolder, IReadOnlyList<byte[]>? keys = null)
    {
        keys ??= [];
        Check(downloaded, keys);
        string target = PathIn(dataFolder);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        string temp = target + ".tmp";
        try
        {
            using (var from = new FileStream(downloaded, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var to = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                from.CopyTo(to, 1 << 20);
                to.Flush(flushToDisk: true);
            }
            // The copy is checked again: what runs at the next start is this file, not the download.
            Check(temp, keys);
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        return target;
    }

    /// <summary>
    /// The package a start should use: the installed one when there is one that still opens and whose
    /// configuration parses (a cheap check, no full inflate), else null. A damaged one is logged and left alone,
    /// so the program falls back to the package it was given.
    /// </summary>
    public static string? Find(string dataFolder, Action<string> log)
    {
        string path = PathIn(dataFolder);
        if (!File.Exists(path))
            return null;
        try
        {
            using var zip = ZipFile.OpenRead(path);
            ReadConfig(zip, path);
            return path;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            log($"installed package {path} cannot be used ({e.Message}); the packaged one is used");
            return null;
        }
    }

    /// <summary>Refuses a package that is not a whole, bounded zip with a usable configuration, or (with
    /// <paramref name="keys"/>) one that none of them signed.</summary>
    /// <exception cref="InvalidDataException">Names what is wrong.</exception>
    public static void Check(string package, IReadOnlyList<byte[]>? keys = null)
    {
        long length;
        try
        {
            length = new FileInfo(package).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{package} cannot be read: {e.Message}", e);
        }
        if (length > MaxPackageBytes)
            throw new InvalidDataException($"{package} is {length} bytes, over the limit of {MaxPackageBytes}");
        ZipArchive zip;
        try
        {
            zip = ZipFile.OpenRead(package);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{package} is not a zip: {e.Message}", e);
        }
        using (zip)
        {
            if (zip.Entries.Count > MaxEntries)
                throw new InvalidDataException($"{package} holds {zip.Entries.Count} entries, over the limit of {MaxEntries}");
            var names = new HashSet<string>(StringComparer.Ordinal);
            var digests = new List<(string, byte[])>();
            long unpacked = 0;
            var buffer = new byte[81920];
            foreach (var entry in zip.Entries)
            {
                if (EntryNameProblem(entry.FullName) is { } problem)
                    throw new InvalidDataException($"{package}: entry '{entry.FullName}' {problem}");
                if (!names.Add(entry.FullName))
                    throw new InvalidDataException($"{package}: entry '{entry.FullName}' appears twice");
                using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
                unpacked = Inflate(package, entry, buffer, unpacked, sha);
                if (!entry.FullName.EndsWith('/') && entry.FullName != PackageSignature.EntryName)
                    digests.Add((entry.FullName, sha.GetHashAndReset()));
            }
            ReadConfig(zip, package);
            if (keys is { Count: > 0 })
                CheckSignature(zip, package, digests, keys);
        }
    }

    /// <summary>Why an entry name is refused, or null: names stay relative, with plain segments.</summary>
    internal static string? EntryNameProblem(string name)
    {
        if (name.Length == 0)
            return "has no name";
        if (name.Contains('\\') || name.Contains('\0') || name.Contains(':'))
            return "holds a backslash, NUL or colon";
        if (name.StartsWith('/'))
            return "is absolute";
        string[] segments = name.TrimEnd('/').Split('/');
        if (segments.Any(s => s.Length == 0 || s == "." || s == ".."))
            return "leaves the package or has an empty segment";
        return null;
    }

    // Counts the bytes the entry actually inflates to (the sizes it declares are not trusted) and checks its
    // checksum, so a package damaged inside the zip is refused before it replaces a good one.
    private static long Inflate(string package, ZipArchiveEntry entry, byte[] buffer, long unpacked, System.Security.Cryptography.IncrementalHash sha)
    {
        uint crc = Crc32.Initial;
        long read = 0;
        Stream? stream = null;
        try
        {
            stream = entry.Open();
            while (true)
            {
                int n;
                try
                {
                    n = stream.Read(buffer, 0, buffer.Length);
                }
                catch (Exception e) when (e is IOException or InvalidDataException)
                {
                    throw new InvalidDataException($"{package}: entry '{entry.FullName}' cannot be inflated: {e.Message}", e);
                }
                if (n == 0)
                    break;
                read += n;
                if (read > entry.Length)
                    throw new InvalidDataException($"{package}: entry '{entry.FullName}' inflates past its size of {entry.Length}");
                if (unpacked + read > MaxUnpackedBytes)
                    throw new InvalidDataException($"{package} unpacks to more than {MaxUnpackedBytes} bytes");
                crc = Crc32.Update(crc, buffer.AsSpan(0, n));
                sha.AppendData(buffer, 0, n);
            }
        }
        catch (Exception e) when (stream == null && e is IOException or InvalidDataException)
        {
            throw new InvalidDataException($"{package}: entry '{entry.FullName}' cannot be opened: {e.Message}", e);
        }
        finally
        {
            stream?.Dispose();
        }
        if (read != entry.Length)
            throw new InvalidDataException($"{package}: entry '{entry.FullName}' inflates to {read} bytes, not {entry.Length}");
        if (Crc32.Final(crc) != entry.Crc32)
            throw new InvalidDataException($"{package}: entry '{entry.FullName}' fails its checksum");
        return unpacked + read;
    }

    private static void CheckSignature(ZipArchive zip, string package, List<(string, byte[])> digests, IReadOnlyList<byte[]> keys)
    {
        var entry = zip.GetEntry(PackageSignature.EntryName)
            ?? throw new InvalidDataException($"{package} is not signed ({PackageSignature.EntryName} is missing) and this deployment installs only signed packages");
        if (entry.Length > PackageSignature.MaxSignatureChars)
            throw new InvalidDataException($"{package}: {PackageSignature.EntryName} is {entry.Length} bytes, over the limit");
        string signature;
        using (var reader = new StreamReader(entry.Open(), Encoding.ASCII))
            signature = reader.ReadToEnd();
        if (PackageSignature.Check(PackageSignature.Manifest(digests), signature, keys) is { } refused)
            throw new InvalidDataException($"{package}: signature refused: {refused}");
    }

    private static PackagedConfig ReadConfig(ZipArchive zip, string package)
    {
        var entry = zip.GetEntry(ConfigEntry) ?? throw new InvalidDataException($"{package} holds no {ConfigEntry}");
        if (entry.Length > MaxConfigBytes)
            throw new InvalidDataException($"{package}: {ConfigEntry} is {entry.Length} bytes, over the limit of {MaxConfigBytes}");
        string text;
        using (var reader = new StreamReader(entry.Open(), Encoding.UTF8))
        {
            var chars = new char[MaxConfigBytes + 1];
            int count = reader.ReadBlock(chars, 0, chars.Length);
            if (count > MaxConfigBytes)
                throw new InvalidDataException($"{package}: {ConfigEntry} is over the limit of {MaxConfigBytes}");
            text = new string(chars, 0, count);
        }
        PackagedConfig config;
        try
        {
            config = PackagedConfig.Parse(text, readConfigArray: true);
        }
        catch (Exception e) when (e is System.Xml.XmlException or FormatException)
        {
            throw new InvalidDataException($"{package}: {ConfigEntry} does not parse: {e.Message}", e);
        }
        if (!config.ConfigUrls.Any(IsHttpUrl))
            throw new InvalidDataException($"{package}: {ConfigEntry} names no http(s) configuration server");
        return config;
    }

    private static bool IsHttpUrl(string url) =>
        Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The zip format's CRC-32 (reflected, polynomial 0xEDB88320).</summary>
    private static class Crc32
    {
        public const uint Initial = 0xFFFFFFFF;
        private static readonly uint[] s_table = MakeTable();

        public static uint Update(uint crc, ReadOnlySpan<byte> bytes)
        {
            foreach (byte b in bytes)
                crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }

        public static uint Final(uint crc) => crc ^ 0xFFFFFFFF;

        private static uint[] MakeTable()
        {
            var table = new uint[256];
            for (uint i = 0; i < 256; i++)
            {
                uint c = i;
                for (int k = 0; k < 8; k++)
                    c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
                table[i] = c;
            }
            return table;
        }
    }
}
