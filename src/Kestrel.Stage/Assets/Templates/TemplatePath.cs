namespace Kestrel.Stage;

/// <summary>
/// Paths of objects inside a template: "" is the root, "Bar/Fill" a grandchild. A name shared by earlier
/// siblings gets "@n" (the n-th sibling of that name, from 1), so every object has exactly one path.
/// </summary>
internal static class TemplatePath
{
    public static string Child(string parentPath, string name, int sameNameBefore)
    {
        string segment = sameNameBefore == 0 ? name : name + "@" + sameNameBefore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return parentPath.Length == 0 ? segment : parentPath + "/" + segment;
    }

    /// <summary>Paths for each child name in order.</summary>
    public static IEnumerable<string> Children(string parentPath, IEnumerable<string> names)
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            int before = seen.GetValueOrDefault(name);
            seen[name] = before + 1;
            yield return Child(parentPath, name, before);
        }
    }

    public static string Describe(string path) => path.Length == 0 ? "the root" : $"'{path}'";
}
