/*
 * Holds the codes and tokens handed out by the login and OAuth routes, in memory, so a restart
 * forgets them. Callers pass in both the expiry and the current time, which keeps this class free
 * of a clock.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Kestrel.Platform.Routes;

/// <summary>Issued authorisation codes (single use) and access tokens, each with its expiry.</summary>
internal sealed class OAuthBook
{
    private readonly ConcurrentDictionary<string, (string OpenId, DateTimeOffset Until)> _codes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (string OpenId, DateTimeOffset Until)> _tokens = new(StringComparer.Ordinal);

    /// <summary>
    /// 24 random bytes become 48 lowercase hex characters, which need no escaping in a URL.
    /// </summary>
    public static string NewSecret() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));

    public string IssueCode(string openId, DateTimeOffset until)
    {
        string code = NewSecret();
        _codes[code] = (openId, until);
        return code;
    }

    /// <summary>The code's openid, once: the code is gone afterwards, used or expired.</summary>
    public string? RedeemCode(string code, DateTimeOffset now) =>
        _codes.TryRemove(code, out var entry) && entry.Until >= now ? entry.OpenId : null;

    public string IssueToken(string openId, DateTimeOffset until)
    {
        string token = NewSecret();
        _tokens[token] = (openId, until);
        return token;
    }

    /// <summary>
    /// Looking a token up leaves it in place, so it works repeatedly until its expiry, that instant
    /// included. Unknown and expired tokens both give null.
    /// </summary>
    public string? TokenOwner(string token, DateTimeOffset now) =>
        _tokens.TryGetValue(token, out var entry) && entry.Until >= now ? entry.OpenId : null;
}
