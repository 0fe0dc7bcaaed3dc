using System.Collections;
using System.Globalization;
using System.Text;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Keeps every log message in time-stamped files under "/Logs/", forwards errors and exceptions to the
/// hall's scripts, and uploads files to the log server on request. Messages may arrive on any thread;
/// the pending lines are guarded by <see cref="_logLock"/>, the open file by <see cref="_fileLock"/>, and calls
/// into Lua are made on the main thread. Lines reach the file every frame and at once for an error, so a crash
/// or a kill keeps the log that explains it.
/// </summary>
[LuaExport]
public class LogManager : Singleton<LogManager>
{
    public string LogDirPath = "";
    public string logFilePath = "";
    public string LOG_URL = "";
    public bool IsOpenUploadLog;
    public bool IsOpenWriteLog = true;
    public int mCurCal;
    public int mUploadCount;
    public bool isBeginTouch;
    public float mBeginTouchTime;

    /// <summary>Guards <see cref="logList"/>, which log messages from any thread append to.</summary>
    private readonly object _logLock = new();
    private readonly List<string> logList = new();
    /// <summary>Guards <see cref="fs"/> and <see cref="writer"/>: an error line is written on the thread that logged it.</summary>
    private readonly object _fileLock = new();
    private FileStream? fs;
    private StreamWriter? writer;
    private bool _receiving;
    [ThreadStatic] private static bool t_forwarding;
    [ThreadStatic] private static bool t_writing;

    /// <summary>The clock for file names and line stamps (tests step it).</summary>
    [LuaHide]
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>Shows a short tip on the loading screen; tests watch it.</summary>
    [LuaHide]
    public static Action<string> ShowTip { get; set; } = DefaultShowTip;

    /// <summary>Touches down this frame; the desktop's mouse stands in for one finger.</summary>
    [LuaHide]
    public Func<int>? TouchCount { get; set; }

    /// <summary>Lines received and not yet written.</summary>
    public int PendingLines
    {
        get
        {
            lock (_logLock)
                return logList.Count;
        }
    }

    protected override void Awake()
    {
        LogDirPath = Host.Paths.PersistentDataPath + "/Logs/";
        try
        {
            Directory.CreateDirectory(LogDirPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that takes no writes keeps no log file; opening one below says so, once.
        }
        lock (_logLock)
            logList.Clear();
        Initlize();
    }

    public void Initlize()
    {
        Util.Log("日志系统初始化");
        OpenFile();
        if (IsOpenWriteLog && !_receiving)
        {
            Host.Log.MessageReceived += LogCallBack;
            _receiving = true;
        }
    }

    protected override void Update()
    {
        WriteFile();
        int touches = TouchCount?.Invoke() ?? (Input.GetButton(0) ? 1 : 0);
        if (touches > 4)
        {
            if (!isBeginTouch)
            {
                isBeginTouch = true;
                mBeginTouchTime = 0;
            }
            mBeginTouchTime += (float)Time.UnscaledDeltaTime;
            if (mBeginTouchTime > 5)
            {
                // The gesture is only logged: which upload it should start is not settled.
                Util.Log("触发事件 ==> 上传日志");
                isBeginTouch = false;
                mBeginTouchTime = 0;
            }
        }
        else
        {
            isBeginTouch = false;
            mBeginTouchTime = 0;
        }
    }

    protected override void OnDestroy()
    {
        if (_receiving)
        {
            Host.Log.MessageReceived -= LogCallBack;
            _receiving = false;
        }
        CloseFile();
    }

    // Receiving -----------------------------------------------------------------------------------------

    private void LogCallBack(string msg, string stackTrace, LogType type)
    {
        string now = Stamp();
        lock (_logLock)
            logList.Add(now + " " + msg);
        if (type is LogType.Error or LogType.Exception)
            WriteFile();
        if (!IsOpenUploadLog || t_forwarding)
            return;
        string? report = type switch
        {
            LogType.Exception => now + " Exception " + msg,
            LogType.Error => now + " FindError " + stackTrace,
            _ => null,
        };
        if (report == null)
            return;
        int kind = type == LogType.Exception ? 4 : 0;
        if (Host.MainThread.IsMainThread)
            Forward(report, kind);
        else
            Host.MainThread.Post(() => Forward(report, kind));
    }

    private static void Forward(string report, int kind)
    {
        // An error raised by the handler itself is logged too; it must not be forwarded again.
        t_forwarding = true;
        try
        {
            Util.CallMethod("HallManager", "errorHandle", report, kind);
        }
        finally
        {
            t_forwarding = false;
        }
    }

    private static string Stamp() => Now().ToString(CultureInfo.CurrentCulture);

    // Files ---------------------------------------------------------------------------------------------

    private void OpenFile()
    {
        logFilePath = NewFilePath();
        if (!IsOpenWriteLog)
            return;
        string? failure = null;
        lock (_fileLock)
        {
            try
            {
                fs = new FileStream(logFilePath, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite);
                writer = new StreamWriter(fs, new UTF8Encoding(false));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                fs = null;
                writer = null;
                failure = ex.Message;
            }
        }
        // Logged outside the lock: the error line comes back here to be written.
        if (failure != null)
            Util.LogError("LogManager open file Exception " + failure);
    }

    /// <summary>
    /// Named by the opening time. Two files opened within one second would share the name and the second would
    /// wipe the first (an upload reopens at once), so a taken name gets a counter before ".log".
    /// </summary>
    private string NewFilePath()
    {
        string stem = LogDirPath + Now().ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture);
        string path = stem + ".log";
        for (int i = 1; File.Exists(path) || path == logFilePath; i++)
            path = stem + "-" + i.ToString(CultureInfo.InvariantCulture) + ".log";
        return path;
    }

    /// <summary>Writes the pending lines to the open file and flushes it; on failure the lines are kept for the
    /// next write.</summary>
    private void WriteFile()
    {
        // A failed write logs an error, which comes back here on this thread: it waits for the next write.
        if (!IsOpenWriteLog || t_writing)
            return;
        t_writing = true;
        try
        {
            string? failure = null;
            lock (_fileLock)
            {
                if (writer == null)
                    return;
                string[] lines;
                lock (_logLock)
                {
                    if (logList.Count == 0)
                        return;
                    lines = logList.ToArray();
                }
                try
                {
                    foreach (var line in lines)
                        writer.WriteLine(line);
                    writer.Flush();
                    lock (_logLock)
                        logList.RemoveRange(0, Math.Min(lines.Length, logList.Count));
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    failure = ex.Message;
                }
            }
            if (failure != null)
                Util.LogError("LogManager WriteFile Exception " + failure);
        }
        finally
        {
            t_writing = false;
        }
    }

    private void CloseFile()
    {
        WriteFile();
        lock (_fileLock)
        {
            writer?.Dispose();
            fs?.Dispose();
            writer = null;
            fs = null;
        }
    }

    // Uploads -------------------------------------------------------------------------------------------

    public void UploadCurLog()
    {
        mCurCal = 0;
        mUploadCount = 1;
        Util.Log("上传当前日志");
        ShowTip("上传当前日志中 " + mCurCal + "/" + mUploadCount);
        string path = logFilePath;
        CloseFile();
        UploadLog(path);
        OpenFile();
    }

    public void UploadAllLog()
    {
        Util.Log("上传所有日志");
        CloseFile();
        if (Directory.Exists(LogDirPath))
        {
            var files = Directory.GetFiles(LogDirPath);
            mCurCal = 0;
            mUploadCount = files.Length;
            foreach (var file in files)
                UploadLog(file);
        }
        OpenFile();
    }

    public void UploadDayLog(string days)
    {
        Util.Log("上传某天的日志 " + days);
        CloseFile();
        if (Directory.Exists(LogDirPath))
        {
            var files = Directory.GetFiles(LogDirPath).Where(f => f.Contains(days ?? "", StringComparison.Ordinal)).ToArray();
            mCurCal = 0;
            mUploadCount = files.Length;
            foreach (var file in files)
                UploadLog(file);
        }
        OpenFile();
    }

    /// <summary>Uploads one file when the path is set, uploads are on and the file exists.</summary>
    public void UploadLog(string filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !IsOpenUploadLog || !File.Exists(filePath))
            return;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(filePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Vanished or unreadable since it was listed: skipped.
            return;
        }
        StartRoutine(Upload(Path.GetFileName(filePath), data));
    }

    private IEnumerator Upload(string fileName, byte[] data)
    {
        if (string.IsNullOrEmpty(LOG_URL))
            yield break;
        uint gameId = Singleton<MyUserInfo>.Instance?.dwGameID ?? 0;
        var form = new WebForm { Multipart = true }
            .AddField("platformType", "1")
            .AddField("userid", gameId.ToString(CultureInfo.InvariantCulture))
            .AddBinaryData("logtext", data, fileName);
        var post = WebRequest.Post(LOG_URL + "/WS/LogInterface.ashx", form).Send(Host.MainThread);
        yield return post;
        if (post.Error != null)
        {
            Util.LogError("UpLoadLog error =>" + post.Error);
            yield break;
        }
        Util.Log("日志上传返回 " + post.Text);
        if (post.Text == "true")
        {
            mCurCal++;
            Util.Log("日志上传成功! " + mCurCal + " / " + mUploadCount);
            if (mCurCal == mUploadCount)
                ShowTip("上传日志成功 " + mCurCal + "/" + mUploadCount);
        }
    }

    /// <summary>
    /// Posts an exception report (raw bytes) to the web interface with a signed "clientexceptionwrite" query.
    /// Nothing in the host calls it; the scripts may.
    /// </summary>
    public WebRequest? UploadException(byte[] report)
    {
        ArgumentNullException.ThrowIfNull(report);
        if (string.IsNullOrEmpty(LOG_URL))
            return null;
        string query = Util.urlSignParam(new Dictionary<string, string> { ["action"] = "clientexceptionwrite" });
        var post = WebRequest.PostBytes(LOG_URL + "/WS/NewMoblieInterface.ashx?" + query, report).Send(Host.MainThread);
        StartRoutine(ReportException(post));
        return post;
    }

    private static IEnumerator ReportException(WebRequest post)
    {
        yield return post;
        if (post.Error != null)
            Util.LogError("UpLoadException error =>" + post.Error);
    }

    /// <summary>Escapes "&amp;", "&gt;" and "&lt;" for XML text.</summary>
    public static string EscapeXml(string text) =>
        (text ?? "").Replace("&", "&amp;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal);

    private static void DefaultShowTip(string tips)
    {
        var loading = LuaHelper.GetLoadingManager();
        loading?.SendMessage("ShowMsgTips", tips);
    }
}
