/*
 * Walks one started rig through the hall as a player would: log in, share and save the invitation
 * code, then open the shop and its record page. Clicks go through Active, which runs frames until
 * exactly one active object has the path, so each step waits for the panel the previous one
 * opened. Decode reads the written pictures back with an outside program and Fetch requests the
 * links from the rig's server, so the content is checked and not only the calls. The steps share
 * one rig and its recorded device calls, so later ones depend on earlier ones.
 */
using System.Diagnostics;
using Kestrel.Desktop.Drive;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.EndToEnd.Tests;

/// <summary>The hall's invitation QR code (shown, shared, saved by a long press) and its exchange shop, whose
/// signed link the platform accepts; this rig has no page engine, so the shop opens in the system browser.</summary>
[Collection(EndToEndCollection.Name)]
public class HallQRAndExchangeTests
{
    private static SceneObject Active(StartupRig rig, string path)
    {
        rig.RunUntil(() => DriveTargets.FindActive(rig.Host, path).Count == 1, path);
        return DriveTargets.FindActive(rig.Host, path).Single();
    }

    private static void Click(StartupRig rig, string path)
    {
        ((IUIClickHandler)Active(rig, path).GetComponent<UIButton>()!).OnClick();
        rig.Test.Frames(2);
    }

    private static string Decode(string path)
    {
        // Needs zbarimg on the machine's path; without it Process.Start throws. With --raw and -q
        // it prints only the decoded text and a newline, which is trimmed below.
        var start = new ProcessStartInfo("zbarimg") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { "--raw", "-q", path })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Read to the end before waiting, so a full output pipe cannot leave the child blocked.
        string text = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30000));
        return text.TrimEnd('\n');
    }

    // Waited for here: the rig's stage belongs to this thread, which an await could leave.
    private static (bool Ok, string Body) Fetch(string url) => Task.Run(async () =>
    {
        using var http = new HttpClient();
        using var answer = await http.GetAsync(url);
        return (answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
    }).GetAwaiter().GetResult();

    [Fact]
    public async Task The_share_panel_shows_the_invitation_code_and_the_shop_opens_a_link_the_platform_accepts()
    {
        await using var rig = await StartupRig.CreateAsync();
        var opened = new List<string>();
        rig.OpenPage = opened.Add;
        rig.Start();
        string gallery = Path.Combine(rig.DataFolder, "gallery");
        // Start replaces the rig's Device, so an answer registered before it would be lost.
        rig.Device.Answer(ActivityMethods.GetGalleryPath, _ => gallery);
        rig.RunUntilStarted();
        Click(rig, "LoginPanel/LoginButton");
        rig.RunUntil(() => rig.Logged().Any(m => m.StartsWith("HallPanel shown with ", StringComparison.Ordinal)), "the hall");

        Click(rig, "HallPanel/ShareButton");
        string invite = rig.Server.BaseUrl + "/invite?gameid=" + MyUserInfo.Instance!.dwGameID;
        var code = Active(rig, "SharePanel/QRCode").GetComponent<UITexture>()!;
        Assert.NotNull(code.MainTexture);
        string shareFile = Path.Combine(rig.DataFolder, "share_wechat.jpg");
        Assert.Equal(invite, Decode(shareFile));
        Assert.True(Fetch(invite).Ok);

        Click(rig, "SharePanel/ShareQRButton");
        var shared = Assert.Single(rig.Device.Calls, c => c.Method == ActivityMethods.WXShareImage);
        Assert.Equal(File.ReadAllBytes(shareFile), shared.Args[0]);
        Assert.Equal(0, shared.Args[1]);

        var save = Active(rig, "SharePanel/SaveQRButton").GetComponent<BtnQRcodeSave>()!;
        Assert.Equal(1.5f, save.PressTime);
        save.OnPress(true);
        // 1.6 s passes the 1.5 s PressTime while the button is still held, so the release comes
        // after a completed long press.
        rig.Test.Advance(1.6);
        save.OnPress(false);
        rig.Test.Frames(3);
        string saved = (string)Assert.Single(rig.Device.Calls, c => c.Method == ActivityMethods.RefreshGallery).Args[0]!;
        Assert.Equal(invite, Decode(saved));
        Click(rig, "SharePanel/CloseButton");

        Click(rig, "HallPanel/ExchangeButton");
        var view = Active(rig, "ExchangePanel/Area").GetComponent<ExchangeWebView>()!;
        rig.RunUntil(() => opened.Count == 1, "the shop's page");
        Assert.StartsWith(rig.Server.BaseUrl + "/exchange?", opened[0]);
        Assert.StartsWith(WebView.OpenedNotice, view._webView!.Notice);
        var shop = Fetch(opened[0]);
        Assert.True(shop.Ok);
        Assert.Contains("id=\"balance\">10000<", shop.Body);
        Click(rig, "ExchangePanel/RecordTab");
        // The list still holds the shop's page, so the record page is the second entry.
        rig.RunUntil(() => opened.Count == 2, "the record page");
        Assert.StartsWith(rig.Server.BaseUrl + "/exchange/record?", opened[1]);
        Assert.Equal(ExchangeWebView.showEnum.exRecord, view.show);

        Click(rig, "ExchangePanel/CloseButton");
        // The view was fetched before closing, so it can still be examined once its path finds
        // nothing active.
        Assert.False(view.Enabled);
        Assert.Null(view._webView.Notice);
        Assert.Empty(DriveTargets.FindActive(rig.Host, "ExchangePanel/Area"));
    }
}
