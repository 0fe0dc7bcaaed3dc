using System.IO.Compression;
using System.Text;
using Kestrel.Pack.Packing;
using Kestrel.Platform;
using Kestrel.Platform.Settings;
using Kestrel.Stage;

namespace Kestrel.EndToEnd.Tests;

/// <summary>
/// The local platform in-process, serving a copy of what the packer built from content/, and a headless
/// host started from the first scene with its own data folder and an application package whose packaged
/// configuration names that platform. A rig can be started again on the same data folder (a later start).
/// </summary>
public sealed class StartupRig : IAsyncDisposable
{
    private static readonly Lazy<string> s_packed = new(PackContent);
    private readonly string _root;
    private StageTestHost? _test;

    private StartupRig(string root, PlatformServer server)
    {
        _root = root;
        Server = server;
    }

    public static string RepoRoot { get; } = FindRepoRoot();
    /// <summary>
    /// Static initializers run in textual order, so this must stay below RepoRoot, which it reads.
    /// The lazy pack above may come first because its factory runs only when a rig asks for the
    /// value.
    /// </summary>
    public static DeploymentSettings Deploy { get; } = DeploymentSettings.Load(Path.Combine(RepoRoot, "content", "app", "deploy.json"));

    public PlatformServer Server { get; }

    /// <summary>Deployment values added to the shared ones for this rig's host (applied at each start).</summary>
    public Dictionary<string, string> ExtraDeploy { get; } = new(StringComparer.Ordinal);
    public string Publish => Path.Combine(_root, "publish");
    public string DataFolder => Path.Combine(_root, "data");
    /// <summary>The app data folder ("kestrel/" below the data folder).</summary>
    public string AppData => Path.Combine(DataFolder, "kestrel");
    public StageHost Host => Test.Host;
    public StageTestHost Test => _test ?? throw new InvalidOperationException("not started");

    /// <summary>The device side of the current start.</summary>
    public DefaultDeviceSide Device { get; private set; } = new();

    /// <summary>The installed application's version code the device side reports.</summary>
    public int AppVersion { get; set; } = AppConst.VersionCode;

    /// <summary>What opening a page does; no test opens one unless it says so.</summary>
    public Action<string> OpenPage { get; set; } = _ => throw new InvalidOperationException("no page may open in this test");
    public LoadingManager Loading { get; private set; } = null!;
    public List<(LogType Type, string Message)> Messages { get; } = new();

    public static async Task<StartupRig> CreateAsync(Action<PlatformSettings>? configure = null)
    {
        string root = Path.Combine(Path.GetTempPath(), "kestrel-e2e-" + Guid.NewGuid().ToString("N"));
        CopyTree(s_packed.Value, Path.Combine(root, "publish"));
        var settings = new PlatformSettings
        {
            SigningKey = Deploy.Require("Key_URLEncrypt"),
            PayKey = Deploy.Require("PayKey"),
            WeChatAppId = Deploy.Require("WeChatAppId"),
            WeChatAppSecret = Deploy.Require("WeChatAppSecret"),
            PublishRoot = Path.Combine(root, "publish"),
        };
        // The hall logs in on the game server: the rig serves one, with chat and Z, on free ports.
        settings.Config.GServer.Port = settings.Config.FServer.Port = settings.Config.ZServer.Port = 0;
        configure?.Invoke(settings);
        var server = await PlatformServer.StartAsync(settings);
        var games = new Kestrel.Platform.Game.GameServers(GameServerOptions.For(settings));
        games.Start();
        games.ServeChosenPorts(settings.Config);
        return new StartupRig(root, server) { Games = games };
    }

    /// <summary>The game, chat and Z servers the served configuration names.</summary>
    public Kestrel.Platform.Game.GameServers? Games { get; private init; }

    /// <summary>Starts (or starts again) the host from the first scene.</summary>
    public void Start()
    {
        StopHost();
        ResetProcessState();
        if (ExtraDeploy.Count > 0)
        {
            var values = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(
                File.ReadAllBytes(Path.Combine(RepoRoot, "content", "app", "deploy.json")))!;
            foreach (var (name, value) in ExtraDeploy)
                values[name] = value;
            DeploymentSettings.Current = new DeploymentSettings(values);
        }
        string package = Path.Combine(_root, "Kestrel.apk");
        PackageArchive.Close(package);
        File.Delete(package);
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
        {
            var entry = zip.CreateEntry("assets/Config/config.xml");
            using (var s = entry.Open())
                s.Write(Encoding.UTF8.GetBytes($"<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Config>\n  <Channel channel=\"3\" />\n  <ConfigArray>\n    <Url>{Server.ConfigUrl}</Url>\n  </ConfigArray>\n</Config>\n"));
            // The rest of the application's assets as the packer built them (the coin-flip table among them).
            using var packed = ZipFile.OpenRead(Path.Combine(Publish, ContentPacker.ApplicationPackage));
            foreach (var e in packed.Entries.Where(e => e.FullName != "assets/Config/config.xml"))
            {
                using var from = e.Open();
                using var to = zip.CreateEntry(e.FullName).Open();
                from.CopyTo(to);
            }
        }
        // The rig's log outlives each start, so a restart's test can see what the first run logged.
        void KeepLog(StageLog log) => log.MessageReceived += (message, _, type) =>
        {
            lock (Messages)
                Messages.Add((type, message));
        };
        var paths = new StagePaths(DataFolder, Path.Combine(_root, "streaming"), Path.Combine(_root, "cache"), package);
        _test = new StageTestHost(configureLog: KeepLog, paths: paths);
        Device = new DefaultDeviceSide { RecordCalls = true }.Answer(ActivityMethods.GetVersionInfo, _ => AppVersion + "|test");
        HostServices.Attach(Host, new HostServices { Device = Device, OpenPage = url => OpenPage(url) });
        Host.Scenes.Register(LoadingManager.GoogleScene, TableScene161.Build);
        Frame();
        Loading = StartupScene.Build(Host);
    }

    public void Frame() => Test.Frame();

    public void RunUntil(Func<bool> condition, string what) => Test.RunUntil(condition, what);

    /// <summary>
    /// Depends on ResetProcessState having cleared the flag; otherwise a second start would count
    /// as finished at once.
    /// </summary>
    public void RunUntilStarted() => RunUntil(() => GameManager.initialize, "HallManager.OnInitOK");

    /// <summary>Runs a chunk in the host's Lua state.</summary>
    public object?[] Lua(string code) =>
        (Host.FindObjectOfType<LuaManager>()?.State ?? throw new InvalidOperationException("no Lua state")).DoString(code);

    /// <summary>The hall's scripts ran "HallManager"."OnInitOK".</summary>
    public bool LuaReady() => Lua("return HallManager.ready == true")[0] is true;

    /// <summary>
    /// Returns a copy made under the lock, so callers can enumerate it while new messages arrive,
    /// but must call again to see them.
    /// </summary>
    public List<string> Logged()
    {
        lock (Messages)
            return Messages.Select(m => m.Message).ToList();
    }

    /// <summary>
    /// Matches a whole message, not a part of one.
    /// </summary>
    public bool HasLogged(string text) => Logged().Contains(text);

    public void ClearLog()
    {
        lock (Messages)
            Messages.Clear();
    }

    public GameManager Game => Host.FindObjectOfType<GameManager>() ?? throw new InvalidOperationException("no GameManager");

    /// <summary>Signs every published package's files.txt with the seed, as the packer does.</summary>
    public void SignPublished(byte[] seed)
    {
        foreach (string list in Directory.GetFiles(Path.Combine(Publish, "Android64"), "files.txt", SearchOption.AllDirectories))
            File.WriteAllText(Path.Combine(Path.GetDirectoryName(list)!, "files.txt.sig"), Kestrel.Pack.Packing.FilesListSigner.Sign(File.ReadAllBytes(list), seed));
    }

    /// <summary>Replaces a published file of a package and its files.txt line; returns the new text.</summary>
    public void Republish(string package, string name, string text)
    {
        // An empty package name drops out of the path, which then points at Android64 itself,
        // where the hall's files lie.
        string folder = Path.Combine(Publish, "Android64", package);
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(Path.Combine(folder, name), bytes);
        string list = Path.Combine(folder, "files.txt");
        // The bar in the prefix keeps other names safe from removal: replacing "a.lua" leaves
        // "a.lua.bak|..." in place.
        var lines = File.ReadAllLines(list).Where(l => l.Length > 0 && !l.StartsWith(name + "|", StringComparison.Ordinal)).ToList();
        // The size counts bytes, not characters: "-- game v2\n" ends its line with "|11". The new
        // line goes last, so the order of Republish calls is the order in the list.
        lines.Add($"{name}|{Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes))}|{bytes.Length}");
        File.WriteAllText(list, string.Join("\n", lines) + "\n");
    }

    private void StopHost()
    {
        if (_test == null)
            return;
        var host = _test.Host;
        foreach (var lua in host.FindObjectsOfType<LuaManager>(includeInactive: true))
            lua.Close();
        foreach (var t in host.FindObjectsOfType<ThreadManager>(includeInactive: true))
            host.DestroyImmediate(t);
        _test.Dispose();
        _test = null;
    }

    private static void ResetProcessState()
    {
        DeploymentSettings.Current = Deploy;
        AppFacade.ResetForTests();
        ThreadManager.ClearQueuesForTests();
        NotifacitionCenter.ResetForTests();
        GameManager.initialize = false;
        GameManager.ResetStageGameList();
        AppConst.Platform = 1;
        AppConst.LoadURL = AppConst.UpdateURL = AppConst.IpUrl = "";
        AppConst.LoadURLList = new();
        AppConst.UpdateURLList = new();
        AppConst.LoadURLTag = AppConst.UpdateURLTag = 0;
        AppConst.HallResVersionCode = 1;
        AppConst.IsNewVersionClearRes = true;
        AppConst.OpenShield = AppConst.Google = false;
        GameData161.ResetForTests();
        GameView161.instance = null;
    }

    public async ValueTask DisposeAsync()
    {
        StopHost();
        ResetProcessState();
        await Server.DisposeAsync();
        if (Games != null)
            await Games.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string PackContent()
    {
        string output = Path.Combine(Path.GetTempPath(), "kestrel-e2e-pack-" + Environment.ProcessId);
        if (Directory.Exists(output))
            Directory.Delete(output, recursive: true);
        new ContentPacker(new PackOptions(Path.Combine(RepoRoot, "content"), output, Deploy.RequireKey("BundleKey", 19))).Pack();
        // Rigs copy from this folder for as long as the process runs, so it is removed only at
        // exit.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(output, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return output;
    }

    private static void CopyTree(string from, string to)
    {
        // File.Copy does not create folders, so the tree is built first; the root needs its own
        // call in case there are no subfolders.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static string FindRepoRoot()
    {
        // Climbs from the test binaries towards the drive root and stops at the nearest folder
        // holding the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kestrel.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("the repository root (Kestrel.sln) is not above " + AppContext.BaseDirectory);
    }
}
