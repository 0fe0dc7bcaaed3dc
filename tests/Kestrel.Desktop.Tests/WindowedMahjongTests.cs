using System.Numerics;
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The mahjong game from the hall in a window under Xvfb, with the platform's fixed wall: the game is installed from
/// its package, a room row opens the table, the player lets the drawn tile go by two taps, the auto button plays the
/// rest of the round, and the last shot shows the felt with tiles on it.
/// </summary>
public sealed class WindowedMahjongTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-mahjong-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly Rgba Felt = new(22, 84, 52, 255), Ivory = new(236, 229, 204, 255);

    private static bool Near(Rgba a, Rgba b, int by) =>
        Math.Abs(a.R - b.R) <= by && Math.Abs(a.G - b.G) <= by && Math.Abs(a.B - b.B) <= by;


    /// <summary>Where the table's camera (at (0, 58, −62), looking down 42°, 50° of view) shows a point of the table.</summary>
    private static Vector2 Project(Vector3 p, int width, int height)
    {
        float pitch = 2 * MathF.Asin(0.358368f);
        float y = p.Y - 58, z = p.Z + 62;
        float vy = y * MathF.Cos(pitch) + z * MathF.Sin(pitch), vz = -y * MathF.Sin(pitch) + z * MathF.Cos(pitch);
        float f = height / 2f / MathF.Tan(25 * MathF.PI / 180);
        return new Vector2(width / 2f + p.X / vz * f, height / 2f - vy / vz * f);
    }

    [WindowedFact]
    public void A_round_entered_from_the_hall_plays_a_tapped_discard_then_auto_play_to_the_end_on_green_felt_with_ivory_tiles()
    {
        string deploy = StartupContent.PackForFreePort(_dir);
        string shot = Path.Combine(_dir, "round.png"), midShot = Path.Combine(_dir, "mid.png"), drive = Path.Combine(_dir, "mahjong.drive");
        File.WriteAllText(drive, $"""
            waitfor LoginPanel/LoginButton 120
            click LoginPanel/LoginButton
            click HallPanel/GameList/Game_301 60
            click RoomPanel/RoomList/Room_1 60
            log "MJ turn seat=1" 300
            shot {midShot}
            click MJPanel/Button_Auto
            log "MJ round-end" 900
            shot {shot}
            quit
            """);
        using var program = DesktopProcess.UnderXvfbRun(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy },
            ["run", "--data-dir", Path.Combine(_dir, "data"), "--drive", drive, "--platform-setting", "Tables.MahjongWall=showcase",
                // The table needs G where the served configuration says: a free port of its own, not "any".
                .. StartupContent.FreeServerPorts]);
        int code = program.WaitForExit(TimeSpan.FromSeconds(900));
        string err = program.StandardError;
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        // The showcase wall: Self deals and throws 3 and 4; every meld, flowers on two seats, the drop after the added
        // kong and the restore, and Self's self-drawn win pushed over.
        Assert.Contains("MJ dice seat=1 d1=3 d2=4", err);
        Assert.Contains("MJ auto on", err);
        foreach (var kind in new[] { "chow", "pung", "kong", "ankong" })
            Assert.Contains("MJ meld kind=" + kind + " ", err);
        Assert.True(System.Text.RegularExpressions.Regex.Matches(err, @"MJ flower seat=(\d)").Select(m => m.Groups[1].Value).Distinct().Count() >= 2, "flowers on fewer than two seats");
        Assert.Contains("MJ reconnect", err);
        Assert.Contains("MJ restore meld kind=addkong ", err);
        Assert.Contains("MJ restore done", err);
        Assert.Contains("MJ zimo seat=1 tile=", err);
        Assert.Contains("MJ push seat=1 n=", err);
        Assert.Contains("MJ round-end result=zimo seat=1", err);

        var image = ImageCodec.Decode(File.ReadAllBytes(shot));
        if (Environment.GetEnvironmentVariable("KESTREL_SCREENSHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, "mahjong_round.png"), true);
            File.Copy(midShot, Path.Combine(keep, "mahjong_mid_round.png"), true);
        }
        int felt = 0, ivory = 0;
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2)
            {
                var p = image.GetPixel(x, y);
                if (Near(p, Felt, 24))
                    felt++;
                else if (Near(p, Ivory, 28))
                    ivory++;
            }
        int all = image.Width * image.Height / 4;
        // The melds in Self's row in front of its hand, the flowers set aside beside Right's hand, and the pushed hand
        // lying where Self's hand stood (left of the middle for the showcase's four tiles), each found where the
        // camera shows that part of the felt.
        foreach (var (what, from, to) in new[]
                 {
                     ("Self's melds", new Vector3(-4, 0.6f, -26.5f), new Vector3(19, 0.6f, -26.5f)),
                     ("Right's flowers", new Vector3(28.5f, 0.6f, -16), new Vector3(28.5f, 0.6f, -9)),
                     ("the pushed hand", new Vector3(-20, 0.6f, -22), new Vector3(-12, 0.6f, -22)),
                 })
        {
            var (a, b) = (Project(from, image.Width, image.Height), Project(to, image.Width, image.Height));
            int found = 0;
            for (int y = (int)Math.Min(a.Y, b.Y) - 12; y <= (int)Math.Max(a.Y, b.Y) + 12; y++)
                for (int x = (int)Math.Min(a.X, b.X) - 12; x <= (int)Math.Max(a.X, b.X) + 12; x++)
                    if (Near(image.GetPixel(x, y), Ivory, 28))
                        found++;
            Assert.True(found > 60, $"{what}: {found} ivory pixels near {a}..{b}");
        }
        // The result panel covers the middle of the table, melds and the pushing arm lie on it: the felt still shows
        // all round them.
        Assert.True(felt > all / 16, $"felt covers {felt} of {all} sampled pixels");
        Assert.True(ivory > all / 200, $"ivory tiles cover {ivory} of {all} sampled pixels");
    }
}
