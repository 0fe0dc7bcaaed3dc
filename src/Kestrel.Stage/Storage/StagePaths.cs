namespace Kestrel.Stage;

/// <summary>
/// The folders the application reads and writes. Folders are created on first use of their path.
/// Defaults: persistent data in $XDG_DATA_HOME/Kestrel (else ~/.local/share/Kestrel), streaming assets in
/// "StreamingAssets" beside the program, the cache in $XDG_CACHE_HOME/Kestrel (else ~/.cache/Kestrel).
/// </summary>
public sealed class StagePaths
{
    private readonly string _persistent;
    private readonly string _cache;

    public StagePaths(string persistentDataPath, string streamingAssetsPath, string temporaryCachePath, string? packagePath = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentDataPath);
        ArgumentException.ThrowIfNullOrEmpty(streamingAssetsPath);
        ArgumentException.ThrowIfNullOrEmpty(temporaryCachePath);
        _persistent = Path.GetFullPath(persistentDataPath);
        StreamingAssetsPath = streamingAssetsPath.StartsWith("jar:", StringComparison.Ordinal) ? streamingAssetsPath : Path.GetFullPath(streamingAssetsPath);
        _cache = Path.GetFullPath(temporaryCachePath);
        PackagePath = packagePath == null ? null : Path.GetFullPath(packagePath);
    }

    /// <summary>The defaults, with <paramref name="dataDir"/> (the --data-dir option) replacing the persistent folder.</summary>
    public static StagePaths CreateDefault(string? dataDir = null, string? packagePath = null)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            home = Path.GetTempPath();
        string data = dataDir ?? Path.Combine(XdgBase("XDG_DATA_HOME") ?? Path.Combine(home, ".local", "share"), "Kestrel");
        string cache = Path.Combine(XdgBase("XDG_CACHE_HOME") ?? Path.Combine(home, ".cache"), "Kestrel");
        string streaming = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        return new StagePaths(data, streaming, cache, packagePath);
    }

    /// <summary>Saved data, caches, logs. Created on first read.</summary>
    public string PersistentDataPath
    {
        get
        {
            Directory.CreateDirectory(_persistent);
            return _persistent;
        }
    }

    /// <summary>The persistent folder without creating it.</summary>
    internal string PersistentDataRoot => _persistent;

    /// <summary>Read-only assets shipped with the program (a folder, or a jar: URL into the package).</summary>
    public string StreamingAssetsPath { get; }

    public string TemporaryCachePath
    {
        get
        {
            Directory.CreateDirectory(_cache);
            return _cache;
        }
    }

    /// <summary>The application package (a zip), when there is one.</summary>
    public string? PackagePath { get; }

    /// <summary>"jar:file://&lt;package&gt;!/assets", the URL form of the package's assets folder.</summary>
    public string? PackageAssetsUrl => PackagePath == null ? null : PackageArchive.JarUrl(PackagePath, "assets");

    private static string? XdgBase(string variable)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        // Relative values are invalid by the XDG rules and must be ignored.
        return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : null;
    }
}
