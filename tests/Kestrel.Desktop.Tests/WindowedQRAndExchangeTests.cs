/*
 * Plays one drive script through the program and judges the screenshots, log and memory it leaves.
 * The script shoots the share panel, opens the shop, then scrolls it back and forth for about a
 * minute between two more shots. Meanwhile the test samples the process's resident size from
 * /proc. Once the program has exited cleanly, the QR shot is decoded and compared with the
 * invitation code in the log, the page shots are checked for colour and the samples for growth.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kestrel.Desktop.Tests.Device;
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The hall in a window under Xvfb: the share panel's QR code as the screen shows it decodes to the invitation, and
/// the exchange shop in Chromium fills its framed area with the page's colour while the page scrolls for a minute
/// without the program's memory growing.
/// </summary>
public sealed class WindowedQRAndExchangeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-qr-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Hands the picture to the zbarimg command, which must be on the PATH, and returns the text it
    /// prints.
    /// </summary>
    private static string Decode(string path)
    {
        var start = new ProcessStartInfo("zbarimg") { RedirectStandardOutput = true, UseShellExecute = false };
        // Order matters: all code types are switched off first, then QR alone is switched on.
        // --raw leaves out the type prefix, which would spoil the comparison with the log.
        foreach (string a in new[] { "--raw", "-q", "-Sdisable", "-Sqrcode.enable", path })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Reading to the end comes before waiting, so the tool cannot block on a full pipe.
        string text = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30000));
        return text.TrimEnd('\n');
    }

    /// <summary>
    /// Takes the number from a line such as "VmRSS:  204800 kB", giving 204800. Returns -1 once the
    /// process has no /proc entry and 0 if the entry has no such line; the sampling loop stops only
    /// on the negative value.
    /// </summary>
    private static long RssKiB(int pid)
    {
        string status = $"/proc/{pid}/status";
        if (!File.Exists(status))
            return -1;
        foreach (string line in File.ReadLines(status))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return 0;
    }

    [WindowedFact]
    public void The_qr_on_screen_decodes_and_the_shop_fills_its_area_while_memory_stays_flat()
    {
        string deploy = StartupContent.PackForFreePort(_dir);
        string qrShot = Path.Combine(_dir, "qr.png"), pageShot = Path.Combine(_dir, "page.png"), lastShot = Path.Combine(_dir, "last.png");
        const int ScrollSeconds = 60;
        // The blank line closing the text ends it with a newline, so the first appended scroll
        // starts a line of its own.
        var drive = new StringBuilder($"""
            waitfor LoginPanel/LoginButton 60
            click LoginPanel/LoginButton
            log "HallPanel shown with " 30
            click HallPanel/ShareButton
            log "filepath=>" 10
            wait 0.5
            shot {qrShot}
            click SharePanel/CloseButton
            click HallPanel/ExchangeButton
            log "WebView: page shown" 60
            wait 1.5
            shot {pageShot}

            """);
        // Each pass waits twice for half a second and undoes its own scroll, so 60 passes take
        // about a minute and end where they began.
        for (int i = 0; i < ScrollSeconds; i++)
            drive.Append("scroll ExchangePanel/Area -3\nwait 0.5\nscroll ExchangePanel/Area 3\nwait 0.5\n");
        drive.Append($"shot {lastShot}\nclick ExchangePanel/CloseButton\nlog \"ExchangePanel closed\" 10\nquit\n");
        string driveFile = Path.Combine(_dir, "exchange.drive");
        File.WriteAllText(driveFile, drive.ToString());

        using var program = DesktopProcess.UnderXvfbRun(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy },
            ["run", "--data-dir", Path.Combine(_dir, "data"), "--drive", driveFile, .. StartupContent.FreeServerPorts]);
        program.WaitForLine("WebView: page shown");
        Thread.Sleep(2000);
        var samples = new List<long>();
        var watch = Stopwatch.StartNew();
        // Stops 5 seconds short of the scrolling time. With a sample each 5 seconds, 55 seconds
        // give about 11, above the 8 required below.
        while (watch.Elapsed < TimeSpan.FromSeconds(ScrollSeconds - 5))
        {
            long rss = RssKiB(program.Id);
            if (rss < 0)
                break;
            samples.Add(rss);
            Thread.Sleep(5000);
        }
        int code = program.WaitForExit(TimeSpan.FromSeconds(180));
        string err = program.StandardError;
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        Assert.DoesNotContain("drive: failed", err);

        string invite = Assert.Single(err.Split('\n'), l => l.Contains("HallPanel: invitation code ", StringComparison.Ordinal));
        Assert.Equal(invite[(invite.IndexOf("code ", StringComparison.Ordinal) + 5)..].TrimEnd('\r'), Decode(qrShot));

        // The area inside the frame: the page's red, not the panel behind it.
        var area = new RectF(170, 190, 940, 470);
        foreach (string shot in new[] { pageShot, lastShot })
        {
            var image = ImageCodec.Decode(File.ReadAllBytes(shot));
            var inside = new Image((int)area.Width, (int)area.Height);
            for (int y = 0; y < inside.Height; y++)
                for (int x = 0; x < inside.Width; x++)
                    inside.SetPixel(x, y, image.GetPixel((int)area.X + x, (int)area.Y + y));
            double red = ChromiumWebViewTests.Share(inside, new Rgba(0xB2, 0x22, 0x22));
            Assert.True(red > 0.5, $"{Path.GetFileName(shot)}: only {red:P0} of the area is the page's colour");
        }

        // Flat: once the first samples settle, the resident size stays in a band far below what keeping a
        // frame a second would add (each frame is almost 2 MB).
        Assert.True(samples.Count >= 8, "too few memory samples");
        // The fourth sample, about 15 seconds in, is the baseline. Values are in KiB, so the limit
        // is 64 MiB.
        long settled = samples[3], peak = samples.Skip(3).Max();
        Assert.True(peak - settled < 64 * 1024, $"memory grew from {settled / 1024} MiB to {peak / 1024} MiB: " + string.Join(" ", samples.Select(s => s / 1024)));
    }
}
