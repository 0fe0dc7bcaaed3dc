using System.Globalization;
using System.Text;

namespace Kestrel;

/// <summary>
/// The last version of a package that started, kept beside a newer one until the newer one has started once. An
/// update copies each file it is about to replace (and the package's list, version and check record) into
/// "LastGood/" first; a start of the new version that fails <see cref="FailuresBeforeRollback"/> times in a row puts
/// the kept files back, and the new version is refused until the server's version moves on. The record
/// ("LastGood/state.txt") survives restarts, so "in a row" counts across starts of the program.
/// </summary>
public sealed class LastKnownGood
{
    public const string FolderName = "LastGood";
    public const int FailuresBeforeRollback = 2;
    /// <summary>The package's own files the update rewrites besides the listed ones.</summary>
    private static readonly string[] BaseFiles = ["files.txt", "ResVersion.txt", InstalledFiles.RecordName, FilesListSignature.FileName];

    private readonly string _package, _keep;

    private LastKnownGood(string package)
    {
        _package = Path.TrimEndingDirectorySeparator(Path.GetFullPath(package));
        _keep = Path.Combine(_package, FolderName);
        Load();
    }

    /// <summary>The record of the package installed in <paramref name="packageFolder"/>.</summary>
    public static LastKnownGood For(string packageFolder) => new(packageFolder);

    /// <summary>The version that last started; -1 when none is known.</summary>
    public int Good { get; private set; } = -1;
    /// <summary>The version installed over <see cref="Good"/> that has not started yet; -1 when none.</summary>
    public int Pending { get; private set; } = -1;
    public int Failures { get; private set; }
    /// <summary>A version that failed and was rolled back: the update leaves it alone; -1 when none.</summary>
    public int Refused { get; private set; } = -1;
    /// <summary>Whether files of <see cref="Good"/> are kept to go back to.</summary>
    public bool CanRestore => Pending >= 0 && Directory.Exists(Path.Combine(_keep, "base"));

    private string StatePath => Path.Combine(_keep, "state.txt");
    private string PreservedPath => Path.Combine(_keep, "preserved.txt");

    /// <summary>
    /// An update from <paramref name="installed"/> to <paramref name="server"/> is about to write. A version that
    /// started (or one from before this record existed) becomes the one kept; an installed version that never
    /// started keeps the older good one, whose files are already aside.
    /// </summary>
    public void BeginUpdate(int installed, int server)
    {
        // Over a version that never started, or the same update again after a stop part-way (some files already
        // replaced): the kept files are the good version's, and stay.
        if (CanRestore && (installed == Pending || (installed == Good && server == Pending)))
        {
            Pending = server;
            Failures = 0;
            Save();
            return;
        }
        ClearKept();
        if (installed < 0 || !File.Exists(Path.Combine(_package, "files.txt")))
        {
            // A first install: nothing to go back to.
            Good = -1;
            Pending = -1;
            Failures = 0;
            Save();
            return;
        }
        string baseDir = Path.Combine(_keep, "base");
        Directory.CreateDirectory(baseDir);
        foreach (string name in BaseFiles)
        {
            string from = Path.Combine(_package, name);
            if (File.Exists(from))
                File.Copy(from, Path.Combine(baseDir, name), overwrite: true);
        }
        Good = installed;
        Pending = server;
        Failures = 0;
        Save();
    }

    /// <summary>Keeps the current copy of a listed file before the update replaces it (once per update).</summary>
    public void BeforeWrite(string name)
    {
        if (!CanRestore)
            return;
        string target = Inside(_package, name);
        var preserved = ReadPreserved();
        if (preserved.ContainsKey(name))
            return;
        bool existed = File.Exists(target);
        if (existed)
        {
            string kept = Inside(Path.Combine(_keep, "files"), name);
            Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
            File.Copy(target, kept, overwrite: true);
        }
        File.AppendAllText(PreservedPath, (existed ? "+" : "-") + name + "\n", Encoding.UTF8);
    }

    /// <summary>The version started without a script error: it is the good one now and the kept files go.</summary>
    public void Started(int version)
    {
        if (Good == version && Pending < 0 && Failures == 0)
            return;
        if (Pending >= 0 && version != Pending)
            return;
        Good = version;
        Pending = -1;
        Failures = 0;
        ClearKept();
        Save();
    }

    /// <summary>The version failed its start; true when the kept version should come back now.</summary>
    public bool Failed(int version)
    {
        if (Pending < 0 || version != Pending)
            return false;
        Failures++;
        Save();
        return Failures >= FailuresBeforeRollback && CanRestore;
    }

    /// <summary>Puts the kept version back and refuses the failed one; returns the version restored.</summary>
    public int Restore()
    {
        if (!CanRestore)
            throw new InvalidOperationException("no version is kept to go back to");
        foreach (var (name, existed) in ReadPreserved())
        {
            string target = Inside(_package, name);
            if (existed)
            {
                string kept = Inside(Path.Combine(_keep, "files"), name);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(kept, target + ".restore", overwrite: true);
                File.Move(target + ".restore", target, overwrite: true);
            }
            else if (File.Exists(target))
                File.Delete(target);
        }
        string baseDir = Path.Combine(_keep, "base");
        foreach (string name in BaseFiles)
        {
            string kept = Path.Combine(baseDir, name), target = Path.Combine(_package, name);
            if (File.Exists(kept))
            {
                File.Copy(kept, target + ".restore", overwrite: true);
                File.Move(target + ".restore", target, overwrite: true);
            }
            else if (File.Exists(target))
                File.Delete(target);
        }
        Refused = Pending;
        Pending = -1;
        Failures = 0;
        ClearKept();
        Save();
        return Good;
    }

    /// <summary>The server moved on from a refused version: it may be offered again later if it comes back.</summary>
    public void ForgetRefusal()
    {
        if (Refused < 0) return;
        Refused = -1;
        Save();
    }

    private Dictionary<string, bool> ReadPreserved()
    {
        var map = new Dictionary<string, bool>(StringComparer.Ordinal);
        if (!File.Exists(PreservedPath))
            return map;
        foreach (string line in File.ReadAllLines(PreservedPath, Encoding.UTF8))
            if (line.Length > 1 && (line[0] == '+' || line[0] == '-'))
                map[line[1..]] = line[0] == '+';
        return map;
    }

    private void ClearKept()
    {
        foreach (string dir in new[] { "base", "files" })
        {
            string path = Path.Combine(_keep, dir);
            if (Directory.Exists(path))
                Directory.Delete(path, recursive: true);
        }
        if (File.Exists(PreservedPath))
            File.Delete(PreservedPath);
    }

    private void Load()
    {
        if (!File.Exists(StatePath))
            return;
        foreach (string line in File.ReadAllLines(StatePath))
        {
            int eq = line.IndexOf('=');
            if (eq < 0 || !int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
                continue;
            switch (line[..eq])
            {
                case "good": Good = v; break;
                case "pending": Pending = v; break;
                case "failures": Failures = Math.Clamp(v, 0, 1000); break;
                case "refused": Refused = v; break;
            }
        }
    }

    private void Save()
    {
        Directory.CreateDirectory(_keep);
        AtomicFile.WriteAllText(StatePath, string.Create(CultureInfo.InvariantCulture,
            $"good={Good}\npending={Pending}\nfailures={Failures}\nrefused={Refused}\n"));
    }

    /// <summary>A listed name as a path inside <paramref name="folder"/>; a name that leaves it is refused.</summary>
    private static string Inside(string folder, string name)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        string full = Path.GetFullPath(Path.Combine(root, name));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new IOException($"'{name}' leaves the package folder");
        return full;
    }
}
