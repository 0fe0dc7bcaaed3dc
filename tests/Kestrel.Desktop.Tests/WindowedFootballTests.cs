using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The football game from the hall in a window under Xvfb, with the platform's fixed draws: the room row opens the
/// reels, a spin stakes coins, the reels come to rest on the server's targets, the shot shows the badges, and Stop pressed mid-spin brings the next draw to the same rest.
/// </summary>
public sealed class WindowedFootballTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-football-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);


    [WindowedFact]
    public void A_spin_entered_from_the_hall_rests_on_the_fixed_draw_with_its_badges_in_the_windows()
    {
        string deploy = StartupContent.PackForFreePort(_dir);
        string shot = Path.Combine(_dir, "reels.png"), drive = Path.Combine(_dir, "football.drive");
        File.WriteAllText(drive, $"""
            waitfor LoginPanel/LoginButton 120
            click LoginPanel/LoginButton
            click HallPanel/GameList/Game_502 60
            click RoomPanel/RoomList/Room_1 60
            log "football ready" 60
            click FootballPanel/Button_Spin
            log "football draw 1 " 60
            shot {shot}
            click FootballPanel/Button_Spin
            wait 0.8
            click FootballPanel/Button_Stop
            log "football draw 2 " 60
            quit
            """);
        using var program = DesktopProcess.UnderXvfbRun(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy },
            ["run", "--data-dir", Path.Combine(_dir, "data"), "--drive", drive, "--platform-setting", "Tables.FootballDraws=3,11,13;0,12,5",
                .. StartupContent.FreeServerPorts]);
        int code = program.WaitForExit(TimeSpan.FromSeconds(240));
        string err = program.StandardError;
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        Assert.Contains("football draw 1 targets 3 11 13 rest -384 -384 -384 badges Football_ENT Football_BRA Football_FIFA ends 1", err);
        // Stopped 0.8 s in, the second draw still rests on its targets and ends once.
        Assert.Contains("football draw 2 targets 0 12 5 rest -384 -384 -384 badges Football_ESP Football_CFA Football_COL ends 1", err);
        Assert.DoesNotContain("ends 2", err);

        // Badges are saturated colour on the dark glass of the reel frames: count strongly coloured pixels in the
        // three windows' middle row, where the targets rest.
        var image = ImageCodec.Decode(File.ReadAllBytes(shot));
        double sx = image.Width / 1280.0, sy = image.Height / 720.0;
        for (int reel = 0; reel < 3; reel++)
        {
            int coloured = 0, all = 0;
            for (int y = (int)(306 * sy); y < (int)(434 * sy); y += 2)
                for (int x = (int)((330 + reel * 240) * sx); x < (int)((490 + reel * 240) * sx); x += 2)
                {
                    var p = image.GetPixel(x, y);
                    int max = Math.Max(p.R, Math.Max(p.G, p.B)), min = Math.Min(p.R, Math.Min(p.G, p.B));
                    all++;
                    if (max - min > 60 || max > 200)
                        coloured++;
                }
            Assert.True(coloured > all / 6, $"reel {reel + 1}: {coloured} of {all} sampled pixels carry a badge's colour");
        }
    }
}
