using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Kestrel.Platform.Routes;

/// <summary>
/// Issued authorisation codes and tokens. A code is bound to the app, the redirect address and the PKCE
/// challenge it was issued for, and is good once: presenting it again revokes the tokens its first use got,
/// since a second presenter means the code leaked. Codes start "ac_", access tokens "at_", refresh tokens
/// "rt_", so a log check can find any that slipped into a log.
/// </summary>
internal sealed class OAuthBook
{
    public const string CodePrefix = "ac_", AccessPrefix = "at_", RefreshPrefix = "rt_";

    private readonly ConcurrentDictionary<string, Code> _codes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (string OpenId, DateTimeOffset Until)> _tokens = new(StringComparer.Ordinal);

    private sealed class Code(string openId, string appId, string redirect, string? challenge, DateTimeOffset until)
    {
        public string OpenId { get; } = openId;
        public string AppId { get; } = appId;
        public string Redirect { get; } = redirect;
        public string? Challenge { get; } = challenge;
        public DateTimeOffset Until { get; } = until;
        public bool Redeemed;
        public readonly List<string> Tokens = new();
    }

    public enum Redeemed
    {
        Ok,
        Invalid,
        /// <summary>Presented a second time: the first use's tokens are revoked.</summary>
        Reused,
        WrongVerifier,
    }

    public static string NewSecret(string prefix = "") => prefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));

    public string IssueCode(string openId, string appId, string redirect, string? challenge, DateTimeOffset until)
    {
        // Used codes stay a while to catch a second presenter; past that they only take memory.
        foreach (var (old, entry) in _codes)
        {
            if (entry.Until < until - TimeSpan.FromHours(1))
                _codes.TryRemove(old, out _);
        }
        string code = NewSecret(CodePrefix);
        _codes[code] = new Code(openId, appId, redirect, challenge, until);
        return code;
    }

    /// <summary>Checks a presented code against what it was issued for; on success the caller issues tokens
    /// with <see cref="IssueToken(string, DateTimeOffset, string?)"/> naming the code.</summary>
    public Redeemed RedeemCode(string code, string appId, string? verifier, string? redirect, DateTimeOffset now, out string openId)
    {
        openId = "";
        if (!_codes.TryGetValue(code, out var entry))
            return Redeemed.Invalid;
        lock (entry)
        {
            if (entry.Redeemed)
            {
                foreach (string token in entry.Tokens)
                    _tokens.TryRemove(token, out _);
                entry.Tokens.Clear();
                return Redeemed.Reused;
            }
            if (entry.Until < now || !string.Equals(entry.AppId, appId, StringComparison.Ordinal)
                || (redirect != null && !string.Equals(entry.Redirect, redirect, StringComparison.Ordinal)))
            {
                _codes.TryRemove(code, out _);
                return Redeemed.Invalid;
            }
            if (entry.Challenge != null && (verifier == null || !VerifierMatches(verifier, entry.Challenge)))
                return Redeemed.WrongVerifier;
            entry.Redeemed = true;
            openId = entry.OpenId;
            return Redeemed.Ok;
        }
    }

    public string IssueToken(string openId, DateTimeOffset until) => IssueToken(openId, until, null);

    public string IssueToken(string openId, DateTimeOffset until, string? forCode)
    {
        string token = NewSecret(AccessPrefix);
        _tokens[token] = (openId, until);
        if (forCode != null && _codes.TryGetValue(forCode, out var entry))
        {
            lock (entry)
                entry.Tokens.Add(token);
        }
        return token;
    }

    /// <summary>
    /// Looking a token up leaves it in place, so it works repeatedly until its expiry, that instant
    /// included. Unknown and expired tokens both give null.
    /// </summary>
    public string? TokenOwner(string token, DateTimeOffset now) =>
        _tokens.TryGetValue(token, out var entry) && entry.Until >= now ? entry.OpenId : null;

    /// <summary>S256: the challenge is the unpadded URL-safe Base64 of the verifier's SHA-256.</summary>
    public static bool VerifierMatches(string verifier, string challenge)
    {
        if (!IsVerifier(verifier))
            return false;
        string expected = System.Buffers.Text.Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(challenge));
    }

    /// <summary>43 to 128 characters of letters, digits and "-._~".</summary>
    public static bool IsVerifier(string verifier) =>
        verifier.Length is >= 43 and <= 128 && verifier.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~');

    /// <summary>A challenge as S256 makes it: 43 URL-safe Base64 characters.</summary>
    public static bool IsChallenge(string challenge) =>
        challenge.Length == 43 && challenge.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
