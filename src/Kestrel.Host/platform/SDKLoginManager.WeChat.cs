using System.Collections;
using System.Text;
using System.Text.Json;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The messenger login (the authorisation-code exchange done by the client: code, token, profile, user record)
/// and sharing. The app id, secret and endpoint are the deployment's; codes, secrets, verifiers and tokens
/// never reach a log.
/// </summary>
public sealed partial class SDKLoginManager
{
    public const string AppIdSetting = "WeChatAppId";
    public const string AppSecretSetting = "WeChatAppSecret";
    public const string ApiUrlSetting = "WeChatApiUrl";
    public const string TokenPath = "/sns/oauth2/access_token";
    public const string UserInfoPath = "/sns/userinfo";
    private const long MaxAnswerBytes = 64 * 1024;
    private const long MaxShareImageBytes = 10 * 1024 * 1024;

    public string WXAppID = DeploymentSettings.DefaultOf(AppIdSetting);
    public string WXAppSecret = DeploymentSettings.DefaultOf(AppSecretSetting);

    /// <summary>The open-platform endpoint (scheme and host) the token and profile requests go to.</summary>
    public string WXApiUrl = DeploymentSettings.DefaultOf(ApiUrlSetting);

    public LuaFunction? mWeChatLoginFunc;

    private Access_token? _token;

    public void WechatLogin([LuaKeep] LuaFunction? func)
    {
        Util.Log("WechatLogin()");
        KeepCallback(func);
        if (WXAppID.Length == 0)
        {
            Util.LogError("WechatLogin: no app id; the deployment has no " + AppIdSetting);
            return;
        }
        Bridge.StartWeiXin();
    }

    public bool IsWeChatClientValid() => Bridge.isWXAppInstalled();

    public bool IsWeChatAuthorized() => false;

    public void CancelWeChatAuthorized()
    {
    }

    public void GetWeChatUserInfo([LuaKeep] LuaFunction? func) => KeepCallback(func);

    /// <summary>Replaces the app id and secret; a pair of the wrong form keeps the ones in use.</summary>
    public void RegisterWeiXin(string appID, string appSecret)
    {
        if (!IsAppId(appID) || !IsAppSecret(appSecret))
        {
            Util.LogError("RegisterWeiXin: not an app id and secret; the registered ones stay");
            return;
        }
        WXAppID = appID;
        WXAppSecret = appSecret;
        Bridge.RegisterWeiXin(appID, appSecret);
    }

    /// <summary>"wx" and 16 hexadecimal digits.</summary>
    public static bool IsAppId(string? id) =>
        id is { Length: 18 } && id.StartsWith("wx", StringComparison.Ordinal) && id.AsSpan(2).ContainsAnyExcept("0123456789abcdefABCDEF") == false;

    /// <summary>32 lowercase hexadecimal characters.</summary>
    public static bool IsAppSecret(string? secret) => secret is { Length: 32 } && !secret.AsSpan().ContainsAnyExcept("0123456789abcdef");

    /// <summary>The code for a token, then the token for the profile, which goes into the user record; the
    /// pending callback is called once it is there. Every failure is logged and ends the login.</summary>
    public IEnumerator GetAccess_token(string code)
    {
        _token = null;
        if (WXAppID.Length == 0 || WXApiUrl.Length == 0)
        {
            Util.LogError("GetAccess_token Error = no app id or endpoint in the deployment");
            yield break;
        }
        var query = new List<(string, string)>
        {
            ("appid", WXAppID),
            ("secret", WXAppSecret),
            ("code", code ?? ""),
            ("grant_type", "authorization_code"),
        };
        // The code's verifier proves this app asked for the code; only the device side that began it knows it.
        string verifier = Bridge.GetWeiXinCodeVerifier(code ?? "");
        if (verifier.Length > 0)
            query.Add(("code_verifier", verifier));
        var request = Get(TokenPath, query);
        yield return request;
        if (!request.IsSuccess)
        {
            Util.LogError("GetAccess_token Error = " + Redacted(request));
        }
        else
        {
            _token = Access_token.Parse(request.Text);
            Util.Log("openid=" + _token.openid + " expires_in=" + _token.expires_in + " scope=" + _token.scope + " unionid=" + _token.unionid);
        }
        if (_token == null || _token.access_token.Length == 0)
        {
            Util.LogError("GetAccess_token 数据出错!");
            yield break;
        }
        yield return Profile(_token.access_token, _token.openid, TakeCallback);
    }

    /// <summary>The profile request for a token and its openid; the profile must be that openid's.</summary>
    internal IEnumerator Profile(string accessToken, string openid, Func<LuaFunction?> callback)
    {
        var request = Get(UserInfoPath, [("access_token", accessToken), ("openid", openid)]);
        yield return request;
        if (!request.IsSuccess)
        {
            Util.LogError("Getuserinfo Error = " + Redacted(request));
            yield break;
        }
        string answer = request.Text;
        Util.Log(answer);
        string? fault = ProfileFault(answer, openid, out var info);
        if (fault != null)
        {
            // A profile that is not this player's must not log anyone in.
            Util.LogError("Getuserinfo Error = " + fault);
            yield break;
        }
        Util.Log("openid=" + info!.openid + " nickname=" + info.nickname + " sex=" + info.sex + " province=" + info.province + " city=" + info.city
            + " country=" + info.country + " headimgurl=" + info.headimgurl + " privilege=" + info.privilege + " unionid=" + info.unionid);
        MyUserInfo.Instance?.SetSDKInfo(info);
        var func = callback();
        if (func != null)
        {
            func.Call();
            func.Dispose();
        }
    }

    private static string? ProfileFault(string answer, string openid, out WXuserInfo? info)
    {
        info = null;
        try
        {
            using var doc = JsonDocument.Parse(answer);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("errcode", out var errcode))
                return "errcode " + errcode.GetRawText() + (doc.RootElement.TryGetProperty("errmsg", out var msg) ? " " + msg.ToString() : "");
            info = WXuserInfo.Parse(answer);
        }
        catch (JsonException)
        {
            return "the profile has no openid";
        }
        if (info.openid.Length == 0)
            return "the profile has no openid";
        if (info.openid != openid)
            return "the profile is another player's";
        return null;
    }

    // Sharing ------------------------------------------------------------------------------------------------

    public void WXShareText(string text, int scene) => Bridge.WXShareText(text, scene);

    /// <summary>Shares the picture file at <paramref name="path"/>; a missing or oversized file shares nothing.</summary>
    public void WXShareImage(string path, int scene)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
            return;
        var info = new FileInfo(path);
        if (info.Length > MaxShareImageBytes)
        {
            Util.LogError("WXShareImage: " + path + " is too large to share");
            return;
        }
        Bridge.WXShareImage(File.ReadAllBytes(path), scene);
    }

    public void WXShareScreenImage(int scene)
    {
        Util.Log("WXShareScreenImage");
        Util.CaptureScreenshot("glCS.jpg", bytes => Bridge.WXShareImage(bytes, scene));
    }

    public void WXShareWebPage(string title, string desc, string url, string imgurl, int scene) =>
        StartRoutine(LoadWebRes(imgurl, request => Bridge.WXShareWebPage(title, desc, url, request.Bytes, scene)));

    public void ShareAPPWithWeChat(string title, string desc, string url, string imageUrl) => WXShareWebPage(title, desc, url, imageUrl, 0);

    public void ShareAPPWithWeChatCircle(string title, string desc, string url, string imageUrl) => WXShareWebPage(title, desc, url, imageUrl, 1);

    public void ShareImgWithWeChat()
    {
        Util.Log("ShareImgWithWeChat");
        WXShareScreenImage(0);
    }

    public void ShareImgWithWeChatCircle()
    {
        Util.Log("ShareImgWithWeChatCircle");
        WXShareScreenImage(1);
    }

    /// <summary>Downloads <paramref name="url"/>; a failed download is logged and <paramref name="onComplete"/> is not called.</summary>
    public IEnumerator LoadWebRes(string url, [LuaKeep] Action<WebRequest>? onComplete)
    {
        var request = WebRequest.Get(url ?? "");
        request.MaxResponseBytes = MaxShareImageBytes;
        request.Send(Host.MainThread);
        yield return request;
        if (!request.IsSuccess)
        {
            Util.LogError("LoadWebRes加载失败,error=" + request.Error);
            yield break;
        }
        onComplete?.Invoke(request);
    }

    // Helpers ------------------------------------------------------------------------------------------------

    private void KeepCallback(LuaFunction? func)
    {
        if (mWeChatLoginFunc != null && !ReferenceEquals(mWeChatLoginFunc, func))
            mWeChatLoginFunc.Dispose();
        mWeChatLoginFunc = func;
    }

    private LuaFunction? TakeCallback()
    {
        var func = mWeChatLoginFunc;
        mWeChatLoginFunc = null;
        return func;
    }

    /// <summary>A GET of the endpoint's <paramref name="path"/> with the values escaped, keys in the order given.</summary>
    internal WebRequest Get(string path, IEnumerable<(string Key, string Value)> query)
    {
        var url = new StringBuilder(WXApiUrl.TrimEnd('/')).Append(path);
        char join = '?';
        foreach (var (key, value) in query)
        {
            url.Append(join).Append(key).Append('=').Append(Uri.EscapeDataString(value));
            join = '&';
        }
        var request = WebRequest.Get(url.ToString());
        request.MaxResponseBytes = MaxAnswerBytes;
        request.Send(Host.MainThread);
        return request;
    }

    /// <summary>The request's error without its address: the query holds the code, secret and tokens.</summary>
    internal static string Redacted(WebRequest request)
    {
        string error = request.Error ?? "";
        int q = request.Url.IndexOf('?', StringComparison.Ordinal);
        return q < 0 ? error : error.Replace(request.Url, request.Url[..q], StringComparison.Ordinal);
    }
}

/// <summary>The token answer; every field is held as text.</summary>
[LuaExport]
public sealed class Access_token
{
    public string access_token = "";
    public string expires_in = "";
    public string refresh_token = "";
    public string openid = "";
    public string scope = "";
    public string unionid = "";

    /// <summary>Reads the fields by name; an answer that is not a JSON object yields empty fields.</summary>
    public static Access_token Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            string Field(string name) => root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v)
                ? v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.ValueKind == JsonValueKind.Null ? "" : v.GetRawText()
                : "";
            return new Access_token
            {
                access_token = Field("access_token"),
                expires_in = Field("expires_in"),
                refresh_token = Field("refresh_token"),
                openid = Field("openid"),
                scope = Field("scope"),
                unionid = Field("unionid"),
            };
        }
        catch (JsonException)
        {
            return new Access_token();
        }
    }
}
