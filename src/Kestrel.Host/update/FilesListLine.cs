using System.Globalization;

namespace Kestrel;

/// <summary>One line of a "files.txt": name|md5|size (the size may be absent and then counts as 0).</summary>
public readonly record struct FilesListLine(string Name, string Digest, long Size)
{
    /// <summary>Splits a non-empty line. A size that is not a number, or a name that would leave its package
    /// folder, is an error: the list comes from the server.</summary>
    public static FilesListLine Parse(string line)
    {
        var parts = line.Split('|');
        string name = parts[0].Trim();
        string digest = parts.Length > 1 ? parts[1].Trim() : "";
        long size = 0;
        if (parts.Length > 2 && !long.TryParse(parts[2].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out size))
            throw new FormatException($"files.txt line '{line}': the size '{parts[2]}' is not a number");
        if (!IsSafeName(name))
            throw new FormatException($"files.txt line '{line}': the name '{name}' leaves its package folder");
        if (!IsDigest(digest))
            throw new FormatException($"files.txt line '{line}': the digest '{digest}' is not 32 hex characters");
        return new FilesListLine(name, digest, size);
    }

    /// <summary>Every line of a list, parsed: one bad line makes the whole list invalid (a list cut short
    /// ends in one).</summary>
    public static List<FilesListLine> ParseAll(string text) => Lines(text).Select(Parse).ToList();

    public static bool IsDigest(string digest) => digest.Length == 32 && digest.All(char.IsAsciiHexDigit);

    /// <summary>The list's non-empty lines, in order.</summary>
    public static IEnumerable<string> Lines(string text) =>
        text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0);

    /// <summary>Name to trimmed digest of a local list (non-empty lines; a later line wins).</summary>
    public static Dictionary<string, string> DigestMap(string text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in Lines(text))
        {
            var parts = line.Split('|');
            map[parts[0].Trim()] = parts.Length > 1 ? parts[1].Trim() : "";
        }
        return map;
    }

    /// <summary>Relative, "/"-separated, no empty, "." or ".." part, no ":" or "\\".</summary>
    public static bool IsSafeName(string name)
    {
        if (name.Length == 0 || name.Length > 1024 || name.StartsWith('/') || name.Contains('\\') || name.Contains(':') || name.Contains('\0'))
            return false;
        foreach (string part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
                return false;
        }
        return true;
    }
}
