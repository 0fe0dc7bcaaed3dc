using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The whole start-up in a window under Xvfb: a copy of content/ packed for a free port, the local platform in-process, a fresh data folder, and a
/// drive file taking a screenshot while the hall's zip is held back and another once the login panel is up.
/// </summary>
public sealed class WindowedStartupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-startup-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowedFact]
    public void A_first_start_shows_the_loading_view_with_its_progress_and_then_the_login_panel()
    {
        string deploy = StartupContent.PackForFreePort(_dir);
        string loading = Path.Combine(_dir, "loading.png"), login = Path.Combine(_dir, "login.png"), hall = Path.Combine(_dir, "hall.png");
        string drive = Path.Combine(_dir, "start.drive");
        File.WriteAllText(drive, $"""
            log "DownloadBegin" 60
            wait 1
            shot {loading}
            waitfor LoginPanel/LoginButton 60
            wait 0.5
            shot {login}
            click LoginPanel/LoginButton
            waitfor HallPanel/GameList/Game_101 30
            wait 0.5
            shot {hall}
            quit
            """);
        using var program = DesktopProcess.UnderXvfbRun(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy },
            ["run", "--data-dir", Path.Combine(_dir, "data"), "--drive", drive,
            // The zip is held back, so the loading view stands still long enough to be seen.
            "--platform-setting", "Faults.res.Delay=3", "--platform-setting", "Faults.res.PathContains=hall.zip",
            .. StartupContent.FreeServerPorts]);
        int code = program.WaitForExit();
        string err = program.StandardError;
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        Assert.Contains("platform: fault: delaying res /res/Android64/Zips/hall.zip", err);
        Assert.Contains("HallManager.OnInitOK", err);

        var first = ImageCodec.Decode(File.ReadAllBytes(loading));
        Assert.Equal((1280, 720), (first.Width, first.Height));
        AssertNear(StartupView.Backdrop, first.GetPixel(20, 20));
        // Nothing downloaded yet: the bar is all track, and "0%" stands under it.
        var bar = StartupView.BarRect;
        int barY = (int)(bar.Y + bar.Height / 2);
        AssertNear(StartupView.TrackColour, first.GetPixel((int)bar.X + 4, barY));
        AssertNear(StartupView.TrackColour, first.GetPixel((int)bar.Right - 4, barY));
        var label = new LabelInk(first, (int)StartupView.LabelRect.Y, (int)StartupView.LabelRect.Bottom);
        Assert.True(label.Found, "no loading label");
        Assert.InRange((label.Left + label.Right) / 2.0, 640 - 8, 640 + 8);
        var percent = new LabelInk(first, (int)StartupView.PercentRect.Y, (int)StartupView.PercentRect.Bottom);
        Assert.True(percent.Found, "no percentage under the bar");
        Assert.InRange(percent.Width, 10, 60); // "0%", not a longer figure

        var second = ImageCodec.Decode(File.ReadAllBytes(login));
        // The login panel covers the loading screen with its generated skins: a dark violet background, the red
        // banner behind the title, and the gold button.
        SaveForReview(second, "login");
        Assert.True(IsDarkViolet(second.GetPixel(20, 20)), $"login background, got {second.GetPixel(20, 20)}");
        Assert.True(IsDarkViolet(second.GetPixel((int)bar.X + 4, barY)), "the loading bar is gone");
        Assert.True(IsRed(second.GetPixel(450, 240)), $"the banner, got {second.GetPixel(450, 240)}");
        Assert.True(IsGold(second.GetPixel(505, 470)), $"the login button, got {second.GetPixel(505, 470)}");
        Assert.True(new LabelInk(second, 200, 256).Found, "no title on the login panel");

        var third = ImageCodec.Decode(File.ReadAllBytes(hall));
        SaveForReview(third, "hall");
        Assert.True(IsRed(third.GetPixel(480, 75)), $"the hall's banner, got {third.GetPixel(480, 75)}");
        // The first game entry is the blue button skin with the game's icon at its left.
        var row = third.GetPixel(560, 316);
        Assert.True(row.B > 150 && row.B > row.R + 60, $"the game row's blue skin, got {row}");
        Assert.True(new LabelInk(third, 40, 96).Found, "no title on the hall panel");
    }

    private static bool IsDarkViolet(Rgba p) => p.R + p.G + p.B < 200 && p.B >= p.G && p.R >= p.G;

    private static bool IsRed(Rgba p) => p.R > 120 && p.G < 80 && p.B < 90;

    private static bool IsGold(Rgba p) => p.R > 180 && p.G > 110 && p.B < 110;

    /// <summary>With KESTREL_SCREENSHOTS set, the screens are kept there for a person to look at.</summary>
    private static void SaveForReview(Image image, string name)
    {
        if (Environment.GetEnvironmentVariable("KESTREL_SCREENSHOTS") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            ImageCodec.Save(image, Path.Combine(dir, name + ".png"));
        }
    }

    [WindowedFact]
    public void A_start_that_updates_the_hall_takes_the_loading_view_down_before_the_login_panel()
    {
        string deploy = StartupContent.PackForFreePort(_dir);
        string data = Path.Combine(_dir, "data");
        string login = Path.Combine(_dir, "login.png"), firstLogin = Path.Combine(_dir, "login-first.png");
        string drive = Path.Combine(_dir, "start.drive");
        File.WriteAllText(drive, $"""
            waitfor LoginPanel/LoginButton 60
            wait 0.5
            shot {login}
            quit
            """);
        string[] args = ["run", "--data-dir", data, "--drive", drive, .. StartupContent.FreeServerPorts];
        var environment = new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy };
        using (var first = DesktopProcess.UnderXvfbRun(environment, args))
            Assert.True(first.WaitForExit() == 0, "first start failed:\n" + first.StandardError);
        File.Move(login, firstLogin);

        // One script of the hall changes in a new version: the second start downloads it over the installed hall.
        string hall = Path.Combine(_dir, "content", "hall");
        File.AppendAllText(Path.Combine(hall, "lua", "Logic", "HallPanel.lua"), "\n-- changed for the next version\n");
        File.WriteAllText(Path.Combine(hall, "package.json"), """{ "version": 2 }""");
        StartupContent.Repack(deploy);
        using var second = DesktopProcess.UnderXvfbRun(environment, args);
        int code = second.WaitForExit();
        string err = second.StandardError;
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        Assert.Contains("OnUpdateRes resID 0 localResCode 1 serverResCode 2", err);
        Assert.Contains("OnUpdateCompleted", err);
        Assert.DoesNotContain("DownloadBegin", err); // an update, not a fresh install

        // The login panel after the update looks as it did after the first install: the loading view's backdrop,
        // bar and labels are not drawn over it.
        var before = ImageCodec.Decode(File.ReadAllBytes(firstLogin));
        var shot = ImageCodec.Decode(File.ReadAllBytes(login));
        SaveForReview(shot, "login-after-update");
        Assert.True(IsDarkViolet(shot.GetPixel(20, 20)), $"login background, got {shot.GetPixel(20, 20)}");
        Assert.True(IsGold(shot.GetPixel(505, 470)), $"the login button, got {shot.GetPixel(505, 470)}");
        int differing = 0;
        for (int y = 0; y < shot.Height; y++)
        for (int x = 0; x < shot.Width; x++)
        {
            Rgba a = before.GetPixel(x, y), b = shot.GetPixel(x, y);
            if (Math.Abs(a.R - b.R) > 24 || Math.Abs(a.G - b.G) > 24 || Math.Abs(a.B - b.B) > 24)
                differing++;
        }
        Assert.True(differing < shot.Width * shot.Height / 100, $"{differing} pixels differ from the first start's login panel");
    }

    private static void AssertNear(Rgba expected, Rgba actual, int tolerance = 12) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance, $"expected about {expected}, got {actual}");
}
