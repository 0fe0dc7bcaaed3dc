using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Registered at start-up under "PanelManager": creates the scripts' panels from bundles, hall panels from one
/// bundle each and game panels stacked from several, binds each to the caller's Lua table and feeds the
/// loading screen's bar while a bundle loads. Main thread only.
/// </summary>
[LuaExport]
public partial class PanelManager : Manager
{
    /// <summary>Progress of the panel bundle being loaded, shown by the loading screen.</summary>
    public static float panelProgress;

    public const string GuiOneTag = "GuiOne";
    public const string GuiTwoTag = "GuiTwo";

    private static PanelManager? s_instance;

    private Transform? _guiOne;
    private Transform? _guiTwo;

    /// <summary>The load whose progress the bar shows, or none.</summary>
    public BundleLoad? downloadWWW;

    /// <summary>Extra progress per second, so the bar is full at the latest 1 / AddSpeed seconds after a load starts.</summary>
    public float AddSpeed = 1;

    private float mExtraProgress;

    /// <summary>The one panel manager of the running stage.</summary>
    public static PanelManager? Instance
    {
        get
        {
            var held = s_instance;
            if (held != null && !held.IsDestroyed && held.Host == StageHost.Current)
                return held;
            s_instance = StageHost.Current?.FindObjectOfType<PanelManager>(includeInactive: true);
            return s_instance;
        }
    }

    /// <summary>Root of panels created with firstGUI: the object tagged "GuiOne" (looked up again once it is gone).</summary>
    public Transform? GUIOneparent
    {
        get => _guiOne = Live(_guiOne) ?? Host.FindWithTag(GuiOneTag)?.Transform;
        set => _guiOne = value;
    }

    /// <summary>Root of the other hall panels: the object tagged "GuiTwo".</summary>
    public Transform? GUITwoparent
    {
        get => _guiTwo = Live(_guiTwo) ?? Host.FindWithTag(GuiTwoTag)?.Transform;
        set => _guiTwo = value;
    }

    protected override void Update()
    {
        var load = downloadWWW;
        if (load == null)
            return;
        mExtraProgress += AddSpeed * (float)Time.DeltaTime;
        panelProgress = load.Progress + mExtraProgress;
        mExtraProgress = Math.Min(mExtraProgress, 1);
        panelProgress = Math.Min(panelProgress, 1);
    }

    /// <summary>Creates the hall panel name + "Panel" from the bundle "Templates/" + name + "Panel" and calls func with it.</summary>
    public void CreatePanel(string name, bool showProgress, bool firstGUI, [LuaKeep] Action<SceneObject?>? func, [LuaKeep] LuaTable? lt)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var resources = ResManager ?? throw new InvalidOperationException("no ResourceManager is registered");
        string objName = name + "Panel";
        string relative = "Templates/" + objName;
        string fullPath = resources.BuildPath(relative, ResType.template);
        Util.Log("CreatePanel " + fullPath);
        var parent = firstGUI ? GUIOneparent : GUITwoparent;

        var center = NotifacitionCenter.getInstance();
        if (showProgress)
        {
            panelProgress = mExtraProgress = 0;
            LoadingViews.ResetProgress();
            LoadingViews.ShowLoading(true, LoadingProgressType.Panel);
            center.registerObserver(fullPath, args =>
            {
                if (args is { Count: > 0 } && args[0] is BundleLoad load)
                    downloadWWW = load;
            });
        }
        else
            LoadingViews.ShowLoadingTips(true, "");

        resources.LoadSceneObjectRes(relative, copy =>
        {
            center.removeObserver(fullPath);
            if (copy == null)
            {
                Util.LogError("CreatePanel: " + fullPath + " has no template " + objName);
                lt?.Dispose();
                FinishPanel(showProgress);
                return;
            }
            copy.Name = objName;
            Place(copy, parent);
            var behaviour = copy.AddComponent<LuaBehaviour>();
            behaviour.OnInit(relative, null, lt);
            try
            {
                func?.Invoke(copy);
            }
            finally
            {
                // A script that fails in its callback still gets its loading view taken down (the loader logs the failure).
                FinishPanel(showProgress);
            }
        }, false, () =>
        {
            // The loader has logged why; the player is not left before a loading view that never ends.
            center.removeObserver(fullPath);
            lt?.Dispose();
            FinishPanel(showProgress);
        });
    }

    /// <summary>
    /// Creates a game panel stacked from the bundles "Game_" + gameID + "/Templates/" + part name, as lPanel
    /// describes (<c>l</c> parts; <c>data[i]</c> with <c>name</c> and <c>depend</c>), and calls func with the last part.
    /// </summary>
    public void CreateGamePanel(int gameID, bool showProgress, [LuaKeep] Action<SceneObject?>? func, [LuaKeep] LuaTable? lt, LuaTable lPanel)
    {
        ArgumentNullException.ThrowIfNull(lPanel);
        // The description is read now: the table is only lent for this call.
        var parts = ReadParts(lPanel);
        StartRoutine(CreateGamePanelRoutine(gameID, showProgress, func, lt, parts));
    }

    /// <summary>Destroys the object name + "Panel" when it exists.</summary>
    public void ClosePanel(string name)
    {
        try
        {
            var panel = GetPanel(name);
            if (panel != null)
                Destroy(panel);
        }
        catch (Exception ex)
        {
            Util.LogError("ClosePanel:" + ex.Message);
        }
    }

    public SceneObject? GetPanel(string name) => Host.Find(name + "Panel");

    public Transform? GetPanelTransform(string name) => GetPanel(name)?.Transform;

    /// <summary>Reads the parts of a game panel description; <c>l</c> may be a number or a decimal text.</summary>
    internal static List<(string Name, string Depend)> ReadParts(LuaTable lPanel)
    {
        object? l = lPanel["l"];
        long count = l switch
        {
            long n => n,
            double d when d == Math.Floor(d) => (long)d,
            string s when long.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) => n,
            _ => throw new ArgumentException("the panel description's l is not a whole number: " + l),
        };
        var parts = new List<(string, string)>();
        using var data = lPanel["data"] as LuaTable ?? throw new ArgumentException("the panel description has no data table");
        for (long i = 1; i <= count; i++)
        {
            using var entry = data[i] as LuaTable ?? throw new ArgumentException($"the panel description has no data[{i}]");
            string partName = entry["name"] as string ?? throw new ArgumentException($"data[{i}] has no name");
            parts.Add((partName, entry["depend"] as string ?? ""));
        }
        return parts;
    }

    private IEnumerator CreateGamePanelRoutine(int gameID, bool showProgress, Action<SceneObject?>? func, LuaTable? lt,
        List<(string Name, string Depend)> parts)
    {
        downloadWWW = null;
        if (showProgress)
        {
            panelProgress = mExtraProgress = 0;
            LoadingViews.ResetProgress();
            LoadingViews.ShowGameLoading(true, LoadingProgressType.GameLoading);
        }
        else
            LoadingViews.ShowLoadingTips(true, "");
        if (parts.Count == 0)
        {
            Util.LogError("StartCreateGamePanel: game " + gameID + " has no panel parts");
            lt?.Dispose();
            yield break;
        }

        var resources = ResManager ?? throw new InvalidOperationException("no ResourceManager is registered");
        SceneObject? panel = null;
        SceneObject? last = null;
        string lastRelative = "";
        foreach (var (name, depend) in parts)
        {
            string relative = "Game_" + gameID + "/Templates/" + name;
            string fullPath = resources.BuildPath(relative, ResType.template);
            Util.Log("StartCreateGamePanel " + fullPath);
            byte[] bytes;
            try
            {
                bytes = ResourceManager.ReadBundleFile(fullPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The loading view stays as it is; the game decides what to do with a panel that never came.
                Util.LogError("StartCreateGamePanel " + fullPath + " failed: " + ex.Message);
                Abandon(panel, lt);
                yield break;
            }
            var load = Bundle.LoadFromMemoryAsync(bytes, name, Host.MainThread);
            downloadWWW = load;
            yield return load;
            if (load.Bundle == null)
            {
                Util.LogError("StartCreateGamePanel " + fullPath + " failed: " + load.Error);
                Abandon(panel, lt);
                yield break;
            }
            resources.AddBundleCache(fullPath, load.Bundle);
            var template = load.Bundle.LoadAsset<Template>(name);
            yield return Wait.EndOfFrame;
            if (template == null)
            {
                Util.LogError("StartCreateGamePanel: " + fullPath + " has no template " + name);
                Abandon(panel, lt);
                yield break;
            }
            resources.AddResCache(fullPath, template);
            LuaHelper.GetGameResManager()?.SendMessage("AddGameResURL", relative);
            var copy = Host.Instantiate(template);
            copy.Name = name;
            yield return Wait.EndOfFrame;

            if (panel == null)
            {
                panel = copy;
                panel.Name = name + "Panel";
                Place(panel, null);
            }
            else
            {
                Transform? under = depend.Length == 0 ? panel.Transform : panel.Transform.Find(depend);
                if (under == null)
                {
                    Util.LogError("StartCreateGamePanel: " + panel.Name + " has no child " + depend + " for " + name);
                    under = panel.Transform;
                }
                Place(copy, under);
            }
            last = copy;
            lastRelative = relative;
        }

        var behaviour = panel!.AddComponent<LuaBehaviour>();
        behaviour.OnInit(lastRelative, null, lt);
        try
        {
            func?.Invoke(last);
        }
        catch (LuaScriptException ex)
        {
            LuaBehaviour.LogLuaError("CreateGamePanel callback of " + panel.Name, ex, show: true);
        }
        Util.Log("StartCreateGamePanel------>>>>" + last!.Name);
        if (showProgress)
        {
            panelProgress = mExtraProgress = 1;
            yield return Wait.EndOfFrame;
            downloadWWW = null;
            // That game takes its loading view down itself, once its table is ready.
            if (gameID != 534)
                LoadingViews.ShowGameLoading(false, LoadingProgressType.None);
        }
        else
            LoadingViews.ShowLoadingTips(false, "");
    }

    private void Abandon(SceneObject? panel, LuaTable? lt)
    {
        if (panel != null)
            Destroy(panel);
        lt?.Dispose();
    }

    private void FinishPanel(bool showProgress)
    {
        if (!showProgress)
        {
            LoadingViews.ShowLoadingTips(false, "");
            return;
        }
        panelProgress = mExtraProgress = 1;
        StartRoutine(HideAtEndOfFrame());
    }

    private IEnumerator HideAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        // The finished load is no longer shown; holding it would keep its bundle alive.
        downloadWWW = null;
        LoadingViews.ShowLoading(false, LoadingProgressType.None);
    }

    private static void Place(SceneObject obj, Transform? parent)
    {
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalPosition = Vector3.Zero;
    }

    private static Transform? Live(Transform? t) => t != null && !t.IsDestroyed && !t.SceneObject.IsDestroyed ? t : null;
}
