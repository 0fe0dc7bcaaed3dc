using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The Dou Di Zhu sample from the hall in a window under Xvfb, with the platform's showcase deal: the package is
/// installed from the hall, the room row opens the table, the player calls and rubs the bottom cards open (a short
/// rub leaves the card shut), 托管 plays the server's suggestions to the end with the rocket's and the bomb's
/// effects, and the last shot shows the felt with card faces on it.
/// </summary>
public sealed class WindowedDdzTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-ddz-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly Rgba Felt = new(28, 107, 67, 255), Face = new(250, 250, 246, 255), Red = new(200, 20, 30, 255);
    private static readonly Rgba CardBack = new(155, 29, 46, 255);

    private static bool Near(Rgba a, Rgba b, int by) =>
        Math.Abs(a.R - b.R) <= by && Math.Abs(a.G - b.G) <= by && Math.Abs(a.B - b.B) <= by;


    // The hand row after the deal: twenty faces side by side, white stock with pips; backs would be all red.
    private static void AssertFacesIn(Image image, int top)
    {
        int columns = 0;
        for (int x = 100; x < 1200; x += 4)
        {
            bool white = false, ink = false;
            for (int y = top - 30; y < Math.Min(image.Height, top + 190); y += 2)
            {
                var p = image.GetPixel(x, y);
                white |= Near(p, Face, 12);
                ink |= Near(p, Red, 40) || Near(p, new Rgba(22, 22, 24, 255), 30);
            }
            if (white && ink)
                columns++;
        }
        // The row of twenty spans 1,070 px, 267 sampled columns; most of them cross a face (a raised pair hides some ink).
        Assert.True(columns > 120, $"{columns} columns of the hand show a face");
    }

    // The face-down bottom cards lie as one 3D card in the lower third, over the felt and clear of the (hidden) hand.
    private static void AssertRubCardIn(Image image)
    {
        int back = 0, feltAbove = 0;
        for (int y = 480; y < 720; y += 2)
            for (int x = 460; x < 820; x += 2)
                if (Near(image.GetPixel(x, y), CardBack, 40))
                    back++;
        for (int y = 300; y < 460; y += 4)
            for (int x = 460; x < 820; x += 4)
                if (Near(image.GetPixel(x, y), Felt, 40))
                    feltAbove++;
        Assert.True(back > 3000, $"{back} card-back pixels in the lower third");
        Assert.True(feltAbove > 1500, $"{feltAbove} felt pixels above the card");
    }

    // 0.55 and 0.65 of the window's 720 px: upward rubs short of and past the reveal.
    private const int RubShort = 396, RubLong = 468;

    [WindowedFact]
    public void A_called_round_played_by_auto_ends_with_the_rocket_and_a_bomb_and_card_faces_on_the_felt()
    {
        string deploy = StartupContent.PackForFreePort(_dir);
        string shot = Path.Combine(_dir, "round.png"), handShot = Path.Combine(_dir, "hand.png"), drive = Path.Combine(_dir, "ddz.drive");
        string rubShot = Path.Combine(_dir, "rub.png"), faceShot = Path.Combine(_dir, "face.png");
        File.WriteAllText(drive, $"""
            waitfor LoginPanel/LoginButton 120
            click LoginPanel/LoginButton
            click HallPanel/GameList/Game_501 60
            waitfor RoomPanel/RoomList/Room_3 60
            click RoomPanel/RoomList/Room_1 60
            click DDZPanel/Button_Call 120
            log "DDZ landlord seat=0" 60
            waitfor DDZTable/RubRoot/RubCard 30
            shot {rubShot}
            stroke 1 DDZTable/RubRoot/RubCard @0,{-RubShort} @0,{-RubShort}
            wait 1.5
            stroke 1 DDZTable/RubRoot/RubCard @0,{-RubLong} @0,{-RubLong}
            shot {faceShot}
            log "DDZ rub revealed" 20
            stroke 0.6 DDZPanel/Hand/Card_3 DDZPanel/Hand/Card_6 DDZPanel/Hand/Card_4
            log "DDZ raised ids=3,4" 20
            shot {handShot}
            click DDZPanel/Button_Auto
            log "DDZ result" 300
            shot {shot}
            key Escape
            log "返回大厅 501" 30
            waitfor HallPanel/GameList/Game_501 30
            quit
            """);
        using var program = DesktopProcess.UnderXvfbRun(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy },
            ["run", "--data-dir", Path.Combine(_dir, "data"), "--drive", drive, "--platform-setting", "Tables.DdzDeal=showcase",
                .. StartupContent.FreeServerPorts]);
        int code = program.WaitForExit(TimeSpan.FromSeconds(600));
        string err = program.StandardError;
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        string table = string.Join('\n', err.Split('\n').Where(l => l.Contains("DDZ ")));
        Assert.True(err.Contains("DDZ auto on"), table);
        // The back key leaves the table for the hall the game was entered from.
        Assert.True(err.IndexOf("进入游戏 501", StringComparison.Ordinal) is >= 0 and var entered
            && err.IndexOf("返回大厅 501", StringComparison.Ordinal) > entered, table);
        // The showcase hand plays the rocket and a bomb: the landlord (who called) wins at four times.
        Assert.True(err.Contains("DDZ result winner=0 landlord=0 multiplier=4"), table);
        // The short rub leaves the card shut; the long one opens it, once; the hand's rocket and bomb shake the table.
        int longRub = err.IndexOf($"drive: stroke 1 DDZTable/RubRoot/RubCard @0,{-RubLong}", StringComparison.Ordinal);
        Assert.True(longRub > 0 && err.IndexOf("DDZ rub revealed", StringComparison.Ordinal) > longRub, table);
        Assert.Single(err.Split('\n'), l => l.Contains("DDZ rub revealed") && !l.Contains("drive: "));
        Assert.True(err.Contains("DDZ effect Rocket") && err.Contains("DDZ effect Bomb"), table);
        // The row's RoomItem enters the room by its level, through the hall.
        Assert.True(err.Contains("RoomItem.OnClick()") && err.Contains("RoomPanel: room 1 of game 501 chosen") && err.Contains("Game501 room 1"), table);
        Assert.DoesNotContain("RocketAndBombAnimation", err);
        AssertRubCardIn(ImageCodec.Decode(File.ReadAllBytes(rubShot)));
        // Opened, the card shows the three bottom faces: white stock where the back was red.
        var opened = ImageCodec.Decode(File.ReadAllBytes(faceShot));
        int white = 0;
        for (int y = 520; y < 680; y += 2)
            for (int x = 462; x < 818; x += 2)
                if (Near(opened.GetPixel(x, y), Face, 12))
                    white++;
        Assert.True(white > 6000, $"{white} white face pixels where the card was rubbed open");
        // A slide back from 6 to 4 raises only 3 and 4; the first play remakes the row with nothing raised.
        Assert.True(err.Contains("DDZ raised ids=3,4\n") || err.Contains("DDZ raised ids=3,4\r"), table);
        Assert.True(err.IndexOf("DDZ raised ids=none", StringComparison.Ordinal) > err.IndexOf("DDZ raised ids=3,4", StringComparison.Ordinal), table);
        Assert.DoesNotContain("has no sprite", err);
        AssertFacesIn(ImageCodec.Decode(File.ReadAllBytes(handShot)), 520);

        var image = ImageCodec.Decode(File.ReadAllBytes(shot));
        int felt = 0, face = 0, red = 0;
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2)
            {
                var p = image.GetPixel(x, y);
                if (Near(p, Felt, 30))
                    felt++;
                else if (Near(p, Face, 12))
                    face++;
                else if (Near(p, Red, 40))
                    red++;
            }
        int all = image.Width * image.Height / 4;
        Assert.True(felt > all / 8, $"felt covers {felt} of {all} sampled pixels");
        // Faces are white card stock with red and black pips; a back is all red, so white must show too.
        Assert.True(face > all / 300, $"card faces cover {face} of {all} sampled pixels");
        Assert.True(red > all / 3000, $"red pips cover {red} of {all} sampled pixels");
    }
}
