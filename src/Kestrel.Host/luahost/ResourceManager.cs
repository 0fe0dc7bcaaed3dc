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

    public Dictionary<ResType, List<string>> ResExtends { get; } = new();

    /// <summary>Bundle files read so far (tests check that loads are shared).</summary>
    [LuaHide]
    public int FilesOpened { get; private set; }

    /// <summary>App data folder + path, with ".stage3d" unless already there.</summary>
    public string BuildPath(string path, ResType type) =>
        Util.DataPath + (path.EndsWith(AppConst.ExtName, StringComparison.Ordinal) ? path : path + AppConst.ExtName);

    public void LoadSceneObjectRes(string path, [LuaKeep] Action<SceneObject?>? onLoadComplete, bool isUnload) =>
        LoadResAsync(path, typeof(Template), new LoadAction { onSceneObjectAction = onLoadComplete }, isUnload);

    public void LoadTextureRes(string path, [LuaKeep] Action<Texture?>? onLoadComplete, bool isUnload) =>
        LoadResAsync(path, typeof(Texture), new LoadAction { onTextureAction = onLoadComplete }, isUnload);

    public void LoadAudioClipRes(string path, [LuaKeep] Action<AudioClip?>? onLoadComplete, bool isUnload) =>
        LoadResAsync(path, typeof(AudioClip), new LoadAction { onAudioAction = onLoadComplete }, isUnload);

    /// <summary>Opens the bundle file at the full path and passes the bundle on.</summary>
    public Routine EncryptAB(string resPath, [LuaKeep] Action<Bundle?>? onLoadAB) => StartRoutine(OpenBundle(resPath, onLoadAB));

    public Bundle? GetPack(string fullPath) => mLoadedBundle.GetValueOrDefault(fullPath);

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

    public void DeleteAllAB()
    {
        foreach (var (path, bundle) in mLoadedBundle.ToList())
        {
            bundle.Unload(true);
            mLoadedResDic.Remove(path);
        }
        mLoadedBundle.Clear();
    }

    /// <summary>Empties the caches, adopts the two shared loading views, then calls func.</summary>
    public void Initialize([LuaKeep] Action? func)
    {
        mLoadedBundle = new(StringComparer.Ordinal);
        mLoadingResActionDic = new(StringComparer.Ordinal);
        mLoadedResDic = new(StringComparer.Ordinal);
        StartRoutine(InitializeRoutine(func));
    }

    public string CheckExtendExists(string path, List<string> extensions)
    {
        string relative = path.StartsWith("Assets/", StringComparison.Ordinal) ? path[6..] : path;
        string root = AppContext.BaseDirectory.TrimEnd('/');
        foreach (string ext in extensions)
        {
            if (File.Exists(root + relative + ext))
                return ext;
        }
        Util.LogError("无目标文件，或文件后缀不在配置中 resPath " + path);
        return "";
    }

    private IEnumerator InitializeRoutine(Action? func)
    {
        var loading = LoadingManager.Instance;
        foreach (string name in new[] { "LoadingTips", "ReLoaderTips" })
        {
            Bundle? bundle = null;
            string path = Util.DataPath + "Templates/" + name + AppConst.ExtName;
            if (!File.Exists(path))
            {
                // The scripts still start: they only miss a tips view.
                Util.LogError("ResourceManager: " + path + " is missing");
                continue;
            }
            yield return StartRoutine(OpenBundle(path, b => bundle = b));
            if (bundle?.MainAsset is Template template && loading != null)
            {
                var view = Host.Instantiate(template);
                if (name == "LoadingTips")
                    loading.SetLoadingTips(view);
                else
                    loading.SetReLoaderTips(view);
            }
        }
        func?.Invoke();
    }

    private IEnumerator OpenBundle(string resPath, Action<Bundle?>? onLoadAB)
    {
        byte[] bytes = File.ReadAllBytes(resPath);
        FilesOpened++;
        BundleCipher.XorHead(bytes);
        var load = Bundle.LoadFromMemoryAsync(bytes, Path.GetFileNameWithoutExtension(resPath), Host.MainThread);
        NotifacitionCenter.getInstance().postNotification(resPath, [load]);
        yield return load;
        if (load.Error != null)
            throw new InvalidDataException(resPath + ": " + load.Error);
        onLoadAB?.Invoke(load.Bundle);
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
        mLoadingResActionDic[fullPath] = [action];
        StartRoutine(LoadBundleAsset(fullPath, type, isUnload));
    }

    private IEnumerator LoadBundleAsset(string fullPath, Type type, bool isUnload)
    {
        Bundle? bundle = null;
        yield return StartRoutine(OpenBundle(fullPath, b => bundle = b));
        if (bundle == null)
            yield break;
        object? asset = bundle.LoadAsset(Path.GetFileNameWithoutExtension(fullPath), type);
        if (isUnload)
            bundle.Unload(false);
        else
            mLoadedBundle[fullPath] = bundle;
        mLoadedResDic[fullPath] = asset;
        if (mLoadingResActionDic.Remove(fullPath, out var actions))
        {
            foreach (var action in actions)
                action.Deliver(Host, asset);
        }
    }

    protected override void OnDestroy()
    {
        DeleteAllAB();
        Util.Log("~ResourceManager was destroy!");
    }
}
