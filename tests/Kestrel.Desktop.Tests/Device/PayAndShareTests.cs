/*
 * Drives PayManager, JavaManager and SDKLoginManager and observes the outcome through the stage's
 * labels and log, the loading text and the share files. The constructor starts the platform first,
 * because its base URL goes into the settings the client side reads, and then builds the stage,
 * the activity and the host services on top. DeploymentSettings.Current and AppConst.HTTP_URL are
 * static, so they are saved, replaced and put back in Dispose. Work that goes over HTTP finishes
 * some frames later, so the tests step the stage with RunUntil until the result appears.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Kestrel.Desktop.Device;
using Kestrel.Platform;
using Kestrel.Platform.Settings;
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests.Device;

/// <summary>
/// The desktop's payment dialog and shares, against the in-process platform: an order made there is shown in
/// the dialog, its buttons answer the host's outcome message, and shares land in the data folder.
/// </summary>
[Collection(DesktopTestCollection.Name)]
public sealed class PayAndShareTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-pay-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor's body, so this and the next field hold the
    /// values from before the constructor replaces them.
    /// </summary>
    private readonly DeploymentSettings _deployBefore = DeploymentSettings.Current;
    private readonly string _httpBefore = AppConst.HTTP_URL;
    /// <summary>
    /// Random for each test case, so finding it in the log can only mean that the key was written
    /// there.
    /// </summary>
    private readonly string _payKey = new(RandomNumberGenerator.GetItems<char>("abcdefghijklmnopqrstuvwxyz0123456789", 25));
    private readonly StageTestHost _stage;
    private readonly PlatformServer _platform;
    private readonly DesktopActivity _activity;
    private readonly LoadingManager _loading;

    public PayAndShareTests()
    {
        string appId = "wx" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var settings = new PlatformSettings
        {
            SigningKey = new string('s', 33),
            PayKey = _payKey,
            WeChatAppId = appId,
            WeChatAppSecret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            PublishRoot = Path.Combine(_dir, "publish"),
        };
        // Starting on a pool thread keeps the awaits inside from needing the thread that is
        // blocked here.
        _platform = Task.Run(() => PlatformServer.StartAsync(settings)).GetAwaiter().GetResult();
        // The app id and pay key are the same ones the platform was given. The dialog opens only
        // for orders whose sign matches, so the two sides must agree.
        DeploymentSettings.Current = new DeploymentSettings(new Dictionary<string, string>
        {
            [SDKLoginManager.AppIdSetting] = appId,
            [SDKLoginManager.ApiUrlSetting] = _platform.BaseUrl,
            [PayManager.PayKeySetting] = _payKey,
        });
        AppConst.HTTP_URL = _platform.BaseUrl;
        _stage = new StageTestHost();
        // The lookup answers HOME with a folder in the temporary directory and gives null for
        // other names, so the activity does not pick up the developer's real home.
        _activity = new DesktopActivity(_stage.Host, name => name == "HOME" ? Path.Combine(_dir, "home") : null, pollNetwork: false);
        HostServices.Attach(_stage.Host, new HostServices { Device = _activity, StartsConfiguration = false });
        _stage.Create(DesktopActivity.MessageTarget);
        _loading = _stage.Create("Loading").AddComponent<LoadingManager>();
    }

    public void Dispose()
    {
        // The activity goes before the stage it was built on, and the directory goes last because
        // the platform's publish root and the activity's home lie in it.
        _activity.Dispose();
        _stage.Dispose();
        Task.Run(() => _platform.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        DeploymentSettings.Current = _deployBefore;
        AppConst.HTTP_URL = _httpBefore;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Copies the messages under the lock, so callers can enumerate the result while other threads
    /// go on logging. A null type selects messages of every type.
    /// </summary>
    private List<string> Logged(LogType? type = null)
    {
        lock (_stage.Messages)
            return _stage.Messages.Where(m => type == null || m.Type == type).Select(m => m.Message).ToList();
    }

    /// <summary>
    /// Plays a whole click through frames: the pointer rests on the button, is pressed for two
    /// frames, and three more follow the release. Callers rely on the click having been handled on
    /// return, since they assert without further waiting.
    /// </summary>
    private void Click(RectF button)
    {
        var at = PayDialog.Centre(button);
        _stage.Move(at);
        _stage.Frame();
        _stage.Press(at);
        _stage.Frames(2);
        _stage.Release(at);
        _stage.Frames(3);
    }

    [Fact]
    public void Each_button_of_the_dialog_answers_the_order_the_platform_made()
    {
        var pay = PayManager.Instance!;
        pay.Pay(123, 1, "oKestrelLocalPlayer0001", 0, 17, 0);
        _stage.RunUntil(() => _activity.Pay.IsOpen, "the wechat pay dialog");
        // Single holds because this is the first order made in this test; the platform is new for
        // each case.
        var order = _platform.Records.PayOrders.Single();
        Assert.NotNull(_stage.Host.Find(PayDialog.ObjectName));
        Assert.Contains(_stage.Host.FindObjectsOfType<Kestrel.Stage.UI.UILabel>(), l => l.Text == "订单：" + order.OrderId);
        Click(PayDialog.PayRect);
        Assert.False(_activity.Pay.IsOpen);
        Assert.Contains("用户支付操作完成!", Logged(LogType.Warning));

        // Another player each time: one player's orders within one second carry the same sign, which the platform
        // refuses as a replay.
        pay.Pay("2021", 124, 2, "partner", "seller", "", "金币", "60 金币", "6.00", "", 0, 17, 0);
        _stage.RunUntil(() => _activity.Pay.IsOpen, "the alipay dialog");
        Click(PayDialog.CancelRect);
        Assert.Contains("用户取消支付!", Logged(LogType.Warning));
        // Cancelling and failing each leave their own text on the loading display, besides the
        // warning in the log.
        Assert.Equal(PayManager.CancelledTips, _loading.MessageText);

        pay.Pay(125, 3, "oKestrelLocalPlayer0001", 0, 17, 0);
        _stage.RunUntil(() => _activity.Pay.IsOpen, "the third dialog");
        Click(PayDialog.FailRect);
        Assert.Contains("用户支付失败!", Logged(LogType.Warning));
        Assert.Equal(PayManager.FailedTips, _loading.MessageText);
        Assert.Null(_stage.Host.Find(PayDialog.ObjectName));
        // No type is passed, so the pay key is searched for in the whole log and not just in the
        // warnings.
        Assert.DoesNotContain(Logged(), l => l.Contains(_payKey, StringComparison.Ordinal));
    }

    [Fact]
    public void An_order_whose_sign_is_not_the_platforms_fails_without_a_dialog()
    {
        _ = PayManager.Instance;
        // The request goes directly to JavaManager, so the platform makes no order. The fields are
        // filled in but the sign was not computed with the pay key, and the outcome is the same
        // failure message the dialog's fail button gives.
        JavaManager.Instance!.weChatPay(new wxReqInfo { appId = "wx1", partnerId = "p", prepayId = "pp", packageValue = "Sign=WXPay", nonceStr = "n", timeStamp = "1", sign = "FORGED", orderId = "9" });
        _stage.Frames(2);
        Assert.False(_activity.Pay.IsOpen);
        Assert.Contains("用户支付失败!", Logged(LogType.Warning));
    }

    [Fact]
    public void A_screen_share_sends_the_captured_frame_as_a_jpeg()
    {
        SDKLoginManager.Instance!.ShareImgWithWeChatCircle();
        // The capture is not ready when the call returns, so frames are run until the share has
        // been recorded.
        _stage.RunUntil(() => _activity.Shares.Last != null, "the screen share");
        var share = _activity.Shares.Last!;
        Assert.Equal(("image", 1), (share.Kind, share.Scene));
        // Picture is a file name relative to the shares folder, not a full path.
        Assert.True(Util.isJPEG(File.ReadAllBytes(Path.Combine(_activity.Shares.Folder, share.Picture!))));
        Assert.Contains("ShareImgWithWeChatCircle", Logged());
        Assert.Contains("WXShareScreenImage", Logged());
    }

    /// <summary>
    /// Five shares are asked for and three lines result: the text, the existing image and the page
    /// whose picture loads. The missing file and the missing web picture leave no line.
    /// </summary>
    [Fact]
    public void Shares_are_recorded_one_line_each_with_their_picture_and_none_without_one()
    {
        var login = SDKLoginManager.Instance!;
        login.WXShareText("来玩", 0);
        string png = Path.Combine(_dir, "shot.png");
        File.WriteAllBytes(png, ImageCodec.EncodePng(new Image(8, 8)));
        login.WXShareImage(png, 1);
        login.WXShareImage(Path.Combine(_dir, "missing.png"), 1);
        login.WXShareWebPage("Kestrel", "一起玩", "http://kestrel.example/invite", _platform.BaseUrl + "/heads/7.png", 0);
        login.WXShareWebPage("Kestrel", "不会分享", "http://kestrel.example/x", _platform.BaseUrl + "/heads/nothing.png", 0);
        // The two page shares load their pictures independently, so the test waits for the error
        // of one and the record of the other, in whichever order they come.
        _stage.RunUntil(() => Logged().Any(l => l.StartsWith("LoadWebRes加载失败,error=", StringComparison.Ordinal))
            && Logged().Any(l => l.StartsWith("activity: webpage share", StringComparison.Ordinal)), "both page shares");

        // The log holds one JSON object per line, so each line parses by itself.
        var lines = File.ReadAllLines(_activity.Shares.LogPath).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        Assert.Equal(["text", "image", "webpage"], lines.Select(l => (string)l["kind"]!));
        Assert.Equal([0, 1, 0], lines.Select(l => (int)l["scene"]!));
        Assert.Equal("来玩", (string)lines[0]["text"]!);
        Assert.Null(lines[0]["picture"]);
        Assert.Equal(("Kestrel", "一起玩", "http://kestrel.example/invite"), ((string)lines[2]["title"]!, (string)lines[2]["description"]!, (string)lines[2]["url"]!));
        // The text share comes first and has no picture, so it is skipped.
        foreach (var line in lines.Skip(1))
        {
            string picture = Path.Combine(_activity.Shares.Folder, (string)line["picture"]!);
            Assert.True(Util.isPNG(File.ReadAllBytes(picture)));
        }
        Assert.Equal("webpage", _activity.Shares.Last!.Kind);
        // The last one is shown over the window, with its picture, for a few seconds.
        var toast = _stage.Host.Find(ShareToast.ObjectName);
        Assert.NotNull(toast);
        Assert.Contains(_stage.Host.FindObjectsOfType<Kestrel.Stage.UI.UILabel>(), l => l.Text == "Kestrel http://kestrel.example/invite");
        Assert.NotNull(_stage.Host.FindObjectsOfType<Kestrel.Stage.UI.UITexture>().Single().MainTexture);
        // Moves the stage's clock just past the display time, after which the toast's object must
        // be gone.
        _stage.Advance(ShareToast.ShownSeconds + 0.1);
        Assert.Null(_stage.Host.Find(ShareToast.ObjectName));
    }
}
