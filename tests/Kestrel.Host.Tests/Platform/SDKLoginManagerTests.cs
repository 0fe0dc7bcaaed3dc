/*
 * Checks SDKLoginManager without an app id and with good and bad id and secret pairs, by reading
 * the calls that reach a recording device and the lines that reach the log. The deployment
 * settings are static, so each test swaps in an empty set before the stage is built and puts the
 * old one back after the stage is gone.
 */
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Platform;

[Collection(HostTestCollection.Name)]
public sealed class SDKLoginManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the settings from before
    /// the swap.
    /// </summary>
    private readonly DeploymentSettings _before = DeploymentSettings.Current;
    private readonly DefaultDeviceSide _device = new() { RecordCalls = true };
    private readonly HostStage _stage;

    public SDKLoginManagerTests()
    {
        // A deployment without the messenger's app id.
        DeploymentSettings.Current = new DeploymentSettings(new Dictionary<string, string>());
        _stage = new HostStage(new HostServices { Device = _device });
    }

    public void Dispose()
    {
        _stage.Dispose();
        DeploymentSettings.Current = _before;
    }

    [Fact]
    public void Without_an_app_id_a_login_is_only_logged()
    {
        var login = SDKLoginManager.Instance!;
        login.WechatLogin(null);
        JavaManager.Instance!.ReceiveWechatLoginCode("ac_anything");
        _stage.Test.Frames(3);
        Assert.DoesNotContain(_device.Calls, c => c.Method is ActivityMethods.StartWeiXin or ActivityMethods.GetWeiXinCodeVerifier);
        Assert.Contains("WechatLogin()", _stage.Logged(LogType.Log));
        // One error from each of the two calls above; the exact list also rules out further
        // errors.
        Assert.Equal(["WechatLogin: no app id; the deployment has no WeChatAppId", "GetAccess_token Error = no app id or endpoint in the deployment"],
            _stage.Logged(LogType.Error));
        // The login code is a credential and must not show up in the log.
        Assert.DoesNotContain(_stage.AllLogged(), l => l.Contains("ac_anything", StringComparison.Ordinal));
    }

    /// <summary>
    /// The accepted row has "wx" and 16 lowercase hex digits, with a secret of 32. The others each
    /// break one rule: 15 digits, a wrong prefix, capitals in the secret, and a "g" in the id.
    /// </summary>
    [Theory]
    [InlineData("wx0123456789abcdef", "0123456789abcdef0123456789abcdef", true)]
    [InlineData("wx0123456789abcde", "0123456789abcdef0123456789abcdef", false)]
    [InlineData("wy0123456789abcdef", "0123456789abcdef0123456789abcdef", false)]
    [InlineData("wx0123456789abcdef", "0123456789ABCDEF0123456789abcdef", false)]
    [InlineData("wx0123456789abcdeg", "0123456789abcdef0123456789abcdef", false)]
    public void Only_a_well_formed_pair_is_registered(string id, string secret, bool taken)
    {
        var login = SDKLoginManager.Instance!;
        login.RegisterWeiXin(id, secret);
        Assert.Equal(taken, login.WXAppID == id);
        // A refused pair must not reach the device at all.
        Assert.Equal(taken ? 1 : 0, _device.Calls.Count(c => c.Method == ActivityMethods.RegisterWeiXin));
    }
}
