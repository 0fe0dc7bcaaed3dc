/*
 * Runs the login against a platform started in the same process, with a shell script in place of
 * the browser. Callbacks are Lua functions that count their calls, and results are read from
 * MyUserInfo, the stage's log and the platform's log. Tests of the authorisation page write the
 * script with Browser before calling WechatLogin, while those of the later token and profile steps
 * skip the page and hand over a code from IssueCode. Each test ends in Dispose, which also
 * searches both logs for secrets, so a new secret made during a test belongs in _seenSecrets.
 */
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kestrel.Desktop.Device;
using Kestrel.Lua;
using Kestrel.Platform;
using Kestrel.Platform.Faults;
using Kestrel.Platform.Settings;
using Kestrel.Stage;
using Microsoft.Extensions.Time.Testing;

namespace Kestrel.Desktop.Tests.Device;

/// <summary>
/// The messenger login end to end: the desktop activity opens the platform's authorisation page through an
/// "xdg-open" on PATH that answers it as a person's browser would, the code comes back on the loopback
/// redirect, and the host exchanges it for a token and a profile at the in-process platform. The deployment's
/// keys are random, and no log may hold them or any code, verifier or token.
/// </summary>
[Collection(DesktopTestCollection.Name)]
public sealed partial class WeChatLoginTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-wechat-").FullName;
    private readonly DeploymentSettings _deployBefore = DeploymentSettings.Current;
    /// <summary>
    /// This clock stands still until a test advances it, so the redirect listener's timeout can be
    /// reached without waiting.
    /// </summary>
    private readonly FakeTimeProvider _time = new(DateTimeOffset.UtcNow);
    private readonly string _appId = "wx" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
    private readonly string _secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    private readonly string _payKey = RandomLower(25);
    private readonly string _signingKey = RandomLower(33);
    /// <summary>
    /// Secrets that come up while a test runs, such as issued codes. AssertNoSecretLogged searches
    /// for them along with the deployment's keys.
    /// </summary>
    private readonly List<string> _seenSecrets = new();
    private readonly StageTestHost _stage;
    private readonly PlatformServer _platform;
    private readonly DesktopActivity _activity;
    private readonly LuaState _lua;

    // Built and used on the test's one thread: the stage and the Lua state are bound to it.
    public WeChatLoginTests()
    {
        var settings = new PlatformSettings
        {
            SigningKey = _signingKey,
            PayKey = _payKey,
            WeChatAppId = _appId,
            WeChatAppSecret = _secret,
            PublishRoot = Path.Combine(_dir, "publish"),
        };
        // The pool thread keeps the platform's start from depending on the thread that is blocked
        // here.
        _platform = Task.Run(() => PlatformServer.StartAsync(settings)).GetAwaiter().GetResult();
        // The same app id, secret and pay key as the platform's, so that the code exchange is
        // accepted there.
        DeploymentSettings.Current = new DeploymentSettings(new Dictionary<string, string>
        {
            [SDKLoginManager.AppIdSetting] = _appId,
            [SDKLoginManager.AppSecretSetting] = _secret,
            [SDKLoginManager.ApiUrlSetting] = _platform.BaseUrl,
            [PayManager.PayKeySetting] = _payKey,
        });
        _stage = new StageTestHost();
        Directory.CreateDirectory(Path.Combine(_dir, "bin"));
        // Environment is the method below, not the System class, so the activity looks up its
        // variables in this test's own table.
        _activity = new DesktopActivity(_stage.Host, Environment, pollNetwork: false, time: _time);
        HostServices.Attach(_stage.Host, new HostServices { Device = _activity });
        _stage.Create(DesktopActivity.MessageTarget);
        // This state is not handed to HostServices; it exists to make and count the callbacks.
        _lua = new LuaState(StageExports.StateOptions([]));
    }

    public void Dispose()
    {
        // The check runs after each test, whatever its subject. A failure here still releases the
        // platform, restores the settings and deletes the directory.
        try
        {
            AssertNoSecretLogged();
        }
        finally
        {
            _activity.Dispose();
            _stage.Dispose();
            _lua.Dispose();
            Task.Run(() => _platform.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            DeploymentSettings.Current = _deployBefore;
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// Puts the test's "bin" folder ahead of the real PATH, so its xdg-open is found before an
    /// installed one. Pictures, home and power readings are directed into the temporary directory,
    /// and other names count as unset.
    /// </summary>
    private string? Environment(string name) => name switch
    {
        "PATH" => Path.Combine(_dir, "bin") + ":" + System.Environment.GetEnvironmentVariable("PATH"),
        "KESTREL_POWER_SUPPLY" => Path.Combine(_dir, "power"),
        "XDG_PICTURES_DIR" => Path.Combine(_dir, "pictures"),
        "HOME" => Path.Combine(_dir, "home"),
        _ => null,
    };

    private static string RandomLower(int n) =>
        new(RandomNumberGenerator.GetItems<char>("abcdefghijklmnopqrstuvwxyz0123456789", n));

    /// <summary>An "xdg-open" that reads the authorisation page, presses its button (approve or deny) and follows
    /// the redirect; "wrongstate" changes the state on the way back, "silent" never answers.</summary>
    private void Browser(string mode)
    {
        // With two dollar signs, {{ }} inserts a value and the shell's single braces stay literal.
        // The closing quotes' indentation is stripped, which puts "#!" at the very start as the
        // system requires. The script saves the address to "opened", copies the page's fields into
        // a POST, and has curl report the redirect instead of following it, so the state can be
        // altered before the redirect is requested. The reply to that request is saved to
        // "landed".
        string script = $$"""
            #!/bin/sh
            url="$1"
            echo "$url" > "{{_dir}}/opened"
            [ "{{mode}}" = silent ] && exit 0
            page=$(curl -s "$url") || exit 1
            field() { printf '%s' "$page" | sed -n "s/.*name=\"$1\" value=\"\([^\"]*\)\".*/\1/p"; }
            decision=approve
            [ "{{mode}}" = deny ] && decision=deny
            loc=$(curl -s -o /dev/null -w '%{redirect_url}' --data-urlencode "appid=$(field appid)" --data-urlencode "state=$(field state)" \
              --data-urlencode "redirect_uri=$(field redirect_uri)" --data-urlencode "code_challenge=$(field code_challenge)" \
              --data-urlencode "code_challenge_method=$(field code_challenge_method)" --data-urlencode "decision=$decision" "${url%%\?*}")
            [ "{{mode}}" = wrongstate ] && loc=$(printf '%s' "$loc" | sed 's/state=[0-9a-f]*/state=0123456789abcdef0123456789abcdef/')
            curl -s "$loc" > "{{_dir}}/landed"
            """;
        string path = Path.Combine(_dir, "bin", "xdg-open");
        File.WriteAllText(path, script);
        // The script must be marked executable to be started as a program; Windows has no such
        // file mode.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Takes a copy under the lock, since messages can be added from other threads while the caller
    /// searches.
    /// </summary>
    private List<string> Logged()
    {
        lock (_stage.Messages)
            return _stage.Messages.Select(m => m.Message).ToList();
    }

    private string PlatformLog() => string.Join("\n", _platform.Log.Recent());

    private MyUserInfo User => MyUserInfo.Instance!;

    /// <summary>
    /// Sets the global counter to zero and returns a function that raises it, so making a new
    /// callback also resets Called.
    /// </summary>
    private LuaFunction Callback() => (LuaFunction)_lua.DoString("called = 0; return function() called = called + 1 end")[0]!;

    /// <summary>
    /// Convert accepts whichever numeric type the Lua value is boxed as, where a direct cast would
    /// demand the exact one.
    /// </summary>
    private long Called() => Convert.ToInt64(_lua.DoString("return called")[0]);

    /// <summary>
    /// Counts from the platform's side, so it shows whether an exchange was really attempted. The
    /// trailing space ends the path, which keeps longer paths from matching.
    /// </summary>
    private int TokenRequests() => Regex.Count(PlatformLog(), "GET /sns/oauth2/access_token ");

    /// <summary>
    /// Searches both logs twice: for the exact values known to the test, and for anything that
    /// begins with ac_, at_ or rt_, which covers strings the test never read. The lookbehind
    /// demands that no letter or digit comes before the prefix, so "chat_1" does not count as
    /// "at_1".
    /// </summary>
    private void AssertNoSecretLogged()
    {
        string all = string.Join("\n", Logged()) + "\n" + PlatformLog();
        foreach (string secret in new[] { _secret, _payKey, _signingKey }.Concat(_seenSecrets))
            Assert.DoesNotContain(secret, all, StringComparison.Ordinal);
        Assert.DoesNotMatch("(?<![A-Za-z0-9])(ac|at|rt)_[A-Za-z0-9]", all);
    }

    [Fact]
    public void An_approved_authorisation_logs_the_player_in_with_the_profile_and_calls_back_once()
    {
        Browser("approve");
        var login = SDKLoginManager.Instance!;
        Assert.True(login.IsWeChatClientValid());
        login.WechatLogin(Callback());
        _stage.RunUntil(() => Called() > 0, "the login's callback");

        Assert.Equal("oKestrelLocalPlayer0001", User.sdkInfo_openid);
        Assert.Equal(("Kestrel玩家", "uKestrelLocalPlayer0001"), (User.sdkInfo_nickname, User.sdkInfo_unionid));
        Assert.Matches("/heads/[0-9]+\\.png$", User.sdkInfo_headimgurl);
        // The stored callback is cleared once used, so a later answer has nothing left to call.
        Assert.Null(login.mWeChatLoginFunc);
        Assert.Contains("WechatLogin()", Logged());
        Assert.Contains(Logged(), l => l.StartsWith("openid=oKestrelLocalPlayer0001 expires_in=7200 scope=snsapi_userinfo", StringComparison.Ordinal));
        // The redirect listener took its one request and is gone.
        _stage.RunUntil(() => _activity.WeChat.Current.IsCompleted, "the redirect listener closing");
        Assert.Contains("登录成功", File.ReadAllText(Path.Combine(_dir, "landed")));
        // The page the browser opened carries the challenge only, never the verifier.
        string opened = File.ReadAllText(Path.Combine(_dir, "opened"));
        Assert.Contains("code_challenge_method=S256", opened);
        Assert.Contains("redirect_uri=http%3A%2F%2F127.0.0.1%3A", opened);
        // A second call would come in a later frame, so two more are run before the count is
        // checked.
        _stage.Frames(2);
        Assert.Equal(1, Called());
    }

    [Theory]
    [InlineData("deny", "activity: StartWeiXin: authorisation denied")]
    [InlineData("wrongstate", "activity: StartWeiXin: the answer's state is not the one sent; ignored")]
    public void A_denied_or_forged_answer_logs_in_nobody(string mode, string logged)
    {
        Browser(mode);
        SDKLoginManager.Instance!.WechatLogin(Callback());
        // Waits for the exact line of this case, so a denial and a wrong state cannot be mistaken
        // for each other.
        _stage.RunUntil(() => Logged().Contains(logged), logged);
        _stage.RunUntil(() => _activity.WeChat.Current.IsCompleted, "the redirect listener closing");
        // Gives a mistaken exchange some frames to start before its absence is checked.
        _stage.Frames(3);
        Assert.Equal(0, TokenRequests());
        Assert.Equal("", User.sdkInfo_openid);
        Assert.Equal(0, Called());
    }

    [Fact]
    public void Without_an_answer_in_five_minutes_the_redirect_listener_closes()
    {
        Browser("silent");
        SDKLoginManager.Instance!.WechatLogin(Callback());
        // The line must already be there when WechatLogin returns, because no frame has run yet.
        // It is also where the test learns the listener's port.
        var line = Logged().Single(l => l.Contains("answer expected at", StringComparison.Ordinal));
        int port = int.Parse(PortPattern().Match(line).Groups[1].Value);
        // Stops one second short of the limit, at 4:59, and the listener must still be open. The
        // last second then closes it, which pins the timeout from both sides.
        _time.Advance(WeChatAuthorizer.AnswerTimeout - TimeSpan.FromSeconds(1));
        _stage.Frames(5);
        Assert.False(_activity.WeChat.Current.IsCompleted);
        _time.Advance(TimeSpan.FromSeconds(1));
        _stage.RunUntil(() => _activity.WeChat.Current.IsCompleted, "the redirect listener closing");
        Assert.Contains("activity: StartWeiXin: no answer within 5 minutes; the redirect listener is closed", Logged());
        using var client = new TcpClient();
        // A refused connection shows that the port itself was closed, and not merely that the task
        // ended.
        Assert.ThrowsAny<SocketException>(() => client.Connect("127.0.0.1", port));
        Assert.Equal(0, TokenRequests());
    }

    /// <summary>
    /// Group 1 is the port in the logged loopback address.
    /// </summary>
    [GeneratedRegex(@"127\.0\.0\.1:([0-9]+)/")]
    private static partial Regex PortPattern();

    /// <summary>A code issued straight by the platform, as the phone's app would hand one over (no verifier).</summary>
    private string IssueCode()
    {
        using var http = new HttpClient();
        // No code challenge is posted, so the code can be exchanged without a verifier. The
        // synchronous Send keeps the test on its one thread.
        using var answer = http.Send(new HttpRequestMessage(HttpMethod.Post, _platform.BaseUrl + "/sns/oauth2/authorize")
        {
            Content = new FormUrlEncodedContent([new("appid", _appId), new("decision", "approve")]),
        });
        var json = JsonNode.Parse(answer.Content.ReadAsStream())!.AsObject();
        string code = (string)json["code"]!;
        // Recorded before use, so the check in Dispose covers this code as well.
        _seenSecrets.Add(code);
        return code;
    }

    /// <summary>
    /// A null answer leaves the platform's normal reply in place. The two "HTTP error" rows have no
    /// raw answer and get their failure from a fault that the test selects by the row's name, so
    /// renaming one means changing the test too.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Answers => new()
    {
        // case, raw token answer, raw profile answer, the error logged
        { "token HTTP error", null, null, "GetAccess_token Error = 503" },
        { "token not JSON", "<html>busy</html>", null, "GetAccess_token 数据出错!" },
        { "empty token", "{\"access_token\":\"\",\"openid\":\"oKestrelLocalPlayer0001\"}", null, "GetAccess_token 数据出错!" },
        { "token error object", "{\"errcode\":40029,\"errmsg\":\"invalid code\"}", null, "GetAccess_token 数据出错!" },
        { "profile HTTP error", null, null, "Getuserinfo Error = 503" },
        { "profile error object", null, "{\"errcode\":40001,\"errmsg\":\"invalid credential\"}", "Getuserinfo Error = errcode 40001 invalid credential" },
        { "profile without openid", null, "{\"nickname\":\"someone\"}", "Getuserinfo Error = the profile has no openid" },
        { "profile of another openid", null, "{\"openid\":\"oSomeoneElse\",\"nickname\":\"x\"}", "Getuserinfo Error = the profile is another player's" },
        { "profile not JSON", null, "openid=oKestrelLocalPlayer0001", "Getuserinfo Error = the profile has no openid" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_bad_token_or_profile_answer_ends_the_login_with_its_error(string name, string? token, string? profile, string error)
    {
        _platform.Settings.OAuth.RawTokenAnswer = token;
        _platform.Settings.OAuth.RawUserInfoAnswer = profile;
        // Fails just the next request on that route, which the client reports as the 503 the row
        // expects.
        if (name == "token HTTP error")
            _platform.Faults[PlatformRoutes.OAuthToken].FailNext = 1;
        if (name == "profile HTTP error")
            _platform.Faults[PlatformRoutes.OAuthUserInfo].FailNext = 1;
        string code = IssueCode();
        // Registers the callback first and then delivers the code, as if the messenger's app had
        // returned it, so neither browser nor redirect listener takes part.
        SDKLoginManager.Instance!.GetWeChatUserInfo(Callback());
        JavaManager.Instance!.ReceiveWechatLoginCode(code);
        _stage.RunUntil(() => Logged().Any(l => l.StartsWith(error, StringComparison.Ordinal)), name);
        _stage.Frames(2);
        Assert.Equal("", User.sdkInfo_openid);
        Assert.Equal(0, Called());
        // A token error must end the login before the profile is asked for, so 0 profile requests
        // are expected. An error that starts with "Getuserinfo" means exactly one was made.
        int profiles = error.StartsWith("Getuserinfo", StringComparison.Ordinal) ? 1 : 0;
        // The platform may write its request line after the client has the answer, so the test
        // waits for the line before comparing the exact count. With 0 expected this passes at
        // once.
        _stage.RunUntil(() => Regex.Count(PlatformLog(), "GET /sns/userinfo ") >= profiles, "the platform's request line");
        Assert.Equal(profiles, Regex.Count(PlatformLog(), "GET /sns/userinfo "));
    }

    [Fact]
    public void A_registered_pair_is_used_by_the_next_login_and_a_malformed_pair_keeps_it()
    {
        var login = SDKLoginManager.Instance!;
        // Neither value has the expected form, so both registered values must stay; the pair is
        // replaced together or not at all.
        login.RegisterWeiXin("wx-not-an-id", "short");
        Assert.Equal((_appId, _secret), (login.WXAppID, login.WXAppSecret));
        Assert.Contains("RegisterWeiXin: not an app id and secret; the registered ones stay", Logged());
        // Built like the deployment's pair, "wx" with 16 hex digits and a secret of 32, so it
        // passes the form check that the previous pair failed.
        string otherId = "wx" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        string otherSecret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        _seenSecrets.Add(otherSecret);
        login.RegisterWeiXin(otherId, otherSecret);
        Assert.Equal((otherId, otherSecret), (login.WXAppID, login.WXAppSecret));
        // The platform knows only the deployment's pair, so the newly registered one is refused there.
        JavaManager.Instance!.ReceiveWechatLoginCode(IssueCode());
        _stage.RunUntil(() => Logged().Contains("GetAccess_token 数据出错!"), "the refused exchange");
        // The reason for the refusal is read from the platform's log, because the client's line
        // says no more than that the token answer was bad.
        Assert.Contains("refused /sns/oauth2/access_token: 40125 invalid appid or secret", PlatformLog());
    }
}
