/*
 * Tests fetching, registering and releasing bundles through PackManager, and placing a game's
 * bundled objects through GameResManager as scripts call it. A test sets the loopback server's
 * AnswerBytes or writes bundles to the stage, starts the work, runs frames until a routine or a
 * Lua-side effect shows it has ended, and only then asserts. The server's request list shows what
 * really went over the wire, which is how sharing and caching are told from a second download.
 * PackManager keeps its tables in statics, so they are reset before and after a test.
 */
using System.Numerics;
using System.Text;
using Kestrel.Host.Tests.LuaHost;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Store;

/// <summary>Counts the effect message a created effect object is sent.</summary>
[TemplateComponent("TestEffectListener")]
public sealed class TestEffectListener : Behaviour
{
    /// <summary>
    /// Stays 0 until the message arrives, so a value of 1 proves one send, neither skipped nor
    /// repeated.
    /// </summary>
    public int Played;

    public void PlayEffectAnimation() => Played++;
}

/// <summary>
/// Classes of one xUnit collection run one after another, which matters here because the static
/// pack tables are shared by the whole process.
/// </summary>
[Collection(HostTestCollection.Name)]
public sealed class PackAndGameResTests : IDisposable
{
    private readonly BundleStage _s = new(withLua: true);
    private readonly LoopbackHttpServer _server = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so the tables start empty even if an earlier
    /// test ended half way.
    /// </summary>
    public PackAndGameResTests() => PackManager.ResetForTests();

    public void Dispose()
    {
        // The tables are cleared while the stage the bundles were loaded on still exists; the
        // stage itself goes last.
        PackManager.ResetForTests();
        _server.Dispose();
        _s.Dispose();
    }

    /// <summary>
    /// Builds a bundle with one template whose root carries TestEffectListener, found by the type
    /// name given in its TemplateComponent attribute. The name is pasted into the JSON unescaped,
    /// so it must hold no quote or backslash. The file name in the manifest entry and the key of
    /// the byte table must be the same string.
    /// </summary>
    private static byte[] EffectBundle(string name)
    {
        string json = "{ \"format\": 1, \"root\": { \"name\": \"" + name + "\", \"components\": [ { \"type\": \"TestEffectListener\", \"fields\": {} } ], \"children\": [] } }";
        var manifest = new BundleManifest([new BundleAssetEntry(name, BundleAssetType.Template, name + ".json")], main: name);
        return BundleWriter.Write(manifest, new Dictionary<string, byte[]> { [name + ".json"] = Encoding.UTF8.GetBytes(json) });
    }

    /// <summary>
    /// Makes a new list at each call, so every assertion sees the requests received up to that
    /// moment.
    /// </summary>
    private List<string> Paths() => _server.Requests.Select(r => r.Path).ToList();

    [Fact]
    public void One_download_per_url_is_shared_by_its_waiters_and_a_cached_url_asks_nothing()
    {
        byte[] pack = BundleStage.TemplateBundle("Chips", "Chip_1");
        _server.AnswerBytes = _ => (200, pack);
        string url = _server.BaseUrl + "/res/Packs/chips.stage3d";
        // Both calls are made before a frame has run, so the second must join the download of the
        // first instead of asking the server again.
        var first = PackManager.DownloadPack(url, 1);
        var second = PackManager.DownloadPack(url, 1);
        _s.FramesUntil(() => first.IsDone && second.IsDone);
        // IsDone is true after an error as well; WasStopped is what tells a failed routine from
        // one that ran to its end.
        Assert.False(first.WasStopped || second.WasStopped);
        Assert.Single(Paths());
        var bundle = PackManager.GetPack(url);
        Assert.NotNull(bundle);
        Assert.NotNull(bundle!.LoadAsset<Template>("Chips"));
        Assert.Equal([url], PackManager.listPackDownloaded);
        Assert.True(PackManager.dicPackDownloaded[url]);

        // The url is cached by now: the routine still needs frames to end, but the request count
        // stays at one.
        var again = PackManager.DownloadPack(url, 0);
        _s.FramesUntil(() => again.IsDone);
        Assert.Single(Paths());
    }

    [Fact]
    public void A_failed_download_ends_every_waiter_with_its_error_and_the_next_call_retries()
    {
        // The answer delegate reads this local at each request, so setting it to 200 further down
        // turns the same url from missing to present.
        int status = 404;
        byte[] pack = BundleStage.TemplateBundle("Cards");
        _server.AnswerBytes = _ => (status, status == 200 ? pack : Encoding.UTF8.GetBytes("missing"));
        string url = _server.BaseUrl + "/res/Packs/cards.stage3d";
        var first = PackManager.DownloadPack(url, 1);
        var waiter = PackManager.DownloadPack(url, 1);
        _s.FramesUntil(() => first.IsDone && waiter.IsDone);
        // A routine that ends in an error is logged and stopped: both end so, none waits for ever.
        Assert.True(first.WasStopped && waiter.WasStopped);
        Assert.Single(Paths());
        Assert.True(_s.Logged(LogType.Error, "该资源已下载 " + url));
        // One request was made, yet two exceptions are expected: the routine that asked and the
        // one that waited each report the failure under the url.
        Assert.Equal(2, _s.Stage.Logged(LogType.Exception).Count(m => m.Contains("PackManager.DownloadPack " + url + " failed", StringComparison.Ordinal)));
        // A failure leaves neither a download entry nor a pack behind. An entry left here would
        // make the retry below look cached or still running.
        Assert.False(PackManager.dicPackDownloaded.ContainsKey(url));
        Assert.Null(PackManager.GetPack(url));

        status = 200;
        var retry = PackManager.DownloadPack(url, 1);
        _s.FramesUntil(() => retry.IsDone);
        Assert.False(retry.WasStopped);
        // One failed request plus one retry.
        Assert.Equal(2, Paths().Count);
        Assert.NotNull(PackManager.GetPack(url));
    }

    [Theory]
    [InlineData("DeletePack")]
    [InlineData("DeleteAllPack")]
    [InlineData("UnloadAll")]
    public void Releasing_packs(string operation)
    {
        // Names the template after the file asked for, so a request for /a.stage3d is answered
        // with a bundle holding a template called a.
        _server.AnswerBytes = r => (200, BundleStage.TemplateBundle(Path.GetFileNameWithoutExtension(r.Path)));
        string a = _server.BaseUrl + "/a.stage3d", b = _server.BaseUrl + "/b.stage3d";
        var da = PackManager.DownloadPack(a, 0);
        var db = PackManager.DownloadPack(b, 0);
        _s.FramesUntil(() => da.IsDone && db.IsDone);
        var bundleA = PackManager.GetPack(a)!;
        var bundleB = PackManager.GetPack(b)!;
        // Loaded from memory and registered with AddPack, so it is known to dictPack but not to
        // the record of downloads. The three operations differ in how they treat it.
        var other = Bundle.LoadFromMemoryAsync(BundleStage.TemplateBundle("Other"), "other", _s.Host.MainThread);
        _s.FramesUntil(() => other.IsDone);
        PackManager.AddPack("mem://other", other.Bundle!);
        // Adding under a key already taken does not replace the pack: the lookup below still finds
        // the first one.
        PackManager.AddPack("mem://other", bundleA);
        Assert.Same(other.Bundle, PackManager.GetPack("mem://other"));

        switch (operation)
        {
            case "DeletePack":
                PackManager.DeletePack(a);
                Assert.True(bundleA.IsUnloaded);
                Assert.False(bundleB.IsUnloaded);
                // The server's url begins with http, which sorts before mem in ordinal order.
                Assert.Equal([b, "mem://other"], PackManager.dictPack.Keys.Order(StringComparer.Ordinal));
                Assert.False(PackManager.dicPackDownloaded.ContainsKey(a));
                break;
            case "DeleteAllPack":
                // Only what this class downloaded goes; a pack added from elsewhere stays.
                PackManager.DeleteAllPack();
                Assert.True(bundleA.IsUnloaded && bundleB.IsUnloaded);
                Assert.Equal(["mem://other"], PackManager.dictPack.Keys);
                Assert.Empty(PackManager.listPackDownloaded);
                break;
            case "UnloadAll":
                PackManager.UnloadAll();
                Assert.True(bundleA.IsUnloaded && bundleB.IsUnloaded && other.Bundle!.IsUnloaded);
                Assert.Empty(PackManager.dictPack);
                Assert.Empty(PackManager.dicPackDownloaded);
                // UnloadAll empties the two dictionaries, but both urls are still expected in the
                // list of downloads, unlike after DeleteAllPack.
                Assert.Equal([a, b], PackManager.listPackDownloaded.Order(StringComparer.Ordinal));
                break;
        }
    }

    [Fact]
    public void Game_objects_are_placed_bound_and_handed_to_Lua_and_their_bundles_listed_once()
    {
        // The game number and the object name passed from Lua make up this path: 7 and Board lead
        // to Game_7/Templates/Board.
        _s.Write("Game_7/Templates/Board.stage3d", BundleStage.TemplateBundle("Board", "Seat"));
        _s.Write("Game_7/Templates/Boom.stage3d", EffectBundle("Boom"));
        var ui = _s.Test.Create("GameUI");
        var effects = _s.Test.Create("Effects");
        var manager = _s.Test.Create("Res").AddComponent<GameResManager>();
        // Objects requested with true are expected under the first parent, those requested with
        // false under the second.
        manager.SetGameParents(ui, effects);
        _s.LuaState.DoString("""
            calls = {}
            lt = { tag = "board" }
            local m = GameResManager.Instance
            m:CreateGameRes(7, "Board", true, function(t, obj) calls[#calls + 1] = t.tag .. ":" .. obj.Name end, lt)
            m:CreateGameRes(7, "Boom", false, function(t, obj) calls[#calls + 1] = tostring(t) .. ":" .. obj.Name end, nil)
            """);
        // Loading ends in later frames and the two callbacks may come in either order, so the test
        // waits for both and sorts the results before comparing.
        _s.FramesUntil(() => Convert.ToInt32(_s.LuaState.DoString("return #calls")[0]) == 2);
        Assert.Equal(["board:Board", "nil:Boom"], _s.LuaState.DoString("return calls[1], calls[2]").Cast<string>().Order(StringComparer.Ordinal));

        var board = ui.Transform.Find("Board")!.SceneObject;
        // A placed object is on the game layer, at unit scale and at its parent's origin.
        Assert.Equal((GameResManager.GameLayer, Vector3.One, Vector3.Zero), (board.Layer, board.Transform.LocalScale, board.Transform.LocalPosition));
        var behaviour = board.GetComponent<LuaBehaviour>()!;
        Assert.Equal("Game_7/Templates/Board", behaviour.bundlePath);
        Assert.Equal("board", behaviour.LuaTable!.Get<string>("tag"));
        var boom = effects.Transform.Find("Boom")!.SceneObject;
        // Boom was requested with false and a nil table: it gets no LuaBehaviour, but its effect
        // message once.
        Assert.Null(boom.GetComponent<LuaBehaviour>());
        Assert.Equal(1, boom.GetComponent<TestEffectListener>()!.Played);

        // A second board: the same bundle, listed once.
        using (var create = _s.LuaState.Compile("""GameResManager.Instance:CreateGameResToParent(7, "Board", "Board2", ..., nil, nil)"""))
            create.Call(ui);
        // No callback was passed, so the end of loading is seen by the child appearing under the
        // name given in the call.
        _s.FramesUntil(() => ui.Transform.Find("Board2") != null);
        Assert.Equal(["Game_7/Templates/Board", "Game_7/Templates/Boom"], manager.loadedResList.Order(StringComparer.Ordinal));

        manager.UnLoadAllGameRes();
        Assert.Empty(manager.loadedResList);
        // Null here shows that the bundle itself was let go, not just its line in loadedResList.
        Assert.Null(_s.Resources.GetPack(_s.Resources.BuildPath("Game_7/Templates/Board", ResType.template)));
    }

    [Fact]
    public void The_sample_game_builds_its_table_fetches_the_shared_pack_and_leaving_gives_both_back()
    {
        // Climbs five folders from the test binaries to the content folder, so the test needs the
        // source tree around its build output.
        string lua = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content/games/Game_101/lua"));
        string script = File.ReadAllText(Path.Combine(lua, "Game_101/GameMain.lua"));
        _s.LuaState.AddSearchPath(lua);
        // The hall's side of sitting down: this test is about the table, not the connection.
        _s.LuaState.DoString("NetGServer = { SitDown = function(tableId) sat = tableId end }");
        var main = new BundleManifest([new BundleAssetEntry("Game101Main", BundleAssetType.Template, "Game101Main.json")], main: "Game101Main");
        _s.Write("Game_101/Templates/Game101Main.stage3d", BundleWriter.Write(main, new Dictionary<string, byte[]>
        {
            ["Game101Main.json"] = """
                { "format": 1, "root": { "name": "Game101Main", "components": [], "children": [
                  { "name": "Title", "components": [], "children": [] },
                  { "name": "Felt", "components": [ { "type": "UITexture", "fields": {} } ], "children": [] } ] } }
                """u8.ToArray(),
        }));
        _s.Write("Game_101/Templates/Game101Seat.stage3d", BundleStage.TemplateBundle("Game101Seat", "Head"));
        // Texture and atlas share the asset name table and are told apart by their type.
        var felt = new BundleManifest([new BundleAssetEntry("table", BundleAssetType.Texture, "table.png"), new BundleAssetEntry("table", BundleAssetType.Atlas, "table.atlas")]);
        _s.Write("Game_101/Textures/table.stage3d", BundleWriter.Write(felt, new Dictionary<string, byte[]>
        {
            ["table.png"] = ImageCodec.EncodePng(new Image(6, 4)),
            ["table.atlas"] = """{ "texture": "table", "frames": [ { "name": "felt", "rect": [1, 0, 4, 3] } ] }"""u8.ToArray(),
        }));
        byte[] pack = BundleStage.TemplateBundle("SharedCards", "Back");
        _server.AnswerBytes = r => r.Path.EndsWith("/missing.stage3d", StringComparison.Ordinal) ? (404, []) : (200, pack);
        string url = _server.BaseUrl + "/res/Android64/Packs/SharedCards.stage3d";
        var ui = _s.Test.Create("GameUI");
        var effects = _s.Test.Create("Effects");
        var manager = _s.Test.Create("Res").AddComponent<GameResManager>();
        // Taken before the script runs, so the later differences count only what entering the game
        // adds.
        int kept = _s.Resources.KeptBundleCount;
        _s.LuaState.DoString(script);

        // Arguments of a compiled chunk arrive through its dots, which is how scene objects made
        // here reach the script.
        using (var enter = _s.LuaState.Compile("Game101.OnEnter(...)"))
            enter.Call(ui, effects, url);
        _s.FramesUntil(() => _s.Logged(LogType.Log, "Game101: table ready"));
        Assert.NotNull(ui.Transform.Find("Game101Main/Title"));
        // The felt is a frame of the game's table atlas, cut to a texture of its own (4x3 of the 6x4 sheet).
        Assert.True(_s.Logged(LogType.Log, "Game101: felt laid"));
        var laid = ui.Transform.Find("Game101Main/Felt")!.SceneObject.GetComponent<Kestrel.Stage.UI.UITexture>()!.MainTexture!;
        Assert.Equal((4, 3), (laid.Width, laid.Height));
        // One seat bundle is placed four times, as Seat_1 to Seat_4, yet it counts once in the
        // list and in the kept bundles below.
        Assert.All(Enumerable.Range(1, 4), i => Assert.NotNull(ui.Transform.Find($"Game101Main/Seat_{i}/Head")));
        Assert.Equal([url], PackManager.listPackDownloaded);
        Assert.Equal(["Game_101/Templates/Game101Main", "Game_101/Templates/Game101Seat", "Game_101/Textures/table"], manager.loadedResList.Order(StringComparer.Ordinal));
        // The three are the main template, the seat and the table texture. The shared pack is not
        // among them, as PackManager holds it.
        Assert.Equal(kept + 3, _s.Resources.KeptBundleCount);

        _s.LuaState.DoString("Game101.OnLeave()");
        // No frame runs between OnLeave and these checks, so leaving must give back the kept
        // bundles and the downloaded pack before it returns.
        Assert.Equal(kept, _s.Resources.KeptBundleCount);
        Assert.Empty(manager.loadedResList);
        Assert.Empty(PackManager.dictPack);
        Assert.Empty(PackManager.listPackDownloaded);

        // A pack that cannot be fetched reaches the script as its error; the table still comes up.
        using (var enter = _s.LuaState.Compile("Game101.OnEnter(...)"))
            enter.Call(ui, effects, _server.BaseUrl + "/res/missing.stage3d");
        _s.FramesUntil(() => _s.Logged(LogType.Log, "Game101: shared cards missing: PackManager.DownloadPack"));
        Assert.Empty(PackManager.dictPack);
    }

    /// <summary>
    /// Each row holds a Lua call and a part of the error it must raise. The first three ask for a
    /// missing template, a path climbing out with dots and an absolute path; the last asks for a
    /// material change on an object without a mesh renderer.
    /// </summary>
    [Theory]
    [InlineData("m:CreateGameRes(7, 'Nothing', true, f, nil)", "no game template Game_7/Templates/Nothing")]
    [InlineData("m:CreateGameRes(7, '../../hall/Templates/HallPanel', true, f, nil)", "leaves the game's folder")]
    [InlineData("m:CreateGameRes(7, '/etc/passwd', false, f, nil)", "leaves the game's folder")]
    [InlineData("m:SetMaterialOffset(obj, 0, '_MainTex', Vector2.New(0.5, 0))", "has no mesh renderer")]
    public void Bad_requests_are_errors_to_the_script_and_nothing_is_created(string call, string error)
    {
        var ui = _s.Test.Create("GameUI");
        var manager = _s.Test.Create("Res").AddComponent<GameResManager>();
        // One object serves as both parents, so a child created by either route would show in the
        // single count at the end.
        manager.SetGameParents(ui, ui);
        using (var setUp = _s.LuaState.Compile("m = GameResManager.Instance; obj = ...; called = false; f = function() called = true end"))
            setUp.Call(ui);
        // The globals set just before are what the row's text refers to. With pcall the error
        // becomes ok = false and a message; without it, DoString itself would fail the test.
        _s.LuaState.DoString("ok, err = pcall(function() " + call + " end)");
        // Gives a load begun in spite of the error time to call f or add a child, which the checks
        // below would then catch.
        _s.Test.Frames(5);
        Assert.False((bool)_s.LuaState.DoString("return ok")[0]!);
        Assert.Contains(error, (string)_s.LuaState.DoString("return err")[0]!);
        Assert.False((bool)_s.LuaState.DoString("return called")[0]!);
        Assert.Equal(0, ui.Transform.ChildCount);
    }
}
