using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The browser login: a page in the embedded browser beside this component logs the player in at the
/// platform; each console message of the page asks the platform's login-state service whether the attempt
/// has finished, and a finished one gives a token and openid for the profile request.
/// </summary>
[LuaExport]
public sealed class ZFBorwserManager : Singleton<ZFBorwserManager>
{
    private const long MaxAnswerBytes = 64 * 1024;

    public int mStateNum;
    public EmbeddedBrowser? browser;
    public bool mIsChecked = true;
    public LuaFunction? mWeChatLoginFunc;
    private string _checkUrl = "";

    /// <summary>The platform's login-state address.</summary>
    public string checkUrl { get => _checkUrl; set => _checkUrl = value ?? ""; }

    protected override void Awake()
    {
        base.Awake();
        browser = SceneObject.GetComponent<EmbeddedBrowser>() ?? SceneObject.AddComponent<EmbeddedBrowser>();
    }

    protected override void Start()
    {
        base.Start();
        if (browser != null)
            browser.ConsoleMessage += OnConsoleMessage;
    }

    protected override void OnDestroy()
    {
        if (browser != null)
            browser.ConsoleMessage -= OnConsoleMessage;
        mWeChatLoginFunc?.Dispose();
        mWeChatLoginFunc = null;
        base.OnDestroy();
    }

    public void GoToURLInput([LuaKeep] LuaFunction? func, string url, int state)
    {
        if (mWeChatLoginFunc != null && !ReferenceEquals(mWeChatLoginFunc, func))
            mWeChatLoginFunc.Dispose();
        mWeChatLoginFunc = func;
        browser?.Navigate(url);
        mStateNum = state;
    }

    private void OnConsoleMessage(string source, string message)
    {
        Util.Log(source + ": " + message);
        StartRoutine(CheckLoginState());
    }

    /// <summary>Asks the platform whether the attempt <see cref="mStateNum"/> has finished.</summary>
    public IEnumerator CheckLoginState()
    {
        mIsChecked = false;
        var request = WebRequest.Post(checkUrl, [new KeyValuePair<string, string>("state", mStateNum.ToString(CultureInfo.InvariantCulture))]);
        request.MaxResponseBytes = MaxAnswerBytes;
        request.Send(Host.MainThread);
        yield return request;
        IEnumerator? profile = null;
        if (!request.IsSuccess)
        {
            Util.LogError(request.Error ?? "");
        }
        else
        {
            try
            {
                profile = Finished(request.Text);
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or NullReferenceException)
            {
                Util.LogError("MobileConfig 获取信息异常 " + ex.Message);
            }
        }
        if (profile != null)
            yield return profile;
        mIsChecked = true;
    }

    /// <summary>The profile routine for a finished attempt; null for one not finished or not valid.</summary>
    private IEnumerator? Finished(string answer)
    {
        var reply = JsonNode.Parse(answer) as JsonObject ?? throw new FormatException("the answer is not an object");
        if (Text(reply["code"]) != "0")
            return null;
        var data = reply["data"] as JsonObject ?? throw new FormatException("the answer has no data");
        if (Text(data["valid"]) is not ("True" or "true"))
        {
            Util.LogError("接口数据无效");
            return null;
        }
        var record = data["record"] as JsonObject ?? throw new FormatException("the answer has no record");
        string token = Text(record["AccessToken"]), openid = Text(record["OpenID"]);
        Util.Log("openid=" + openid);
        return GetUserInfo(token, openid);
    }

    /// <summary>The profile for a token and its openid, into the user record; then the pending callback.</summary>
    public IEnumerator GetUserInfo(string access_token, string openid)
    {
        if (string.IsNullOrEmpty(access_token))
        {
            Util.LogError("GetAccess_token 数据出错!");
            yield break;
        }
        var login = SDKLoginManager.Instance;
        if (login == null)
            yield break;
        yield return login.Profile(access_token, openid ?? "", () =>
        {
            var func = mWeChatLoginFunc;
            mWeChatLoginFunc = null;
            return func;
        });
    }

    private static string Text(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.TryGetValue(out string? s) => s ?? "",
        _ => node.ToJsonString(),
    };
}
