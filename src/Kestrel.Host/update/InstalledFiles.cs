using System.Globalization;
using System.Text;

namespace Kestrel;

/// <summary>
/// What a package folder holds against its file list. A file counts as whole when its size and digest are
/// the listed ones; the digest is computed once and remembered with the file's size and modification time
/// in "files.checked" beside the list, so a later start checks cheaply and still notices a file deleted,
/// cut or replaced by hand. The record is only a cache: losing it costs one full check, never a wrong answer
/// beyond what the size and time would also miss.
/// </summary>
internal sealed class InstalledFiles
{
    public const string RecordName = "files.checked";

    private readonly string _folder;
    private readonly Dictionary<string, (string Digest, long Size, long Ticks)> _record = new(StringComparer.Ordinal);
    private bool _changed;

    private InstalledFiles(string folder) => _folder = folder;

    public static InstalledFiles Load(string folder)
    {
        var files = new InstalledFiles(folder);
        try
        {
            string path = folder + RecordName;
            if (!File.Exists(path))
                return files;
            foreach (string line in File.ReadAllLines(path, Encoding.UTF8))
            {
                var parts = line.Split('|');
                if (parts.Length == 4
                    && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long size)
                    && long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks))
                    files._record[parts[0]] = (parts[1], size, ticks);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            files._record.Clear();
        }
        return files;
    }

    /// <summary>True when the installed file is the listed one.</summary>
    public bool IsWhole(FilesListLine line)
    {
        var info = new FileInfo(_folder + line.Name);
        if (!info.Exists || (line.Size > 0 && info.Length != line.Size))
            return false;
        long ticks = info.LastWriteTimeUtc.Ticks;
        if (_record.TryGetValue(line.Name, out var seen) && seen.Size == info.Length && seen.Ticks == ticks
            && string.Equals(seen.Digest, line.Digest, StringComparison.OrdinalIgnoreCase))
            return true;
        string digest;
        try
        {
            digest = Convert.ToHexStringLower(ResponseCheck.HashFile(info.FullName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (!string.Equals(digest, line.Digest, StringComparison.OrdinalIgnoreCase))
            return false;
        Remember(line.Name, digest, info.Length, ticks);
        return true;
    }

    /// <summary>Notes a file just written and checked.</summary>
    public void Written(FilesListLine line)
    {
        var info = new FileInfo(_folder + line.Name);
        if (info.Exists)
            Remember(line.Name, line.Digest.ToLowerInvariant(), info.Length, info.LastWriteTimeUtc.Ticks);
    }

    private void Remember(string name, string digest, long size, long ticks)
    {
        if (_record.TryGetValue(name, out var old) && old == (digest, size, ticks))
            return;
        _record[name] = (digest, size, ticks);
        _changed = true;
    }

    /// <summary>Writes the record when it changed; a read-only disk only costs the next start a full check.</summary>
    public void Save()
    {
        if (!_changed)
            return;
        var text = new StringBuilder();
        foreach (var (name, (digest, size, ticks)) in _record.OrderBy(r => r.Key, StringComparer.Ordinal))
            text.Append(name).Append('|').Append(digest).Append('|').Append(size.ToString(CultureInfo.InvariantCulture))
                .Append('|').Append(ticks.ToString(CultureInfo.InvariantCulture)).Append('\n');
        try
        {
            AtomicFile.WriteAllBytes(_folder + RecordName, Encoding.UTF8.GetBytes(text.ToString()), flushToDisk: false);
            _changed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Util.LogWarning(RecordName + " cannot be written: " + ex.Message);
        }
    }
}
