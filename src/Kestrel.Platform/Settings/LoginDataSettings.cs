namespace Kestrel.Platform.Settings;

/// <summary>The answer to "GetMobileLoginData".</summary>
public sealed class LoginDataSettings
{
    /// <summary>"0" is success; anything else makes the client show <see cref="Msg"/>.</summary>
    public string Code { get; set; } = "0";
    public string Msg { get; set; } = "";
    public string Valid { get; set; } = "True";

    /// <summary>The public-address echo page; null is this platform's.</summary>
    public string? IpUrl { get; set; }

    /// <summary>Field8: latest application version for Android and iOS.</summary>
    public int AppVersion { get; set; } = 1;
    /// <summary>Field9.</summary>
    public string IosPage { get; set; } = "";
    /// <summary>Field10.</summary>
    public string AndroidPage { get; set; } = "";
    /// <summary>Field11.</summary>
    public string DesktopPage { get; set; } = "";
    /// <summary>Field12.</summary>
    public int DesktopVersion { get; set; } = 1;
    /// <summary>Field13: the hall's resource version; null reads the published hall's ResVersion.txt.</summary>
    public int? HallResVersion { get; set; }

    /// <summary>When set, served verbatim (for undecodable-answer tests).</summary>
    public string? RawAnswer { get; set; }
}
