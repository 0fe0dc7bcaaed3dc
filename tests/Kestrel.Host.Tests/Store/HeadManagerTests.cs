using System.Security.Cryptography;
using System.Text;
using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Host.Tests.Store;

public sealed class HeadManagerTests : IDisposable
{
    private readonly StageTestHost _stage = new();
    private readonly LuaState _lua = new(StageExports.StateOptions([]));
    private readonly LoopbackHttpServer _server = new();
    private readonly byte[] _png = ImageCodec.EncodePng(new Image(8, 8, Enumerable.Repeat((byte)200, 8 * 8 * 4).ToArray()));
    private HeadManager _heads = null!;

    private void Create()
    {
        _heads = _stage.Create("Heads").AddComponent<HeadManager>();
    }

    public void Dispose()
    {
        _server.Dispose();
        _stage.Dispose();
        _lua.Dispose();
    }

    private int Requests => _server.Requests.Count;

    private void Ask(string url, bool withTable)
    {
        using var ask = _lua.Compile(withTable
            ? "local url = ...; local t = { n = 0 }; HeadManager.Instance:GetUserHeadTexture(1, url, t, function(self, tex) got = (got or 0) + 1; table_ok = self == t and tex ~= nil end)"
            : "local url = ...; HeadManager.Instance:GetUserHeadTexture(1, url, nil, function(tex) got = (got or 0) + 1; table_ok = tex ~= nil end)");
        ask.Call(url);
    }

    private long Got => _lua.DoString("return got or 0")[0] is long n ? n : Convert.ToInt64(_lua.DoString("return got or 0")[0]);

    private List<string> Errors()
    {
        lock (_stage.Messages)
            return _stage.Messages.Where(m => m.Type == LogType.Error).Select(m => m.Message).ToList();
    }

    [Fact]
    public void A_picture_is_downloaded_once_cached_by_its_digest_and_fetched_again_after_a_clear()
    {
        Directory.CreateDirectory(_stage.Host.Paths.PersistentDataPath + "/TextureCache");
        File.WriteAllText(_stage.Host.Paths.PersistentDataPath + "/TextureCache/stale", "from the last run");
        Create();
        Assert.False(File.Exists(_heads.path + "stale"));
        _server.AnswerBytes = _ => (200, _png);
        string url = _server.BaseUrl + "/heads/3.png";
        int references = _lua.LiveReferences;

        Ask(url, withTable: true);
        _stage.RunUntil(() => Got == 1, "the first picture");
        Assert.True((bool)_lua.DoString("return table_ok")[0]!);
        string file = _heads.path + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));
        Assert.True(Util.isPNG(File.ReadAllBytes(file)));
        Assert.Equal(1, Requests);

        Ask(url, withTable: false);
        _stage.RunUntil(() => Got == 2, "the cached picture");
        Assert.Equal(1, Requests);

        _heads.ClearAllHeadTexture();
        Assert.False(Directory.Exists(_heads.path));
        Ask(url, withTable: false);
        _stage.RunUntil(() => Got == 3, "the picture after a clear");
        Assert.Equal(2, Requests);

        // A cache file that no longer decodes is dropped and fetched again.
        File.WriteAllBytes(file, _png.AsSpan(0, 20).ToArray());
        Ask(url, withTable: false);
        _stage.RunUntil(() => Got == 4, "the picture after a damaged cache file");
        Assert.Equal(3, Requests);
        _lua.DrainReleases();
        Assert.Equal(references, _lua.LiveReferences);
    }

    [Theory]
    [InlineData("404", "404")]
    [InlineData("text", "not a PNG or JPEG")]
    [InlineData("cut", "does not decode")]
    [InlineData("huge", "over the limit")]
    [InlineData("file", "not a web address")]
    [InlineData("ftp", "not a web address")]
    public void A_bad_picture_is_logged_written_nowhere_and_never_called_back(string fault, string error)
    {
        Create();
        _server.AnswerBytes = _ => fault switch
        {
            "404" => (404, Encoding.UTF8.GetBytes("no such head")),
            "text" => (200, Encoding.UTF8.GetBytes("<html>not a picture</html>")),
            "cut" => (200, _png.AsSpan(0, 40).ToArray()),
            _ => (200, new byte[HeadManager.MaxPictureBytes + 1]),
        };
        string url = fault switch
        {
            "file" => "file:///etc/hostname",
            "ftp" => "ftp://127.0.0.1/head.png",
            _ => _server.BaseUrl + "/heads/bad.png",
        };
        Ask(url, withTable: true);
        _stage.RunUntil(() => Errors().Count > 0, "the error line");
        _stage.Frames(3);
        var line = Assert.Single(Errors());
        Assert.StartsWith("url " + url + " Error ", line);
        Assert.Contains(error, line, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, Got);
        Assert.False(Directory.Exists(_heads.path) && Directory.EnumerateFiles(_heads.path).Any());
    }

    [Fact]
    public void The_ranking_loader_sets_each_live_picture_once_and_stops_when_asked()
    {
        Create();
        _server.AnswerBytes = _ => (200, _png);
        SceneObject Row(string name)
        {
            var row = _stage.Create(name);
            row.AddComponent<UITexture>();
            return row;
        }
        var a = Row("a");
        var gone = Row("gone");
        var b = Row("b");
        string url1 = _server.BaseUrl + "/heads/1.png", url2 = _server.BaseUrl + "/heads/2.png";
        _heads.AddRankHeadInfo(url1, a);
        _heads.AddRankHeadInfo(url2, gone);
        _heads.AddRankHeadInfo(url1, b);
        _stage.Host.DestroyImmediate(gone);
        _heads.BeginLoadRankHead();
        _stage.RunUntil(() => _heads.loadRankHeadRoutine!.IsDone, "the ranking list");
        Assert.NotNull(a.GetComponent<UITexture>()!.MainTexture);
        Assert.Same(a.GetComponent<UITexture>()!.MainTexture, b.GetComponent<UITexture>()!.MainTexture);
        Assert.Equal(1, Requests);
        Assert.Empty(_heads.rankHeadInfoURL);

        var c = Row("c");
        _heads.AddRankHeadInfo(url2, c);
        _heads.BeginLoadRankHead();
        _heads.StopRoutines();
        _stage.Frames(30);
        Assert.Null(c.GetComponent<UITexture>()!.MainTexture);
        Assert.Empty(_heads.rankHeadInfoObj);
        _heads.UnLoad();
        Assert.Empty(_heads.mHeadList);
    }

    [Fact]
    public void Default_heads_come_from_the_built_in_pictures_by_face_id()
    {
        Create();
        var first = Kestrel.Stage.Resources.Load<Texture>("Head/img_1");
        Assert.NotNull(first);
        Assert.Equal(HeadManager.DefaultHeadSlots, _heads.GetDefaultHeadCount());
        Assert.Null(_heads.GetDefaultHeadTexture(48));
        Assert.Null(_heads.GetDefaultHeadTexture(-1));
        Assert.Same(first, _heads.GetDefaultHeadTexture(0));
        Assert.Same(first, _heads.defaultHeadTex[0]);
        Assert.Same(first, _heads.GetDefaultHeadTexture(0));

        // Every slot has a picture of its own: no two of the 48 share their pixels.
        var pictures = Enumerable.Range(0, HeadManager.DefaultHeadSlots).Select(i => _heads.GetDefaultHeadTexture(i)).ToList();
        Assert.All(pictures, Assert.NotNull);
        Assert.Equal(48, pictures.Distinct().Count());
        var digests = pictures.Select(t => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(ImageCodec.EncodePng(t!.ToImage())))).ToHashSet();
        Assert.Equal(48, digests.Count);

        _heads.SetDefaultHeadLength(3);
        Assert.Equal(3, _heads.GetDefaultHeadCount());
        Assert.Null(_heads.defaultHeadTex[0]);
    }
}
