/*
 * Chooses between a full zip and the incremental update for a package, and carries the hall from
 * there to running scripts. The steps are linked by notifications: DownloadZip posts its progress
 * and starts ExtractThread, whose result returns to the main thread as
 * RES_DOWNLOAD_EXTRACT_COMPLETE; the hall's observer then calls OnUpdateRes, and
 * RES_UPDATE_COMPLETE leads to OnResourceInited. The observers must be registered before the hall
 * update starts, and OnResourceInited removes them. Failures pass through Failed, which records
 * the reason that FailureText later turns into the box's text. The extraction's paths and id are
 * shared between threads under _installLock.
 */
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
    /// <summary>
    /// 1,073,741,824 bytes (1 GiB), the limit on the downloaded zip itself; what it unpacks to is
    /// bounded separately by ZipLimits.
    /// </summary>
    public const long MaxZipBytes = 1024L * 1024 * 1024;
    public const string DownloadErrorText = "Download error! Retry now?";
    public const string UpdateErrorText = "Connection error! Retry now?";
    public const string WriteErrorText = "The game files cannot be written: the storage is full or read-only. Free some space and retry now?";
    public const string SignatureErrorText = "The downloaded file list failed its signature check! Retry now?";

    /// <summary>Why the hall's last update or download failed, so its box says what the player can do.</summary>
    private UpdateFailure _hallFailure;

    /// <summary>
    /// These three describe one extraction and are written together under _installLock;
    /// ExtractThread copies them under the same lock.
    /// </summary>
    public string InstallZIPPath = "";
    public string InstallDirPath = "";
    public int InstallResID;

    /// <summary>What a package's zip may unpack to.</summary>
    [LuaHide]
    public ZipLimits ZipLimits { get; set; } = ZipLimits.Default;

    private readonly object _installLock = new();
    /// <summary>
    /// Keeps each listener with its name, because removeObserver needs the delegate that
    /// registerObserver returned.
    /// </summary>
    private readonly List<(string Name, EventListenerDelegate Listener)> _observers = new();

    /// <summary>The hall needs its folder, "lua/" and "files.txt"; a game its folder and "files.txt".</summary>
    public bool CheckResIsInstall(int resID)
    {
        string folder = GetResLocalUrl(resID);
        // Tests presence only. Whether the contents match the list is decided later by UpdateRes.
        if (!Directory.Exists(folder) || !File.Exists(folder + "files.txt"))
            return false;
        return resID != HallResID || Directory.Exists(folder + "lua/");
    }

    /// <summary>
    /// Both branches meet again: after a zip is extracted, the hall's observer calls OnUpdateRes as
    /// well, so files newer than the zip are still fetched.
    /// </summary>
    public void OnUpdateHallAction()
    {
        if (CheckResIsInstall(HallResID))
            OnUpdateRes(HallResID);
        else
            StartRoutine(OnDownloadZIPRes(HallResID, null));
    }

    /// <summary>
    /// The plain route for a game: no published digest is fetched, so CheckZip has only the
    /// response itself to check.
    /// </summary>
    public void OnUpdateGameAction2(int resID)
    {
        if (CheckResIsInstall(resID))
            OnUpdateRes(resID);
        else
            StartRoutine(OnDownloadZIPRes(resID, null));
    }

    /// <summary>
    /// The digest route for a game: both branches first ask for the published digest of its zip,
    /// except when the installed version is already the server's.
    /// </summary>
    public void OnUpdateGameAction(int resID)
    {
        if (CheckResIsInstall(resID))
            StartRoutine(OnUpdateGameZips(resID));
        else
            StartRoutine(OnDownloadGameZips(resID));
    }

    /// <summary>
    /// The hall has a fixed name; package 12 gives "Game_12.zip", next to the "Game_12.txt" that
    /// DigestUrl points to.
    /// </summary>
    private static string ZipName(int resID) =>
        resID == HallResID ? "hall.zip" : "Game_" + resID.ToString(CultureInfo.InvariantCulture) + ".zip";

    private static string DigestUrl(int resID) => AppConst.WebUrl + "Zips/Game_" + resID.ToString(CultureInfo.InvariantCulture) + ".txt";

    /// <summary>Downloads the package's zip and starts its extraction into the app data folder;
    /// <paramref name="onComplete"/> runs right after the extraction thread starts.</summary>
    public IEnumerator OnDownloadZIPRes(int resID, [LuaKeep] Action? onComplete) => DownloadZip(resID, onComplete, null);

    /// <summary>The zip streams into a ".partial" file beside its target, is checked (length, the server's
    /// Content-MD5, the game digest when one is known) and only then moved to its name, so neither a cut
    /// transfer nor a gigabyte held in memory reaches the extraction.</summary>
    private IEnumerator DownloadZip(int resID, Action? onComplete, string? expectedDigest)
    {
        string name = ZipName(resID);
        string url = AppConst.WebUrl + "Zips/" + name;
        Util.Log(url);
        string data = Util.DataPath;
        string zipPath = data + name;
        string partial = zipPath + ".partial";
        var request = WebRequest.Get(url);
        request.MaxResponseBytes = MaxZipBytes;
        request.DownloadPath = partial;
        try
        {
            // The partial file is written into this folder, so it has to exist before the request
            // is sent. A failure counts as a write failure, which keeps the current server for the
            // retry.
            Directory.CreateDirectory(data);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Util.Log("下载资源文件出错! Error " + ex.Message + " url " + url);
            PostDownloadFailed(resID, UpdateFailure.Write);
            yield break;
        }
        request.Send(Host.MainThread);
        // The request travels as the second argument; the hall's observer hands it to the loading
        // view as the source of the download's progress.
        Post(NotiConst.RES_DOWNLOAD_BEGIN, resID, request);
        yield return request;
        string? error = request.IsSuccess ? CheckZip(request, partial, expectedDigest) : request.Error;
        // The distinction decides both the player's message and the retry: Failed moves on to the
        // next server except after a write failure.
        var failure = request.WriteFailed ? UpdateFailure.Write : UpdateFailure.Download;
        if (error == null)
        {
            try
            {
                // Source and target share a folder, so this is a rename; overwrite replaces a zip
                // of the same name left by an earlier run.
                File.Move(partial, zipPath, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = ex.Message;
                failure = UpdateFailure.Write;
            }
        }
        if (error != null)
        {
            TryDelete(partial);
            Util.Log("下载资源文件出错! Error " + error + " url " + url);
            PostDownloadFailed(resID, failure);
            yield break;
        }
        // Posted before the extraction starts, so the view changes to extracting first and
        // OnExtractDone can hide it afterwards.
        Post(NotiConst.RES_DOWNLOAD_COMPLETE, resID);
        BeginMainExtract(zipPath, data, resID);
        onComplete?.Invoke();
    }

    /// <summary>
    /// Returns null when the zip passes, otherwise the reason as text. A file that cannot be read
    /// back counts as a reason too, rather than an exception that would end the coroutine.
    /// </summary>
    private static string? CheckZip(WebRequest request, string partial, string? expectedDigest)
    {
        try
        {
            if (ResponseCheck.Incomplete(request) is string incomplete)
                return incomplete;
            // The hall passes null and skips this comparison. The published text is trimmed
            // because a text file may end in a line break, which would make an equal digest look
            // different.
            if (expectedDigest != null && FilesListLine.IsDigest(expectedDigest.Trim()))
            {
                string actual = Convert.ToHexStringLower(ResponseCheck.HashFile(partial));
                if (!string.Equals(actual, expectedDigest.Trim(), StringComparison.OrdinalIgnoreCase))
                    return $"the zip's digest {actual} is not the published {expectedDigest.Trim()}";
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    /// <summary>
    /// The digest is fetched before the zip, since DownloadZip needs it for its check. The same
    /// text is then saved for OnUpdateGameZips to compare with the server's next time.
    /// </summary>
    public IEnumerator OnDownloadGameZips(int resID)
    {
        string url = DigestUrl(resID) + "?v=" + CacheBuster();
        var request = WebRequest.Get(url).Send(Host.MainThread);
        yield return request;
        string? error = request.IsSuccess ? ResponseCheck.Incomplete(request) : request.Error;
        if (error != null)
        {
            Util.Log("下载资源失败 " + error + " url " + url);
            PostDownloadFailed(resID);
            yield break;
        }
        string digest = request.Text;
        Util.Log("serverMD5 " + digest);
        // Waits for the nested routine, so this one ends only when the download has finished or
        // failed.
        yield return StartRoutine(DownloadZip(resID, () => SaveGameMD5(resID, digest), digest));
    }

    /// <summary>
    /// Has three outcomes: equal versions report completion at once, an unchanged zip digest leads
    /// to the incremental update, and a changed one downloads the whole zip again.
    /// </summary>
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
        string? error = request.IsSuccess ? ResponseCheck.Incomplete(request) : request.Error;
        if (error != null)
        {
            Util.Log("下载资源失败 " + error + " url " + url);
            PostUpdateFailed(resID);
            yield break;
        }
        string serverDigest = request.Text;
        string localDigest = GetGameMD5(resID);
        Util.Log("serverMD5 " + serverDigest + " localMD5 " + localDigest);
        // Equal digests mean the server's zip is the one already recorded here, so only files that
        // differ from the server's list need fetching.
        if (serverDigest == localDigest)
            OnUpdateRes(resID);
        else
            StartRoutine(DownloadZip(resID, () => SaveGameMD5(resID, serverDigest), serverDigest));
    }

    /// <summary>Extracts the zip on a thread of its own; the result reaches the main thread through its queue.</summary>
    public void BeginMainExtract(string zipdataPath, string dirPath, int resID)
    {
        // Nothing is posted in this case, so a caller waiting for the extraction's notification
        // gets none.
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
        // A background thread does not keep the process alive when the application quits during an
        // extraction.
        new Thread(ExtractThread) { IsBackground = true, Name = "Kestrel extract" }.Start();
    }

    private void ExtractThread()
    {
        string zip, dir;
        int resID;
        // Works from local copies, so a later BeginMainExtract that changes the fields cannot
        // redirect this extraction halfway.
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
            ok = ZipUtil.UnzipFile(zip, dir, ZipLimits);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Util.LogError("解压出错!! ex:" + ex);
            ok = false;
        }
        // The zip is removed whether or not it unpacked, and a failed deletion leaves the
        // extraction's result as it was.
        try
        {
            if (File.Exists(zip))
                File.Delete(zip);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Util.LogError("解压出错!! ex:" + ex);
        }
        // The loading view and the observers belong to the main thread, so the result is queued
        // there instead of being posted from this one.
        ThreadManager.RunOnStage(() => OnExtractDone(resID, ok));
    }

    private static void OnExtractDone(int resID, bool ok)
    {
        Util.Log("资源解压完成！" + (ok ? "True" : "False"));
        LoadingManager.Instance?.ShowLoading(false, LoadingProgressType.None);
        Post(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, resID, ok);
    }

    /// <summary>
    /// Wires the hall's steps together. Every handler that touches the loading view first allows
    /// for its absence, so the update itself can run without one.
    /// </summary>
    partial void RegisterResourceObservers()
    {
        Observe(NotiConst.RES_DOWNLOAD_BEGIN, args =>
        {
            Util.Log("DownloadBegin " + "0");
            var loading = LoadingManager.Instance;
            if (loading == null)
                return;
            loading.zipDownloading = true;
            // The sender may give only the package id; the view then gets no request to read
            // progress from.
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
            // Failed has already run by the time this is shown, so a retry after a network failure
            // uses the next resource server.
            loading.ShowSystemBox(FailureText(DownloadErrorText), () => StartRoutine(OnDownloadZIPRes(HallResID, null)), Host.Quit);
        });
        Observe(NotiConst.RES_DOWNLOAD_COMPLETE, _ =>
        {
            Util.Log("DownloadComplete " + "0");
            var loading = LoadingManager.Instance;
            if (loading == null)
                return;
            loading.zipDownloading = false;
            // Closes the download view before opening the extraction view.
            loading.ShowLoading(false, LoadingProgressType.None);
            loading.ShowLoading(true, LoadingProgressType.Extract);
        });
        // The ok flag is not consulted: the hall goes on to OnUpdateRes either way, where the
        // files are compared with the list.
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
            // UpdateRes posts id, file count and 0, so index 1 is the total; a queue of 10 files
            // arrives as (id, 10, 0). Convert accepts whichever numeric type the value was boxed
            // as.
            loading.FileDownloadAllCount = args?.Count > 1 ? Convert.ToInt32(args[1], CultureInfo.InvariantCulture) : 0;
            loading.ResetProgressValue();
            loading.ShowLoading(true, LoadingProgressType.Update);
        });
        Observe(NotiConst.RES_UPDATE_ING, _ =>
        {
            Util.Log("OnUpdateIng " + "0");
            var loading = LoadingManager.Instance;
            // UpdateRes posts this once for each file written, so after three of ten files the
            // view stands at 3 against a total of 10.
            if (loading != null)
                loading.FileDownloadCount++;
        });
        Observe(NotiConst.RES_UPDATE_FAIL, _ =>
        {
            Util.Log("UpdateFailed " + "0");
            LoadingManager.Instance?.ShowSystemBox(FailureText(UpdateErrorText), () => OnUpdateRes(HallResID), Host.Quit);
        });
        // OnResourceInited is the end of both paths: called back by the resource manager once it
        // is ready, or directly when there is none.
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

    /// <summary>
    /// Reading the reason also resets it to Download, so a failure notification that did not pass
    /// through Failed gets the caller's network text and not an old storage or signature message.
    /// </summary>
    private string FailureText(string network)
    {
        var why = _hallFailure;
        _hallFailure = UpdateFailure.Download;
        return why switch
        {
            UpdateFailure.Write => WriteErrorText,
            UpdateFailure.Signature => SignatureErrorText,
            _ => network,
        };
    }

    /// <summary>Registers a hall observer: notifications for games pass untouched.</summary>
    private void Observe(string name, Action<List<object?>?> action)
    {
        // The wrapper drops notifications without arguments and those for other packages. It is
        // the wrapper, not the action, that gets registered and must be kept for removal.
        var listener = NotifacitionCenter.getInstance().registerObserver(name, args =>
        {
            if (args is { Count: > 0 } && IsHall(args[0]))
                action(args);
        });
        _observers.Add((name, listener));
    }

    /// <summary>
    /// A boxed value matches only its own type, so int, long and double each need a case, as does
    /// the id given as text. Null and other types count as not the hall.
    /// </summary>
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
        // Removed first, so a later notification for the hall cannot start the scripts a second
        // time. On a restart the list is already empty and the loop does nothing.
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
        // Errors while the scripts start are shown in the window, not only logged: the hall would be blank.
        lua.ShowsErrors = true;
        // Taken before the scripts run because the counter may already include earlier errors: 2
        // before and 3 after means this start failed.
        int errorsBefore = LuaErrorPanel.ErrorsShown(Host);
        try
        {
            lua.InitStart();
            string[] files =
            [
                "Logic/HallManager", "Logic/NetZServer", "Logic/NetGServer", "Logic/NetFServer",
                "Common/GlobalUserItem", "Common/AnimationEvent", "Common/TouchListener", "Common/SystemBox",
            ];
            // Files run in the listed order. A script error is shown and the next file still runs,
            // so one start can report several; any other exception leaves the method through the
            // finally block, before initialize is set.
            foreach (string file in files)
            {
                try
                {
                    lua.DoFile(file);
                }
                catch (LuaScriptException ex)
                {
                    Util.LogError(file + ": " + ex.Message);
                    LuaErrorPanel.Show(Host, file, ex);
                }
            }
            // Called even when a file above failed; JudgeStart learns of that from the error
            // count.
            Util.CallMethod("HallManager", "OnInitOK");
        }
        finally
        {
            lua.ShowsErrors = false;
        }
        initialize = true;
        JudgeStart(LuaErrorPanel.ErrorsShown(Host) > errorsBefore);
    }

    /// <summary>Starts the scripts again in a fresh state (the error panel's retry): what the failed start
    /// put on the panel roots goes first.</summary>
    [LuaHide]
    public void RestartLua()
    {
        foreach (string tag in new[] { PanelManager.GuiOneTag, PanelManager.GuiTwoTag })
        {
            if (Host.FindWithTag(tag) is { } root)
            {
                // ToList takes a copy, so destroying children cannot disturb the enumeration.
                foreach (var child in root.Transform.Children.ToList())
                    Host.Destroy(child.SceneObject);
            }
        }
        // The flag is cleared before the script state is replaced, and OnResourceInited sets it
        // again once the fresh start has run through.
        initialize = false;
        LuaManager?.Restart();
        OnResourceInited();
    }
}
