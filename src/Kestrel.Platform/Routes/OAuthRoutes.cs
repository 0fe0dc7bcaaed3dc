/*
 * Serves a three-step sign-in over HTTP, with the state between requests kept in p.OAuth.
 * Authorize checks the request and issues a short-lived code, Token trades that code and the app
 * secret for an access token, and UserInfo answers with the profile for that token. Each step
 * needs what the one before it handed out, and each handler returns at its first failed check.
 * Missing or malformed parameters go to WebInterfaceRoutes.Refuse with status 400, while failures
 * of the exchange itself go through Error.
 */
using System.Text.Json.Nodes;
using Kestrel.Platform.Faults;
using Kestrel.Platform.Heads;
using Kestrel.Platform.Signing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kestrel.Platform.Routes;

/// <summary>
/// The OAuth 2 authorisation-code exchange and the profile request, plus the authorisation the desktop's
/// device side asks for in place of the phone's messenger app.
/// </summary>
internal static class OAuthRoutes
{
    public const string AuthorizePath = "/sns/oauth2/authorize";
    public const string TokenPath = "/sns/oauth2/access_token";
    public const string UserInfoPath = "/sns/userinfo";

    /// <summary>
    /// Used both for the stored expiry and for the expires_in the client is told, so the two agree.
    /// </summary>
    private const int TokenSeconds = 7200;

    /// <summary>
    /// Each handler runs inside p.Faults.RunAsync under its own route name. The authorise path
    /// takes GET and POST because the consent form names no action and so posts back to its own
    /// address.
    /// </summary>
    public static void Map(WebApplication app, PlatformContext p)
    {
        app.MapMethods(AuthorizePath, [HttpMethods.Get, HttpMethods.Post], ctx => p.Faults.RunAsync(ctx, PlatformRoutes.OAuthAuthorize, c => Authorize(c, p)));
        app.MapGet(TokenPath, ctx => p.Faults.RunAsync(ctx, PlatformRoutes.OAuthToken, c => Token(c, p)));
        app.MapGet(UserInfoPath, ctx => p.Faults.RunAsync(ctx, PlatformRoutes.OAuthUserInfo, c => UserInfo(c, p)));
    }

    /// <summary>
    /// GET shows the consent page; POST (its button, or a program directly) issues a code. With a redirect_uri
    /// on this machine the answer sends the browser there with code and state, as a desktop program receives it;
    /// without one the code comes back as JSON.
    /// </summary>
    private static async Task Authorize(HttpContext ctx, PlatformContext p)
    {
        // A form POST is read from its body alone, so anything left in the address is ignored;
        // other requests are read from the query. The copy is an ordinary dictionary, so names are
        // case-sensitive from here on, and a repeated name becomes one comma-joined value.
        var values = HttpMethods.IsPost(ctx.Request.Method) && ctx.Request.HasFormContentType
            ? (await ctx.Request.ReadFormAsync(ctx.RequestAborted)).ToDictionary(kv => kv.Key, kv => kv.Value.ToString())
            : ctx.Request.Query.ToDictionary(kv => kv.Key, kv => kv.Value.ToString());
        string appId = values.GetValueOrDefault("appid", "");
        string state = values.GetValueOrDefault("state", "");
        string redirect = values.GetValueOrDefault("redirect_uri", "");
        if (appId.Length == 0)
        {
            await WebInterfaceRoutes.Refuse(ctx, p, 400, "appid is required");
            return;
        }
        // Stays null when no redirect_uri was sent; the later steps take that as the sign to
        // answer with JSON instead of a redirect.
        Uri? target = null;
        // Only this machine: anything else would let the page hand codes to whoever names an address.
        if (redirect.Length > 0 && (!Uri.TryCreate(redirect, UriKind.Absolute, out target) || target.Scheme != Uri.UriSchemeHttp || !target.IsLoopback))
        {
            await WebInterfaceRoutes.Refuse(ctx, p, 400, "redirect_uri must be an http address on this machine");
            return;
        }
        if (!Md5Hex.SameText(appId, p.Settings.WeChatAppId))
        {
            await Error(ctx, p, 40013, "invalid appid");
            return;
        }
        string challenge = values.GetValueOrDefault("code_challenge", "");
        string method = values.GetValueOrDefault("code_challenge_method", "");
        // PKCE is optional, but sending either value demands both: a method of S256 with no
        // challenge is refused, since IsChallenge wants 43 characters.
        if (challenge.Length > 0 || method.Length > 0)
        {
            // Only the hashed form: a plain challenge shows the verifier to whoever sees the browser's address.
            if (method != "S256" || !OAuthBook.IsChallenge(challenge))
            {
                await WebInterfaceRoutes.Refuse(ctx, p, 400, "code_challenge must be an S256 challenge with code_challenge_method S256");
                return;
            }
        }
        // GET ends here, so showing the page issues no code. The POST goes through the same checks
        // again, because its hidden fields come back from the browser.
        if (HttpMethods.IsGet(ctx.Request.Method))
        {
            await Answers.Text(ctx, 200, ConsentPage(appId, state, redirect, challenge, method), "text/html; charset=utf-8");
            return;
        }
        // A program that posts without a decision counts as approving; the page's buttons always
        // send one.
        string decision = values.GetValueOrDefault("decision", "approve");
        if (decision is not ("approve" or "deny"))
        {
            await WebInterfaceRoutes.Refuse(ctx, p, 400, "decision is neither approve nor deny");
            return;
        }
        if (decision == "deny")
        {
            p.Log.Write("authorisation denied by the player");
            if (target != null)
            {
                ctx.Response.Redirect(target.AbsoluteUri + (target.Query.Length > 0 ? "&" : "?") + "error=access_denied&state=" + Uri.EscapeDataString(state));
                return;
            }
            await Error(ctx, p, 40003, "access_denied");
            return;
        }
        var now = p.Time.GetUtcNow();
        string code = p.OAuth.IssueCode(p.Settings.OAuth.OpenId, appId, redirect, challenge.Length > 0 ? challenge : null,
            now.AddSeconds(p.Settings.OAuth.CodeLifetimeSeconds));
        if (target != null)
        {
            string join = target.Query.Length > 0 ? "&" : "?";
            // The code needs no escaping: it is "ac_" and lower-case hex digits.
            ctx.Response.Redirect(target.AbsoluteUri + join + "code=" + code + "&state=" + Uri.EscapeDataString(state));
            return;
        }
        await Answers.Json(ctx, new JsonObject { ["code"] = code, ["state"] = state });
    }

    /// <summary>
    /// The hidden fields must carry every value the POST needs, because Authorize reads a form POST
    /// from its body only. A parameter added there has to be added here too.
    /// </summary>
    private static string ConsentPage(string appId, string state, string redirect, string challenge, string method)
    {
        // Encoding keeps a quote in a request value from ending the attribute; the names are
        // literals and need none.
        static string Field(string name, string value) =>
            $"<input type=\"hidden\" name=\"{name}\" value=\"{System.Net.WebUtility.HtmlEncode(value)}\">";
        string pkce = challenge.Length > 0 ? Field("code_challenge", challenge) + Field("code_challenge_method", method) : "";
        return "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Kestrel authorisation</title></head><body>"
            + $"<p>{System.Net.WebUtility.HtmlEncode(AppName)} 请求获取你的昵称和头像。</p><form method=\"post\">"
            + Field("appid", appId) + Field("state", state) + Field("redirect_uri", redirect) + pkce
            + "<button type=\"submit\" name=\"decision\" value=\"approve\" id=\"approve\">同意</button>"
            + "<button type=\"submit\" name=\"decision\" value=\"deny\" id=\"deny\">拒绝</button></form></body></html>";
    }

    private const string AppName = "Kestrel";

    private static async Task Token(HttpContext ctx, PlatformContext p)
    {
        var q = ctx.Request.Query;
        string? appId = q["appid"], secret = q["secret"], code = q["code"], grant = q["grant_type"];
        if (string.IsNullOrEmpty(appId) || string.IsNullOrEmpty(secret) || string.IsNullOrEmpty(code) || string.IsNullOrEmpty(grant))
        {
            await WebInterfaceRoutes.Refuse(ctx, p, 400, "appid, secret, code and grant_type are required");
            return;
        }
        if (grant != "authorization_code")
        {
            await Error(ctx, p, 40002, "invalid grant_type");
            return;
        }
        // Checked before RedeemCode, so a wrong secret does not use up the code. Both mismatches
        // share one answer, which does not tell the caller which value was wrong.
        if (!Md5Hex.SameText(appId, p.Settings.WeChatAppId) || !Md5Hex.SameText(secret, p.Settings.WeChatAppSecret))
        {
            await Error(ctx, p, 40125, "invalid appid or secret");
            return;
        }
        var now = p.Time.GetUtcNow();
        // RedeemCode changes the book as well as answering: success marks the code used, and an
        // expired or mismatched one is removed. Success has no case here and falls through to the
        // answers below.
        switch (p.OAuth.RedeemCode(code, appId, q["code_verifier"], q["redirect_uri"], now, out string openId))
        {
            case OAuthBook.Redeemed.Reused:
                p.Log.Write("refused a code presented twice; the tokens of its first use are revoked");
                await Error(ctx, p, 40163, "code been used");
                return;
            // The code stays redeemable after a wrong verifier, so the client can try again until
            // it expires. The error number is the one for an invalid code; only the message
            // differs.
            case OAuthBook.Redeemed.WrongVerifier:
                await Error(ctx, p, 40029, "invalid code_verifier");
                return;
            case OAuthBook.Redeemed.Invalid:
                await Error(ctx, p, 40029, "invalid code");
                return;
        }
        // Comes after the redemption, so the code is spent even though no token is issued, and
        // presenting it again still gets 40163.
        if (p.Settings.OAuth.RawTokenAnswer is string raw)
        {
            await Answers.Text(ctx, 200, raw, "application/json; charset=utf-8");
            return;
        }
        // The access token is issued with the code's name so that a second use of the code can
        // revoke it. The lifetime goes out as the string "7200", not as a number.
        await Answers.Json(ctx, new JsonObject
        {
            ["access_token"] = p.OAuth.IssueToken(openId, now.AddSeconds(TokenSeconds), code),
            ["expires_in"] = TokenSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["refresh_token"] = OAuthBook.NewSecret(OAuthBook.RefreshPrefix),
            ["openid"] = openId,
            ["scope"] = "snsapi_userinfo",
            ["unionid"] = p.Settings.OAuth.UnionId,
        });
    }

    private static async Task UserInfo(HttpContext ctx, PlatformContext p)
    {
        string? token = ctx.Request.Query["access_token"], openId = ctx.Request.Query["openid"];
        if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(openId))
        {
            await WebInterfaceRoutes.Refuse(ctx, p, 400, "access_token and openid are required");
            return;
        }
        // Null covers an unknown, an expired and a revoked token alike.
        string? owner = p.OAuth.TokenOwner(token, p.Time.GetUtcNow());
        // The openid must be the token's owner, so a valid token cannot fetch a profile under
        // another id.
        if (owner == null || owner != openId)
        {
            await Error(ctx, p, 40001, "invalid credential");
            return;
        }
        // Replaces the profile only after the token has passed, so bad credentials still get
        // 40001.
        if (p.Settings.OAuth.RawUserInfoAnswer is string raw)
        {
            await Answers.Text(ctx, 200, raw, "application/json; charset=utf-8");
            return;
        }
        var s = p.Settings.OAuth;
        // With no picture address in the settings, HeadsRoute.UrlFor makes one from this request
        // and the owner.
        await Answers.Json(ctx, new JsonObject
        {
            ["openid"] = owner,
            ["nickname"] = s.Nickname,
            ["sex"] = s.Sex,
            ["province"] = s.Province,
            ["city"] = s.City,
            ["country"] = s.Country,
            ["headimgurl"] = s.HeadImgUrl.Length > 0 ? s.HeadImgUrl : HeadsRoute.UrlFor(ctx, owner),
            ["privilege"] = "",
            ["unionid"] = s.UnionId,
        });
    }

    /// <summary>The exchange's own error form: HTTP 200 with an error code, as its clients expect.</summary>
    private static Task Error(HttpContext ctx, PlatformContext p, int code, string message)
    {
        // Only the path is logged, not the query, which on these routes can carry the secret, the
        // code or the access token.
        p.Log.Write($"refused {ctx.Request.Path}: {code} {message}");
        return Answers.Json(ctx, new JsonObject { ["errcode"] = code, ["errmsg"] = message });
    }
}
