namespace Kestrel.Platform.Settings;

/// <summary>A finished browser login: the token and openid the login-state service hands back.</summary>
public sealed record LoginStateRecord(string AccessToken, string OpenId);
