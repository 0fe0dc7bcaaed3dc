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
    public static bool UnzipFile(string path, string dirpath)
    {
        try
        {
            string baseFolder = Path.GetDirectoryName(dirpath) ?? dirpath;
            if (baseFolder.Length == 0)
                baseFolder = ".";
            string root = Path.GetFullPath(baseFolder);
            string rootWithSlash = root.EndsWith('/') ? root : root + "/";
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var archive = new ZipArchive(file, ZipArchiveMode.Read);
            var buffer = new byte[BlockSize];
            // The version and list files say the package is complete, so they go last and whole: a stop
            // part-way leaves a package the next start sees as unfinished.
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
                string written = IsMarker(entry) ? target + ".tmp" : target;
                using (var input = entry.Open())
                using (var output = new FileStream(written, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                {
                    int n;
                    while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                        output.Write(buffer, 0, n);
                    if (written != target)
                        output.Flush(flushToDisk: true);
                }
                if (written != target)
                    File.Move(written, target, overwrite: true);
            }
            return true;
        }
        catch (Exception ex)
        {
            Util.LogError("解压出错!! ex:" + ex);
            return false;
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
