/*
 * Publishes a content folder as an output tree, rebuilding the packages whose inputs changed. Pack
 * drives the run: it digests a package's inputs, asks PackState whether the recorded digest is
 * current, and if not builds the outputs in memory and passes them to Replace, which writes them
 * and updates the record. Hall and games go first, then the shared packs, the game list and the
 * application package. State is saved once at the end, so a run that throws leaves the earlier
 * record on disk. A digest method must cover whatever its build method reads, or a changed input
 * would leave old output in place.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kestrel.Pack.Packing;

/// <summary>
/// Builds the published tree from content/: "Android64/" with the hall at its root, each game under
/// "Game_&lt;id&gt;/", the zips and game digests under "Zips/", and the application package beside it.
/// </summary>
public sealed class ContentPacker
{
    public const string PlatformFolder = "Android64";
    public const string ApplicationPackage = "Kestrel.apk";
    public const string PacksFolder = "Packs";

    // The published layout's own version, part of every input digest.
    private const string Format = "kestrel-pack 1";

    private readonly PackOptions _options;
    /// <summary>
    /// Computed once per packer, because it reads whole assemblies and goes into many digests.
    /// </summary>
    private readonly string _toolDigest;

    public ContentPacker(PackOptions options)
    {
        _options = options;
        _toolDigest = ToolDigest(options.Bundles);
    }

    /// <summary>
    /// The builder's code is an input too: a packer whose bundles come out differently must not keep the old
    /// ones. Builds are deterministic, so the assemblies change only with the code.
    /// </summary>
    private static string ToolDigest(IBundleBuilder bundles)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The type name counts too: two builders in the same assembly would otherwise share a
        // digest.
        Add(hash, bundles.GetType().FullName ?? "");
        // Distinct drops the repeat when the builder lives in the packer's own assembly.
        foreach (var assembly in new[] { typeof(ContentPacker).Assembly, bundles.GetType().Assembly, typeof(Kestrel.Stage.BundleWriter).Assembly }.Distinct())
        {
            // Location is empty for an assembly that was not loaded from a file, such as in a
            // single-file application; its code then adds nothing to the digest.
            if (assembly.Location.Length > 0)
            {
                hash.AppendData(SHA256.HashData(File.ReadAllBytes(assembly.Location)));
            }
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>
    /// Returns the ids that were rebuilt and those left alone. Input errors surface as
    /// PackException and stop the run before the state is saved.
    /// </summary>
    public PackReport Pack()
    {
        string content = Path.GetFullPath(_options.ContentRoot);
        string output = Path.GetFullPath(_options.OutputRoot);
        if (!Directory.Exists(Path.Combine(content, "hall")))
        {
            throw new PackException($"{content} has no hall/ folder");
        }
        var packages = new List<PackageSource> { PackageSource.Read(Path.Combine(content, "hall"), "hall") };
        string games = Path.Combine(content, "games");
        if (Directory.Exists(games))
        {
            // The file system promises no order, so the folders are sorted. The order is ordinal,
            // not numeric: Game_10 comes before Game_2.
            foreach (var dir in Directory.GetDirectories(games).Order(StringComparer.Ordinal))
            {
                string name = Path.GetFileName(dir);
                if (!IsGameFolder(name))
                {
                    throw new PackException($"{dir}: a game folder is named Game_ followed by its id");
                }
                packages.Add(PackageSource.Read(dir, name));
            }
        }
        Directory.CreateDirectory(output);
        // One supply serves the whole run. It opens its cache on first use, so it costs little
        // when no package asks for art.
        using var art = new ArtSupply(content, _options.ArtCache);
        var state = PackState.Load(output);
        var rebuilt = new List<string>();
        var current = new List<string>();
        foreach (var package in packages)
        {
            string digest = InputDigest(package, art);
            if (state.IsCurrent(package.Id, digest, output))
            {
                current.Add(package.Id);
                continue;
            }
            // The digest was taken before the build, and it is what the next run compares against.
            Replace(state, package.Id, digest, output, BuildPackage(package, art));
            rebuilt.Add(package.Id);
        }
        // UrlPacks is lazy, so a badly named pack throws here, after the hall and games have been
        // written but before their records are saved.
        foreach (var (name, folder) in UrlPacks(content))
        {
            // The prefix keeps a pack folder called "hall" or "app" from sharing a state record
            // with the package of that name.
            string id = "pack:" + name;
            string digest = PackDigest(folder, art);
            if (state.IsCurrent(id, digest, output))
            {
                current.Add(id);
                continue;
            }
            // Fetched by URL into memory, never stored on the device, so no download cipher.
            Replace(state, id, digest, output, new Dictionary<string, byte[]>(StringComparer.Ordinal)
            {
                [$"{PlatformFolder}/{PacksFolder}/{name}{PackageSource.BundleExtension}"] = _options.Bundles.Build(folder, art),
            });
            rebuilt.Add(id);
        }
        // The game list depends on every game's package.json: its bytes are their own digest.
        byte[] list = GameListing.Build(packages.Select(p => p.Listing).OfType<GameListing>());
        // Format is part of the digest, so a new layout version republishes the list even when its
        // bytes are the same.
        string listDigest = Format + " " + Convert.ToHexString(SHA256.HashData(list));
        if (state.IsCurrent("gamelist", listDigest, output))
        {
            current.Add("gamelist");
        }
        else
        {
            Replace(state, "gamelist", listDigest, output, new Dictionary<string, byte[]>(StringComparer.Ordinal) { [$"{PlatformFolder}/{GameListing.FileName}"] = list });
            rebuilt.Add("gamelist");
        }
        string appDigest = AppDigest(content, art);
        if (state.IsCurrent("app", appDigest, output))
        {
            current.Add("app");
        }
        else
        {
            Replace(state, "app", appDigest, output, BuildApplication(content, art));
            rebuilt.Add("app");
        }
        // Replace changes the state in memory; this call makes the new records last until the next
        // run.
        state.Save(output);
        return new PackReport(rebuilt, current);
    }

    /// <summary>Each folder of "packs/" is one shared bundle, named by the folder.</summary>
    private static IEnumerable<(string Name, string Folder)> UrlPacks(string content)
    {
        string packs = Path.Combine(content, "packs");
        if (!Directory.Exists(packs))
        {
            yield break;
        }
        // Loose files directly under packs/ are ignored, since just its subfolders are listed.
        foreach (var dir in new DirectoryInfo(packs).EnumerateDirectories().OrderBy(d => d.Name, StringComparer.Ordinal))
        {
            // The folder name becomes part of a published path, so it must pass the entry name
            // rules. LinkTarget is non-null for a symbolic link.
            string? problem = EntryName.Problem(dir.Name) ?? (dir.LinkTarget != null ? "links are not packed" : null);
            if (problem != null)
            {
                throw new PackException($"{dir.FullName}: {problem}");
            }
            yield return (dir.Name, dir.FullName);
        }
    }

    /// <summary>
    /// Covers the layout version, the builder and the folder's files by relative path and content,
    /// so renaming a file changes the digest as much as editing it. The bundle key and signing key
    /// are left out because packs are neither ciphered nor signed.
    /// </summary>
    private string PackDigest(string folder, ArtSupply art)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Add(hash, Format);
        Add(hash, _toolDigest);
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            Add(hash, Path.GetRelativePath(folder, file));
            hash.AppendData(SHA256.HashData(File.ReadAllBytes(file)));
            // The .art file is just a request; the picture depends on the shared art parameters.
            // Without their digest, an edit to art.json would leave old pictures in the bundle.
            if (ArtSupply.IsArtFile(file))
            {
                Add(hash, "art " + art.Digest);
            }
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>
    /// Accepts "Game_" plus a positive int in its plain form, so one id has one spelling: Game_7
    /// passes, while Game_07, Game_0 and Game_ fail. Game_3000000000 fails as well, because it
    /// overflows int. The length test must come before name[5] is read.
    /// </summary>
    private static bool IsGameFolder(string name) =>
        name.StartsWith("Game_", StringComparison.Ordinal) && name.Length > 5 && name[5] != '0'
        && name[5..].All(char.IsAsciiDigit) && int.TryParse(name[5..], NumberStyles.None, CultureInfo.InvariantCulture, out _);

    /// <summary>The package's files, keyed by path relative to the output root.</summary>
    private Dictionary<string, byte[]> BuildPackage(PackageSource package, ArtSupply art)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var entry in package.Entries)
        {
            // Art requests are replaced by their generated pictures, so the .art file itself is
            // not published.
            if (!entry.IsBundle && ArtSupply.IsArtFile(entry.Name))
            {
                AddArt(files, entry.Name, entry.Source, art);
                continue;
            }
            // XorHead changes the array it is given, which here is the bundle just built. Plain
            // files are published byte for byte.
            files[entry.Name] = entry.IsBundle
                ? BundleCipher.XorHead(_options.Bundles.Build(entry.Source, art), _options.BundleKey)
                : File.ReadAllBytes(entry.Source);
        }
        // Generated names need not fall where their .art entry stood, so the set is sorted again
        // before it is listed.
        files = files.OrderBy(f => f.Key, StringComparer.Ordinal).ToDictionary(StringComparer.Ordinal);
        // A snapshot taken before the next two entries are added: files.txt lists neither itself
        // nor ResVersion.txt.
        var listed = files.ToList();
        files["files.txt"] = FilesList.Build(listed);
        files["ResVersion.txt"] = Encoding.ASCII.GetBytes(package.Version.ToString(CultureInfo.InvariantCulture));
        // Empty for the hall, "Game_7/" for game 7. The same prefix is used inside the zip and in
        // the output paths, for example "Android64/Game_7/files.txt".
        string folder = package.IsHall ? "" : package.Id + "/";
        // The hall's zip unpacks into the data folder itself; a game's carries its own folder at the root.
        byte[] zip = DeterministicZip.Build(files.Select(f => new KeyValuePair<string, byte[]>(folder + f.Key, f.Value)));
        var outputs = files.ToDictionary(f => $"{PlatformFolder}/{folder}{f.Key}", f => f.Value, StringComparer.Ordinal);
        // With no signing key configured, no signature file is published, and Replace deletes one
        // left by an earlier signed run.
        if (_options.FilesListSigningKey is byte[] seed)
        {
            // Published beside the list, not in the zip: a client asks the server for it.
            outputs[$"{PlatformFolder}/{folder}{FilesListSigner.SignatureFile}"] = Encoding.ASCII.GetBytes(FilesListSigner.Sign(files["files.txt"], seed));
        }
        if (package.IsHall)
        {
            outputs[$"{PlatformFolder}/Zips/hall.zip"] = zip;
        }
        else
        {
            outputs[$"{PlatformFolder}/Zips/{package.Id}.zip"] = zip;
            // The lowercase hex MD5 of the finished zip, published beside it for games but not for
            // the hall.
            outputs[$"{PlatformFolder}/Zips/{package.Id}.txt"] = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(MD5.HashData(zip)));
        }
        return outputs;
    }

    /// <summary>"PATH/NAME.art" published as the generated "PATH/NAME.png" and "PATH/NAME.atlas".</summary>
    private static void AddArt(Dictionary<string, byte[]> files, string name, string source, ArtSupply art)
    {
        // For "ui/icons.art" the stem is "ui/icons": the supply is asked for atlas "icons", and
        // the results are stored as "ui/icons.png" and "ui/icons.atlas".
        string stem = name[..^ArtSupply.Extension.Length];
        var (png, atlas) = art.Get(Path.GetFileName(stem), source);
        foreach (var (file, bytes) in new[] { (stem + ".png", png), (stem + ".atlas", atlas) })
        {
            // TryAdd refuses a name already taken, so generated art cannot silently replace a file
            // added earlier.
            if (!files.TryAdd(file, bytes))
            {
                throw new PackException($"{source}: '{file}' is both a file and generated art");
            }
        }
    }

    /// <summary>The application package: "assets/Config/config.xml" and whatever app/assets/ holds, every folder
    /// named "*.stage3d" built into a bundle. These bundles ship inside the package, not over the wire, so they go
    /// in without the download cipher and the application reads them as they are.</summary>
    private Dictionary<string, byte[]> BuildApplication(string content, ArtSupply art)
    {
        string config = Path.Combine(content, "app", "config.xml");
        if (!File.Exists(config))
        {
            throw new PackException($"{config} is missing: the application package needs its configuration");
        }
        // The configuration goes in first, so an app/assets/Config/config.xml is reported as a
        // duplicate instead of replacing it.
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal) { ["assets/Config/config.xml"] = File.ReadAllBytes(config) };
        foreach (var (name, path, isBundle) in AppAssets(content))
        {
            if (!isBundle && ArtSupply.IsArtFile(name))
            {
                AddArt(entries, "assets/" + name, path, art);
                continue;
            }
            if (!entries.TryAdd("assets/" + name, isBundle ? _options.Bundles.Build(path, art) : File.ReadAllBytes(path)))
            {
                throw new PackException($"{path}: duplicate entry 'assets/{name}'");
            }
        }
        // Signing comes after the last asset is added, because the manifest covers the entries
        // present at this moment.
        if (_options.FilesListSigningKey is byte[] seed)
        {
            // Signed with the file lists' key, so a client that checks lists installs only this publisher's packages.
            entries[SignatureEntry] = Encoding.ASCII.GetBytes(FilesListSigner.Sign(PackageManifest(entries), seed));
        }
        return new Dictionary<string, byte[]>(StringComparer.Ordinal) { [ApplicationPackage] = DeterministicZip.Build(entries) };
    }

    /// <summary>The entry that signs the application package (the client's installer checks it).</summary>
    public const string SignatureEntry = "META-INF/KESTREL.SIG";

    /// <summary>What the package's signature covers: "NAME\tSHA256-HEX\n" per entry, ordered by name, as the
    /// client's installer computes it from what it inflates.</summary>
    public static byte[] PackageManifest(IReadOnlyDictionary<string, byte[]> entries)
    {
        // The signature entry is left out, so the manifest has the same text before signing and
        // when checked afterwards. Ordinal order makes it independent of the order in which
        // entries were added.
        var text = new StringBuilder();
        foreach (var (name, bytes) in entries.Where(e => e.Key != SignatureEntry).OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            text.Append(name).Append('\t').Append(Convert.ToHexStringLower(SHA256.HashData(bytes))).Append('\n');
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private static IEnumerable<(string Name, string Path, bool IsBundle)> AppAssets(string content)
    {
        string assets = Path.Combine(content, "app", "assets");
        if (!Directory.Exists(assets))
        {
            yield break;
        }
        foreach (var item in Walk(assets))
        {
            // Entry names use "/" on every platform, so Windows separators are replaced before the
            // name is checked.
            string name = Path.GetRelativePath(assets, item.FullName).Replace(Path.DirectorySeparatorChar, '/');
            string? problem = EntryName.Problem(name) ?? (item.LinkTarget != null ? "links are not packed" : null);
            if (problem != null)
            {
                throw new PackException($"{item.FullName}: {problem}");
            }
            // Walk yields a directory just when it is a bundle folder, so the item's type is
            // enough to tell the two apart.
            yield return (name, item.FullName, item is DirectoryInfo);
        }
    }

    /// <summary>Files in ordinal order of path; a "*.stage3d" folder stands for itself and is not entered.</summary>
    private static IEnumerable<FileSystemInfo> Walk(string dir)
    {
        // Sorting is done within each folder, so the contents of folder "a" come before a sibling
        // "a.txt".
        foreach (var item in new DirectoryInfo(dir).EnumerateFileSystemInfos().OrderBy(i => i.Name, StringComparer.Ordinal))
        {
            if (item is not DirectoryInfo sub)
            {
                yield return item;
            }
            else if (sub.Name.EndsWith(PackageSource.BundleExtension, StringComparison.Ordinal))
            {
                yield return sub;
            }
            else
            {
                foreach (var inner in Walk(sub.FullName))
                {
                    yield return inner;
                }
            }
        }
    }

    /// <summary>Writes the new outputs, removes the ones the package no longer has, and records them.</summary>
    private static void Replace(PackState state, string id, string digest, string output, Dictionary<string, byte[]> files)
    {
        // Only paths recorded for this id are considered, so files the packer did not write are
        // left alone. A package built for the first time has no record and nothing to delete.
        if (state.Packages.TryGetValue(id, out var old))
        {
            foreach (string stale in old.Outputs.Keys.Where(k => !files.ContainsKey(k)))
            {
                File.Delete(Path.Combine(output, stale));
            }
        }
        var record = new PackageRecord { InputDigest = digest };
        foreach (var (name, data) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            string path = Path.Combine(output, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Written beside the target and then renamed over it, so an interrupted write leaves a
            // partial .tmp file and not a truncated published one.
            string temp = path + ".tmp";
            File.WriteAllBytes(temp, data);
            File.Move(temp, path, overwrite: true);
            // Records the size in bytes; the keys are what a later Replace uses to find stale
            // files.
            record.Outputs[name] = data.Length;
        }
        state.Packages[id] = record;
    }

    /// <summary>
    /// Covers what BuildPackage depends on: layout version, builder, package version, both keys and
    /// the entries. A change in one of them rebuilds the package.
    /// </summary>
    private string InputDigest(PackageSource package, ArtSupply art)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Add(hash, Format);
        Add(hash, _toolDigest);
        Add(hash, package.Version.ToString(CultureInfo.InvariantCulture));
        // The key alters the head of published bundles, so a new key must rebuild them. It enters
        // as a hash, not as text.
        Add(hash, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(_options.BundleKey))));
        // Turning signing on or off, or changing the seed, changes this text, so signatures are
        // made again. The public key identifies the seed without using the seed itself.
        Add(hash, _options.FilesListSigningKey is byte[] seed ? "signed " + FilesListSigner.PublicKey(seed) : "unsigned");
        foreach (var entry in package.Entries)
        {
            // The kind is part of the text, so a file replaced by a bundle folder of the same name
            // changes the digest.
            Add(hash, (entry.IsBundle ? "bundle " : "file ") + entry.Name);
            if (entry.IsBundle)
            {
                foreach (string file in Directory.EnumerateFiles(entry.Source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    Add(hash, Path.GetRelativePath(entry.Source, file));
                    hash.AppendData(SHA256.HashData(File.ReadAllBytes(file)));
                    if (ArtSupply.IsArtFile(file))
                    {
                        Add(hash, "art " + art.Digest);
                    }
                }
            }
            else
            {
                hash.AppendData(SHA256.HashData(File.ReadAllBytes(entry.Source)));
                if (ArtSupply.IsArtFile(entry.Name))
                {
                    Add(hash, "art " + art.Digest);
                }
            }
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>
    /// The application's counterpart of InputDigest. The bundle key is absent because these bundles
    /// go in without the cipher.
    /// </summary>
    private string AppDigest(string content, ArtSupply art)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Add(hash, Format);
        string config = Path.Combine(content, "app", "config.xml");
        // A missing configuration is skipped here; BuildApplication reports it when the package is
        // built.
        if (File.Exists(config))
        {
            hash.AppendData(SHA256.HashData(File.ReadAllBytes(config)));
        }
        Add(hash, _options.FilesListSigningKey is byte[] seed ? "signed " + FilesListSigner.PublicKey(seed) : "unsigned");
        foreach (var (name, path, isBundle) in AppAssets(content))
        {
            Add(hash, name);
            if (!isBundle)
            {
                hash.AppendData(SHA256.HashData(File.ReadAllBytes(path)));
                if (ArtSupply.IsArtFile(name))
                {
                    Add(hash, "art " + art.Digest);
                }
                continue;
            }
            // A bundle is as current as its files, the builder that made it and the art it asks for.
            Add(hash, _toolDigest);
            foreach (string file in Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                Add(hash, Path.GetRelativePath(path, file));
                hash.AppendData(SHA256.HashData(File.ReadAllBytes(file)));
                if (ArtSupply.IsArtFile(file))
                {
                    Add(hash, "art " + art.Digest);
                }
            }
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>
    /// The length goes in before the text so that neighbouring strings cannot run together: "ab",
    /// "c" and "a", "bc" would otherwise feed the same bytes. File hashes are appended without a
    /// length because SHA-256 output is a fixed 32 bytes.
    /// </summary>
    private static void Add(IncrementalHash hash, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        hash.AppendData(BitConverter.GetBytes(bytes.Length));
        hash.AppendData(bytes);
    }
}
