using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Kestrel.Platform.Tests;

public sealed class OAuthTests : IAsyncLifetime
{
    private PlatformFixture _p = null!;

    public async Task InitializeAsync() => _p = await PlatformFixture.StartAsync();

    public async Task DisposeAsync() => await _p.DisposeAsync();

    private async Task<string> Code()
    {
        var answer = await _p.Http.PostAsync($"/sns/oauth2/authorize?appid={PlatformFixture.AppId}&state=9", null);
        return (string)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["code"]!;
    }

    private async Task<JsonNode> Exchange(string code, string secret = PlatformFixture.AppSecret) =>
        JsonNode.Parse(await _p.Http.GetStringAsync(
            $"/sns/oauth2/access_token?appid={PlatformFixture.AppId}&secret={secret}&code={code}&grant_type=authorization_code"))!;

    [Fact]
    public async Task A_code_is_exchanged_once_for_a_token_that_opens_the_profile()
    {
        string code = await Code();

        var token = await Exchange(code);
        string access = (string)token["access_token"]!, openId = (string)token["openid"]!;
        var profile = JsonNode.Parse(await _p.Http.GetStringAsync($"/sns/userinfo?access_token={access}&openid={openId}"))!;

        Assert.Equal(_p.Settings.OAuth.OpenId, openId);
        Assert.Equal(_p.Settings.OAuth.Nickname, (string?)profile["nickname"]);
        Assert.Equal(_p.Settings.OAuth.UnionId, (string?)profile["unionid"]);
        Assert.Equal(40163, (int)(await Exchange(code))["errcode"]!);
        Assert.DoesNotContain(_p.Server.Log.Recent(), l => l.Contains(access) || l.Contains(PlatformFixture.AppSecret));
    }

    [Fact]
    public async Task Wrong_secrets_expired_codes_and_foreign_tokens_are_refused()
    {
        Assert.Equal(40125, (int)(await Exchange(await Code(), secret: "0" + PlatformFixture.AppSecret[1..]))["errcode"]!);

        string late = await Code();
        _p.Time.Advance(TimeSpan.FromSeconds(_p.Settings.OAuth.CodeLifetimeSeconds + 1));
        Assert.Equal(40029, (int)(await Exchange(late))["errcode"]!);

        var token = await Exchange(await Code());
        var foreign = JsonNode.Parse(await _p.Http.GetStringAsync($"/sns/userinfo?access_token={token["access_token"]}&openid=someoneelse"))!;
        Assert.Equal(40001, (int)foreign["errcode"]!);
        Assert.Equal(HttpStatusCode.BadRequest, (await _p.Http.GetAsync("/sns/oauth2/access_token?appid=x")).StatusCode);
    }

    [Fact]
    public async Task The_consent_page_sends_the_browser_back_to_a_program_on_this_machine_only()
    {
        string page = await _p.Http.GetStringAsync($"/sns/oauth2/authorize?appid={PlatformFixture.AppId}&state=5&redirect_uri=http://127.0.0.1:9/cb");
        Assert.Contains("<form method=\"post\">", page);
        using var noFollow = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(_p.Server.BaseUrl) };
        FormUrlEncodedContent Consent(string redirect) => new([new("appid", PlatformFixture.AppId), new("state", "5"), new("redirect_uri", redirect)]);

        var back = await noFollow.PostAsync("/sns/oauth2/authorize", Consent("http://127.0.0.1:9/cb"));

        Assert.Equal(HttpStatusCode.Redirect, back.StatusCode);
        var location = back.Headers.Location!;
        Assert.StartsWith("http://127.0.0.1:9/cb?code=", location.AbsoluteUri);
        Assert.EndsWith("&state=5", location.AbsoluteUri);
        string code = location.Query.Split('&')[0]["?code=".Length..];
        Assert.NotEmpty((string)(await Exchange(code))["access_token"]!);
        Assert.Equal(HttpStatusCode.BadRequest, (await noFollow.PostAsync("/sns/oauth2/authorize", Consent("http://example.invalid/cb"))).StatusCode);
    }

    [Fact]
    public async Task A_set_token_answer_is_served_in_place_of_a_real_one()
    {
        _p.Settings.OAuth.RawTokenAnswer = "{\"access_token\":\"\",\"openid\":\"x\"}";

        Assert.Equal("", (string?)(await Exchange(await Code()))["access_token"]);
    }

    [Fact]
    public async Task The_browser_login_page_finishes_a_state_that_the_state_service_then_reports_once()
    {
        static FormUrlEncodedContent State(string s) => new([new("state", s)]);

        var before = JsonNode.Parse(await (await _p.Http.PostAsync("/WS/LoginState.ashx", State("42"))).Content.ReadAsStringAsync())!;
        Assert.Equal("1", (string?)before["code"]);
        Assert.Contains("console.log", await _p.Http.GetStringAsync("/WS/LoginPage.aspx?state=42"));

        await _p.Http.PostAsync("/WS/LoginPage.aspx", State("42"));
        var after = JsonNode.Parse(await (await _p.Http.PostAsync("/WS/LoginState.ashx", State("42"))).Content.ReadAsStringAsync())!;

        Assert.Equal("0", (string?)after["code"]);
        var third = JsonNode.Parse(await (await _p.Http.PostAsync("/WS/LoginState.ashx", State("42"))).Content.ReadAsStringAsync())!;
        Assert.Equal("1", (string?)third["code"]);
        Assert.Equal("True", (string?)after["data"]!["valid"]);
        var record = after["data"]!["record"]!;
        string token = (string)record["AccessToken"]!, openId = (string)record["OpenID"]!;
        var profile = JsonNode.Parse(await _p.Http.GetStringAsync($"/sns/userinfo?access_token={token}&openid={openId}"))!;
        Assert.Equal(_p.Settings.OAuth.Nickname, (string?)profile["nickname"]);
        Assert.Equal(HttpStatusCode.BadRequest, (await _p.Http.PostAsync("/WS/LoginState.ashx", State("x"))).StatusCode);
    }

    private static (string Verifier, string Challenge) Pkce()
    {
        string verifier = System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        return (verifier, System.Buffers.Text.Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))));
    }

    private HttpClient NoFollow() => new(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(_p.Server.BaseUrl) };

    private static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    [Fact]
    public async Task A_code_issued_for_a_challenge_opens_only_with_its_verifier()
    {
        var (verifier, challenge) = Pkce();
        using var http = NoFollow();
        var back = await http.PostAsync("/sns/oauth2/authorize", Form(("appid", PlatformFixture.AppId), ("state", "s1"),
            ("redirect_uri", "http://127.0.0.1:9/cb"), ("code_challenge", challenge), ("code_challenge_method", "S256"), ("decision", "approve")));
        string code = back.Headers.Location!.Query.Split('&')[0]["?code=".Length..];
        Assert.StartsWith("ac_", code);

        Assert.Equal(40029, (int)(await Exchange(code))["errcode"]!);
        Assert.Equal(40029, (int)(await Exchange(code + "&code_verifier=" + Pkce().Verifier))["errcode"]!);
        var token = await Exchange(code + "&code_verifier=" + verifier);
        Assert.StartsWith("at_", (string)token["access_token"]!);
        Assert.StartsWith("rt_", (string)token["refresh_token"]!);

        // A plain challenge, or one without its method, is no challenge at all.
        foreach (var fields in new[] { new[] { ("code_challenge", verifier), ("code_challenge_method", "plain") }, new[] { ("code_challenge", challenge) } })
        {
            var refused = await http.PostAsync("/sns/oauth2/authorize", Form([("appid", PlatformFixture.AppId), ("state", "s2"), .. fields]));
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        }
        Assert.DoesNotContain(_p.Server.Log.Recent(), l => l.Contains(verifier) || l.Contains(code) || l.Contains((string)token["access_token"]!));
    }

    [Fact]
    public async Task A_denied_consent_sends_the_browser_back_with_the_error_and_its_state()
    {
        using var http = NoFollow();
        string page = await http.GetStringAsync($"/sns/oauth2/authorize?appid={PlatformFixture.AppId}&state=7&redirect_uri=http://127.0.0.1:9/cb");
        Assert.Contains("value=\"deny\"", page);
        var back = await http.PostAsync("/sns/oauth2/authorize", Form(("appid", PlatformFixture.AppId), ("state", "7"),
            ("redirect_uri", "http://127.0.0.1:9/cb"), ("decision", "deny")));
        Assert.Equal("http://127.0.0.1:9/cb?error=access_denied&state=7", back.Headers.Location!.AbsoluteUri);
        var odd = await http.PostAsync("/sns/oauth2/authorize", Form(("appid", PlatformFixture.AppId), ("decision", "maybe")));
        Assert.Equal(HttpStatusCode.BadRequest, odd.StatusCode);
    }

    [Fact]
    public async Task A_code_presented_twice_revokes_the_tokens_of_its_first_use()
    {
        string code = await Code();
        var token = await Exchange(code);
        string access = (string)token["access_token"]!, openId = (string)token["openid"]!;
        Assert.Equal(40163, (int)(await Exchange(code))["errcode"]!);
        var profile = JsonNode.Parse(await _p.Http.GetStringAsync($"/sns/userinfo?access_token={access}&openid={openId}"))!;
        Assert.Equal(40001, (int)profile["errcode"]!);
    }

    [Fact]
    public async Task The_profile_names_a_head_picture_the_platform_serves_and_its_faults_apply()
    {
        var token = await Exchange(await Code());
        var profile = JsonNode.Parse(await _p.Http.GetStringAsync($"/sns/userinfo?access_token={token["access_token"]}&openid={token["openid"]}"))!;
        var url = new Uri((string)profile["headimgurl"]!);
        Assert.Matches(@"^/heads/[0-9]+\.png$", url.AbsolutePath);
        byte[] picture = await _p.Http.GetByteArrayAsync(url.PathAndQuery);
        Assert.Equal("\x89PNG", Encoding.Latin1.GetString(picture, 0, 4));
        Assert.NotEqual(picture, await _p.Http.GetByteArrayAsync("/heads/2.png"));
        Assert.Equal(HttpStatusCode.NotFound, (await _p.Http.GetAsync("/heads/0.png")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await _p.Http.GetAsync("/heads/x.png")).StatusCode);

        var faults = _p.Settings.Faults["heads"];
        faults.FailStatus = 404;
        faults.FailNext = 1;
        Assert.Equal(HttpStatusCode.NotFound, (await _p.Http.GetAsync("/heads/3.png")).StatusCode);
        faults.FailStatus = 200;
        faults.FailNext = 1;
        var text = await _p.Http.GetAsync("/heads/3.png");
        Assert.Equal((HttpStatusCode.OK, "text/plain"), (text.StatusCode, text.Content.Headers.ContentType!.MediaType));
    }

    [Fact]
    public async Task The_login_page_can_submit_itself()
    {
        Assert.DoesNotContain("submit()", await _p.Http.GetStringAsync("/WS/LoginPage.aspx?state=3"));
        _p.Settings.LoginPage.AutoSubmit = true;
        Assert.Contains("document.forms[0].submit();", await _p.Http.GetStringAsync("/WS/LoginPage.aspx?state=3"));
    }
}
