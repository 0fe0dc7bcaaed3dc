/*
 * Checks a start in which the served configuration turns the Google toggle on, so that the client
 * opens the GameView161 table and leaves the hall's scripts unloaded. Each test builds its own
 * StartupRig, puts the server's settings in place, calls Start and then runs frames until the
 * table exists. The outcome is read from the log, the Lua globals, static client state such as
 * AppConst, and the config.xml kept in the data folder.
 */
using Kestrel.Stage;

namespace Kestrel.EndToEnd.Tests;

/// <summary>
/// Tests of one collection do not run in parallel, which matters here because GameView161.instance,
/// GameManager and AppConst are static.
/// </summary>
[Collection(EndToEndCollection.Name)]
public class CoinFlipToggleTests
{
    private static string KeptCopy(StartupRig rig) => Path.Combine(rig.DataFolder, "config.xml");

    /// <summary>
    /// Must be called before Start, or the first requests go unrecorded.
    /// </summary>
    private static List<string> Requests(StartupRig rig, List<string> into)
    {
        rig.Server.Log.Line += line =>
        {
            // The list itself is the lock, so a reader must lock it too while lines may still
            // arrive.
            lock (into)
                into.Add(line);
        };
        return into;
    }

    [Fact]
    public async Task The_toggle_opens_the_table_from_the_package_and_nothing_of_the_hall_starts_and_escape_and_resume_only_miss_their_lua_functions()
    {
        await using var rig = await StartupRig.CreateAsync(s => s.Config.Google = true);
        var requests = Requests(rig, new List<string>());
        rig.Start();
        rig.RunUntil(() => GameView161.instance?.state == GameState.Beting, "the table's first betting phase");

        Assert.Equal(LoadingManager.GoogleScene, rig.Host.Scenes.ActiveScene.Name);
        Assert.Contains("GameView161 open balance 100000", rig.Logged());
        lock (requests)
        {
            // Finding the configuration request shows that the recorder works, which gives the
            // missing login request its meaning.
            Assert.Contains(requests, r => r.Contains("gameconfig.xml", StringComparison.Ordinal));
            Assert.DoesNotContain(requests, r => r.Contains("GetMobileLoginData", StringComparison.Ordinal));
        }
        Assert.False(GameManager.initialize);
        Assert.Equal(true, rig.Lua("return Main == nil")[0]);
        // The table is the host's alone: the scripts see none of it.
        Assert.Equal(true, rig.Lua("return GameView161 == nil and GameData161 == nil")[0]);
        Assert.Contains("<Google Toggle=\"true\"", File.ReadAllText(KeptCopy(rig)));

        // The back key reaches the hall's Lua entry, which this path never loaded: its miss, and nothing more.
        rig.Frame();
        // The log is compared whole below, so everything up to the key press has to be gone first.
        rig.ClearLog();
        rig.Host.Input.Inject(InputEvent.KeyPress(Key.Escape));
        rig.Frame();
        rig.Host.Input.Inject(InputEvent.KeyRelease(Key.Escape));
        // The extra frames give any unwanted further line time to appear.
        for (int i = 0; i < 5; i++)
            rig.Frame();
        Assert.Equal(["Lua function not found: HallManager.EscapeAction"], rig.Logged());

        // A return from the background meets the same absent hall: its resume entry and the clipboard check miss.
        rig.ClearLog();
        rig.Host.SetPaused(true);
        rig.Frame();
        rig.Host.SetPaused(false);
        for (int i = 0; i < 5; i++)
            rig.Frame();
        Assert.Equal(["Lua function not found: HallManager.OnResume", "HallPanel is null!"], rig.Logged());
        Assert.Equal(GameState.Beting, GameView161.instance!.state);
    }

    [Fact]
    public async Task The_toggle_amid_the_document_leaves_the_elements_after_it_unapplied()
    {
        await using var rig = await StartupRig.CreateAsync();
        rig.Server.Settings.Config.RawShield = """
            <?xml version="1.0" encoding="utf-8"?>
            <GameConfig>
              <ZServer ip="127.0.0.1" port="4441" />
              <Google Toggle="true" />
              <GServer ip="127.0.0.9" port="4443" />
              <HttpUrl url="http://127.0.0.9/" />
            </GameConfig>
            """;
        rig.Start();
        rig.RunUntil(() => GameView161.instance != null, "the table");
        Assert.Equal(4441, AppConst.ZSocketPort);
        // Inequality is enough: whatever these settings held before, the document's later values
        // must not have reached them.
        Assert.NotEqual(4443, AppConst.GSocketPort);
        Assert.NotEqual("127.0.0.9", AppConst.GSocketAddress);
        Assert.NotEqual("http://127.0.0.9/", AppConst.HTTP_URL);
    }

    [Fact]
    public async Task The_next_start_without_the_toggle_starts_the_hall_though_the_kept_copy_said_true()
    {
        await using var rig = await StartupRig.CreateAsync(s => s.Config.Google = true);
        rig.Start();
        rig.RunUntil(() => GameView161.instance != null, "the table");
        Assert.Contains("<Google Toggle=\"true\"", File.ReadAllText(KeptCopy(rig)));

        // The same rig keeps its data folder, so the second start finds a kept copy saying true
        // while the server now says false.
        rig.Server.Settings.Config.Google = false;
        rig.Start();
        rig.RunUntilStarted();
        Assert.Null(GameView161.instance);
        Assert.False(AppConst.Google);
        Assert.Contains("<Google Toggle=\"false\"", File.ReadAllText(KeptCopy(rig)));
    }
}
