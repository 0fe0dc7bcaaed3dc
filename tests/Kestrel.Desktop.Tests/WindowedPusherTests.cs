using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The coin pusher from the hall in a window under Xvfb, on one data folder: a guest's tray comes from the preset,
/// drops push coins off, focus, pause and leaving save it per level and user, and the next entry finds the coins
/// where they lay; another guest starts from the preset and leaves the first one's saves alone.
/// </summary>
public sealed class WindowedPusherTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-pusher-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // A coin woken by its neighbours settles by a hair (the solver's resting slop); one pushed moves much further.
    private const float Near = 0.03f;

    private string Data => Path.Combine(_dir, "data");

    private string SavePath(int level, int user) => Path.Combine(Data, "MintSlide", level.ToString(CultureInfo.InvariantCulture),
        user.ToString(CultureInfo.InvariantCulture), "gameSave.dat");

    private static List<float[]> Coins(string saveText)
    {
        using var doc = JsonDocument.Parse(saveText);
        return doc.RootElement.GetProperty("coins").EnumerateArray().Select(c => c.EnumerateArray().Select(v => v.GetSingle()).ToArray()).ToList();
    }

    private DesktopProcess Run(string deploy, string drive, string body, int guest)
    {
        File.WriteAllText(drive, body);
        return DesktopProcess.UnderXvfbRun(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy },
            ["run", "--data-dir", Data, "--drive", drive, "--platform-setting", $"Users.GuestUserId={guest}", .. StartupContent.FreeServerPorts]);
    }

    private const string EnterLevel2 = """
        waitfor LoginPanel/LoginButton 120
        click LoginPanel/LoginButton
        click HallPanel/GameList/Game_517 90
        click RoomPanel/RoomList/Room_2 60
        """;

    [WindowedFact]
    public void A_guest_tray_is_saved_per_level_and_user_and_comes_back_where_it_lay()
    {
        string deploy = StartupContent.PackForFreePort(_dir);
        string shot = Path.Combine(_dir, "tray.png");
        string drops = string.Concat(Enumerable.Repeat("click PusherPanel/DropZone\nwait 0.4\n", 10));
        string? leftSave = null, refocusedSave = null, focusSave456 = null;
        bool reentered = false;
        using (var program = Run(deploy, Path.Combine(_dir, "guest123.drive"), EnterLevel2 + $"""

            log "MintSlide load level=2 user=123 coins=24 source=preset" 60
            wait 1
            {drops}
            log "MintSlide won" 20
            blur
            log "MintSlide save level=2 user=123" 10
            focus
            pause
            log "reason=pause" 10
            resume
            key Escape
            log "返回大厅 517" 30
            click HallPanel/GameList/Game_517 60
            click RoomPanel/RoomList/Room_1 60
            log "MintSlide load level=1 user=123 coins=24 source=preset" 60
            key Escape
            log "返回大厅 517" 30
            click HallPanel/GameList/Game_517 60
            click RoomPanel/RoomList/Room_2 60
            log "source=save" 60
            blur
            log "reason=focus" 10
            focus
            wait 2
            shot {shot}
            quit
            """, 123))
        {
            program.LineReceived += line =>
            {
                if (leftSave == null && line.Contains("MintSlide save level=2 user=123", StringComparison.Ordinal) && line.Contains("reason=leave", StringComparison.Ordinal))
                    leftSave = File.ReadAllText(SavePath(2, 123));
                reentered |= line.Contains("user=123 coins=", StringComparison.Ordinal) && line.Contains("source=save", StringComparison.Ordinal);
                // The log line follows the write, and the next save comes only at the quit.
                if (reentered && refocusedSave == null && line.Contains("MintSlide save level=2 user=123", StringComparison.Ordinal) && line.Contains("reason=focus", StringComparison.Ordinal))
                    refocusedSave = File.ReadAllText(SavePath(2, 123));
            };
            int code = program.WaitForExit(TimeSpan.FromSeconds(300));
            string err = program.StandardError;
            Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
            Assert.Contains("OnApplicationFocus False", err);
            Assert.Contains("OnApplicationPause True", err);
            // Quitting delivers focus lost and pause, and the game saves on them.
            string afterQuit = err[err.LastIndexOf("source=save", StringComparison.Ordinal)..];
            Assert.Contains("MintSlide save level=2 user=123", afterQuit[afterQuit.IndexOf("reason=focus", StringComparison.Ordinal)..].Replace("reason=focus", "", StringComparison.Ordinal));
        }
        Assert.NotNull(leftSave);
        var left = Coins(leftSave!);
        Assert.InRange(left.Count, 20, 40);

        // The coins came back where they were left: the save made moments after the new entry holds the same
        // poses, except for the few the pusher has already touched.
        Assert.NotNull(refocusedSave);
        var refocused = Coins(refocusedSave!);
        int same = left.Count(c => refocused.Any(r => r.Zip(c).All(p => MathF.Abs(p.First - p.Second) < Near)));
        Assert.True(same >= left.Count * 8 / 10, $"{same} of {left.Count} coins back where they were saved");
        Assert.True(File.Exists(SavePath(1, 123)));

        // The shot shows the tray with gold coins on green felt.
        var image = ImageCodec.Decode(File.ReadAllBytes(shot));
        int gold = 0, felt = 0, all = 0;
        for (int y = image.Height / 4; y < image.Height * 9 / 10; y += 3)
            for (int x = image.Width / 5; x < image.Width * 4 / 5; x += 3)
            {
                var p = image.GetPixel(x, y);
                all++;
                if (p.R > 150 && p.G > 110 && p.B < 110 && p.R > p.B + 60)
                    gold++;
                if (p.G > p.R + 20 && p.G > p.B)
                    felt++;
            }
        Assert.True(gold > all / 40, $"{gold} of {all} sampled pixels are coin gold");
        // Coins cover most of the felt once ten drops have settled; some of it still shows between them.
        Assert.True(felt > all / 40, $"{felt} of {all} sampled pixels are felt green");

        // Another guest on the same data folder starts level 2 from the preset (past a save it cannot read) and
        // leaves 123's saves as they were.
        string before = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(SavePath(2, 123))));
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath(2, 456))!);
        File.WriteAllText(SavePath(2, 456), "{\"v\":1,\"coins\":[[1,2]]");
        using (var program = Run(deploy, Path.Combine(_dir, "guest456.drive"), EnterLevel2 + """

            log "MintSlide save unreadable" 60
            log "MintSlide load level=2 user=456 coins=24 source=preset" 60
            blur
            log "MintSlide save level=2 user=456 coins=24 reason=focus" 10
            focus
            wait 1
            key Escape
            log "MintSlide save level=2 user=456" 30
            quit
            """, 456))
        {
            program.LineReceived += line =>
            {
                if (focusSave456 == null && line.Contains("user=456 coins=24 reason=focus", StringComparison.Ordinal))
                    focusSave456 = File.ReadAllText(SavePath(2, 456));
            };
            int code = program.WaitForExit(TimeSpan.FromSeconds(240));
            Assert.True(code == 0, $"exit {code}; stderr:\n{program.StandardError}");
        }
        Assert.Equal(before, Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(SavePath(2, 123)))));
        // The preset loads without a jump: saved again at once, its coins lie where the preset put them.
        var preset = Coins(File.ReadAllText(Path.Combine(StartupContent.ContentOf(deploy)!, "app", "assets", "MintSlide", "gameSave_pre_1.txt")));
        var first = Coins(focusSave456!);
        Assert.Equal(preset.Count, first.Count);
        int still = preset.Count(c => first.Any(r => r.Zip(c).All(p => MathF.Abs(p.First - p.Second) < Near)));
        Assert.True(still >= preset.Count * 8 / 10, $"{still} of {preset.Count} preset coins lie where the preset put them");
        Assert.True(File.Exists(SavePath(2, 456)));
    }
}
