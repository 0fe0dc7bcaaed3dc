/*
 * Tests a login that runs through a web page: ZFBorwserManager opens the page, console messages
 * from it trigger queries to the state address, and a finished answer leads to a profile request
 * that fills MyUserInfo. LoopbackHttpServer plays both web services, and FakeEngine raises console
 * messages when told to. Each test sets the server's answers and then calls Start, which builds
 * the stage with or without an engine. Without one, the page goes to OpenPage and timed fallback
 * messages drive the queries.
 */
using System.Text;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Platform;

[Collection(HostTestCollection.Name)]
public sealed class BrowserLoginTests : IDisposable
{
    private readonly LoopbackHttpServer _web = new();
    private readonly FakeEngine _engine = new();
    /// <summary>
    /// Set by Start, so Dispose allows for a test that fails before calling it.
    /// </summary>
    private HostStage _stage = null!;

    public void Dispose()
    {
        _stage?.Dispose();
        _web.Dispose();
    }

    private sealed class FakeEngine : IBrowserEngine
    {
        public List<string> Navigated { get; } = new();
        public event Action<string, string>? ConsoleMessage;
        public void Navigate(string url) => Navigated.Add(url);
        public void Say(string text) => ConsoleMessage?.Invoke("http://page/login.js", text);
        public void Dispose() { }
    }

    private ZFBorwserManager Start(bool withEngine)
    {
        // A null engine is what selects the system browser, and OpenPage only records the address,
        // so no real browser starts.
        _stage = new HostStage(new HostServices { BrowserEngine = () => withEngine ? _engine : null, OpenPage = p => Opened.Add(p) });
        var login = SDKLoginManager.Instance!;
        login.WXApiUrl = _web.BaseUrl;
        var zfb = ZFBorwserManager.Instance!;
        zfb.checkUrl = _web.BaseUrl + "/WS/LoginState.ashx";
        _stage.Test.Frame();
        return zfb;
    }

    private List<string> Opened { get; } = new();

    /// <summary>
    /// Filters by path because profile requests arrive at the same server.
    /// </summary>
    private int StateQueries() => _web.Requests.Count(r => r.Path.StartsWith("/WS/LoginState.ashx", StringComparison.Ordinal));

    /// <summary>
    /// Pairs an answer with the error it must log; an empty error means that none may be logged.
    /// Code 1 is the ordinary "not yet" and therefore silent, while a valid login without a record
    /// gives the same message as text that is not JSON.
    /// </summary>
    public static TheoryData<string, string> StateAnswers => new()
    {
        { "HTTP 500", "500" },
        { "not json", "MobileConfig 获取信息异常 " },
        { "{\"code\":\"1\",\"msg\":\"not logged in yet\"}", "" },
        { "{\"code\":\"0\",\"data\":{\"valid\":\"false\"}}", "接口数据无效" },
        { "{\"code\":\"0\",\"data\":{\"valid\":\"True\",\"record\":{\"AccessToken\":\"\",\"OpenID\":\"o1\"}}}", "GetAccess_token 数据出错!" },
        { "{\"code\":\"0\",\"data\":{\"valid\":\"true\"}}", "MobileConfig 获取信息异常 " },
    };

    [Theory]
    [MemberData(nameof(StateAnswers))]
    public void An_unfinished_or_bad_state_answer_logs_in_nobody(string answer, string error)
    {
        // "HTTP 500" is a marker for the status code and is not sent as a body.
        _web.AnswerBytes = r => answer == "HTTP 500" ? (500, Encoding.UTF8.GetBytes("down")) : (200, Encoding.UTF8.GetBytes(answer));
        var zfb = Start(withEngine: true);
        zfb.GoToURLInput(null, "http://page/login?state=7", 7);
        _engine.Say("login page 7");
        // The server counts a request before the stage has handled its answer, so mIsChecked is
        // awaited too; otherwise the log could be checked too early.
        _stage.Test.RunUntil(() => zfb.mIsChecked && StateQueries() == 1, "the state query");
        Assert.Equal("state=7", Encoding.UTF8.GetString(_web.Requests.First().Body));
        if (error.Length > 0)
            Assert.Contains(_stage.Logged(LogType.Error), l => l.StartsWith(error, StringComparison.Ordinal) || l.Contains(error, StringComparison.Ordinal));
        else
            Assert.Empty(_stage.Logged(LogType.Error));
        Assert.Equal("", MyUserInfo.Instance!.sdkInfo_openid);
        Assert.DoesNotContain(_web.Requests, r => r.Path.StartsWith("/sns/userinfo", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_console_message_asks_once_and_a_finished_login_fetches_the_profile()
    {
        // Both values contain an ampersand, so they must arrive escaped as %26 or the profile
        // branch does not match. The count includes the request being answered, so the first two
        // state queries get "not yet" and the third gets the login.
        _web.Answer = r => r.Path.StartsWith("/sns/userinfo?access_token=at_x%26y&openid=o%261", StringComparison.Ordinal)
            ? "{\"openid\":\"o&1\",\"nickname\":\"网页玩家\"}"
            : StateQueries() < 3 ? "{\"code\":\"1\"}" : "{\"code\":\"0\",\"data\":{\"valid\":\"True\",\"record\":{\"AccessToken\":\"at_x&y\",\"OpenID\":\"o&1\"}}}";
        var zfb = Start(withEngine: true);
        zfb.GoToURLInput(null, "http://page/login?state=9", 9);
        Assert.Equal(["http://page/login?state=9"], _engine.Navigated);
        _engine.Say("one");
        _engine.Say("two");
        _stage.Test.RunUntil(() => StateQueries() == 2 && zfb.mIsChecked, "two queries");
        Assert.Contains("http://page/login.js: two", _stage.AllLogged());
        _engine.Say("login ok 9");
        _stage.Test.RunUntil(() => MyUserInfo.Instance!.sdkInfo_openid == "o&1", "the profile");
        Assert.Equal("网页玩家", MyUserInfo.Instance!.sdkInfo_nickname);
        // The access token must stay out of the log; "at_x" matches both its plain and its escaped
        // form.
        Assert.DoesNotContain(_stage.AllLogged(), l => l.Contains("at_x", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_an_engine_the_page_opens_in_the_system_browser_and_fallback_messages_drive_the_queries()
    {
        _web.Answer = _ => "{\"code\":\"1\"}";
        var zfb = Start(withEngine: false);
        zfb.GoToURLInput(null, "http://127.0.0.1:1/WS/LoginPage.aspx?state=3", 3);
        Assert.Equal(["http://127.0.0.1:1/WS/LoginPage.aspx?state=3"], Opened);
        // Nothing at 1.9 s and one query after 2.1 s place the first fallback message at about two
        // seconds.
        _stage.Test.Advance(1.9);
        Assert.Equal(0, StateQueries());
        _stage.Test.Advance(0.2);
        _stage.Test.RunUntil(() => StateQueries() == 1 && zfb.mIsChecked, "the first fallback query");
        Assert.Contains("fallback: fallback", _stage.AllLogged());
        // Two more seconds bring the next one, so the fallback repeats.
        _stage.Test.Advance(2);
        _stage.Test.RunUntil(() => StateQueries() == 2, "the second fallback query");
    }
}
