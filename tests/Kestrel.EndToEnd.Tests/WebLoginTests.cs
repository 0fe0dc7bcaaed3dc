using System.Text.RegularExpressions;

namespace Kestrel.EndToEnd.Tests;

/// <summary>The hall's web login without a browser engine: the login page opens in the system browser, the
/// person presses its button there, and the fallback messages' state queries bring the profile and the hall.</summary>
[Collection(EndToEndCollection.Name)]
public class WebLoginTests
{
    [Fact]
    public async Task The_web_login_button_logs_in_through_the_page_the_person_presses_and_opens_the_hall()
    {
        await using var rig = await StartupRig.CreateAsync();
        string? opened = null;
        rig.OpenPage = url => opened = url;
        rig.Start();
        rig.RunUntilStarted();
        rig.RunUntil(() => rig.HasLogged("LoginPanel shown"), "the login panel");
        SDKLoginManager.Instance!.WXApiUrl = rig.Server.BaseUrl;

        rig.Lua("LoginPanel.OnWebLogin()");
        Assert.NotNull(opened);
        Assert.StartsWith(rig.Server.BaseUrl + "/WS/LoginPage.aspx?state=", opened);
        string state = Regex.Match(opened!, "state=([0-9]+)$").Groups[1].Value;
        // A fallback query before the press finds nothing yet.
        rig.Test.Advance(2.1);
        rig.RunUntil(() => ZFBorwserManager.Instance!.mIsChecked && rig.HasLogged("fallback: fallback"), "the first query");
        Assert.Equal("", MyUserInfo.Instance!.sdkInfo_openid);

        using (var http = new HttpClient())
        using (var press = http.Send(new HttpRequestMessage(HttpMethod.Post, opened)
        {
            Content = new FormUrlEncodedContent([new("state", state)]),
        }))
        {
            Assert.True(press.IsSuccessStatusCode);
        }
        rig.Test.Advance(2.1);
        rig.RunUntil(() => rig.Logged().Any(m => m.StartsWith("HallPanel shown with ", StringComparison.Ordinal)), "the hall after the web login");
        Assert.Equal(rig.Server.Settings.OAuth.OpenId, MyUserInfo.Instance!.sdkInfo_openid);
        Assert.Contains("LoginPanel: web login done for " + rig.Server.Settings.OAuth.Nickname, rig.Logged());
        Assert.DoesNotMatch("(?<![A-Za-z0-9])(ac|at|rt)_[A-Za-z0-9]", string.Join("\n", rig.Logged()) + string.Join("\n", rig.Server.Log.Recent()));
    }
}
