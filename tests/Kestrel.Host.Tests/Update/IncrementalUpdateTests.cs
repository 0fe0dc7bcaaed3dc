/*
 * Runs GameManager's resource update for one game against a loopback HTTP server and checks the
 * notices, the files written and the server chosen after a failure. The constructor points the
 * static AppConst settings at the server and registers observers that fill _posted. Each test
 * fills the answers with Serve and offers a version with AddStageGameList; only then does Run
 * start the update and step frames until it completes or fails. Dispose resets the static state,
 * which would otherwise leak into later tests.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Kestrel.Host.Tests.Update;

[Collection(HostTestCollection.Name)]
public class IncrementalUpdateTests : IDisposable
{
    private const int Game = 7;
    private readonly HostStage _stage = new();
    private readonly LoopbackHttpServer _server = new();
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    private readonly List<string> _posted = new();
    private readonly GameManager _manager;

    public IncrementalUpdateTests()
    {
        _server.Answer = r =>
        {
            // File requests carry a ?v= query while the keys of _files are bare paths, so the
            // query is cut off. An unknown path is answered with empty text, not an error.
            string path = r.Path.Split('?')[0];
            return _files.TryGetValue(path, out var text) ? text : "";
        };
        // Both entries reach the same server and differ only in the trailing slash, so a move to
        // the next one can be seen in the settings.
        AppConst.UpdateURLList = [_server.BaseUrl, _server.BaseUrl + "/"];
        AppConst.UpdateURLTag = 0;
        AppConst.UpdateURL = _server.BaseUrl;
        _manager = _stage.GameManagerObject.AddComponent<GameManager>();
        foreach (string name in new[] { NotiConst.RES_UPDATE_BEGIN, NotiConst.RES_UPDATE_ING, NotiConst.RES_UPDATE_FAIL, NotiConst.RES_UPDATE_COMPLETE })
            NotifacitionCenter.getInstance().registerObserver(name, args => _posted.Add(name + ":" + string.Join(",", args!)));
        GameManager.ResetStageGameList();
    }

    public void Dispose()
    {
        _server.Dispose();
        _stage.Dispose();
        GameManager.ResetStageGameList();
        AppConst.UpdateURLList = new();
        AppConst.UpdateURLTag = 0;
        AppConst.UpdateURL = "";
    }

    private string Folder => _manager.GetResLocalUrl(Game);

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    private void Serve(string name, string text) => _files["/Android64/Game_7/" + name] = text;

    private void Run()
    {
        _manager.OnUpdateRes(Game);
        var watch = Stopwatch.StartNew();
        // The update advances with the frames, so the loop must keep stepping them. After 20
        // seconds the assert ends a stuck update and shows the log.
        while (!_posted.Any(p => p.StartsWith(NotiConst.RES_UPDATE_COMPLETE, StringComparison.Ordinal) || p.StartsWith(NotiConst.RES_UPDATE_FAIL, StringComparison.Ordinal)))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), string.Join("\n", _stage.AllLogged()));
            _stage.Test.Frame();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Equal_versions_rewrite_the_version_and_fetch_nothing()
    {
        // The local and the offered version are both 5, so a complete notice is posted without a
        // begin notice.
        _manager.SaveLocalResVersion(Game, 5);
        GameManager.AddStageGameList("7", 5);
        Run();
        Assert.Equal(["RES_UPDATE_COMPLETE:7"], _posted);
        Assert.Empty(_server.Requests);
        Assert.Equal("5", File.ReadAllText(Folder + "ResVersion.txt"));
    }

    [Fact]
    public void Only_changed_or_missing_files_are_fetched_and_the_list_and_version_are_written_last()
    {
        Directory.CreateDirectory(Folder + "lua");
        File.WriteAllText(Folder + "same.txt", "same");
        File.WriteAllText(Folder + "lua/changed.lua", "old");
        File.WriteAllText(Folder + "unlisted.txt", "kept as it is");
        // unlisted.txt is on disk but missing from this local list, while lua/new.lua is missing
        // from both.
        _manager.SaveLocalFiles(Game, $"same.txt|{Md5("same")}|4\nlua/changed.lua|{Md5("old")}|3\n");
        // The list also tests the parser: one digest has spaces around it, and the last line has
        // no size.
        string list = $"same.txt|{Md5("same")}|4\nlua/changed.lua| {Md5("new")} |3\nunlisted.txt|{Md5("other")}|5\nlua/new.lua|{Md5("n")}\n";
        Serve("files.txt", list);
        Serve("lua/changed.lua", "new");
        Serve("lua/new.lua", "n");
        GameManager.AddStageGameList("7", 2);

        Run();

        // The RES_UPDATE_ING notices carry the listed sizes: 3 for lua/changed.lua and 0 for
        // lua/new.lua, whose line has none.
        Assert.Equal(["RES_UPDATE_BEGIN:7,2,0", "RES_UPDATE_ING:7,3", "RES_UPDATE_ING:7,0", "RES_UPDATE_COMPLETE:7"], _posted);
        Assert.Equal("new", File.ReadAllText(Folder + "lua/changed.lua"));
        Assert.Equal("n", File.ReadAllText(Folder + "lua/new.lua"));
        // Its listed digest does not match its content, yet a file that is on disk and absent from
        // the local list is not fetched.
        Assert.Equal("kept as it is", File.ReadAllText(Folder + "unlisted.txt"));
        Assert.Equal(list, _manager.GetLocalFiles(Game));
        Assert.Equal(2, _manager.GetLoaclResVersionCode(Game));
        // The first request, for the list itself, is left out of this check.
        Assert.All(_server.Requests.Skip(1), r => Assert.Contains("?v=", r.Path));
    }

    /// <summary>
    /// Each bad line follows a good one for a.txt. The rows are a size that does not parse, a path
    /// climbing out with "..", an absolute path, and a served file whose digest differs from the
    /// listed one.
    /// </summary>
    [Theory]
    [InlineData("a.txt|0cc175b9c0f1b6a831c399e269772661|12x", "is not a number")]
    [InlineData("../outside.txt|0cc175b9c0f1b6a831c399e269772661|1", "leaves its package folder")]
    [InlineData("/etc/outside.txt|0cc175b9c0f1b6a831c399e269772661|1", "leaves its package folder")]
    [InlineData("b.txt|00000000000000000000000000000000|1", "is not the listed")]
    public void A_bad_list_line_or_a_file_that_fails_its_digest_fails_the_update_and_moves_to_the_next_server(string line, string reason)
    {
        Serve("files.txt", "a.txt|" + Md5("a") + "|1\n" + line + "\n");
        Serve("a.txt", "a");
        Serve("b.txt", "b");
        GameManager.AddStageGameList("7", 3);

        Run();

        Assert.Equal("RES_UPDATE_FAIL:7", _posted[^1]);
        Assert.Contains(_stage.AllLogged(), m => m.StartsWith("下载资源失败 ", StringComparison.Ordinal) && m.Contains(reason));
        // Neither version nor list is saved after a failure, so a later update still sees the old
        // state; here that is -1 and an empty list.
        Assert.Equal(-1, _manager.GetLoaclResVersionCode(Game));
        Assert.Equal("", _manager.GetLocalFiles(Game));
        Assert.False(File.Exists(Path.Combine(Folder, "..", "outside.txt")));
        Assert.Equal((1, _server.BaseUrl + "/"), (AppConst.UpdateURLTag, AppConst.UpdateURL));
    }

    [Fact]
    public void A_file_that_arrives_but_cannot_be_saved_is_a_write_failure_and_keeps_the_server()
    {
        Serve("files.txt", "a.txt|" + Md5("a") + "|1\n");
        Serve("a.txt", "a");
        GameManager.AddStageGameList("7", 3);
        // A folder where the file goes: the device refuses the write whatever the user's rights.
        Directory.CreateDirectory(Folder + "a.txt/in the way");

        Run();

        Assert.Equal("RES_UPDATE_FAIL:7", _posted[^1]);
        Assert.Contains(_stage.AllLogged(), m => m.StartsWith("写入资源文件出错! ", StringComparison.Ordinal) && m.Contains("a.txt"));
        Assert.DoesNotContain(_stage.AllLogged(), m => m.StartsWith("下载资源失败 ", StringComparison.Ordinal));
        Assert.True(_manager.LastFailureWasWrite);
        // Another server would not help a write that the disk refuses, so the index stays at 0,
        // unlike after a failed download.
        Assert.Equal((0, _server.BaseUrl), (AppConst.UpdateURLTag, AppConst.UpdateURL));
        Assert.Equal(-1, _manager.GetLoaclResVersionCode(Game));
    }

    [Fact]
    public void An_unreadable_version_file_counts_as_minus_one()
    {
        // The file exists but does not parse, which gives the same -1 as having no version, plus a
        // log line.
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Folder + "ResVersion.txt", "not a number");
        Assert.Equal(-1, _manager.GetLoaclResVersionCode(Game));
        Assert.Contains(_stage.AllLogged(), m => m.StartsWith("获取游戏资源版本异常 ", StringComparison.Ordinal));
    }
}
