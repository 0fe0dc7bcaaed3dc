/*
 * Drives the pay scene in a child process: one shot while the dialog is open, a click on its pay
 * button, and a second shot afterwards. The payment itself is confirmed by a message in the
 * program's output, the dialog's appearance and disappearance by pixels. Positions and colours
 * come from PayDialog and PayCheck.
 */
using Kestrel.Desktop.Device;
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>The pay dialog in a real window under Xvfb: drawn over the scene, and its button answers the host.</summary>
public class WindowedPayDialogTests
{
    [WindowedFact]
    public void The_pay_dialog_shows_over_the_window_and_its_pay_button_completes_the_payment()
    {
        string dir = Directory.CreateTempSubdirectory("kestrel-paydialog-").FullName;
        try
        {
            string before = Path.Combine(dir, "before.png"), after = Path.Combine(dir, "after.png");
            string drive = Path.Combine(dir, "pay.drive");
            // The first shot has to precede the click, because the answer closes the dialog. Each
            // shot follows a wait of 0.3 to let the window catch up.
            File.WriteAllText(drive, $"""
                waitfor PayDialog/PayButton
                wait 0.3
                shot {before}
                click PayDialog/PayButton
                wait 0.3
                shot {after}
                quit
                """);
            var (code, output, err) = DesktopProcess.Run(true, "run", "--scene", PayCheck.SceneName, "--drive", drive, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
            string all = output + err;
            Assert.DoesNotContain("drive: failed", all);
            Assert.Contains("用户支付操作完成!", all);

            var shot = ImageCodec.Decode(File.ReadAllBytes(before));
            var panel = PayDialog.PanelRect;
            // Left of the text lines, inside the panel, below its header.
            AssertNear(PayDialog.PanelColour, shot.GetPixel((int)panel.X + 10, (int)panel.Y + 250));
            var pay = PayDialog.Centre(PayDialog.PayRect);
            // Sampled 55 left of and 20 above the button's centre, not at the centre itself, and
            // with a tolerance of 40 in place of the default 14.
            AssertNear(PayDialog.PayColour, shot.GetPixel((int)pay.X - 55, (int)pay.Y - 20), 40);
            var fail = PayDialog.Centre(PayDialog.FailRect);
            AssertNear(PayDialog.FailColour, shot.GetPixel((int)fail.X - 55, (int)fail.Y - 20), 40);

            // Answered, the dialog is gone and the scene shows again.
            var gone = ImageCodec.Decode(File.ReadAllBytes(after));
            // The same point that showed the panel's colour in the first shot, so the change to
            // the scene's background proves that the panel is no longer drawn.
            AssertNear(PayCheck.Background, gone.GetPixel((int)panel.X + 10, (int)panel.Y + 250));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void AssertNear(Rgba expected, Rgba got, int tolerance = 14) =>
        Assert.True(Math.Abs(expected.R - got.R) <= tolerance && Math.Abs(expected.G - got.G) <= tolerance && Math.Abs(expected.B - got.B) <= tolerance,
            $"expected {expected}, got {got}");
}
