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

    // What moves on its own in the hall: the six entries' spinning icons and jackpot counts (UI units, the window is
    // 1280 x 720).
    private static readonly RectF[] Moving = Enumerable.Range(0, 6).SelectMany(i => new[]
    {
        new RectF(332 + i % 2 * 330, 216 + i / 2 * 120, 96, 96), new RectF(484 + i % 2 * 330, 256 + i / 2 * 120, 150, 40),
    }).ToArray();

    /// <summary>The share of sampled pixels whose colour differs by more than a little, outside what moves by itself.</summary>
    private static double Differing(Image a, Image b, bool all = false)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differ = 0, sampled = 0;
        double sx = 1280.0 / a.Width, sy = 720.0 / a.Height;
        for (int y = 0; y < a.Height; y += 3)
            for (int x = 0; x < a.Width; x += 3)
            {
                if (!all && Moving.Any(r => r.Contains(new System.Numerics.Vector2((float)(x * sx), (float)(y * sy)))))
                    continue;
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                sampled++;
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60)
                    differ++;
            }
        return differ / (double)sampled;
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

        // The icons spin and the jackpots count up on their own; everything else of the hall is as it was.
        var before = ImageCodec.Decode(File.ReadAllBytes(hall1));
        var after = ImageCodec.Decode(File.ReadAllBytes(hall2));
        var inGame = ImageCodec.Decode(File.ReadAllBytes(game));
        Assert.True(Differing(before, after) < 0.002, $"the hall changed: {Differing(before, after):P1} of its pixels");
        Assert.True(Differing(before, inGame, all: true) > 0.2, $"the game looks like the hall: {Differing(before, inGame, all: true):P1} of the pixels differ");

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
