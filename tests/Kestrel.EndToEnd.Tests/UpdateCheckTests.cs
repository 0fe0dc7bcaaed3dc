using Kestrel.Platform.Faults;

namespace Kestrel.EndToEnd.Tests;

[Collection(EndToEndCollection.Name)]
public class UpdateCheckTests
{
    public static TheoryData<string?, string, string, string, string?> BadAnswers => new()
    {
        // raw answer, code, valid, expected log line, expected message strip
        { "not json", "0", "True", "接口数据返回错误 Json 异常", null },
        { "{}", "0", "True", "接口数据返回错误 Json 异常", null },
        // A key given twice is no answer either (it would throw at the first look-up).
        { "{\"code\":\"0\",\"code\":\"1\"}", "0", "True", "接口数据返回错误 Json 异常", null },
        { null, "7", "True", "接口数据返回错误 code 7", "Connection Error: account service closed" },
        { null, "0", "False", "接口数据无效", null },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task A_bad_login_data_answer_is_logged_and_start_up_goes_no_further(string? raw, string code, string valid, string logged, string? message)
    {
        await using var rig = await StartupRig.CreateAsync(s =>
        {
            s.LoginData.RawAnswer = raw;
            s.LoginData.Code = code;
            s.LoginData.Valid = valid;
            s.LoginData.Msg = "account service closed";
        });
        rig.Start();
        rig.RunUntil(() => rig.HasLogged(logged), logged);
        Assert.Equal(message, rig.Loading.MessageText);
        // Fifty frames advance the clock by one second, giving a start-up that wrongly went on a
        // chance to show itself.
        for (int i = 0; i < 50; i++)
            rig.Frame();
        Assert.DoesNotContain("DownloadBegin 0", rig.Logged());
        Assert.False(GameManager.initialize);
    }

    [Fact]
    public async Task Three_failed_login_data_requests_switch_the_configuration_to_its_default_path()
    {
        await using var rig = await StartupRig.CreateAsync();
        // Exactly three requests fail, so the next one succeeds and start-up can still complete
        // below.
        rig.Server.Faults[PlatformRoutes.LoginData].FailNext = 3;
        rig.Start();
        rig.RunUntil(() => rig.Logged().Any(m => m.Contains("config/default/gameconfig.xml", StringComparison.Ordinal)), "the default configuration path");
        Assert.Equal(3, rig.Logged().Count(m => m.StartsWith("www 加载错误 url=>", StringComparison.Ordinal)));
        Assert.Equal("Connect Change...", rig.Loading.MessageText);
        rig.RunUntilStarted();
        Assert.Equal(1, rig.Host.Settings.GetInt(LoadingManager.UseShieldKey));
    }

    [Fact]
    public async Task The_google_toggle_opens_the_coin_flip_scene_and_starts_nothing_else()
    {
        await using var rig = await StartupRig.CreateAsync(s => s.Config.Google = true);
        rig.Start();
        rig.RunUntil(() => rig.Host.Scenes.ActiveScene.Name == LoadingManager.GoogleScene, "the 161MJ scene");
        // Frames go on after the switch so that a late login-data request would be caught.
        for (int i = 0; i < 50; i++)
            rig.Frame();
        Assert.DoesNotContain(rig.Logged(), m => m.StartsWith("GetMobileLoginData => ", StringComparison.Ordinal));
        Assert.True(AppConst.Google);
    }
}
