using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The sample game's hold-to-talk button in a window under Xvfb: entered from the hall, held through the drive's
/// `hold`, with a frame captured while it is held. There is no sound card here, so the recording is the generated clip.
/// </summary>
public sealed class WindowedRecordTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-record-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowedFact]
    public void Holding_the_record_button_shows_the_recording_panel_and_the_release_sends_the_recording()
    {
        string deploy = StartupContent.PackForFreePort(_dir);
        string before = Path.Combine(_dir, "before.png"), held = Path.Combine(_dir, "held.png"), after = Path.Combine(_dir, "after.png");
        string drive = Path.Combine(_dir, "record.drive");
        File.WriteAllText(drive, $"""
            waitfor LoginPanel/LoginButton 120
            click LoginPanel/LoginButton
            click HallPanel/GameList/Game_101 60
            click RoomPanel/RoomList/Room_1 60
            log "Game101: table ready" 60
            wait 0.5
            shot {before}
            hold Game101Main/RecordButton 2 {held}
            log "android录音完成,文件路径为=>" 30
            wait 0.5
            shot {after}
            quit
            """);
        using var program = DesktopProcess.UnderXvfbRun(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy, ["KESTREL_AUDIO_INPUT"] = "none" },
            ["run", "--data-dir", Path.Combine(_dir, "data"), "--drive", drive, .. StartupContent.FreeServerPorts]);
        int code = program.WaitForExit(TimeSpan.FromSeconds(300));
        string err = program.StandardError;
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        Assert.Contains("isPressed=>True", err);
        Assert.Contains("recorder: no input device, generated clip", err);
        Assert.Contains("音频文件=>", err);
        // The table's music is silenced while the button is held and comes back after.
        int quiet = err.IndexOf("AudioManager: music at 0\n", StringComparison.Ordinal), loud = err.LastIndexOf("AudioManager: music at 0.6", StringComparison.Ordinal);
        Assert.True(quiet > 0 && loud > quiet, string.Join('\n', err.Split('\n').Where(l => l.Contains("AudioManager", StringComparison.Ordinal))));

        // The recording panel (the generated panel skin with its caption) covers the table only while the button is held.
        var (shotBefore, shotHeld, shotAfter) = (Load(before), Load(held), Load(after));
        var region = (X: 760, Y: 270, W: 340, H: 140);
        int changed = Changed(shotBefore, shotHeld, region), back = Changed(shotBefore, shotAfter, region);
        Assert.True(changed > region.W * region.H / 2, $"{changed} pixels of the recording panel's place changed while held");
        Assert.True(back < region.W * region.H / 50, $"{back} pixels still differ after the release");
        Assert.True(new LabelInk(shotHeld, region.Y + 40, region.Y + 110).Found, "no caption on the recording panel");
    }

    private static Image Load(string path) => ImageCodec.Decode(File.ReadAllBytes(path));

    private static int Changed(Image a, Image b, (int X, int Y, int W, int H) r)
    {
        int n = 0;
        for (int y = r.Y; y < r.Y + r.H; y++)
            for (int x = r.X; x < r.X + r.W; x++)
            {
                Rgba p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30)
                    n++;
            }
        return n;
    }
}
