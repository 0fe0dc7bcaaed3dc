using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Kestrel.Platform.Faults;

namespace Kestrel.EndToEnd.Tests;

[Collection(EndToEndCollection.Name)]
public class UpdateIntegrityTests
{
    private const string HallScript = "lua/src64/Logic/HallManager.lua";

    /// <summary>Every file the published hall list names is installed with its listed digest.</summary>
    internal static void AssertInstalledAsPublished(StartupRig rig, string package = "")
    {
        string list = File.ReadAllText(Path.Combine(rig.Publish, "Android64", package, "files.txt"));
        var wrong = new List<string>();
        foreach (string line in list.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('|');
            string path = Path.Combine(rig.AppData, package, parts[0]);
            string actual = File.Exists(path) ? Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))) : "missing";
            if (actual != parts[1])
                wrong.Add($"{parts[0]}: {actual}, listed {parts[1]}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public async Task A_flipped_byte_in_the_hall_zip_is_caught_and_the_retry_installs_what_the_list_says()
    {
        await using var rig = await StartupRig.CreateAsync();
        var faults = rig.Server.Faults[PlatformRoutes.Resources];
        faults.PathContains = "hall.zip";
        faults.CorruptAt = 8272;
        faults.Times = 1;
        rig.Start();
        rig.RunUntil(() => rig.Loading.SystemBoxText != null, "the download-error box");
        Assert.Equal(GameManager.DownloadErrorText, rig.Loading.SystemBoxText);
        Assert.Contains(rig.Logged(), m => m.Contains("Content-MD5", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(rig.AppData, "hall.zip*"));
        rig.Loading.ConfirmSystemBox();
        rig.RunUntilStarted();
        AssertInstalledAsPublished(rig);
    }

    [Fact]
    public async Task A_zip_unlike_its_list_and_files_deleted_or_cut_by_hand_are_repaired_file_by_file()
    {
        await using var rig = await StartupRig.CreateAsync();
        // The zip's Lua differs from the list (its CRCs are sound): the listed file must win.
        string zipPath = Path.Combine(rig.Publish, "Android64", "Zips", "hall.zip");
        using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Update))
        {
            zip.GetEntry(HallScript)!.Delete();
            using var s = zip.CreateEntry(HallScript).Open();
            s.Write(Encoding.UTF8.GetBytes("error('a hall script the list does not name')\n"));
        }
        rig.Start();
        rig.RunUntilStarted();
        Assert.True(rig.LuaReady());
        AssertInstalledAsPublished(rig);

        // A later start with equal versions checks cheaply, and still finds what was done by hand.
        string main = Path.Combine(rig.AppData, "lua/src64/Main.lua");
        File.Delete(main);
        string hall = Path.Combine(rig.AppData, HallScript);
        File.WriteAllText(hall, File.ReadAllText(hall)[..10]);
        rig.ClearLog();
        rig.Start();
        rig.RunUntilStarted();
        Assert.Contains(rig.Logged(), m => m.Contains("repairing", StringComparison.Ordinal));
        AssertInstalledAsPublished(rig);
        Assert.True(rig.LuaReady());

        // And a start with nothing to repair asks the server for no list.
        rig.ClearLog();
        rig.Start();
        rig.RunUntilStarted();
        Assert.DoesNotContain(rig.Logged(), m => m.Contains("files.txt?v=", StringComparison.Ordinal) || m.Contains("repairing", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_failed_file_leaves_the_old_version_whole_and_a_list_cut_short_is_never_saved()
    {
        await using var rig = await StartupRig.CreateAsync();
        rig.Start();
        rig.RunUntilStarted();
        string hallPath = Path.Combine(rig.AppData, HallScript);
        string oldHall = File.ReadAllText(hallPath);
        string oldList = File.ReadAllText(Path.Combine(rig.AppData, "files.txt"));

        rig.Republish("", HallScript, oldHall + "\n-- v2\n");
        rig.Server.Settings.LoginData.HallResVersion = 2;
        var faults = rig.Server.Faults[PlatformRoutes.Resources];
        faults.PathContains = "HallManager.lua";
        faults.FailNext = 1;
        rig.Start();
        rig.RunUntil(() => rig.Loading.SystemBoxText != null, "the update-error box");
        Assert.Equal(oldHall, File.ReadAllText(hallPath));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(hallPath)!, "*.tmp"));

        // A list whose length header was lowered to cut it: its Content-MD5 gives it away.
        faults.Clear();
        faults.PathContains = "files.txt";
        faults.LengthDelta = -40;
        faults.Times = 1;
        rig.ClearLog();
        rig.Start();
        rig.RunUntil(() => rig.Loading.SystemBoxText != null, "the update-error box");
        Assert.Contains(rig.Logged(), m => m.StartsWith("下载资源失败 ", StringComparison.Ordinal) && m.Contains("Content-MD5", StringComparison.Ordinal));
        Assert.Equal(oldList, File.ReadAllText(Path.Combine(rig.AppData, "files.txt")));
        Assert.Equal("1", File.ReadAllText(Path.Combine(rig.AppData, "ResVersion.txt")));
        rig.Loading.ConfirmSystemBox();
        rig.RunUntilStarted();
        AssertInstalledAsPublished(rig);
        Assert.Equal("2", File.ReadAllText(Path.Combine(rig.AppData, "ResVersion.txt")));
    }

    [Fact]
    public async Task A_write_failure_says_so_in_its_box_and_the_next_attempt_with_room_completes()
    {
        await using var rig = await StartupRig.CreateAsync();
        // A folder where the download's file must go (after the first start's wipe): the write fails as on a
        // full or read-only disk.
        string blocker = Path.Combine(rig.AppData, "hall.zip.partial");
        rig.Start();
        rig.RunUntil(() => rig.Logged().Any(m => m.StartsWith("GetMobileLoginData", StringComparison.Ordinal)), "the login data request");
        Directory.CreateDirectory(blocker);
        rig.RunUntil(() => rig.Loading.SystemBoxText != null, "the write-error box");
        Assert.Equal(GameManager.WriteErrorText, rig.Loading.SystemBoxText);
        Directory.Delete(blocker);
        rig.Loading.ConfirmSystemBox();
        rig.RunUntilStarted();

        string hall = Path.Combine(rig.AppData, HallScript);
        string oldHall = File.ReadAllText(hall);
        rig.Republish("", HallScript, oldHall + "\n-- v2\n");
        rig.Server.Settings.LoginData.HallResVersion = 2;
        Directory.CreateDirectory(hall + ".tmp");
        rig.ClearLog();
        rig.Start();
        rig.RunUntil(() => rig.Loading.SystemBoxText != null, "the write-error box");
        Assert.Equal(GameManager.WriteErrorText, rig.Loading.SystemBoxText);
        Assert.Equal(oldHall, File.ReadAllText(hall));
        Directory.Delete(hall + ".tmp");
        rig.Start();
        rig.RunUntilStarted();
        AssertInstalledAsPublished(rig);
    }

    /// <summary>Every file under the data folder (logs aside) with its size and modification time.</summary>
    private static Dictionary<string, (long, DateTime)> Snapshot(StartupRig rig) =>
        Directory.GetFiles(rig.DataFolder, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(rig.DataFolder, f).StartsWith("Logs", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(rig.DataFolder, f), f => (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f)));

    [Fact]
    public async Task A_current_hall_starts_without_writing_and_an_interrupted_upgrade_wipe_is_finished()
    {
        await using var rig = await StartupRig.CreateAsync();
        rig.Start();
        rig.RunUntilStarted();
        rig.Start();
        rig.RunUntilStarted();
        var before = Snapshot(rig);

        // The login request is signed with the wall-clock second and a repeat is refused as a replay (the
        // retry path writes settings): the next start goes in a new second, as a real one does.
        var second = DateTime.Now.Second;
        SpinWait.SpinUntil(() => DateTime.Now.Second != second, 1500);
        rig.Start();
        rig.RunUntilStarted();
        Assert.True(rig.LuaReady());
        var after = Snapshot(rig);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.Equal("", string.Join(", ", before.Where(f => f.Value != after[f.Key]).Select(f => f.Key)));

        // A stop in the middle of the wipe: the folder was set aside and the version stored, the delete not done.
        string aside = rig.AppData + ".wipe";
        Directory.CreateDirectory(Path.Combine(aside, "lua"));
        File.WriteAllText(Path.Combine(aside, "lua", "stale.lua"), "from the old version");
        rig.Start();
        rig.RunUntilStarted();
        Assert.False(Directory.Exists(aside));
    }
}
