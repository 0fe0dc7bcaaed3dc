/*
 * Follows PayManager from an order request to the payment call. A loopback HTTP server plays the
 * order service, the recording device shows whether WeChat or Alipay was started, and
 * LoadingManager holds the tip shown to the player. Order tests set the server's answer and go
 * through RunOrder, while the parser and callback tests call PayManager directly. The deployment
 * settings and AppConst.HTTP_URL are static, so the constructor replaces them for the test and
 * Dispose puts them back.
 */
using System.Security.Cryptography;
using System.Text;
using System.Web;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Platform;

[Collection(HostTestCollection.Name)]
public sealed class PayManagerTests : IDisposable
{
    private const string Key = "q3v8k1m7x2b9n4p6z0r5t8w1y";
    private readonly DefaultDeviceSide _device = new() { RecordCalls = true };
    private readonly HostStage _stage;
    private readonly LoadingManager _loading;
    private readonly LoopbackHttpServer _web = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this and the saved address hold the
    /// values from before the constructor replaces them.
    /// </summary>
    private readonly DeploymentSettings _deployBefore = DeploymentSettings.Current;
    private readonly string _httpBefore = AppConst.HTTP_URL;

    public PayManagerTests()
    {
        _stage = new HostStage(new HostServices { Device = _device, StartsConfiguration = false });
        _loading = _stage.Test.Create("Loading").AddComponent<LoadingManager>();
        DeploymentSettings.Current = new DeploymentSettings(new Dictionary<string, string> { [PayManager.PayKeySetting] = Key });
        AppConst.HTTP_URL = _web.BaseUrl;
    }

    public void Dispose()
    {
        DeploymentSettings.Current = _deployBefore;
        AppConst.HTTP_URL = _httpBefore;
        _web.Dispose();
        _stage.Dispose();
    }

    private PayManager Pay => PayManager.Instance!;

    /// <summary>
    /// Keeps only the two payment methods, so other device calls do not disturb the assertions that
    /// exactly one payment, or none, was started.
    /// </summary>
    private List<(string Method, object?[] Args)> PayCalls() =>
        _device.Calls.Where(c => c.Method is ActivityMethods.WeChatPay or ActivityMethods.AliPay).ToList();

    /// <summary>
    /// Waits for a log entry that begins with a brace, the logged answer, or with "CreatePayOrder
    /// Error". Entries from before the start are skipped, or a second order in one test would stop
    /// at the first one's answer. An answer that produces neither kind of entry would never end the
    /// wait. Two further frames give the payment call or the tip time to follow.
    /// </summary>
    private void RunOrder(Action start)
    {
        int before = _stage.AllLogged().Count;
        start();
        _stage.Test.RunUntil(() => _stage.AllLogged().Skip(before).Any(l => l.StartsWith('{') || l.StartsWith("CreatePayOrder Error", StringComparison.Ordinal)),
            "the order answer");
        _stage.Test.Frames(2);
    }

    [Fact]
    public void The_order_address_is_signed_with_the_user_the_key_and_the_seconds_and_escapes_the_openid()
    {
        // A refused answer ends the order early, as this test looks only at the request.
        _web.Answer = _ => "{\"valid\":\"false\",\"msg\":\"no\"}";
        long before = PayManager.GetTimeStamp(true);
        RunOrder(() => Pay.Pay(123, 2, "o&x=1 y", 7, 17, 1));

        Assert.True(_web.Requests.TryDequeue(out var request));
        var uri = new Uri(_web.BaseUrl + request.Path);
        Assert.Equal("/WS/NewMoblieInterface.ashx", uri.AbsolutePath);
        // The openid holds an ampersand, an equals sign and a space. Unescaped, it would split
        // into "o" and an extra key "x", which the exact key list below would catch.
        var q = HttpUtility.ParseQueryString(uri.Query);
        Assert.Equal(new string?[] { "action", "userid", "time", "sign", "configid", "paytype", "openid", "state", "platformtype", "firstpay" }, q.AllKeys);
        Assert.Equal(("CreatePayOrder", "123", "2", "wx", "o&x=1 y", "7", "17", "1"),
            (q["action"], q["userid"], q["configid"], q["paytype"], q["openid"], q["state"], q["platformtype"], q["firstpay"]));
        long t = long.Parse(q["time"]!);
        Assert.InRange(t, before, before + 5);
        // The signature is recomputed independently: the MD5 of user id, key and seconds joined
        // without separators, in upper-case hex. The seconds come from the request itself, so a
        // clock tick during the test does no harm.
        string expected = Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes("123" + Key + t)));
        Assert.Equal(expected, q["sign"]);
        Assert.Equal(expected, PayManager.GenerateSignString("123" + Key + t));
        Assert.Contains("CreatePayOrder userId=>123 configId=>2 openId=>o&x=1 y platformtype=>17 firstpay=>1", _stage.Logged(LogType.Warning));
        Assert.DoesNotContain(_stage.AllLogged(), l => l.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public void The_time_stamp_is_in_seconds_or_milliseconds_since_1970()
    {
        long s = PayManager.GetTimeStamp(true), ms = PayManager.GetTimeStamp(false);
        // The first stamp is a whole number, so the two can differ by part of a second: 1000
        // against 1000400 milliseconds gives 0.4.
        Assert.InRange(ms / 1000.0 - s, -1, 1);
        Assert.InRange(s, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 2, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 2);
    }

    /// <summary>
    /// The second row mixes both kinds of quotes, puts spaces after the colons and has no package,
    /// which must then read as empty rather than null. The last row breaks off right after a key.
    /// </summary>
    public static TheoryData<string, string, string, string> WeChatAnswers => new()
    {
        // answer, appId, packageValue, sign: a key word inside a value is a value, never a key
        { "{\"appid\":\"wxA\",\"package\":\"signal_sign\",\"sign\":\"S1\",\"OrderID\":\"9\"}", "wxA", "signal_sign", "S1" },
        { "{'appid': 'wxA', \"subject\": \"appid sign msg\", \"sign\": \"S2\"}", "wxA", "", "S2" },
        // "valid" false anywhere, even last, starts nothing
        { "{\"appid\":\"wxA\",\"sign\":\"S3\",\"OrderID\":\"9\",\"valid\":\"false\",\"msg\":\"售罄\"}", "", "", "" },
        // a key word with no value after it
        { "{\"appid\":\"wxA\",\"sign\"", "wxA", "", "" },
    };

    [Theory]
    [MemberData(nameof(WeChatAnswers))]
    public void The_wechat_scan_reads_pairs(string answer, string appId, string package, string sign)
    {
        var req = PayManager.ParseWeChatJson(answer);
        Assert.Equal((appId, package, sign), (req.appId, req.packageValue, req.sign));
    }

    /// <summary>
    /// In the second row the order number comes before the refusal and is still dropped, with msg
    /// becoming the tip. In the third, the value "OrderID" must not be taken for the key that
    /// follows it. Text that is not JSON gives an empty order number instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"valid\":\"true\",\"msg\":\"\",\"OrderID\":\"2026122410\"}", "2026122410", null)]
    [InlineData("{\"OrderID\":\"2026122410\",\"valid\":\"false\",\"msg\":\"refused\"}", "", "refused")]
    [InlineData("{\"msg\":\"OrderID\",\"OrderID\":\"77\"}", "77", null)]
    [InlineData("not json at all", "", null)]
    public void The_alipay_scan_reads_the_whole_answer(string answer, string order, string? tip)
    {
        Assert.Equal(order, PayManager.ParseAliJson(answer));
        _stage.Test.Frame();
        Assert.Equal(tip, _loading.MessageText);
    }

    [Fact]
    public void A_valid_wechat_order_reaches_the_activity_with_its_eight_fields()
    {
        _web.Answer = _ => "{\"valid\":\"true\",\"msg\":\"\",\"appid\":\"wx5e3a9c1f7b2d4086\",\"partnerid\":\"P1\",\"prepayid\":\"wx202612\","
            + "\"package\":\"Sign=WXPay\",\"noncestr\":\"n0\",\"timestamp\":\"1798000000\",\"sign\":\"ABC\",\"OrderID\":\"202612\",\"price\":\"6\"}";
        RunOrder(() => Pay.Pay(123, 1, "o1", 0, 17, 0));
        var call = Assert.Single(PayCalls());
        Assert.Equal(ActivityMethods.WeChatPay, call.Method);
        // The order of the arguments counts, since the activity takes them by position. The
        // answer's price is not among them.
        Assert.Equal(["wx5e3a9c1f7b2d4086", "P1", "wx202612", "Sign=WXPay", "n0", "1798000000", "ABC", "202612"], call.Args.Cast<string>());
    }

    [Fact]
    public void An_alipay_order_carries_the_order_number_and_never_logs_the_private_key()
    {
        _web.Answer = _ => "{\"valid\":\"true\",\"msg\":\"\",\"OrderID\":\"20261224\"}";
        RunOrder(() => Pay.Pay("2021", 123, 3, "partner", "seller", "PRIVATE-KEY-TEXT", "金币", "body", "6.00", "http://n", 0, 17, 0));
        var call = Assert.Single(PayCalls());
        Assert.Equal((ActivityMethods.AliPay, "20261224", "PRIVATE-KEY-TEXT"), (call.Method, (string)call.Args[4]!, (string)call.Args[3]!));
        // In the Alipay request state follows paytype directly, so no openid is sent, unlike in
        // the WeChat request.
        Assert.Contains("&paytype=zfb&state=", _web.Requests.Single().Path);
        // The private key has to reach the device, as the call above shows, but must not appear in
        // any log entry.
        Assert.DoesNotContain(_stage.AllLogged(), l => l.Contains("PRIVATE-KEY-TEXT", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first two rows fail at the HTTP level. The third succeeds and even says valid, but has
    /// no OrderID, which for Alipay means there is nothing to pay.
    /// </summary>
    [Theory]
    [InlineData(true, 500, "")]
    [InlineData(false, 500, "")]
    [InlineData(true, 200, "{\"valid\":\"true\",\"msg\":\"\"}")]
    public void An_order_that_was_not_made_pays_nothing_and_says_so(bool ali, int status, string body)
    {
        _web.AnswerBytes = _ => (status, Encoding.UTF8.GetBytes(body));
        if (ali)
            RunOrder(() => Pay.Pay("2021", 123, 3, "p", "s", "", "x", "y", "1", "", 0, 17, 0));
        else
            RunOrder(() => Pay.Pay(123, 3, "o1", 0, 17, 0));
        Assert.Empty(PayCalls());
        Assert.Contains(_stage.Logged(LogType.Error), l => l.StartsWith("CreatePayOrder", StringComparison.Ordinal));
        Assert.Equal(PayManager.FailedTips, _loading.MessageText);
    }

    [Fact]
    public void A_refused_order_shows_its_message_and_starts_nothing()
    {
        // The order number and appid stand before the refusal, so a scan that acted on them before
        // reading to the end would start a payment.
        _web.Answer = _ => "{\"OrderID\":\"1\",\"appid\":\"wxA\",\"valid\":\"false\",\"msg\":\"没有这个商品\"}";
        RunOrder(() => Pay.Pay(123, 9, "o1", 0, 17, 0));
        Assert.Equal("没有这个商品", _loading.MessageText);
        RunOrder(() => Pay.Pay("2021", 123, 9, "p", "s", "", "x", "y", "1", "", 0, 17, 0));
        Assert.Equal("没有这个商品", _loading.MessageText);
        Assert.Empty(PayCalls());
    }

    /// <summary>
    /// The outcome is the part between the bars. Success is logged but shows no tip, an unknown
    /// outcome does neither, and a message without bars gets a warning quoting it.
    /// </summary>
    [Theory]
    [InlineData("wx|ERR_OK|1", "用户支付操作完成!", null)]
    [InlineData("zfb|ERR_USER_CANCEL|1", "用户取消支付!", PayManager.CancelledTips)]
    [InlineData("wx|ERR_SENT_FAILED|1", "用户支付失败!", PayManager.FailedTips)]
    [InlineData("wx|ERR_OTHER|1", null, null)]
    [InlineData("ERR_OK", "PayCallBack without an outcome: ERR_OK", null)]
    public void Each_outcome_has_its_log_and_tip(string message, string? warning, string? tip)
    {
        // Warnings logged while the stage was built are counted first and skipped below, so the
        // comparison sees only those of the callback.
        int before = _stage.Logged(LogType.Warning).Count;
        Pay.PayCallBack(message);
        _stage.Test.Frame();
        var warnings = _stage.Logged(LogType.Warning).Skip(before).ToList();
        Assert.Equal(warning == null ? [] : [warning], warnings);
        Assert.Equal(tip, _loading.MessageText);
    }
}
