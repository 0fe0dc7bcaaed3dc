namespace Kestrel.Stage;

/// <summary>
/// A loaded ".stage3d" bundle: its assets by name and type, the main asset, and <see cref="Unload"/>.
/// Made by <see cref="LoadFromMemoryAsync"/>; main thread only once made.
/// </summary>
public sealed class Bundle : IAssetResolver
{
    public const string Extension = ".stage3d";

    private readonly List<(BundleAssetEntry Entry, object Asset)> _assets;
    private bool _unloaded;

    internal Bundle(string name, BundleManifest manifest, List<(BundleAssetEntry, object)> assets)
    {
        Name = name;
        Manifest = manifest;
        _assets = assets;
        if (manifest.Main != null)
            MainAsset = _assets.Where(a => a.Entry.Name == manifest.Main)
                .OrderBy(a => a.Entry.Type == BundleAssetType.Template ? 0 : 1).First().Asset;
    }

    /// <summary>What the bundle was loaded as (its file name, or what the caller called it).</summary>
    public string Name { get; }
    public BundleManifest Manifest { get; }
    /// <summary>The asset the manifest names as main, or null.</summary>
    public object? MainAsset { get; private set; }
    public bool IsUnloaded => _unloaded;
    public IEnumerable<string> AssetNames => Manifest.Assets.Select(a => a.Name).Distinct();

    /// <summary>Reads the bundle from bytes in memory: parsed and decoded on a worker, finished on the main thread.</summary>
    public static BundleLoad LoadFromMemoryAsync(byte[] data, string name, MainThreadQueue mainThread) =>
        BundleLoad.Start(data ?? throw new ArgumentNullException(nameof(data)), name, mainThread);

    /// <summary>Reads the file on the worker, then loads as from memory; a missing or unreadable file fails the load.</summary>
    public static BundleLoad LoadFromFileAsync(string path, MainThreadQueue mainThread)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return BundleLoad.Start(() =>
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                throw new AssetLoadException(path, "no such bundle file");
            if (info.Length > BundleReader.MaxTotalBytes)
                throw new AssetLoadException(path, $"bundle file is over the limit of {BundleReader.MaxTotalBytes} bytes");
            return File.ReadAllBytes(path);
        }, path, mainThread);
    }

    /// <summary>The same through the stage running on this thread.</summary>
    public static BundleLoad LoadFromMemoryAsync(byte[] data, string name = "bundle") =>
        LoadFromMemoryAsync(data, name, (StageHost.Current ?? throw new InvalidOperationException("no StageHost on this thread; pass its MainThread")).MainThread);

    /// <summary>
    /// The asset of that name whose object fits <paramref name="type"/>; null when there is none. A sprite is
    /// also found as a frame of the bundle's atlases (the first atlas in manifest order that has it).
    /// </summary>
    /// <exception cref="InvalidOperationException">The bundle is unloaded.</exception>
    public object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (_unloaded)
            throw new InvalidOperationException($"bundle '{Name}' is unloaded");
        return Find(_assets, name, type);
    }

    internal static object? Find(IEnumerable<(BundleAssetEntry Entry, object Asset)> assets, string name, Type type)
    {
        foreach (var (entry, asset) in assets)
            if (entry.Name == name && type.IsInstanceOfType(asset))
                return asset;
        if (type.IsAssignableFrom(typeof(Sprite)) && type != typeof(object))
            foreach (var (_, asset) in assets)
                if (asset is SpriteAtlas atlas && atlas.GetSprite(name) is { } sprite)
                    return sprite;
        return null;
    }

    public T? LoadAsset<T>(string name) where T : class => (T?)LoadAsset(name, typeof(T));

    /// <summary>Every asset that fits <paramref name="type"/>, in manifest order.</summary>
    public List<object> LoadAllAssets(Type type)
    {
        if (_unloaded)
            throw new InvalidOperationException($"bundle '{Name}' is unloaded");
        return _assets.Where(a => type.IsInstanceOfType(a.Asset)).Select(a => a.Asset).ToList();
    }

    object? IAssetResolver.ResolveAsset(string name, Type type) => _unloaded ? null : LoadAsset(name, type);

    /// <summary>
    /// Forgets the bundle's assets. With <paramref name="unloadAllLoadedObjects"/> the assets themselves are
    /// released too (graphics resources are disposed), so objects still using them fail; without, what was
    /// taken from the bundle stays usable. Copies made from its templates are never touched.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded)
            return;
        _unloaded = true;
        if (unloadAllLoadedObjects)
        {
            foreach (var (_, asset) in _assets)
                (asset as IDisposable)?.Dispose();
        }
        _assets.Clear();
        MainAsset = null;
    }
}
