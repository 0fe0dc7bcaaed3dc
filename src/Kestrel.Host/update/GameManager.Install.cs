using System.Collections;
using System.Globalization;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Install decisions, the zip download and its extraction on a thread of its own, the hall's progress
/// observers and the hand-over to the scripts once the hall is current.
/// </summary>
public partial class GameManager
{
    public const long MaxZipBytes = 1024L * 1024 * 1024;
    public const string DownloadErrorText = "Download error! Retry now?";
    public const string UpdateErrorText = "Connection error! Retry now?";
    public const string WriteErrorText = "Storage error! The files could not be saved: free some space and retry now?";

    public string InstallZIPPath = "";
    public string InstallDirPath = "";
    public int InstallResID;

    private readonly object _installLock = new();
    private readonly List<(string Name, EventListenerDelegate Listener)> _observers = new();

    /// <summary>The hall needs its folder, "lua/" and "files.txt"; a game its folder and "files.txt".</summary>
    public bool CheckResIsInstall(int resID)
    {
        string folder = GetResLocalUrl(resID);
        if (!Directory.Exists(folder) || !File.Exists(folder + "files.txt"))
            return false;
        return resID != HallResID || Directory.Exists(folder + "lua/");
    }

    public void OnUpdateHallAction()
    {
        if (CheckResIsInstall(HallResID))
            OnUpdateRes(HallResID);
        else
            StartRoutine(OnDownloadZIPRes(HallResID, null));
    }

    public void OnUpdateGameAction2(int resID)
    {
        if (CheckResIsInstall(resID))
            OnUpdateRes(resID);
        else
            StartRoutine(OnDownloadZIPRes(resID, null));
    }

    public void OnUpdateGameAction(int resID)
    {
        if (CheckResIsInstall(resID))
            StartRoutine(OnUpdateGameZips(resID));
        else
            StartRoutine(OnDownloadGameZips(resID));
    }

    private static string ZipName(int resID) =>
        resID == HallResID ? "hall.zip" : "Game_" + resID.ToString(CultureInfo.InvariantCulture) + ".zip";

    private static string DigestUrl(int resID) => AppConst.WebUrl + "Zips/Game_" + resID.ToString(CultureInfo.InvariantCulture) + ".txt";

    /// <summary>Downloads the package's zip and starts its extraction into the app data folder;
    /// <paramref name="onComplete"/> runs right after the extraction thread starts.</summary>
    public IEnumerator OnDownloadZIPRes(int resID, [LuaKeep] Action? onComplete)
    {
        string name = ZipName(resID);
        string url = AppConst.WebUrl + "Zips/" + name;
        Util.Log(url);
        var request = WebRequest.Get(url);
        request.MaxResponseBytes = MaxZipBytes;
        request.Send(Host.MainThread);
        Post(NotiConst.RES_DOWNLOAD_BEGIN, resID, request);
        yield return request;
        if (!request.IsSuccess)
        {
            Util.Log("下载资源文件出错! Error " + request.Error + " url " + url);
            PostDownloadFailed(resID);
            yield break;
        }
        string data = Util.DataPath;
        string zipPath = data + name;
        try
        {
            Directory.CreateDirectory(data);
            File.WriteAllBytes(zipPath, request.Bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            PostWriteFailed(resID, NotiConst.RES_DOWNLOAD_FAIL, ex.Message, zipPath);
            yield break;
        }
        Post(NotiConst.RES_DOWNLOAD_COMPLETE, resID);
        BeginMainExtract(zipPath, data, resID);
        onComplete?.Invoke();
    }

    public IEnumerator OnDownloadGameZips(int resID)
    {
        string url = DigestUrl(resID) + "?v=" + CacheBuster();
        var request = WebRequest.Get(url).Send(Host.MainThread);
        yield return request;
        if (!request.IsSuccess)
        {
            Util.Log("下载资源失败 " + request.Error + " url " + url);
            PostDownloadFailed(resID);
            yield break;
        }
        string digest = request.Text;
        Util.Log("serverMD5 " + digest);
        yield return StartRoutine(OnDownloadZIPRes(resID, () => SaveGameMD5(resID, digest)));
    }

    public IEnumerator OnUpdateGameZips(int resID)
    {
        int installed = GetLoaclResVersionCode(resID);
        int server = GetServerResVersionCode(resID);
        Util.Log("OnUpdateGameZips resID " + resID + " localResCode " + installed + " serverResCode " + server);
        if (installed == server)
        {
            Post(NotiConst.RES_UPDATE_COMPLETE, resID);
            yield break;
        }
        string url = DigestUrl(resID);
        var request = WebRequest.Get(url).Send(Host.MainThread);
        yield return request;
        if (!request.IsSuccess)
        {
            Util.Log("下载资源失败 " + request.Error + " url " + url);
            PostUpdateFailed(resID);
            yield break;
        }
        string serverDigest = request.Text;
        string localDigest = GetGameMD5(resID);
        Util.Log("serverMD5 " + serverDigest + " localMD5 " + localDigest);
        if (serverDigest == localDigest)
            OnUpdateRes(resID);
        else
            StartRoutine(OnDownloadZIPRes(resID, () => SaveGameMD5(resID, serverDigest)));
    }

    /// <summary>Extracts the zip on a thread of its own; the result reaches the main thread through its queue.</summary>
    public void BeginMainExtract(string zipdataPath, string dirPath, int resID)
    {
        if (!File.Exists(zipdataPath))
        {
            Util.LogError("解压的目标文件不存在");
            return;
        }
        lock (_installLock)
        {
            InstallZIPPath = zipdataPath;
            InstallDirPath = dirPath;
            InstallResID = resID;
        }
        new Thread(ExtractThread) { IsBackground = true, Name = "Kestrel extract" }.Start();
    }

    private void ExtractThread()
    {
        string zip, dir;
        int resID;
        lock (_installLock)
        {
            zip = InstallZIPPath;
            dir = InstallDirPath;
            resID = InstallResID;
        }
        bool ok;
        try
        {
            Directory.CreateDirectory(dir);
            ok = ZipUtil.UnzipFile(zip, dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Util.LogError("解压出错!! ex:" + ex);
            ok = false;
        }
        try
        {
            if (File.Exists(zip))
                File.Delete(zip);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Util.LogError("解压出错!! ex:" + ex);
        }
        ThreadManager.RunOnStage(() => OnExtractDone(resID, ok));
    }

    private static void OnExtractDone(int resID, bool ok)
    {
        Util.Log("资源解压完成！" + (ok ? "True" : "False"));
        LoadingManager.Instance?.ShowLoading(false, LoadingProgressType.None);
        Post(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, resID, ok);
    }

    partial void RegisterResourceObservers()
    {
        Observe(NotiConst.RES_DOWNLOAD_BEGIN, args =>
        {
            Util.Log("DownloadBegin " + "0");
            var loading = LoadingManager.Instance;
            if (loading == null)
                return;
            loading.zipDownloading = true;
            loading.zipDownloader = args?.Count > 1 ? args[1] as WebRequest : null;
            loading.ResetProgressValue();
            loading.ShowLoading(true, LoadingProgressType.DownloadingZip);
        });
        Observe(NotiConst.RES_DOWNLOAD_FAIL, _ =>
        {
            Util.Log("DownloadFail " + "0");
            var loading = LoadingManager.Instance;
            if (loading == null)
                return;
            loading.zipDownloading = false;
            loading.ShowSystemBox(FailureText(DownloadErrorText), () => StartRoutine(OnDownloadZIPRes(HallResID, null)), Host.Quit);
        });
        Observe(NotiConst.RES_DOWNLOAD_COMPLETE, _ =>
        {
            Util.Log("DownloadComplete " + "0");
            var loading = LoadingManager.Instance;
            if (loading == null)
                return;
            loading.zipDownloading = false;
            loading.ShowLoading(false, LoadingProgressType.None);
            loading.ShowLoading(true, LoadingProgressType.Extract);
        });
        Observe(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, _ =>
        {
            Util.Log("ExtractCompleted " + "0");
            OnUpdateRes(HallResID);
        });
        Observe(NotiConst.RES_UPDATE_BEGIN, args =>
        {
            var loading = LoadingManager.Instance;
            if (loading == null)
                return;
            loading.FileDownloadCount = 0;
            loading.FileDownloadAllCount = args?.Count > 1 ? Convert.ToInt32(args[1], CultureInfo.InvariantCulture) : 0;
            loading.ResetProgressValue();
            loading.ShowLoading(true, LoadingProgressType.Update);
        });
        Observe(NotiConst.RES_UPDATE_ING, _ =>
        {
            Util.Log("OnUpdateIng " + "0");
            var loading = LoadingManager.Instance;
            if (loading != null)
                loading.FileDownloadCount++;
        });
        Observe(NotiConst.RES_UPDATE_FAIL, _ =>
        {
            Util.Log("UpdateFailed " + "0");
            LoadingManager.Instance?.ShowSystemBox(FailureText(UpdateErrorText), () => OnUpdateRes(HallResID), Host.Quit);
        });
        Observe(NotiConst.RES_UPDATE_COMPLETE, _ =>
        {
            Util.Log("OnUpdateCompleted " + "0");
            var resources = ResManager;
            if (resources != null)
                resources.Initialize(OnResourceInited);
            else
                OnResourceInited();
        });
    }

    /// <summary>Registers a hall observer: notifications for games pass untouched.</summary>
    private void Observe(string name, Action<List<object?>?> action)
    {
        var listener = NotifacitionCenter.getInstance().registerObserver(name, args =>
        {
            if (args is { Count: > 0 } && IsHall(args[0]))
                action(args);
        });
        _observers.Add((name, listener));
    }

    private static bool IsHall(object? id) => id switch
    {
        int i => i == HallResID,
        long l => l == HallResID,
        double d => d == HallResID,
        string s => s == "0",
        _ => false,
    };

    /// <summary>The hall is current: the scripts start.</summary>
    public void OnResourceInited()
    {
        var bus = NotifacitionCenter.getInstance();
        foreach (var (name, listener) in _observers)
            bus.removeObserver(name, listener);
        _observers.Clear();
        Util.Log("资源初始化结束");
        // The update's loading view has done its job; the scripts show it again themselves when they load a panel.
        LoadingManager.Instance?.ShowLoading(false, LoadingProgressType.None);
        var lua = LuaManager;
        if (lua == null)
        {
            Util.LogError("LuaScriptMgr is missing: the scripts cannot start");
            return;
        }
        lua.InitStart();
        string[] files =
        [
            "Logic/HallManager", "Logic/NetZServer", "Logic/NetGServer", "Logic/NetFServer",
            "Common/GlobalUserItem", "Common/AnimationEvent", "Common/TouchListener", "Common/SystemBox",
        ];
        foreach (string file in files)
        {
            try
            {
                lua.DoFile(file);
            }
            catch (LuaScriptException ex)
            {
                Util.LogError(file + ": " + ex.Message);
            }
        }
        Util.CallMethod("HallManager", "OnInitOK");
        initialize = true;
    }
}
