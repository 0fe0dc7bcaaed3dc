/*
 * Exercises the log manager through a HostStage: log files on disk, uploads to a loopback server,
 * error reports handed to Lua, and the five-finger trigger. The constructor swaps LogManager's
 * static clock and tip hooks for ones backed by _now and _tips, and Dispose puts neutral ones
 * back, so a test controls time stamps and sees tips as a list. Tests log through the stage's
 * host, let work proceed by running frames, and then compare files, requests, tips and logged
 * messages. RunUntil bridges stage frames and real network time.
 */
using System.Text;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Utilities;

[Collection(HostTestCollection.Name)]
public sealed class LogManagerTests : IDisposable
{
    /// <summary>
    /// Upper limit in real time for RunUntil; a passing test leaves the loop as soon as its
    /// condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private readonly HostStage _stage = new();
    private readonly List<string> _tips = new();
    /// <summary>
    /// The clock stands still until a test moves it, so stamps and file names can be compared
    /// exactly. The hook reads this field at each call, so assigning it takes effect at once.
    /// </summary>
    private DateTime _now = new(2026, 3, 4, 5, 6, 7);

    /// <summary>
    /// Field initialisers run first, so the stage already exists when these hooks are set. The
    /// first test still expects a file name taken from _now, which holds as long as the log file is
    /// opened after this point.
    /// </summary>
    public LogManagerTests()
    {
        LogManager.Now = () => _now;
        LogManager.ShowTip = tip => _tips.Add(tip);
    }

    /// <summary>
    /// The hooks are static and outlive this instance, so they are replaced before the stage goes;
    /// otherwise later users of LogManager would keep calling into this test's fields.
    /// </summary>
    public void Dispose()
    {
        LogManager.Now = () => DateTime.Now;
        LogManager.ShowTip = _ => { };
        _stage.Dispose();
    }

    private string LogDir => Path.Combine(_stage.DataFolder, "Logs");

    /// <summary>
    /// The deadline is measured with the system clock because LogManager.Now stands still here. The
    /// condition is tested once more after the loop, so one that comes true in the last round still
    /// passes.
    /// </summary>
    private void RunUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done() && DateTime.UtcNow < deadline)
        {
            _stage.Test.Frame();
            // Gives the server and network threads real time between frames, which advance the
            // stage alone.
            Thread.Sleep(1);
        }
        Assert.True(done(), "timed out waiting for the uploads");
    }

    [Fact]
    public void Messages_go_to_a_file_named_by_its_opening_time_and_an_upload_starts_a_new_file()
    {
        var logs = LuaHelper.GetLogManager()!;
        string first = Path.Combine(LogDir, "2026-03-04 05-06-07.log");
        Assert.Equal(first, Path.GetFullPath(logs.logFilePath));
        Assert.True(File.Exists(first));
        Assert.Contains("日志系统初始化", _stage.Logged(LogType.Log));

        _stage.Host.Log.Log("hello file");
        _stage.Host.Log.LogWarning("careful");
        logs.UploadCurLog();   // uploads are off: the file is closed and a fresh one opened all the same

        // A plain read works because the upload closed this file; files still open are read
        // through ReadShared.
        string[] lines = File.ReadAllLines(first);
        Assert.Contains(_now.ToString() + " hello file", lines);
        Assert.Contains(_now.ToString() + " careful", lines);
        // One file was due and none was sent, since uploads are off, hence 0/1.
        Assert.Equal(["上传当前日志中 0/1"], _tips);
        // The clock has not moved, so the fresh file would get the same name and takes the suffix
        // -1 instead. Sorted, the suffixed name comes first, because '-' sorts before '.'.
        var files = Directory.GetFiles(LogDir).Select(f => Path.GetFileName(f)!).Order().ToArray();
        Assert.Equal(["2026-03-04 05-06-07-1.log", "2026-03-04 05-06-07.log"], files);
        Assert.NotEqual(first, Path.GetFullPath(logs.logFilePath));

        // Five seconds later the stamp is 05-06-12, a free name, so this file needs no suffix.
        _now = _now.AddSeconds(5);
        logs.UploadAllLog();
        Assert.True(File.Exists(Path.Combine(LogDir, "2026-03-04 05-06-12.log")));
        Assert.Contains("上传所有日志", _stage.Logged(LogType.Log));
    }

    [Fact]
    public void Day_upload_posts_the_matching_files_and_tips_after_the_last_confirmation()
    {
        using var server = new LoopbackHttpServer();
        var logs = LuaHelper.GetLogManager()!;
        LuaHelper.GetUserInfoManager()!.dwGameID = 4321;
        // Two files match the requested day and two belong to other days, so a count of two
        // requests also proves the filter.
        foreach (var name in new[] { "2026-01-02 10-00-00.log", "2026-01-02 11-00-00.log", "2026-01-03 10-00-00.log", "2026-01-04 10-00-00.log" })
            File.WriteAllText(Path.Combine(LogDir, name), "lines of " + name);
        logs.LOG_URL = server.BaseUrl;
        logs.IsOpenUploadLog = true;

        logs.UploadDayLog("2026-01-02");
        // The tip follows the last confirmation, so once it appears both requests have reached the
        // server.
        RunUntil(() => _tips.Count > 0);

        Assert.Equal(2, server.Requests.Count);
        Assert.Equal(["上传日志成功 2/2"], _tips);
        Assert.All(server.Requests, r => Assert.Equal("/WS/LogInterface.ashx", r.Path));
        // Either file may arrive first, so the check stops at the day, which both texts share.
        string body = Encoding.UTF8.GetString(server.Requests.First().Body);
        Assert.Contains("name=platformType", body);
        Assert.Contains("4321", body);
        Assert.Contains("name=logtext", body);
        Assert.Contains("lines of 2026-01-02", body);
        Assert.Contains("日志上传成功! 2 / 2", _stage.Logged(LogType.Log));
    }

    [Fact]
    public void A_refused_upload_leaves_the_batch_short_and_an_empty_address_sends_nothing()
    {
        using var server = new LoopbackHttpServer();
        var logs = LuaHelper.GetLogManager()!;
        logs.IsOpenUploadLog = true;
        File.WriteAllText(Path.Combine(LogDir, "2026-01-02 10-00-00.log"), "a");
        File.WriteAllText(Path.Combine(LogDir, "2026-01-02 11-00-00.log"), "b");

        logs.UploadDayLog("2026-01-02");      // no address: read, not sent
        // Frames are run so that a wrongly started request would have a chance to show up.
        _stage.Test.Frames(5);
        Assert.Empty(server.Requests);
        Assert.Empty(_tips);

        logs.LOG_URL = server.BaseUrl;
        // Each file's text stands on a line of its own in the posted body, so this matches the
        // file holding "a" and refuses it, while the file holding "b" is accepted.
        server.Answer = r => Encoding.UTF8.GetString(r.Body).Contains("\r\na\r\n") ? "false" : "true";
        logs.UploadDayLog("2026-01-02");
        // Waits for both replies rather than a tip, because a batch with one confirmation out of
        // two gives no tip.
        RunUntil(() => _stage.Logged(LogType.Log).Count(m => m.StartsWith("日志上传返回 ", StringComparison.Ordinal)) == 2);
        Assert.Contains("日志上传返回 false", _stage.Logged(LogType.Log));
        Assert.Equal(1, logs.mCurCal);
        Assert.Empty(_tips);

        // Nothing is expected to listen at this address, so both posts fail and each must log its
        // own error.
        logs.LOG_URL = "http://127.0.0.1:1";
        logs.UploadDayLog("2026-01-02");
        RunUntil(() => _stage.Logged(LogType.Error).Count(m => m.StartsWith("UpLoadLog error =>", StringComparison.Ordinal)) == 2);
    }

    [Fact]
    public void Errors_and_exceptions_reach_the_scripts_from_any_thread_and_warnings_never_do()
    {
        string root = Path.Combine(_stage.DataFolder, "kestrel", Environment.Is64BitProcess ? "lua/src64" : "lua/src32");
        Directory.CreateDirectory(root);
        // The script must be on disk before InitStart. Its errorHandle stub stores kind and text
        // joined by "|", so one string shows both arguments and the list keeps their order.
        File.WriteAllText(Path.Combine(root, "Main.lua"), """
            reports = {}
            function Main() end
            HallManager = { errorHandle = function(text, kind) reports[#reports + 1] = kind .. "|" .. text end }
            """);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        lua.InitStart();
        var logs = LuaHelper.GetLogManager()!;
        logs.IsOpenUploadLog = true;

        _stage.Host.Log.Write("bad thing", "at Somewhere()", LogType.Error);
        _stage.Host.Log.LogWarning("only a warning");
        _stage.Host.Log.LogException(new InvalidOperationException("thrown"));
        var worker = new Thread(() => _stage.Host.Log.Write("from a worker", "at Worker()", LogType.Error));
        worker.Start();
        // Joining before the frame makes sure the worker's entry is in, so the frame can deliver
        // it and it comes third.
        worker.Join();
        _stage.Test.Frame();

        var reports = ((Kestrel.Lua.LuaTable)lua.State!.DoString("return reports")[0]!).Pairs().Select(p => (string)p.Value!).ToList();
        Assert.Equal(3, reports.Count);
        // An Error report carries the stack text in place of the message: "bad thing" is absent
        // here, while the exception below is reported by its type and message.
        Assert.Equal("0|" + _now + " FindError at Somewhere()", reports[0]);
        Assert.Equal("4|" + _now + " Exception InvalidOperationException: thrown", reports[1]);
        Assert.Equal("0|" + _now + " FindError at Worker()", reports[2]);
        Assert.Equal(0, logs.PendingLines);
        Assert.Contains(_now + " from a worker", ReadShared(logs.logFilePath));
    }

    [Fact]
    public void Lines_reach_the_open_file_by_the_next_frame_and_an_error_at_once()
    {
        var logs = LuaHelper.GetLogManager()!;
        _stage.Host.Log.Log("plain line");
        Assert.DoesNotContain(_now + " plain line", ReadShared(logs.logFilePath));
        _stage.Test.Frame();
        Assert.Contains(_now + " plain line", ReadShared(logs.logFilePath));

        // An error may be the last thing the process says: it is on disk before the call returns, with what came before.
        _stage.Host.Log.Log("just before");
        // The error also pushes out the plain line waiting before it, so nothing stays pending
        // even though no frame has run.
        _stage.Host.Log.LogError("going down");
        var lines = ReadShared(logs.logFilePath);
        Assert.Contains(_now + " just before", lines);
        Assert.Contains(_now + " going down", lines);
        Assert.Equal(0, logs.PendingLines);
    }

    /// <summary>The file as another process sees it while it is still open.</summary>
    private static string[] ReadShared(string path)
    {
        // The log manager still holds the file open for writing, so the reader has to allow write
        // sharing or the open can be refused.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Five_fingers_held_over_five_seconds_are_logged_once_per_hold()
    {
        var logs = LuaHelper.GetLogManager()!;
        int fingers = 5;
        logs.TouchCount = () => fingers;
        // 4.9 s is short of the limit and the next 0.3 s brings the hold to 5.2 s, so the event is
        // logged once. Six seconds with four fingers then add nothing.
        _stage.Test.Advance(4.9);
        Assert.DoesNotContain("触发事件 ==> 上传日志", _stage.Logged(LogType.Log));
        _stage.Test.Advance(0.3);
        Assert.Single(_stage.Logged(LogType.Log), m => m == "触发事件 ==> 上传日志");
        fingers = 4;
        _stage.Test.Advance(6);
        Assert.Single(_stage.Logged(LogType.Log), m => m == "触发事件 ==> 上传日志");
    }

    [Fact]
    public void Exception_reports_are_posted_raw_with_a_signed_query()
    {
        // The settings are static, so the earlier value is kept and restored in the finally block
        // even when an assertion fails.
        var before = DeploymentSettings.Current;
        DeploymentSettings.Current = new DeploymentSettings(new Dictionary<string, string> { ["Key_URLEncrypt"] = new string('k', 33) });
        try
        {
            using var server = new LoopbackHttpServer();
            var logs = LuaHelper.GetLogManager()!;
            // Without an address there is nothing to post to, and the call returns null instead of
            // a request.
            Assert.Null(logs.UploadException([1, 2]));
            logs.LOG_URL = server.BaseUrl;
            var post = logs.UploadException("crash report"u8.ToArray())!;
            RunUntil(() => post.IsDone);
            var (path, body) = Assert.Single(server.Requests);
            // Pins the shape of the signature, 32 upper-case hex digits, and not its value.
            Assert.Matches("^/WS/NewMoblieInterface.ashx\\?action=clientexceptionwrite&sign=[0-9A-F]{32}$", path);
            Assert.Equal("crash report", Encoding.UTF8.GetString(body));
            Assert.Equal("a &lt;b&gt; &amp; c", LogManager.EscapeXml("a <b> & c"));
        }
        finally
        {
            DeploymentSettings.Current = before;
        }
    }
}
