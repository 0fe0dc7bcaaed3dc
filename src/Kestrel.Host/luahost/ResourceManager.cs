using System.Collections;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Registered at start-up under "ResourceManager": loads protected bundles from the app data folder, takes
/// the asset named after the file, caches bundles and assets by full path and shares one load between the
/// callers that ask for the same file meanwhile. Main thread only.
/// </summary>
[LuaExport]
public partial class ResourceManager : Manager
{
    private Dictionary<string, Bundle> mLoadedBundle = new(StringComparer.Ordinal);
    private Dictionary<string, List<LoadAction>> mLoadingResActionDic = new(StringComparer.Ordinal);
    private Dictionary<string, object?> mLoadedResDic = new(StringComparer.Ordinal);

    public Dictionary<ResType, List<string>> ResExtends { get; set; } = new();

    /// <summary>The largest bundle file read (the stage's own limit on a bundle container).</summary>
    [LuaHide]
    public const long MaxBundleBytes = 1L * 1024 * 1024 * 1024;

    /// <summary>Bundle files read so far (tests check that loads are shared).</summary>
    [LuaHide]
    public int FilesOpened { get; private set; }

    /// <summary>App data folder + path, with ".stage3d" unless already there.</summary>
    public string BuildPath(string path, ResType type)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Util.DataPath + (path.EndsWith(AppConst.ExtName, StringComparison.Ordinal) ? path : path + AppConst.ExtName);
    }

    /// <summary>Loads the template named after the file and hands each caller a new copy of it.</summary>
    public void LoadSceneObjectRes(string path, [LuaKeep] Action<SceneObject?>? onLoadComplete, bool isUnload) =>
        LoadResAsync(path, typeof(Template), new LoadAction { onSceneObjectAction = onLoadComplete }, isUnload);

    /// <summary>The same, with <paramref name="onFailed"/> called instead when the bundle cannot be opened.</summary>
    internal void LoadSceneObjectRes(string path, Action<SceneObject?> onLoadComplete, bool isUnload, Action onFailed) =>
        LoadResAsync(path, typeof(Template), new LoadAction { onSceneObjectAction = onLoadComplete, onFailed = onFailed }, isUnload);

    public void LoadTextureRes(string path, [LuaKeep] Action<Texture?>? onLoadComplete, bool isUnload) =>
        LoadResAsync(path, typeof(Texture), new LoadAction { onTextureAction = onLoadComplete }, isUnload);

    public void LoadAudioClipRes(string path, [LuaKeep] Action<AudioClip?>? onLoadComplete, bool isUnload) =>
        LoadResAsync(path, typeof(AudioClip), new LoadAction { onAudioAction = onLoadComplete }, isUnload);

    /// <summary>Opens the bundle file at the full path and passes the bundle on; a failure is logged and the callback is not called.</summary>
    public Routine EncryptAB(string resPath, [LuaKeep] Action<Bundle?>? onLoadAB) =>
        StartRoutine(OpenBundle(resPath, b => onLoadAB?.Invoke(b)));

    public Bundle? GetPack(string fullPath) => mLoadedBundle.GetValueOrDefault(fullPath);

    /// <summary>How many bundles are kept open for later loads: what a game left behind shows here.</summary>
    public int KeptBundleCount => mLoadedBundle.Count;

    /// <summary>Adds the bundle unless the path already has one (the first entry wins).</summary>
    public void AddBundleCache(string fullPath, Bundle bundle) => mLoadedBundle.TryAdd(fullPath, bundle);

    public void AddResCache(string fullPath, object asset) => mLoadedResDic.TryAdd(fullPath, asset);

    public void UnloadAB(string path) => UnloadABFullPath(BuildPath(path, ResType.template));

    /// <summary>Forgets and unloads the bundle, keeping what was loaded from it and the cached asset.</summary>
    public void UnloadABFullPath(string fullPath)
    {
        if (mLoadedBundle.Remove(fullPath, out var bundle))
            bundle.Unload(false);
    }

    public void DeleteAB(string path) => DeleteABFullPath(BuildPath(path, ResType.template));

    /// <summary>Forgets and unloads the bundle with everything loaded from it, and forgets the asset.</summary>
    public void DeleteABFullPath(string fullPath)
    {
        if (mLoadedBundle.Remove(fullPath, out var bundle))
            bundle.Unload(true);
        mLoadedResDic.Remove(fullPath);
    }

    /// <summary>
    /// Deletes every kept bundle below a folder of the app data folder ("Game_301/"), however it was loaded: a game
    /// that is left takes all its bundles with it. Returns how many went.
    /// </summary>
    /// <exception cref="ArgumentException">The folder is empty, absolute, climbs out or does not end with "/".</exception>
    public int DeleteABUnder(string folder)
    {
        if (string.IsNullOrEmpty(folder) || !folder.EndsWith('/') || folder.StartsWith('/') || folder.Split('/').Any(p => p is ".." or "."))
            throw new ArgumentException("DeleteABUnder: a folder below the data folder, ending with '/': " + folder, nameof(folder));
        string prefix = Util.DataPath + folder;
        var under = mLoadedBundle.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        foreach (string path in under)
            DeleteABFullPath(path);
        return under.Count;
    }

    /// <summary>Deletes (as <see cref="DeleteABFullPath"/>) every kept bundle whose path ends with one of the names.</summary>
    [LuaHide]
    public int DeleteABEndingWith(IReadOnlyCollection<string> names)
    {
        var paths = mLoadedBundle.Keys.Where(p => names.Any(n => p.EndsWith(n, StringComparison.Ordinal))).ToList();
        foreach (string path in paths)
            DeleteABFullPath(path);
        return paths.Count;
    }

    public void DeleteAllAB()
    {
        foreach (var (path, bundle) in mLoadedBundle.ToList())
        {
            bundle.Unload(true);
            mLoadedResDic.Remove(path);
        }
        mLoadedBundle.Clear();
    }

    /// <summary>Empties the caches (kept bundles are forgotten, not unloaded), adopts the two shared loading views, then calls func.</summary>
    public void Initialize([LuaKeep] Action? func)
    {
        mLoadedBundle = new(StringComparer.Ordinal);
        mLoadingResActionDic = new(StringComparer.Ordinal);
        mLoadedResDic = new(StringComparer.Ordinal);
        StartRoutine(InitializeRoutine(func));
    }

    /// <summary>The first of the extensions for which the program's data folder holds path + extension; "" when none does (logged).</summary>
    public string CheckExtendExists(string path, List<string> extensions)
    {
        ArgumentNullException.ThrowIfNull(path);
        string relative = path.StartsWith("Assets/", StringComparison.Ordinal) ? path[6..] : path;
        string root = AppContext.BaseDirectory.TrimEnd('/');
        foreach (string ext in extensions ?? [])
        {
            if (File.Exists(root + relative + ext))
                return ext;
        }
        Util.LogError("无目标文件，或文件后缀不在配置中 resPath " + path);
        return "";
    }

    /// <summary>
    /// Reads a protected bundle file whole and restores its head. Bounded by the bundle reader's limit, so a
    /// damaged or hostile file cannot make the host allocate without end.
    /// </summary>
    /// <exception cref="IOException">The file is missing, unreadable or over the limit.</exception>
    internal static byte[] ReadBundleFile(string fullPath)
    {
        var info = new FileInfo(fullPath);
        if (!info.Exists)
            throw new FileNotFoundException("no such bundle file", fullPath);
        if (info.Length > MaxBundleBytes)
            throw new IOException($"bundle file is over the limit of {MaxBundleBytes} bytes");
        byte[] bytes = File.ReadAllBytes(fullPath);
        BundleCipher.XorHead(bytes);
        return bytes;
    }

    private IEnumerator InitializeRoutine(Action? func)
    {
        foreach (string name in new[] { "LoadingTips", "ReLoaderTips" })
        {
            Bundle? bundle = null;
            // The scripts still start when a view is missing or damaged: they only go without it (logged).
            yield return OpenBundle(Util.DataPath + "Templates/" + name + AppConst.ExtName, b => bundle = b);
            if (bundle == null)
                continue;
            if (bundle.MainAsset is Template template && LoadingManager.Instance is { } loading)
            {
                var view = Host.Instantiate(template);
                if (name == "LoadingTips")
                    loading.SetLoadingTips(view);
                else
                    loading.SetReLoaderTips(view);
            }
            else if (bundle.MainAsset is not Template)
                Util.LogError("ResourceManager: " + name + " has no main template");
            // The copy keeps what it took from the bundle; the bundle itself is not needed again.
            bundle.Unload(false);
        }
        func?.Invoke();
    }

    /// <summary>The routine body of <see cref="EncryptAB"/>: posts the load under the path so a progress bar can follow it.</summary>
    private IEnumerator OpenBundle(string resPath, Action<Bundle> onLoaded)
    {
        byte[] bytes;
        try
        {
            bytes = ReadBundleFile(resPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Util.LogError("EncryptAB " + resPath + " failed: " + ex.Message);
            yield break;
        }
        FilesOpened++;
        var load = Bundle.LoadFromMemoryAsync(bytes, Path.GetFileNameWithoutExtension(resPath), Host.MainThread);
        NotifacitionCenter.getInstance().postNotification(resPath, [load]);
        yield return load;
        if (load.Bundle == null)
        {
            Util.LogError("EncryptAB " + resPath + " failed: " + load.Error);
            yield break;
        }
        onLoaded(load.Bundle);
    }

    private void LoadResAsync(string path, Type type, LoadAction action, bool isUnload)
    {
        string fullPath = BuildPath(path, ResType.template);
        if (mLoadedResDic.TryGetValue(fullPath, out var cached))
        {
            action.Deliver(Host, cached);
            return;
        }
        if (mLoadingResActionDic.TryGetValue(fullPath, out var waiting))
        {
            waiting.Add(action);
            return;
        }
        List<LoadAction> pending = [action];
        mLoadingResActionDic[fullPath] = pending;
        StartRoutine(LoadBundleAsset(fullPath, type, isUnload, pending));
    }

    private IEnumerator LoadBundleAsset(string fullPath, Type type, bool isUnload, List<LoadAction> waiting)
    {
        Bundle? bundle = null;
        yield return OpenBundle(fullPath, b => bundle = b);
        if (bundle == null)
        {
            // The waiting callers are not answered, but the path is not left pending for ever: the next
            // request tries the file again (an update may have replaced it meanwhile).
            if (mLoadingResActionDic.TryGetValue(fullPath, out var current) && ReferenceEquals(current, waiting))
                mLoadingResActionDic.Remove(fullPath);
            foreach (var action in waiting)
                Run(fullPath, () => action.onFailed?.Invoke());
            yield break;
        }
        object? asset = bundle.LoadAsset(Path.GetFileNameWithoutExtension(fullPath), type);
        if (asset == null)
            Util.LogError("ResourceManager: " + fullPath + " has no " + type.Name + " named " + Path.GetFileNameWithoutExtension(fullPath));
        if (isUnload)
            bundle.Unload(false);
        else
        {
            if (mLoadedBundle.Remove(fullPath, out var previous) && !ReferenceEquals(previous, bundle))
                previous.Unload(false);
            mLoadedBundle[fullPath] = bundle;
        }
        mLoadedResDic[fullPath] = asset;
        if (mLoadingResActionDic.TryGetValue(fullPath, out var actions) && ReferenceEquals(actions, waiting))
            mLoadingResActionDic.Remove(fullPath);
        foreach (var action in waiting)
            Run(fullPath, () => action.Deliver(Host, asset));
    }

    private static void Run(string fullPath, Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            // One caller's failing callback must not starve the callers queued behind it.
            Util.LogError("ResourceManager: a callback for " + fullPath + " failed: " + ex.Message);
        }
    }

    protected override void OnDestroy()
    {
        DeleteAllAB();
        Util.Log("~ResourceManager was destroy!");
    }
}
