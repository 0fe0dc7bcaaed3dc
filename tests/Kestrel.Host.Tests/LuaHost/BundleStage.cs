using System.Numerics;
using System.Text;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Host.Tests.LuaHost;

/// <summary>
/// A host stage with the bundle loader and panel manager registered, the local bundle key in force, and helpers
/// that write real ciphered bundle files below the app data folder.
/// </summary>
public sealed class BundleStage : IDisposable
{
    public const string Key = "Kestrel-Bundle-Key1";

    private readonly DeploymentSettings _settingsBefore;

    public BundleStage(bool withLua = false)
    {
        _settingsBefore = DeploymentSettings.Current;
        DeploymentSettings.Current = new DeploymentSettings(new Dictionary<string, string> { ["BundleKey"] = Key });
        Stage = new HostStage(new HostServices { StartsConfiguration = false });
        if (withLua)
        {
            AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
            Lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        }
        AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        Panels = AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel)!;
        Resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
    }

    public HostStage Stage { get; }
    public StageTestHost Test => Stage.Test;
    public StageHost Host => Stage.Host;
    public ResourceManager Resources { get; }
    public PanelManager Panels { get; }
    public LuaManager? Lua { get; }
    public Kestrel.Lua.LuaState LuaState => Lua!.State!;

    /// <summary>The app data folder, as the loader builds paths from it.</summary>
    public string AppData => Util.DataPath;

    /// <summary>A template whose root has the given name and children ("a/b" makes b below a).</summary>
    public static byte[] TemplateBundle(string name, params string[] childPaths)
    {
        string assetName = name, rootName = name;
        var json = new StringBuilder();
        json.Append("{ \"format\": 1, \"root\": ").Append(Node(rootName, childPaths.Select(p => p.Split('/')).ToList())).Append(" }");
        var manifest = new BundleManifest([new BundleAssetEntry(assetName, BundleAssetType.Template, assetName + ".json")], main: assetName);
        return BundleWriter.Write(manifest, new Dictionary<string, byte[]> { [assetName + ".json"] = Encoding.UTF8.GetBytes(json.ToString()) });
    }

    private static string Node(string name, List<string[]> paths)
    {
        var children = paths.Where(p => p.Length > 0).GroupBy(p => p[0], StringComparer.Ordinal)
            .Select(g => Node(g.Key, g.Select(p => p[1..]).ToList()));
        return "{ \"name\": \"" + name + "\", \"components\": [], \"children\": [" + string.Join(",", children) + "] }";
    }

    /// <summary>Writes the bundle ciphered as published, at app data folder + relative path; returns the full path.</summary>
    public string Write(string relativePath, byte[] bundle)
    {
        string full = AppData + relativePath;
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, BundleCipher.XorHead((byte[])bundle.Clone(), Key)!);
        return full;
    }

    /// <summary>Runs frames until the condition holds (bundle loads finish on a worker), at most a generous bound.</summary>
    public void FramesUntil(Func<bool> done, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Test.Frame();
            if (!done())
                Thread.Sleep(1);
        }
        Assert.True(done(), "condition not reached within " + maxFrames + " frames");
    }

    private SceneObject? _uiRoot;

    /// <summary>A hit-testable UI box with its top left at x, y (screen pixels), under a pixel-perfect UI root.</summary>
    public SceneObject Button(string name, float x, float y, float w = 100, float h = 40)
    {
        if (_uiRoot == null)
        {
            _uiRoot = Test.Create("UI Root");
            _uiRoot.AddComponent<UIRoot>().Scaling = UIScaling.PixelPerfect;
        }
        var obj = Test.Create(name, _uiRoot.Transform);
        obj.Transform.LocalPosition = new Vector3(x, y, 0);
        var sprite = obj.AddComponent<UISprite>();
        sprite.Pivot = Vector2.Zero;
        sprite.Size = new Vector2(w, h);
        sprite.RaycastTarget = true;
        return obj;
    }

    /// <summary>Press, hold for a few frames, release: the way a real pointer clicks.</summary>
    public void Click(Vector2 at)
    {
        Test.Press(at);
        Test.Frames(2);
        Test.Release(at);
    }

    public bool Logged(LogType type, string part) => Stage.Logged(type).Any(m => m.Contains(part, StringComparison.Ordinal));

    public void Dispose()
    {
        Stage.Dispose();
        DeploymentSettings.Current = _settingsBefore;
    }
}
