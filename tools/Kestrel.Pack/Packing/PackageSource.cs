using System.Text.Json;

namespace Kestrel.Pack.Packing;

/// <summary>
/// A package's content folder: "package.json" with its version; "lua/" published twice, under "lua/src64/"
/// and "lua/src32/"; every folder named "*.stage3d" built into a bundle; everything else copied as it is.
/// </summary>
public sealed class PackageSource
{
    public const string BundleExtension = ".stage3d";

    /// <summary>Names the client keeps for itself in a package folder.</summary>
    private static readonly string[] Reserved = ["files.txt", "ResVersion.txt", "GameRes.txt", "package.json"];

    private PackageSource(string id, string folder, int version, IReadOnlyList<PackageEntry> entries, GameListing? listing)
    {
        Id = id;
        Folder = folder;
        Version = version;
        Entries = entries;
        Listing = listing;
    }

    /// <summary>"hall" or "Game_" + id.</summary>
    public string Id { get; }
    public string Folder { get; }
    public int Version { get; }

    /// <summary>What the hall lists for a game; null for the hall.</summary>
    public GameListing? Listing { get; }

    /// <summary>In ordinal order of name.</summary>
    public IReadOnlyList<PackageEntry> Entries { get; }

    public bool IsHall => Id == "hall";

    public static PackageSource Read(string folder, string id)
    {
        folder = Path.GetFullPath(folder);
        var (version, listing) = ReadPackageFile(Path.Combine(folder, "package.json"), id);
        var entries = new List<PackageEntry>();
        Walk(folder, folder, "", entries);
        var byName = new Dictionary<string, PackageEntry>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in entries)
        {
            if (EntryName.Problem(e.Name) is string problem)
            {
                throw new PackException($"{e.Source}: {problem}");
            }
            // Names differing only in case collide on the phone's storage and in zips unpacked there.
            if (byName.TryGetValue(e.Name, out var other))
            {
                throw new PackException($"duplicate entry '{e.Name}' in package {id}: from {other.Source} and {e.Source}");
            }
            if (id == "hall" && (e.Name.StartsWith("Game_", StringComparison.OrdinalIgnoreCase) || e.Name.StartsWith("Zips/", StringComparison.OrdinalIgnoreCase)))
            {
                throw new PackException($"{e.Source}: the hall cannot publish '{e.Name}': game packages and zips live there");
            }
            byName[e.Name] = e;
        }
        var ordered = entries.OrderBy(e => e.Name, StringComparer.Ordinal).ToList();
        return new PackageSource(id, folder, version, ordered, listing);
    }

    private static (int Version, GameListing? Listing) ReadPackageFile(string file, string id)
    {
        if (!File.Exists(file))
        {
            throw new PackException($"{file} is missing: it holds the package's version, {{\"version\": 1}}");
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("version", out var v) && v.TryGetInt32(out int version) && version >= 0)
            {
                if (id == "hall")
                {
                    return (version, null);
                }
                int gameId = int.Parse(id["Game_".Length..], System.Globalization.CultureInfo.InvariantCulture);
                return (version, GameListing.Read(file, doc.RootElement, gameId, version));
            }
        }
        catch (JsonException e)
        {
            throw new PackException($"{file} is not valid JSON: {e.Message}");
        }
        throw new PackException($"{file} has no \"version\" that is a whole number of 0 or more");
    }

    /// <summary>
    /// The prefix is the folder's path inside the package: empty at the top, otherwise ending in
    /// "/", so that prefix plus item name is the published name.
    /// </summary>
    private static void Walk(string root, string dir, string prefix, List<PackageEntry> into)
    {
        foreach (var item in new DirectoryInfo(dir).EnumerateFileSystemInfos().OrderBy(i => i.Name, StringComparer.Ordinal))
        {
            string name = prefix + item.Name;
            // Dot names are skipped at every depth, but package.json only at the top; one in a
            // subfolder is published like any other file.
            if (item.Name.StartsWith('.') || (prefix.Length == 0 && item.Name == "package.json"))
            {
                continue;
            }
            // Must come before the recursion below, which would otherwise list files through a
            // link that leads outside.
            CheckInside(root, item, name);
            if (item is DirectoryInfo sub)
            {
                // A bundle folder becomes one entry and is not walked further. This test precedes
                // the lua rule, so a bundle under "lua/" is published once, under its own name.
                if (item.Name.EndsWith(BundleExtension, StringComparison.Ordinal))
                {
                    CheckBundleFolder(root, sub);
                    into.Add(new PackageEntry(name, sub.FullName, IsBundle: true));
                }
                else
                {
                    Walk(root, sub.FullName, name + "/", into);
                }
                continue;
            }
            // Case is ignored here but not in the skip above, so a top-level "Package.json" is
            // refused rather than silently passed over.
            if (prefix.Length == 0 && Reserved.Contains(item.Name, StringComparer.OrdinalIgnoreCase))
            {
                throw new PackException($"{item.FullName}: '{item.Name}' is written by the packer and the client, not taken from content");
            }
            if (name.StartsWith("lua/", StringComparison.Ordinal))
            {
                // "lua/ui/main.lua" gives "lua/src64/ui/main.lua" and "lua/src32/ui/main.lua",
                // both with the same source file.
                string rest = name["lua/".Length..];
                into.Add(new PackageEntry("lua/src64/" + rest, item.FullName, IsBundle: false));
                into.Add(new PackageEntry("lua/src32/" + rest, item.FullName, IsBundle: false));
            }
            else
            {
                into.Add(new PackageEntry(name, item.FullName, IsBundle: false));
            }
        }
    }

    /// <summary>A link may point anywhere; what it points to must still be inside the package.</summary>
    private static void CheckInside(string root, FileSystemInfo item, string name)
    {
        if (item.LinkTarget == null)
        {
            return;
        }
        // Follows a chain of links to its end, so a link to a link is judged by where it finally
        // lands.
        var target = item.ResolveLinkTarget(returnFinalTarget: true);
        string full = target == null ? "" : Path.GetFullPath(target.FullName);
        // The added separator keeps root "/c/hall" from accepting "/c/hall2/x". A broken link is
        // refused too.
        if (target == null || !target.Exists || !full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new PackException($"{item.FullName}: '{name}' is a link that leaves its package folder");
        }
    }

    private static void CheckBundleFolder(string root, DirectoryInfo bundle)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var item in bundle.EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
        {
            string inner = Path.GetRelativePath(bundle.FullName, item.FullName).Replace(Path.DirectorySeparatorChar, '/');
            // Measured against the package root, not the bundle, so a bundle may link to files
            // elsewhere in its package.
            CheckInside(root, item, inner);
            // Only files count as duplicates: folders "A" and "a" may coexist until both hold,
            // say, "x.png".
            if (item is FileInfo && !seen.Add(inner))
            {
                throw new PackException($"{item.FullName}: duplicate entry '{inner}' in bundle {bundle.Name}");
            }
        }
    }
}
