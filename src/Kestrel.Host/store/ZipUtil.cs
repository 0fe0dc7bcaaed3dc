using System.IO.Compression;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Unpacks resource zips into a package folder. Touches only the file system, so the extraction thread
/// may call it. Entry names come from the server and are untrusted: one that would leave the base folder
/// stops the unpacking as a failure.
/// </summary>
[LuaExport]
public static class ZipUtil
{
    private const int BlockSize = 2048;

    /// <summary>True when every entry was written; false (logged) when anything failed. Files written
    /// before a failure stay.</summary>
    public static bool UnzipFile(string path, string dirpath) => UnzipFile(path, dirpath, ZipLimits.Default);

    /// <summary>As <see cref="UnzipFile(string, string)"/>, refusing an archive past <paramref name="limits"/>
    /// (checked while inflating) or larger than the free space. Each entry is written beside its file and
    /// moved over it when whole, so a failure never leaves a cut file behind or an old one deleted.</summary>
    [LuaHide]
    public static bool UnzipFile(string path, string dirpath, ZipLimits limits)
    {
        string? writing = null;
        try
        {
            string baseFolder = Path.GetDirectoryName(dirpath) ?? dirpath;
            if (baseFolder.Length == 0)
                baseFolder = ".";
            string root = Path.GetFullPath(baseFolder);
            string rootWithSlash = root.EndsWith('/') ? root : root + "/";
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            long budget = Math.Min(limits.MaxTotalBytes, Math.Max(limits.RatioFloorBytes, (long)Math.Min(long.MaxValue / 2, file.Length * limits.MaxRatio)));
            using var archive = new ZipArchive(file, ZipArchiveMode.Read);
            if (archive.Entries.Count > limits.MaxEntries)
                throw new InvalidDataException($"zip {path} has {archive.Entries.Count} entries, over the limit of {limits.MaxEntries}");
            long declared = archive.Entries.Sum(e => e.Length);
            if (declared > budget)
                throw new InvalidDataException($"zip {path} declares {declared} bytes, over the limit of {budget}");
            if (FreeSpace(root) is long free && free < declared)
                throw new IOException($"not enough free space to unpack {path}: {declared} bytes needed, {free} free");
            var buffer = new byte[BlockSize];
            long total = 0;
            // The version and list files say the package is complete, so they go last: a stop part-way
            // leaves a package the next start sees as unfinished.
            var last = archive.Entries.Where(IsMarker).ToList();
            foreach (var entry in archive.Entries.Where(e => !IsMarker(e)).Concat(last))
            {
                string name = entry.FullName.Replace('\\', '/');
                if (name.Length == 0)
                    continue;
                int slash = name.LastIndexOf('/');
                string dir = slash < 0 ? "" : name[..slash].Replace(':', '$');
                string fileName = name[(slash + 1)..];
                string folder = baseFolder + "/" + dir;
                if (!StaysInside(rootWithSlash, dir, fileName))
                    throw new InvalidDataException($"zip entry '{entry.FullName}' would be written outside {root}");
                if (fileName.Length == 0)
                    continue;
                Directory.CreateDirectory(folder);
                string target = folder + "/" + fileName;
                writing = target + ".tmp";
                long entryBytes = 0;
                using (var input = entry.Open())
                using (var output = new FileStream(writing, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                {
                    int n;
                    while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        entryBytes += n;
                        total += n;
                        if (entryBytes > entry.Length)
                            throw new InvalidDataException($"zip entry '{entry.FullName}' inflates past its declared {entry.Length} bytes");
                        if (total > budget)
                            throw new InvalidDataException($"zip {path} inflates past the limit of {budget} bytes");
                        output.Write(buffer, 0, n);
                    }
                    if (entryBytes != entry.Length)
                        throw new InvalidDataException($"zip entry '{entry.FullName}' inflates to {entryBytes} of its declared {entry.Length} bytes");
                    if (IsMarker(entry))
                        output.Flush(flushToDisk: true);
                }
                File.Move(writing, target, overwrite: true);
                writing = null;
            }
            return true;
        }
        catch (Exception ex)
        {
            Util.LogError("解压出错!! ex:" + ex);
            if (writing != null)
                RemovePartial(writing);
            return false;
        }
    }

    private static void RemovePartial(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Util.LogWarning(path + " cannot be removed: " + ex.Message);
        }
    }

    private static long? FreeSpace(string folder)
    {
        try
        {
            return new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool IsMarker(ZipArchiveEntry entry) => entry.Name is "files.txt" or "ResVersion.txt";

    private static bool StaysInside(string rootWithSlash, string dir, string fileName)
    {
        if (dir.StartsWith('/') || fileName.StartsWith('/'))
            return false;
        foreach (var part in dir.Split('/'))
        {
            if (part == "..")
                return false;
        }
        if (fileName == ".." || fileName == ".")
            return false;
        string full = Path.GetFullPath(Path.Combine(rootWithSlash, dir, fileName));
        return full.StartsWith(rootWithSlash, StringComparison.Ordinal) || full + "/" == rootWithSlash;
    }
}
