using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>The hall's status strip in a window: what the desktop's Android side reads of the machine (here a
/// battery of our own making) reaches the hall's top right corner.</summary>
public sealed class WindowedStatusStripTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-strip-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowedFact]
    public void A_guest_login_shows_the_battery_of_the_machine_in_the_halls_status_strip()
    {
        string battery = Path.Combine(_dir, "power", "BAT1");
        Directory.CreateDirectory(battery);
        File.WriteAllText(Path.Combine(battery, "type"), "Battery\n");
        File.WriteAllText(Path.Combine(battery, "status"), "Discharging\n");
        File.WriteAllText(Path.Combine(battery, "capacity"), "63\n");
        string deploy = StartupContent.PackForFreePort(_dir);
        string shot = Path.Combine(_dir, "hall.png"), drive = Path.Combine(_dir, "strip.drive");
        File.WriteAllText(drive, $"""
            waitfor LoginPanel/LoginButton 60
            click LoginPanel/LoginButton
            log "status: " 30
            wait 0.5
            shot {shot}
            click HallPanel/CopyIdButton
            log "HallPanel: game id copied" 10
            quit
            """);
        using var program = DesktopProcess.UnderXvfbRun(
            new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy, ["KESTREL_POWER_SUPPLY"] = Path.Combine(_dir, "power") },
            ["run", "--data-dir", Path.Combine(_dir, "data"), "--drive", drive, .. StartupContent.FreeServerPorts]);
        int code = program.WaitForExit();
        string err = program.StandardError;
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        Assert.Contains("status: 电量 63%", err);

        var image = ImageCodec.Decode(File.ReadAllBytes(shot));
        // The strip is right-aligned in the top right corner: light text ends near the screen's right edge there.
        var strip = new LabelInk(image, 20, 48);
        Assert.True(strip.Found && strip.Right > 1180, $"no text in the status strip (ink ends at x {strip.Right})");
    }
}
