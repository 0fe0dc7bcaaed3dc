using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The football game from the hall in a window under Xvfb, with the platform's fixed draws: the room row opens the
/// reels, a spin stakes coins, the reels come to rest on the server's targets, the shot shows the badges, and Stop pressed mid-spin brings the next draw to the same rest.
/// The rules button opens the six-page book: its corners are dragged across, a little, and from a spread with no
/// page left to turn, and the automatic turner takes it to the end.
/// </summary>
public sealed class WindowedFootballTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-football-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);


    // The open spread: cream paper over most of the book's rectangle, with the printed pages' dark ink on it.
    private static void AssertBookIn(Image image)
    {
        int paper = 0, ink = 0, all = 0;
        for (int y = 110; y < 640; y += 3)
            for (int x = 230; x < 1050; x += 3)
            {
                var p = image.GetPixel(x, y);
                all++;
                if (p.R > 200 && p.G > 190 && p.B > 160 && p.R - p.B < 60)
                    paper++;
                else if (p.R < 110 && p.G < 90 && p.B < 80)
                    ink++;
            }
        Assert.True(paper > all / 2, $"{paper} of {all} sampled pixels are paper");
        Assert.True(ink > all / 1000, $"{ink} of {all} sampled pixels are ink");
    }

    [WindowedFact]
    public void A_spin_entered_from_the_hall_rests_on_the_fixed_draw_with_its_badges_in_the_windows()
    {
        string deploy = StartupContent.PackForFreePort(_dir);
        string shot = Path.Combine(_dir, "reels.png"), bookShot = Path.Combine(_dir, "book.png"), drive = Path.Combine(_dir, "football.drive");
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
            click FootballPanel/Button_Rules
            waitfor RulesPanel/Book 10
            wait 0.5
            stroke 1 RulesPanel/HotBR @-780,0 @-780,0
            log "book end page=2 ends=1" 5
            stroke 1 RulesPanel/HotBR @-120,0 @-120,0
            log "book end page=2 ends=2" 5
            stroke 1 RulesPanel/HotTR @-780,0 @-780,0
            log "book end page=4 ends=3" 5
            stroke 1 RulesPanel/HotBR @-780,0 @-780,0
            log "book end page=6 ends=4" 5
            stroke 1 RulesPanel/HotBR @-780,0 @-780,0
            stroke 1 RulesPanel/HotBL @780,0 @780,0
            log "book end page=4 ends=5" 5
            stroke 1 RulesPanel/HotTL @780,0 @780,0
            log "book end page=2 ends=6" 5
            shot {bookShot}
            click RulesPanel/Toggle_Auto
            log "book end page=6 ends=8" 20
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
        // Only accepted drags are told: the drag from the last spread, with no page to turn, is not.
        string[] drags = err.Split('\n').Where(l => l.Contains("book drag", StringComparison.Ordinal) && !l.Contains("drive: ", StringComparison.Ordinal))
            .Select(l => l[l.IndexOf("book drag", StringComparison.Ordinal)..].Trim()).ToArray();
        Assert.Equal(["book drag page=0 drags=1", "book drag page=2 drags=2", "book drag page=2 drags=3", "book drag page=4 drags=4",
            "book drag page=6 drags=5", "book drag page=4 drags=6"], drags);
        Assert.DoesNotContain("Book RulesPanel", err);
        Assert.DoesNotContain("has no frame", err);
        AssertBookIn(ImageCodec.Decode(File.ReadAllBytes(bookShot)));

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
