using System.Collections.Concurrent;
using Kestrel.Platform.Faults;

namespace Kestrel.Platform.Settings;

/// <summary>
/// Everything the platform answers with. Tests and the command line change it, also while the platform runs:
/// each request reads the values it needs when it arrives.
/// </summary>
public sealed class PlatformSettings
{
    /// <summary>Port of the HTTP listener on 127.0.0.1; 0 picks a free one.</summary>
    public int HttpPort { get; set; }

    /// <summary>The packer's output folder (holding "Android64/"), served under "/res/"; null serves nothing.</summary>
    public string? PublishRoot { get; set; }

    /// <summary>Request-signing key shared with the client (deployment value "Key_URLEncrypt").</summary>
    public string SigningKey { get; set; } = "";

    /// <summary>Payment sign key shared with the client (deployment value "PayKey").</summary>
    public string PayKey { get; set; } = "";

    public string WeChatAppId { get; set; } = "";
    public string WeChatAppSecret { get; set; } = "";

    /// <summary>How far a signed request's time stamp may be from the platform's clock, either way.</summary>
    public int SignatureWindowSeconds { get; set; } = 300;

    /// <summary>The address the echo page reports; null is the caller's own.</summary>
    public string? EchoAddress { get; set; }

    public GameConfigSettings Config { get; set; } = new();
    public LoginDataSettings LoginData { get; set; } = new();
    public PaySettings Pay { get; set; } = new();
    public OAuthSettings OAuth { get; set; } = new();
    public LogIntakeSettings Logs { get; set; } = new();
    public LoginPageSettings LoginPage { get; set; } = new();
    public GameServerOptions GameServers { get; set; } = new();
    public TableSettings Tables { get; set; } = new();
    public VoiceSettings Voice { get; set; } = new();
    public UsersSettings Users { get; set; } = new();
    public NoticeSettings Notices { get; set; } = new();

    /// <summary>Finished browser logins by state number; each is handed out once.</summary>
    public ConcurrentDictionary<int, LoginStateRecord> LoginStates { get; } = new();

    public FaultBoard Faults { get; } = new();

    /// <summary>Settings with the deployment's keys and app ids.</summary>
    public static PlatformSettings FromDeploy(DeploySettings deploy)
    {
        return new PlatformSettings
        {
            SigningKey = deploy.Require("Key_URLEncrypt"),
            PayKey = deploy.Require("PayKey"),
            WeChatAppId = deploy.Require("WeChatAppId"),
            WeChatAppSecret = deploy.Require("WeChatAppSecret"),
        };
    }
}
