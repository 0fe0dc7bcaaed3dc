using System.Security.Cryptography;
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// A game from a fresh data folder in a window under Xvfb, as a player reaches it: guest login, the game's entry
/// installs it, its room enters it, the back key leaves it. The hall looks the same before and after the visit, the
/// game's own screen does not, and what was installed is what the platform published.
/// </summary>
public sealed class WindowedHallGameTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-hallgame-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The share of sampled pixels whose colour differs by more than a little.</summary>
    private static double Differing(Image a, Image b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differ = 0, all = 0;
        for (int y = 0; y < a.Height; y += 3)
            for (int x = 0; x < a.Width; x += 3)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                all++;
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60)
                    differ++;
            }
        return differ / (double)all;
    }

    [WindowedFact]
    public void The_sample_game_is_installed_entered_and_left_and_the_hall_comes_back_as_it_was()
    {
        string deploy = StartupContent.PackForFreePort(_dir);
        string hall1 = Path.Combine(_dir, "hall1.png"), game = Path.Combine(_dir, "game.png"), hall2 = Path.Combine(_dir, "hall2.png");
        string drive = Path.Combine(_dir, "hall.drive"), data = Path.Combine(_dir, "data");
        File.WriteAllText(drive, $"""
            waitfor LoginPanel/LoginButton 600
            click LoginPanel/LoginButton
            waitfor Game_101 60
            wait 0.5
            shot {hall1}
            click Game_101
            log "OnUpdateCompleted 101" 600
            click RoomPanel/RoomList/Room_1 60
            log "进入游戏 101" 60
            wait 0.5
            shot {game}
            key Escape
            log "返回大厅 101" 60
            wait 0.5
            shot {hall2}
            quit
            """);
        using var program = DesktopProcess.UnderXvfbRun(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy },
            ["run", "--data-dir", data, "--drive", drive, .. StartupContent.FreeServerPorts]);
        int code = program.WaitForExit(TimeSpan.FromSeconds(600));
        string err = program.StandardError;
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        Assert.True(err.IndexOf("进入游戏 101", StringComparison.Ordinal) is >= 0 and var entered
            && err.IndexOf("返回大厅 101", StringComparison.Ordinal) > entered, err);

        // The jackpots count up on their own, so a few pixels of the hall may move between its two shots.
        var before = ImageCodec.Decode(File.ReadAllBytes(hall1));
        var after = ImageCodec.Decode(File.ReadAllBytes(hall2));
        var inGame = ImageCodec.Decode(File.ReadAllBytes(game));
        Assert.True(Differing(before, after) < 0.02, $"the hall changed: {Differing(before, after):P1} of its pixels");
        Assert.True(Differing(before, inGame) > 0.2, $"the game looks like the hall: {Differing(before, inGame):P1} of the pixels differ");

        string published = Path.Combine(Path.GetDirectoryName(StartupContent.ContentOf(deploy)!)!, "publish", "Android64", "Game_101");
        string installed = Path.Combine(data, "kestrel", "Game_101");
        string list = File.ReadAllText(Path.Combine(installed, "files.txt"));
        Assert.Equal(File.ReadAllText(Path.Combine(published, "files.txt")), list);
        foreach (string line in list.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = line.Split('|');
            Assert.Equal(parts[1], Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(installed, parts[0])))));
        }
    }
}
