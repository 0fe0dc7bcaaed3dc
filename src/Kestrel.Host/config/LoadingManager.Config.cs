using System.Collections;
using System.Text;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

public partial class LoadingManager
{
    public const string KeptCopyName = "config.xml";
    public const string UseShieldKey = "UseShield";
    public const string GoogleScene = "161MJ";
    public const double RetrySeconds = 2;

    /// <summary>The packaged configuration servers while a kept copy's are in use: asked once when every kept one failed.</summary>
    private List<string>? _packagedConfigUrls;
    private int _configFailures;

    /// <summary>The shield start, through the Android bridge: when the proxy cannot start, the connections go
    /// direct instead of tunnelling to nothing.</summary>
    internal void StartShield()
    {
        var bridge = JavaManager.Instance;
        if (bridge != null)
        {
            bridge.OnShield();
            return;
        }
        AppConst.OpenShield = false;
        Util.LogError("OnShield: no Android bridge; the connections go direct");
    }

    /// <summary>The last successfully fetched remote configuration, kept for the next start.</summary>
    [LuaHide]
    public static string KeptCopyPath => Util.RawPath + KeptCopyName;

    /// <summary>The packaged configuration's URL: inside the application package on Android (a jar: URL
    /// when the program runs from one), in the streaming assets elsewhere.</summary>
    [LuaHide]
    public static string PackagedConfigUrl()
    {
        // This build is the Android edition, which reads its package; only a program run without one
        // (a development tree) falls back to the streaming assets.
        var stage = StageHost.Current;
        bool ios = stage != null && stage.Services().Edition == DeviceEdition.Ios;
        if (!ios && stage?.Paths.PackageAssetsUrl == null && AppConst.Platform != 17)
            return Util.StreamingAssetsUrl + "Config/config.xml";
        string content = Util.AppContentPath();
        return (content.StartsWith("jar:", StringComparison.Ordinal) ? content : "file://" + Path.GetFullPath(content).TrimEnd('/') + "/") + "Config/config.xml";
    }

    /// <summary>Reads the packaged configuration and, from it or from the kept copy, the configuration servers.</summary>
    public IEnumerator LoadLocalHttpConfig()
    {
        string url = PackagedConfigUrl();
        Util.Log("LoadLocalHttpConfig" + url);
        bool keptCopy = File.Exists(KeptCopyPath);
        var request = WebRequest.Get(url).Send(Host.MainThread);
        yield return request;
        if (!request.IsSuccess)
        {
            Util.LogWarning("url配置加载失败! " + request.Error);
            yield break;
        }
        PackagedConfig packaged;
        try
        {
            // The packaged servers are read in any case: they are the fall-back when the kept ones fail.
            packaged = PackagedConfig.Parse(request.Text, readConfigArray: true);
        }
        catch (Exception ex) when (ex is System.Xml.XmlException or FormatException)
        {
            Util.LogError(ex.Message);
            yield break;
        }
        if (packaged.Channel is int channel)
            AppConst.Channel = channel;
        _packagedConfigUrls = packaged.ConfigUrls;
        if (!keptCopy)
        {
            _packagedConfigUrls = null;
            UseConfigServers(packaged.ConfigUrls);
            yield break;
        }
        PackagedConfig? copy = null;
        string? problem;
        try
        {
            string text = File.ReadAllText(KeptCopyPath, Encoding.UTF8);
            Util.Log("read config cach file");
            problem = KeptConfig.Problem(text);
            if (problem == null)
                copy = PackagedConfig.Parse(text, readConfigArray: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Xml.XmlException or FormatException)
        {
            problem = ex.Message;
        }
        if (copy == null)
        {
            // A damaged or incomplete copy must not strand every later start: the packaged servers are asked.
            Util.LogError("read config cach file failed: " + problem);
            _packagedConfigUrls = null;
            UseConfigServers(packaged.ConfigUrls);
            yield break;
        }
        UseConfigServers(copy.ConfigUrls);
    }

    private void UseConfigServers(List<string> urls)
    {
        AppConst.LoadURLList.AddRange(urls);
        if (AppConst.LoadURLList.Count == 0)
        {
            Util.LogError("LoadConfig error");
            return;
        }
        if (AppConst.LoadURLTag < 0 || AppConst.LoadURLTag >= AppConst.LoadURLList.Count)
            AppConst.LoadURLTag = 0;
        AppConst.LoadURL = AppConst.LoadURLList[AppConst.LoadURLTag];
        StartRoutine(LoadGameConfig());
    }

    /// <summary>Fetches the remote configuration, retrying forever over the configuration servers.</summary>
    public IEnumerator LoadGameConfig()
    {
        int useShield = Host.Settings.GetInt(UseShieldKey, 1);
        string path = useShield == 1 ? "config/newshield/gameconfig.xml?xRand=" : "config/default/gameconfig.xml?xRand=";
        string url = AppConst.LoadURL + path + Util.Random(1, 9999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Util.LogWarning("加载游戏配置! url=>" + url);
        var request = WebRequest.Get(url).Send(Host.MainThread);
        yield return request;
        if (!request.IsSuccess)
        {
            Util.LogError("游戏配置加载失败! " + request.Error);
            ShowMsgTips("Loading now... Kindly wait...");
            _configFailures++;
            if (_configFailures >= AppConst.LoadURLList.Count && _packagedConfigUrls is { Count: > 0 } packagedUrls)
            {
                // Every kept server failed once: the packaged ones get their turn (once), then the rotation goes on.
                Util.LogWarning("every kept configuration server failed: trying the packaged ones");
                _packagedConfigUrls = null;
                AppConst.LoadURLList = new List<string>(packagedUrls);
                AppConst.LoadURLTag = 0;
                AppConst.LoadURL = AppConst.LoadURLList[0];
            }
            else if (AppConst.LoadURLList.Count > 0)
            {
                AppConst.LoadURLTag = (AppConst.LoadURLTag + 1) % AppConst.LoadURLList.Count;
                AppConst.LoadURL = AppConst.LoadURLList[AppConst.LoadURLTag];
            }
            yield return Wait.Seconds(RetrySeconds);
            StartRoutine(LoadGameConfig());
            yield break;
        }
        _configFailures = 0;
        string text = request.Text;
        if (KeptConfig.Problem(text) is string problem)
            Util.LogError("config.xml not kept: " + problem);
        else
            WriteKeptCopy(text);
        Util.Log(text);
        GameConfigReader.Outcome outcome;
        try
        {
            outcome = GameConfigReader.Apply(text, AppConst.Platform == 17, StartShield, LogManager.Instance);
        }
        catch (Exception ex) when (ex is System.Xml.XmlException or FormatException)
        {
            Util.LogError("游戏配置加载失败 Error" + ex.Message);
            yield break;
        }
        if (outcome == GameConfigReader.Outcome.Google)
        {
            Host.Scenes.LoadScene(GoogleScene);
            yield break;
        }
        if (!Host.Settings.HasKey(UseShieldKey) || Host.Settings.GetInt(UseShieldKey, 1) != 1)
        {
            // Saved only when it changes: a start with nothing new writes nothing.
            Host.Settings.SetInt(UseShieldKey, 1);
            Host.Settings.Save();
        }
        var game = Host.FindObjectOfType<GameManager>();
        if (game == null)
        {
            Util.LogError("GameManager is missing: the update check cannot start");
            yield break;
        }
        game.StartRoutine(game.CheckAppUpdate());
    }

    /// <summary>Replaces the kept copy atomically, so a crash leaves the old or the new copy whole.</summary>
    private static void WriteKeptCopy(string text)
    {
        try
        {
            // Unchanged copies are not rewritten, so a start on a read-only disk has nothing to write here.
            if (File.Exists(KeptCopyPath) && File.ReadAllText(KeptCopyPath, Encoding.UTF8) == text)
                return;
            AtomicFile.WriteAllText(KeptCopyPath, text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Util.LogError("config.xml cannot be kept: " + ex.Message);
        }
    }
}
