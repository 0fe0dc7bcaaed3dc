/*
 * Runs the hall's game list against a local server and the games published for it, from the
 * listing through install, update and failed download to entering and leaving a game. Each test
 * creates a StartupRig, starts it, and passes Login, which returns once the list has been logged.
 * After that Tap clicks objects by path, and log lines serve as the signals to wait for. Because
 * those waits match text in the log, a test that repeats an action clears the log first. The
 * expected values come from the published files, read through Published and
 * AssertInstalledAsListed.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Kestrel.Desktop.Drive;
using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.EndToEnd.Tests;

/// <summary>The hall's game list against the platform's published games: each entry installs its game, opens its
/// rooms and enters it; leaving by the back key or the game's own button gives back what the game made.</summary>
[Collection(EndToEndCollection.Name)]
public class HallGamesTests
{
    /// <summary>
    /// Maps the number in a Tab_ object's name to the Category text in gamelist.json. Tab_0 is
    /// absent because it lists the games of every category.
    /// </summary>
    private static readonly Dictionary<int, string> Tabs = new() { [1] = "麻将", [2] = "扑克", [3] = "休闲" };

    /// <summary>Taps the active object at the path: every click handler on it hears it, as the event system delivers
    /// a click (this rig draws no window to hit-test).</summary>
    private static void Tap(StartupRig rig, string path, bool frames = true)
    {
        // Waits for exactly one match: none means the object is not up yet, and several would make
        // the path ambiguous.
        rig.RunUntil(() => DriveTargets.FindActive(rig.Host, path).Count == 1, path);
        var target = DriveTargets.FindActive(rig.Host, path).Single();
        // The handlers are copied to a list first, since a click may change the components being
        // enumerated.
        foreach (var handler in target.Components.OfType<IUIClickHandler>().ToList())
            handler.OnClick();
        // Two frames let the click take effect. A caller passes false to decide itself which
        // frames follow, as when two taps must fall together.
        if (frames)
            rig.Test.Frames(2);
    }

    /// <summary>
    /// Start must have been called before. The number of games in the awaited line depends on the
    /// content, so only its beginning and end are matched.
    /// </summary>
    private static void Login(StartupRig rig)
    {
        rig.RunUntilStarted();
        Tap(rig, "LoginPanel/LoginButton");
        rig.RunUntil(() => rig.Logged().Any(m => m.StartsWith("GameList: ", StringComparison.Ordinal) && m.EndsWith(" game(s) listed", StringComparison.Ordinal)), "the game list");
    }

    /// <summary>
    /// A matching line from an earlier action would end the wait at once, hence the ClearLog calls
    /// before repeated steps.
    /// </summary>
    private static void WaitLog(StartupRig rig, string line) => rig.RunUntil(() => rig.HasLogged(line), line);

    private static List<JsonElement> Published(StartupRig rig)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(rig.Publish, "Android64", "gamelist.json")));
        // The elements are views into the document, which is disposed on return; Clone makes them
        // outlive it.
        return doc.RootElement.GetProperty("games").EnumerateArray().Select(e => e.Clone()).ToList();
    }

    /// <summary>
    /// Gives the listed ids in display order, joined by commas, such as "101,301".
    /// </summary>
    private static string Shown(StartupRig rig) => (string)rig.Lua("return GameList.Shown()")[0]!;

    private static bool HallShown(StartupRig rig) => DriveTargets.FindActive(rig.Host, "HallPanel/GameList").Count == 1;

    /// <summary>Scene objects, Lua references and object handles, and kept bundles, settled.</summary>
    private static (int Objects, int References, int Handles, int Bundles) Counts(StartupRig rig)
    {
        var lua = rig.Host.FindObjectOfType<LuaManager>()!.State!;
        // References .NET dropped are released by the frame loop once their finalizers have queued them.
        for (int i = 0; i < 2; i++)
        {
            rig.Test.Frames(3);
            // Lua frees an object that has a finalizer only in the collection after the one that
            // finalizes it, so one call would leave some behind. The whole round is repeated
            // because what .NET lets go of can free more on the Lua side, and the other way round.
            lua.Collect();
            lua.Collect();
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // Lets the frame loop release what the last round queued.
        rig.Test.Frames(3);
        // Inactive objects are counted too, so a game that is merely hidden instead of destroyed
        // shows up as a difference.
        return (rig.Host.FindObjectsOfType<Transform>(includeInactive: true).Count, lua.LiveReferences,
            LuaObjects.LiveHandleCount(lua.Handle), rig.Host.FindObjectOfType<ResourceManager>()!.KeptBundleCount);
    }

    /// <summary>Every file the installed list names has its listed size and digest.</summary>
    private static void AssertInstalledAsListed(StartupRig rig, int id)
    {
        string folder = Path.Combine(rig.AppData, "Game_" + id);
        string list = File.ReadAllText(Path.Combine(folder, "files.txt"));
        // The installed list must first equal the published one, so the digests checked below are
        // those the server published.
        Assert.Equal(File.ReadAllText(Path.Combine(rig.Publish, "Android64", "Game_" + id, "files.txt")), list);
        foreach (string line in list.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // The first field is the path relative to the game's folder and the second its MD5 in
            // lower-case hex.
            string[] parts = line.Split('|');
            byte[] data = File.ReadAllBytes(Path.Combine(folder, parts[0]));
            Assert.Equal(parts[1], Convert.ToHexStringLower(MD5.HashData(data)));
        }
        Assert.Equal(File.ReadAllText(Path.Combine(rig.Publish, "Android64", "Zips", $"Game_{id}.txt")), File.ReadAllText(Path.Combine(folder, "GameRes.txt")));
    }

    [Fact]
    public async Task The_list_is_the_published_games_in_sort_order_per_tab_and_bad_ids_are_dropped()
    {
        await using var rig = await StartupRig.CreateAsync();
        var games = Published(rig);
        // With no games, the loops below would check nothing, and the text spliced in further down
        // starts with a comma that needs an entry before it.
        Assert.NotEmpty(games);
        // Ids that cannot name a folder, and a repeat, are appended to what the packer published.
        string path = Path.Combine(rig.Publish, "Android64", "gamelist.json");
        string text = File.ReadAllText(path);
        // The last closing bracket is taken as the end of the games array, and the new entries go
        // in just before it. The expected games were read earlier, so they do not include these.
        int end = text.LastIndexOf(']');
        File.WriteAllText(path, text[..end].TrimEnd() + """
            , { "GameID": "../../lua", "SortIndex": 0 }, { "GameID": 0 }, { "GameID": 12.5 }, { "GameID": -3 },
              { "GameID": 301, "GameName": "重复", "SortIndex": 0 }, { "GameID": 99999999999 }
            """ + text[end..]);
        rig.Start();
        Login(rig);

        // Games with equal SortIndex are ordered by id, which makes the expected order
        // unambiguous.
        var sorted = games.OrderBy(g => g.GetProperty("SortIndex").GetInt32()).ThenBy(g => g.GetProperty("GameID").GetInt32()).ToList();
        Assert.Equal(string.Join(",", sorted.Select(g => g.GetProperty("GameID").GetInt32())), Shown(rig));
        foreach (var (index, name) in Tabs)
        {
            Tap(rig, $"HallPanel/GameList/Tabs/Tab_{index}");
            Assert.Equal(string.Join(",", sorted.Where(g => g.GetProperty("Category").GetString() == name).Select(g => g.GetProperty("GameID").GetInt32())), Shown(rig));
        }
        Tap(rig, "HallPanel/GameList/Tabs/Tab_0");
        Assert.Equal(sorted.Count, Shown(rig).Split(',').Length);
        var log = rig.Logged();
        // The five are "../../lua", 0, 12.5, -3 and 99999999999. The repeated 301 is a valid
        // number and gets its own message.
        Assert.Equal(5, log.Count(m => m.Contains("is not a positive integer", StringComparison.Ordinal)));
        Assert.Contains("GameList: game id 301 dropped: listed twice", log);
        Assert.Empty(DriveTargets.FindActive(rig.Host, "GameList/Game_0"));
        // The versions the host compares against are the published ones.
        foreach (var g in games)
            Assert.Equal(g.GetProperty("version").GetInt32(), GameManager.GetStageGameVersionCode(g.GetProperty("GameID").GetInt32()));
        // A jackpot shows where one is configured.
        foreach (var g in games)
        {
            int id = g.GetProperty("GameID").GetInt32();
            // Checks both directions: the label is active where IsCaiJin is true and not active
            // where it is false.
            Assert.Equal(g.GetProperty("IsCaiJin").GetBoolean(), DriveTargets.FindActive(rig.Host, $"GameList/Game_{id}/Effect/Caijin/Label_Caijin").Count == 1);
        }
    }

    public static TheoryData<int> PublishedGames()
    {
        // Takes the cases from the folders under content/games, so a new Game_ folder becomes a
        // case by itself: "Game_101" gives 101. The rest of the name must be an integer, or Parse
        // throws. The ordinal sort keeps the case order independent of the file system.
        var data = new TheoryData<int>();
        foreach (string dir in Directory.GetDirectories(Path.Combine(StartupRig.RepoRoot, "content", "games"), "Game_*").Order(StringComparer.Ordinal))
            data.Add(int.Parse(Path.GetFileName(dir)["Game_".Length..], System.Globalization.CultureInfo.InvariantCulture));
        return data;
    }

    [Theory]
    [MemberData(nameof(PublishedGames))]
    public async Task A_game_installs_through_its_entry_is_entered_and_left_by_the_back_key_and_its_button_and_a_later_start_needs_no_zip(int id)
    {
        await using var rig = await StartupRig.CreateAsync();
        rig.Start();
        Login(rig);
        string entry = $"HallPanel/GameList/Game_{id}";
        Tap(rig, entry);
        WaitLog(rig, $"OnUpdateCompleted {id}");
        Assert.Contains($"GameList: game {id} 下载中", rig.Logged());
        rig.RunUntil(() => rig.HasLogged($"RoomPanel shown for game {id}"), "the room list");
        AssertInstalledAsListed(rig, id);
        // The room list is closed again so that the counts taken next describe the plain hall with
        // the game already installed.
        Tap(rig, "RoomPanel/BackButton");
        rig.RunUntil(() => DriveTargets.FindActive(rig.Host, "RoomPanel/RoomList").Count == 0, "the room list closed");

        // Scene objects and kept bundles come back to where they were before the game; Lua references and object
        // handles grow once (the host caches each entry point it calls, the first time it calls it), then come back
        // to the same counts after every later pair of visits.
        var start = Counts(rig);
        (int Objects, int References, int Handles, int Bundles)? settled = null;
        // Makes four visits, left by key, button, key and button. Objects and bundles are held
        // against the start after each one.
        for (int pair = 0; pair < 2; pair++)
        {
            foreach (string leave in new[] { "key", "button" })
            {
                rig.ClearLog();
                Tap(rig, entry);
                Tap(rig, "RoomPanel/RoomList/Room_1");
                WaitLog(rig, $"进入游戏 {id}");
                Assert.False(HallShown(rig));
                if (leave == "key")
                {
                    rig.Test.KeyDown(Key.Escape);
                    rig.Test.Frames(2);
                    rig.Test.KeyUp(Key.Escape);
                }
                else
                {
                    // No frames are run here, as the wait below runs them.
                    Tap(rig, "Button_Back", frames: false);
                }
                WaitLog(rig, $"返回大厅 {id}");
                Assert.True(HallShown(rig));
                var now = Counts(rig);
                Assert.True((start.Objects, start.Bundles) == (now.Objects, now.Bundles), $"objects and bundles: at start {start}, after leaving {now}");
                if (leave == "button")
                {
                    // On the first pair settled is null, so the counts are compared with
                    // themselves and stored. The second pair is the one that can fail, if
                    // references or handles have grown since.
                    Assert.True((settled ?? now) == now, $"after the first visits {settled}, after the next {now}");
                    settled = now;
                }
            }
        }

        // Drops the first install's lines, which name the zip and would also satisfy the waits of
        // this second start. The data folder stays, so the game is still installed.
        rig.ClearLog();
        rig.Start();
        Login(rig);
        Tap(rig, entry);
        WaitLog(rig, $"RoomPanel shown for game {id}");
        Tap(rig, "RoomPanel/RoomList/Room_1");
        WaitLog(rig, $"进入游戏 {id}");
        Assert.DoesNotContain(rig.Logged(), m => m.Contains($"Game_{id}.zip", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Two_entries_tapped_in_one_frame_install_in_turn_and_a_tap_during_a_download_does_nothing()
    {
        await using var rig = await StartupRig.CreateAsync();
        rig.Start();
        Login(rig);
        // Neither tap runs frames after its click, so both requests are pending when the next
        // frame comes.
        Tap(rig, "HallPanel/GameList/Game_301", frames: false);
        Tap(rig, "HallPanel/GameList/Game_501", frames: false);
        rig.Test.Frames(1);
        Assert.Contains("GameList: game 501 等待下载", rig.Logged());
        // Game 301 is still downloading, so this tap must bring up the tip and no second install.
        Tap(rig, "HallPanel/GameList/Game_301");
        Assert.Contains("GameList tip: 游戏正在下载，请稍候", rig.Logged());
        WaitLog(rig, "OnUpdateCompleted 501");

        var log = rig.Logged();
        // One line proves that the tap during the download did not queue the game again.
        Assert.Single(log, "GameList: installing game 301");
        int first = log.IndexOf("OnUpdateCompleted 301");
        // IndexOf gives -1 for a missing line, which would make the order comparison pass by
        // accident; the first check rules that out.
        Assert.True(first >= 0 && log.IndexOf("GameList: installing game 501") > first, "501 starts once 301 is done");
        AssertInstalledAsListed(rig, 301);
        AssertInstalledAsListed(rig, 501);
        WaitLog(rig, "RoomPanel shown for game 501");
    }

    [Fact]
    public async Task A_raised_version_updates_on_tap_file_by_file()
    {
        await using var rig = await StartupRig.CreateAsync();
        rig.Start();
        Login(rig);
        Tap(rig, "HallPanel/GameList/Game_101");
        WaitLog(rig, "RoomPanel shown for game 101");

        string script = "lua/src64/Game_101/AudioManager.lua";
        string changed = File.ReadAllText(Path.Combine(rig.Publish, "Android64", "Game_101", script)) + "\n-- v2\n";
        // An update needs both the changed file and the higher version in gamelist.json, which is
        // set below. Both are published before the second start, which reads the list anew.
        rig.Republish("Game_101", script, changed);
        string list = Path.Combine(rig.Publish, "Android64", "gamelist.json");
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(list))!;
        foreach (var g in root["games"]!.AsArray())
            if ((int)g!["GameID"]! == 101)
                g["version"] = 2;
        File.WriteAllText(list, root.ToJsonString());

        rig.ClearLog();
        rig.Start();
        Login(rig);
        Tap(rig, "HallPanel/GameList/Game_101");
        WaitLog(rig, "RoomPanel shown for game 101");
        var log = rig.Logged();
        Assert.Contains("UpdateStart 101", log);
        Assert.Contains("GameList: game 101 更新中", log);
        // No mention of the zip shows that the changed script came as a single file and not
        // through a fresh install.
        Assert.DoesNotContain(log, m => m.Contains("Game_101.zip", StringComparison.Ordinal));
        Assert.Equal(changed, File.ReadAllText(Path.Combine(rig.AppData, "Game_101", script)));
        Assert.Equal("2", File.ReadAllText(Path.Combine(rig.AppData, "Game_101", "ResVersion.txt")));
    }

    [Fact]
    public async Task A_failed_download_is_not_entered_and_its_retry_uses_the_next_server()
    {
        await using var rig = await StartupRig.CreateAsync();
        // Both addresses reach the same server but differ as text, so the log and UpdateURL can
        // tell which one was used.
        string second = rig.Server.ResourceUrl.Replace("127.0.0.1", "localhost", StringComparison.Ordinal);
        rig.Server.Settings.Config.UpdateUrls = [rig.Server.ResourceUrl, second];
        rig.Start();
        Login(rig);
        // Set after Login, so the start itself runs undisturbed. The fault cuts the zip of game
        // 501 after 1000 bytes and only once, which lets the retry go through.
        var faults = rig.Server.Faults[Kestrel.Platform.Faults.PlatformRoutes.Resources];
        faults.PathContains = "Game_501.zip";
        faults.CutAfterBytes = 1000;
        faults.Times = 1;
        Tap(rig, "HallPanel/GameList/Game_501");
        WaitLog(rig, "GameList: game 501 could not be installed");
        Assert.Equal("下载失败，点击重试", DriveTargets.FindActive(rig.Host, "GameList/Game_501/Download_Team/Label_State").Single().GetComponent<UILabel>()!.Text);
        // The switch to the next address happens with the failure, before the retry is tapped.
        Assert.Equal(second, AppConst.UpdateURL);

        // Not entered while it failed, whatever asks.
        Assert.Equal(false, rig.Lua("RoomPanel.game = GameList.rows[501].game; return HallCtrl.EnterGameRoom('', 0, 1)")[0]);
        Assert.Contains("GameList tip: 游戏更新失败，请返回大厅重试", rig.Logged());
        Assert.Equal(false, rig.Lua("return HallCtrl.InGame()")[0]);

        Tap(rig, "HallPanel/GameList/Game_501");
        WaitLog(rig, "RoomPanel shown for game 501");
        Assert.Contains(rig.Logged(), m => m.Contains(second + "/Android64/Zips/Game_501.zip", StringComparison.Ordinal));
        AssertInstalledAsListed(rig, 501);
    }

    [Fact]
    public async Task An_entry_whose_script_fails_on_a_notice_leaves_the_notice_to_every_later_listener()
    {
        await using var rig = await StartupRig.CreateAsync();
        rig.Start();
        Login(rig);
        var heard = new List<object?>();
        // Registered after the hall's scripts are up, so this observer stands behind theirs and
        // hears the notice only if their error does not stop the delivery.
        NotifacitionCenter.getInstance().registerObserver(NotiConst.RES_DOWNLOAD_FAIL, args => heard.Add(args![0]));
        // Replaces the function that the list's own handler for this notice runs into, so that the
        // handler fails.
        rig.Lua("GameList.Finish = function() error('boom') end");
        NotifacitionCenter.getInstance().postNotification(NotiConst.RES_DOWNLOAD_FAIL, [301]);
        // No frame is run in between: the notice has to be delivered within the post call itself.
        Assert.Equal([301], heard);
        Assert.Contains(rig.Logged(), m => m.StartsWith("GameList: DownloadFail for game 301: ", StringComparison.Ordinal) && m.Contains("boom", StringComparison.Ordinal));
    }
}
