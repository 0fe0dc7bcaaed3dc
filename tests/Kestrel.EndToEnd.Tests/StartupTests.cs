/*
 * Follows the application's start on a StartupRig, from the first install of the hall through
 * upgrades and failures to the install of a single game. A test shapes what the server offers by
 * republishing files, raising versions or setting faults, starts the rig, and runs it until the
 * start completes or a box appears. Calling Start again keeps the data folder but resets the
 * process state, so it stands for a later launch of the same installation. The checks read the
 * files on disk and the rig's log, which spans starts until ClearLog empties it.
 */
using Kestrel.Stage;

namespace Kestrel.EndToEnd.Tests;

[Collection(EndToEndCollection.Name)]
public class StartupTests
{
    [Fact]
    public async Task First_start_installs_the_hall_from_its_zip_and_a_later_start_skips_the_zip()
    {
        await using var rig = await StartupRig.CreateAsync();
        rig.Start();
        rig.RunUntilStarted();

        var log = rig.Logged();
        Assert.Contains("DownloadBegin 0", log);
        Assert.Contains("资源解压完成！True", log);
        Assert.Contains("OnUpdateCompleted 0", log);
        Assert.True(rig.LuaReady());
        // The 3 comes from the Channel element of the config.xml the rig puts in its package.
        Assert.Equal(3, AppConst.Channel);
        Assert.Equal(rig.Server.ResourceUrl, AppConst.UpdateURL);
        Assert.True(File.Exists(Path.Combine(rig.AppData, "files.txt")));
        Assert.False(File.Exists(Path.Combine(rig.AppData, "hall.zip")));
        Assert.Equal(File.ReadAllText(Path.Combine(rig.Publish, "Android64", "ResVersion.txt")).Trim(),
            File.ReadAllText(Path.Combine(rig.AppData, "ResVersion.txt")));
        Assert.True(File.Exists(Path.Combine(rig.DataFolder, "config.xml")));
        Assert.False(rig.Loading.LoadingVisible);

        // Without this the first start's DownloadBegin line would still be in the log and fail the
        // check below.
        rig.ClearLog();
        rig.Start();
        rig.RunUntilStarted();
        log = rig.Logged();
        Assert.DoesNotContain("DownloadBegin 0", log);
        Assert.Contains("read config cach file", log);
        Assert.True(rig.LuaReady());
    }

    [Fact]
    public async Task An_application_upgrade_wipes_the_resources_once_and_installs_them_again()
    {
        await using var rig = await StartupRig.CreateAsync();
        rig.Start();
        rig.RunUntilStarted();
        string marker = Path.Combine(rig.AppData, "stale.txt");
        // No published list names this file, so its absence later shows that the folder was wiped
        // and not just written over.
        File.WriteAllText(marker, "from the old version");

        rig.ClearLog();
        // The served and the installed version rise together; raising only the served one would
        // bring up the out-of-date box instead.
        rig.Server.Settings.LoginData.AppVersion = 2;
        rig.AppVersion = 2;
        rig.Start();
        rig.RunUntilStarted();
        Assert.Contains("新版本清空所有资源", rig.Logged());
        Assert.Contains("DownloadBegin 0", rig.Logged());
        Assert.False(File.Exists(marker));

        rig.ClearLog();
        rig.AppVersion = 2;
        rig.Start();
        rig.RunUntilStarted();
        Assert.DoesNotContain("新版本清空所有资源", rig.Logged());
        Assert.DoesNotContain("DownloadBegin 0", rig.Logged());
    }

    [Fact]
    public async Task An_out_of_date_application_offers_its_page_and_quits()
    {
        await using var rig = await StartupRig.CreateAsync(s =>
        {
            s.LoginData.AppVersion = 5;
            s.LoginData.AndroidPage = "https://example.invalid/kestrel.apk";
        });
        string? opened = null;
        rig.Start();
        // Setting this after Start still works, because the host's callback looks the property up
        // when a page is opened.
        rig.OpenPage = url => opened = url;
        rig.RunUntil(() => rig.Loading.SystemBoxText != null, "the application-update box");

        Assert.Equal(GameManager.OutOfDateText, rig.Loading.SystemBoxText);
        Assert.Contains("localVersionCode 1 serverVersionCode 5 appUrl https://example.invalid/kestrel.apk", rig.Logged());
        Assert.False(Directory.Exists(Path.Combine(rig.AppData, "lua")));
        rig.Loading.ConfirmSystemBox();
        Assert.Equal("https://example.invalid/kestrel.apk", opened);
        Assert.True(rig.Host.IsQuitting);
    }

    [Fact]
    public async Task A_zip_cut_off_mid_transfer_is_retried_on_the_next_resource_server()
    {
        await using var rig = await StartupRig.CreateAsync();
        // The same server under another host name, so the two addresses differ while one platform
        // answers both.
        string second = rig.Server.ResourceUrl.Replace("127.0.0.1", "localhost", StringComparison.Ordinal);
        rig.Server.Settings.Config.UpdateUrls = [rig.Server.ResourceUrl, second];
        var faults = rig.Server.Faults[Kestrel.Platform.Faults.PlatformRoutes.Resources];
        faults.PathContains = "hall.zip";
        faults.CutAfterBytes = 1000;
        // The fault applies to one transfer only, so the retry after the box gets the whole zip.
        faults.Times = 1;
        rig.Start();
        rig.RunUntil(() => rig.Loading.SystemBoxText != null, "the download-error box");

        Assert.Equal(GameManager.DownloadErrorText, rig.Loading.SystemBoxText);
        Assert.Contains("DownloadFail 0", rig.Logged());
        Assert.Contains(rig.Logged(), m => m.StartsWith("下载资源文件出错! Error ", StringComparison.Ordinal));
        Assert.Equal(second, AppConst.UpdateURL);
        rig.Loading.ConfirmSystemBox();
        rig.RunUntilStarted();
        Assert.Contains(second + "/Android64/Zips/hall.zip", rig.Logged());
    }

    [Fact]
    public async Task A_failed_incremental_update_is_retried_and_a_stop_between_two_files_completes_next_start()
    {
        await using var rig = await StartupRig.CreateAsync();
        rig.Start();
        rig.RunUntilStarted();

        string main = "lua/src64/Main.lua", hall = "lua/src64/Logic/HallManager.lua";
        string mainText = "function Main() MainVersion = 'v2' end\n";
        string hallText = File.ReadAllText(Path.Combine(rig.Publish, "Android64", hall)) + "\n-- v2\n";
        // Republish moves a file's line to the end of files.txt, so this order lists
        // HallManager.lua before Main.lua. The failure is set on the later of the two, which
        // leaves the update half done.
        rig.Republish("", hall, hallText);
        rig.Republish("", main, mainText);
        rig.Server.Settings.LoginData.HallResVersion = 2;
        var faults = rig.Server.Faults[Kestrel.Platform.Faults.PlatformRoutes.Resources];
        faults.PathContains = "Main.lua";
        faults.FailNext = 1;

        rig.ClearLog();
        rig.Start();
        rig.RunUntil(() => rig.Loading.SystemBoxText != null, "the update-error box");
        Assert.Equal(GameManager.UpdateErrorText, rig.Loading.SystemBoxText);
        Assert.Contains("UpdateFailed 0", rig.Logged());
        // The version is not recorded as 2 while a file is missing, so the next start still sees
        // an update to finish.
        Assert.NotEqual("2", File.ReadAllText(Path.Combine(rig.AppData, "ResVersion.txt")));

        // The process stops here, one file written and one not: the next start finishes the update.
        faults.Clear();
        rig.ClearLog();
        rig.Start();
        rig.RunUntilStarted();
        Assert.Equal(mainText, File.ReadAllText(Path.Combine(rig.AppData, main)));
        Assert.Equal(hallText, File.ReadAllText(Path.Combine(rig.AppData, hall)));
        Assert.Equal("2", File.ReadAllText(Path.Combine(rig.AppData, "ResVersion.txt")));
        Assert.Equal("v2", rig.Lua("return MainVersion")[0]);

        // And a failure answered with a retry completes in the same run.
        rig.Republish("", main, mainText + "-- v3\n");
        rig.Server.Settings.LoginData.HallResVersion = 3;
        faults.PathContains = "Main.lua";
        // Fails a single request, so confirming the box is enough for the same run to complete.
        faults.FailNext = 1;
        rig.ClearLog();
        rig.Start();
        rig.RunUntil(() => rig.Loading.SystemBoxText != null, "the update-error box");
        rig.Loading.ConfirmSystemBox();
        rig.RunUntilStarted();
        Assert.Equal("3", File.ReadAllText(Path.Combine(rig.AppData, "ResVersion.txt")));
    }

    [Fact]
    public async Task A_game_is_installed_from_its_zip_with_its_digest_and_later_updated_file_by_file()
    {
        await using var rig = await StartupRig.CreateAsync();
        rig.Start();
        rig.RunUntilStarted();
        var game = rig.Game;
        string gameFolder = Path.Combine(rig.AppData, "Game_101");
        var done = new List<string>();
        // Fetched after Start, which resets the notification center; observers registered before
        // it would be lost.
        var bus = NotifacitionCenter.getInstance();
        // Failures are observed too, so a failed install ends the wait and shows up in the
        // comparison instead of running into a timeout.
        foreach (string name in new[] { NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, NotiConst.RES_UPDATE_COMPLETE, NotiConst.RES_UPDATE_FAIL, NotiConst.RES_DOWNLOAD_FAIL })
            bus.registerObserver(name, args => done.Add(name + ":" + args![0]));

        GameManager.AddStageGameList("101", 1);
        game.OnUpdateGameAction(101);
        rig.RunUntil(() => done.Count > 0, "the game install");
        Assert.Equal(["RES_DOWNLOAD_EXTRACT_COMPLETE:101"], done);
        string digest = File.ReadAllText(Path.Combine(rig.Publish, "Android64", "Zips", "Game_101.txt"));
        Assert.Equal(digest, File.ReadAllText(Path.Combine(gameFolder, "GameRes.txt")));
        Assert.True(game.CheckResIsInstall(101));
        Assert.False(rig.Loading.LoadingVisible);

        string script = "lua/src64/Game_101/GameMain.lua";
        rig.Republish("Game_101", script, "-- game v2\n");
        GameManager.AddStageGameList("101", 2);
        // Otherwise the install's entry would satisfy the next wait at once, before the update has
        // run.
        done.Clear();
        rig.ClearLog();
        game.OnUpdateGameAction(101);
        rig.RunUntil(() => done.Count > 0, "the game update");
        Assert.Equal(["RES_UPDATE_COMPLETE:101"], done);
        Assert.Equal("-- game v2\n", File.ReadAllText(Path.Combine(gameFolder, script)));
        Assert.Equal("2", File.ReadAllText(Path.Combine(gameFolder, "ResVersion.txt")));
        // No logged line ends in the zip's name, which shows the update fetched files singly.
        Assert.DoesNotContain(rig.Logged(), m => m.EndsWith("Game_101.zip", StringComparison.Ordinal));
    }
}

/// <summary>
/// The rig resets static state such as GameManager.initialize and the AppConst addresses at each
/// start and on disposal, so tests using it must not overlap. A test class that uses the rig has to
/// join this collection by its name.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EndToEndCollection
{
    public const string Name = "end to end";
}
