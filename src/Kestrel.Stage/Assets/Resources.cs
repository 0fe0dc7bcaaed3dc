namespace Kestrel.Stage;

/// <summary>
/// Built-in resources: what the application ships (default heads, presets, fonts, shaders). A path such as
/// "Heads/default" names either an object registered in code or a file under <see cref="Root"/> with one of
/// the asset extensions; it is decoded once and kept. Paths stay inside the root. A file that fails to decode
/// throws and is not kept, so a later call tries again. Thread-safe.
/// </summary>
public static class Resources
{
    private static readonly object Lock = new();
    private static readonly Dictionary<string, object> Registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> Loaded = new(StringComparer.Ordinal);
    private static string s_root = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Extensions tried in order, with the kind each one gives.</summary>
    public static readonly IReadOnlyList<(string Extension, BundleAssetType Type)> Extensions =
    [
        (".json", BundleAssetType.Template), (".png", BundleAssetType.Texture), (".jpg", BundleAssetType.Texture),
        (".jpeg", BundleAssetType.Texture), (".wav", BundleAssetType.Audio), (".ogg", BundleAssetType.Audio),
        (".ttf", BundleAssetType.Font), (".otf", BundleAssetType.Font), (".ttc", BundleAssetType.Font),
        (".atlas", BundleAssetType.Atlas), (".mat", BundleAssetType.Material), (".txt", BundleAssetType.Text), (".lua", BundleAssetType.Text),
        (".xml", BundleAssetType.Text), (".bytes", BundleAssetType.Text), (".anim", BundleAssetType.Clip),
    ];

    /// <summary>The folder files are read from (default: "Resources" beside the program). Changing it forgets what was loaded.</summary>
    public static string Root
    {
        get
        {
            lock (Lock)
                return s_root;
        }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (Lock)
                s_root = Path.GetFullPath(value);
            UnloadAll();
        }
    }

    /// <summary>An object built in code under a path; it wins over a file of the same path.</summary>
    public static void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        string key = Key(path) ?? throw new ArgumentException($"'{path}' is not a plain resource path", nameof(path));
        lock (Lock)
            Registered[key] = asset;
    }

    /// <summary>The resource at <paramref name="path"/> (no extension), or null when nothing is there.</summary>
    /// <exception cref="AssetLoadException">The file exists but does not decode.</exception>
    public static object? Load(string path)
    {
        string? key = Key(path);
        if (key == null)
            return null;
        string root;
        lock (Lock)
        {
            if (Registered.TryGetValue(key, out var registered))
                return registered;
            if (Loaded.TryGetValue(key, out var loaded))
                return loaded;
            root = s_root;
        }
        foreach (var (extension, type) in Extensions)
        {
            string file = Path.Combine(root, key + extension);
            if (!File.Exists(file))
                continue;
            object asset = Decode(root, key, file, type);
            lock (Lock)
            {
                // Two threads may decode the same file; the first one kept is the one everyone gets.
                if (Loaded.TryGetValue(key, out var other))
                {
                    (asset as IDisposable)?.Dispose();
                    return other;
                }
                Loaded[key] = asset;
            }
            return asset;
        }
        return null;
    }

    public static T? Load<T>(string path) where T : class => Load(path) as T;

    /// <summary>Forgets what was loaded from files without disposing it: holders keep what they have, and the next
    /// load reads the file again. For clearing memory while the scene may still draw those assets.</summary>
    public static void UnloadUnused()
    {
        lock (Lock)
            Loaded.Clear();
    }

    /// <summary>Forgets what was loaded from files (not what was registered) and disposes its graphics resources.</summary>
    public static void UnloadAll()
    {
        List<object> loaded;
        lock (Lock)
        {
            loaded = Loaded.Values.ToList();
            Loaded.Clear();
        }
        foreach (var asset in loaded)
            (asset as IDisposable)?.Dispose();
    }

    private static string? Key(string path) =>
        string.IsNullOrEmpty(path) ? null : PackageArchive.NormaliseEntry(path.Replace('\\', '/'));

    private static object Decode(string root, string key, string file, BundleAssetType type)
    {
        byte[] bytes = File.ReadAllBytes(file);
        string name = Path.GetFileName(key);
        try
        {
            return type switch
            {
                BundleAssetType.Texture => new Texture(ImageCodec.Decode(bytes), name),
                BundleAssetType.Audio => AudioClip.Decode(name, bytes),
                BundleAssetType.Text => new TextAsset(name, bytes),
                BundleAssetType.Clip => AnimationClipFile.Parse(file, bytes, name),
                BundleAssetType.Font => new Font(new FontData(file, bytes).Bytes, name: name),
                BundleAssetType.Material => MaterialFile.Parse(name, file, bytes, t => Load<Texture>(SiblingPath(key, t))),
                BundleAssetType.Atlas => SpriteAtlas.Parse(name, file, bytes, Sibling<Texture>(key, SpriteAtlas.TextureName(file, bytes), file)),
                _ => TemplateSerializer.Load(file, bytes, new Folder(key)).WithName(name),
            };
        }
        catch (ImageDecodeException e)
        {
            throw new AssetLoadException(file, $"texture does not decode: {e.Message}", e);
        }
        catch (AssetLoadException e) when (e.File != file)
        {
            throw new AssetLoadException(file, e.Cause, e);
        }
    }

    private static T Sibling<T>(string key, string name, string file) where T : class =>
        Load<T>(SiblingPath(key, name)) ?? throw new AssetLoadException(file, $"no {typeof(T).Name} resource '{name}' beside it");

    private static string SiblingPath(string key, string name)
    {
        int slash = key.LastIndexOf('/');
        return slash < 0 ? name : key[..(slash + 1)] + name;
    }

    /// <summary>A template's assets are the resources in its own folder.</summary>
    private sealed class Folder(string key) : IAssetResolver
    {
        public object? ResolveAsset(string name, Type type) =>
            Load(SiblingPath(key, name)) is { } asset && type.IsInstanceOfType(asset) ? asset : null;
    }
}
