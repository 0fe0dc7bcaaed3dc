using System.IO.Compression;

namespace Kestrel.Desktop.Device;

/// <summary>
/// The iOS edition reads its packaged content from a folder ("Raw/" of the persistent data folder), not from the
/// package: the program lays the package's "assets/" out there before the first scene, as the phone's installer does.
/// </summary>
public static class PackageAssets
{
    public const long MaxBytes = 512L * 1024 * 1024;

    /// <summary>Extracts every "assets/..." entry of <paramref name="package"/> below <paramref name="folder"/>;
    /// entries that would leave the folder are refused. Returns the number of files written.</summary>
    public static int LayOut(string package, string folder)
    {
        string root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        using var zip = ZipFile.OpenRead(package);
        long total = 0;
        int written = 0;
        foreach (var entry in zip.Entries)
        {
            if (!entry.FullName.StartsWith("assets/", StringComparison.Ordinal) || entry.FullName.EndsWith('/'))
                continue;
            string target = Path.GetFullPath(Path.Combine(root, entry.FullName["assets/".Length..]));
            if (!target.StartsWith(root, StringComparison.Ordinal))
                throw new InvalidDataException($"{package}: entry '{entry.FullName}' leaves the assets folder");
            total += entry.Length;
            if (total > MaxBytes)
                throw new InvalidDataException($"{package}: the assets are larger than {MaxBytes} bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            string temp = target + ".tmp";
            entry.ExtractToFile(temp, overwrite: true);
            File.Move(temp, target, overwrite: true);
            written++;
        }
        return written;
    }
}
