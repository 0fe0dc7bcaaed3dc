/*
 * Sends requests to the web interface the way the client does: login data, pay orders and
 * exception reports. LoginQuery and PayQuery build signed queries from the fixture's clock, which
 * tests move by hand, so staleness and repeats can be tried without waiting. Settings are changed
 * on the running server between requests, and the server's log and records are read directly to
 * see what a request left behind. Each test has its own fixture, so counts of recorded orders
 * start at zero.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Kestrel.Platform.Tests;

public sealed class WebInterfaceTests : IAsyncLifetime
{
    private const string Ws = "/WS/NewMoblieInterface.ashx?";
    private PlatformFixture _p = null!;

    public async Task InitializeAsync() => _p = await PlatformFixture.StartAsync();

    public async Task DisposeAsync() => await _p.DisposeAsync();

    /// <summary>
    /// The query holds a time stamp from the fixture's clock, so two calls give the same text until
    /// the clock moves.
    /// </summary>
    private string LoginQuery() => _p.SignedQuery(("action", "GetMobileLoginData"), ("platformtype", "2"));

    [Fact]
    public async Task Login_data_carries_the_settings_and_the_published_hall_version()
    {
        // The version in the answer comes from this published file, so it must be written before
        // the request.
        _p.WritePublished("Android64/ResVersion.txt", "7"u8.ToArray());
        _p.Settings.LoginData.AppVersion = 4;
        _p.Settings.LoginData.AndroidPage = "http://example.invalid/app.apk";

        var answer = JsonNode.Parse(await _p.Http.GetStringAsync(Ws + LoginQuery()))!;

        Assert.Equal("0", (string?)answer["code"]);
        var data = answer["data"]!;
        Assert.Equal("True", (string?)data["valid"]);
        Assert.Equal(_p.Server.BaseUrl + "/ip", (string?)data["ipUrl"]);
        Assert.Equal(4, (int)data["MobileConfig"]!["Field8"]!);
        Assert.Equal("http://example.invalid/app.apk", (string?)data["MobileConfig"]!["Field10"]);
        Assert.Equal(7, (int)data["MobileConfig"]!["Field13"]!);
    }

    [Fact]
    public async Task Refused_requests_get_their_status_reason_and_a_log_line()
    {
        string good = LoginQuery();
        // Correctly signed but stamped six minutes ago, so only its age can get it refused.
        string stale = PlatformFixture.SignedQueryAt(_p.Time.GetLocalNow().AddMinutes(-6), ("action", "GetMobileLoginData"), ("platformtype", "2"));
        // The first query is changed after signing, so its digest no longer fits. The last two
        // have no sign either, yet are refused over their action, which shows that the action is
        // looked up before the signature is checked.
        var cases = new (string Query, HttpStatusCode Status, string Reason)[]
        {
            (good.Replace("platformtype=2", "platformtype=3"), HttpStatusCode.Forbidden, "bad signature"),
            (stale, HttpStatusCode.Forbidden, "stale time stamp"),
            ("action=GetMobileLoginData&platformtype=2", HttpStatusCode.BadRequest, "no sign"),
            ("platformtype=2", HttpStatusCode.BadRequest, "no action"),
            ("action=NoSuchThing", HttpStatusCode.NotFound, "no action 'NoSuchThing'"),
        };
        foreach (var (query, status, reason) in cases)
        {
            var response = await _p.Http.GetAsync(Ws + query);

            Assert.Equal(status, response.StatusCode);
            Assert.Contains(reason, await response.Content.ReadAsStringAsync());
            // The same reason must reach both the caller and the server's log.
            Assert.Contains(_p.Server.Log.Recent(), l => l.StartsWith("refused", StringComparison.Ordinal) && l.Contains(reason));
        }
    }

    [Fact]
    public async Task A_request_sent_twice_is_refused_the_second_time()
    {
        string query = LoginQuery();

        Assert.Equal(HttpStatusCode.OK, (await _p.Http.GetAsync(Ws + query)).StatusCode);
        var again = await _p.Http.GetAsync(Ws + query);

        Assert.Equal(HttpStatusCode.Forbidden, again.StatusCode);
        Assert.Equal("replayed request", await again.Content.ReadAsStringAsync());
        // One second later the stamp, and with it the signature, is new, so an otherwise equal
        // request passes.
        _p.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await _p.Http.GetAsync(Ws + LoginQuery())).StatusCode);
    }

    /// <summary>
    /// Builds a pay query with its own signature: the uppercase MD5 of user id, pay key and Unix
    /// seconds joined without separators, so user 7 at 1700000000 hashes "7", the key, then
    /// "1700000000". Passing time or key produces a stale or wrongly signed order, and openid is
    /// sent only for "wx".
    /// </summary>
    private string PayQuery(int userId, string payType, string? openId, long? time = null, string? key = null, string configId = "1")
    {
        long t = time ?? _p.Time.GetUtcNow().ToUnixTimeSeconds();
        string sign = Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes($"{userId}{key ?? PlatformFixture.PayKey}{t}")));
        string wx = payType == "wx" ? "&openid=" + openId : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"action=CreatePayOrder&userid={userId}&time={t}&sign={sign}&configid={configId}&paytype={payType}{wx}&state=1&platformtype=2&firstpay=0");
    }

    [Fact]
    public async Task A_wechat_order_answers_every_field_the_client_scans_for_and_is_recorded()
    {
        // The raw text is kept beside the parsed answer because its separators are counted below:
        // 12 fields have 12 colons and 11 commas, which split it into 24 pieces.
        string text = await _p.Http.GetStringAsync(Ws + PayQuery(123, "wx", "oOPEN"));
        var answer = JsonNode.Parse(text)!;

        foreach (string key in new[] { "appid", "noncestr", "package", "partnerid", "prepayid", "sign", "timestamp", "OrderID" })
        {
            Assert.False(string.IsNullOrEmpty((string?)answer[key]), key);
        }
        // The client splits the answer at ":" and ","; values holding either would shift its fields.
        Assert.Equal(2 * 12, text.Split(':', ',').Length);
        Assert.Equal(("6.00", "金币600"), ((string?)answer["price"], (string?)answer["subject"]));
        var order = Assert.Single(_p.Server.Records.PayOrders);
        Assert.Equal((123, "wx", "oOPEN", "1"), (order.UserId, order.PayType, order.OpenId, order.ConfigId));
        // The id given to the client must be the recorded one, or the two could not be matched
        // later.
        Assert.Equal(order.OrderId, (string?)answer["OrderID"]);
    }

    [Fact]
    public async Task Pay_orders_follow_the_settings_and_refuse_bad_requests()
    {
        var ali = JsonNode.Parse(await _p.Http.GetStringAsync(Ws + PayQuery(7, "zfb", null)))!;
        Assert.Equal("true", (string?)ali["valid"]);
        Assert.NotEmpty((string?)ali["OrderID"] ?? "");

        // The setting is text and not a bool. The order is still answered with 200, but it carries
        // the message and no OrderID.
        _p.Settings.Pay.Valid = "false";
        _p.Settings.Pay.Msg = "余额不足";
        // The user and key stay the same, so a new second is what gives the next order a sign of
        // its own.
        _p.Time.Advance(TimeSpan.FromSeconds(1));
        var refused = JsonNode.Parse(await _p.Http.GetStringAsync(Ws + PayQuery(7, "zfb", null)))!;
        Assert.Equal(("false", "余额不足"), ((string?)refused["valid"], (string?)refused["msg"]));
        Assert.Null(refused["OrderID"]);

        long old = _p.Time.GetUtcNow().AddMinutes(-10).ToUnixTimeSeconds();
        Assert.Equal(HttpStatusCode.Forbidden, (await _p.Http.GetAsync(Ws + PayQuery(7, "zfb", null, key: "wrong"))).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await _p.Http.GetAsync(Ws + PayQuery(7, "zfb", null, time: old))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await _p.Http.GetAsync(Ws + PayQuery(7, "wx", ""))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await _p.Http.GetAsync(Ws + "action=CreatePayOrder&userid=7")).StatusCode);
        // Still only the first order: neither the one refused by the setting nor the four bad
        // requests left a record.
        Assert.Single(_p.Server.Records.PayOrders);

        // Goods are config ids 1 to 3; another is no order at all.
        _p.Settings.Pay.Valid = "true";
        _p.Time.Advance(TimeSpan.FromSeconds(1));
        // GetStringAsync throws on an error status, so an unknown config id must come back as a
        // normal answer that says "false".
        var unknown = JsonNode.Parse(await _p.Http.GetStringAsync(Ws + PayQuery(7, "zfb", null, configId: "4")))!;
        Assert.Equal("false", (string?)unknown["valid"]);
        Assert.Single(_p.Server.Records.PayOrders);
        // A message the client's scan would misread is refused when set.
        foreach (string bad in new[] { "请重新sign", "a:b", "a,b", "valid" })
            Assert.Throws<ArgumentException>(() => _p.Settings.Pay.Msg = bad);
    }

    [Fact]
    public async Task Exception_reports_are_signed_posts_of_raw_bytes()
    {
        string query = _p.SignedQuery(("action", "clientexceptionwrite"), ("userid", "0"));
        // Holds characters outside ASCII, so the comparison of bytes below would show any change
        // of encoding on the way.
        var body = new ByteArrayContent("stack trace 堆栈"u8.ToArray());

        var response = await _p.Http.PostAsync(Ws + query, body);

        Assert.Equal("true", await response.Content.ReadAsStringAsync());
        var report = Assert.Single(_p.Server.Records.ExceptionReports);
        Assert.Equal("stack trace 堆栈"u8.ToArray(), report.Body);
        Assert.Equal("0", report.Query["userid"]);
        // Thirty-two hex digits have the shape of a digest, so the request gets as far as the
        // comparison and is refused with 403, not 400.
        var unsigned = await _p.Http.PostAsync(Ws + "action=clientexceptionwrite&userid=0&sign=" + new string('0', 32), new ByteArrayContent([1]));
        Assert.Equal(HttpStatusCode.Forbidden, unsigned.StatusCode);
    }
}
