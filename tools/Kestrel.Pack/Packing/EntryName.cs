namespace Kestrel.Pack.Packing;

/// <summary>Rules for the names a package publishes: relative, "/"-separated, inside the package, and writable in files.txt.</summary>
public static class EntryName
{
    /// <summary>Null when <paramref name="name"/> is acceptable, else why not.</summary>
    public static string? Problem(string name)
    {
        if (name.Length == 0)
        {
            return "the name is empty";
        }
        if (name.StartsWith('/') || name.Contains('\\') || (name.Length > 1 && name[1] == ':'))
        {
            return "the name is not relative";
        }
        foreach (string segment in name.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                return "the name leaves its package folder";
            }
            if (segment.Trim() != segment)
            {
                return "a part of the name starts or ends with white space";
            }
        }
        // files.txt is "name|md5|size" per line.
        if (name.Any(c => c == '|' || char.IsControl(c)))
        {
            return "the name holds '|' or a control character";
        }
        return null;
    }
}
