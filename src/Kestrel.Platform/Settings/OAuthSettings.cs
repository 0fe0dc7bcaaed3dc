namespace Kestrel.Platform.Settings;

/// <summary>The profile the OAuth exchange hands out, and overrides of its answers.</summary>
public sealed class OAuthSettings
{
    public string OpenId { get; set; } = "oKestrelLocalPlayer0001";
    public string UnionId { get; set; } = "uKestrelLocalPlayer0001";
    public string Nickname { get; set; } = "Kestrel玩家";
    public string Sex { get; set; } = "1";
    public string Province { get; set; } = "Guangdong";
    public string City { get; set; } = "Shenzhen";
    public string Country { get; set; } = "CN";
    public string HeadImgUrl { get; set; } = "";

    /// <summary>Seconds a code stays usable.</summary>
    public int CodeLifetimeSeconds { get; set; } = 300;

    /// <summary>When set, served verbatim by the token exchange (an empty access_token, say).</summary>
    public string? RawTokenAnswer { get; set; }

    /// <summary>When set, served verbatim by the profile request.</summary>
    public string? RawUserInfoAnswer { get; set; }
}
