namespace Kestrel.Stage;

/// <summary>
/// Named scene builders and the active scene. <see cref="LoadScene"/> takes effect in the last phase of the
/// frame: every object not kept with <see cref="StageHost.DontDestroyOnLoad"/> is destroyed, then the
/// builder fills the new scene.
/// </summary>
public sealed class StageScenes
{
    private readonly StageHost _host;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal StageScenes(StageHost host)
    {
        _host = host;
        ActiveScene = new Scene(host, "", persistent: false);
        PersistentScene = new Scene(host, "DontDestroyOnLoad", persistent: true);
    }

    public Scene ActiveScene { get; private set; }
    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }
    /// <summary>The scene a load was asked for this frame, if any.</summary>
    public string? PendingLoad => _pending;

    /// <summary>Raised after a scene was built, on the main thread.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void LoadScene(string name)
    {
        _host.AssertMainThread();
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        _pending = name;
    }

    /// <summary>Loaded scenes: the active one, then the persistent one.</summary>
    internal IEnumerable<Scene> Loaded
    {
        get
        {
            yield return ActiveScene;
            yield return PersistentScene;
        }
    }

    /// <summary>Destroys every object of every scene, kept ones too (at quit), including objects their
    /// OnDestroy makes, within a few rounds.</summary>
    internal void DestroyAll()
    {
        for (int round = 0; round < 8; round++)
        {
            var roots = ActiveScene.RootList.Concat(PersistentScene.RootList).ToArray();
            if (roots.Length == 0)
                return;
            foreach (var root in roots)
                _host.Lifecycle.DestroyObject(root.SceneObject);
        }
        _host.Log.LogWarning("objects made while quitting were still being made after 8 rounds of destroying; left alive");
    }

    internal void ApplyPending()
    {
        if (_pending == null)
            return;
        var name = _pending;
        _pending = null;
        var old = ActiveScene;
        // The new scene is active before the old one goes: an object made by an OnDestroy lands in the live
        // scene, where it is found, updated and later destroyed, not in the dropped one.
        ActiveScene = new Scene(_host, name, persistent: false);
        foreach (var root in old.RootList.ToArray())
            _host.Lifecycle.DestroyObject(root.SceneObject);
        old.IsLoaded = false;
        try
        {
            _builders[name](ActiveScene);
        }
        catch (Exception ex)
        {
            _host.Log.LogException(ex);
        }
        SceneLoaded?.Invoke(ActiveScene);
    }
}
