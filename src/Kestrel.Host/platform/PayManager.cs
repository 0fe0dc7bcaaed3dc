using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Payment: asks the web interface for an order, hands it to the device side's WeChat Pay or Alipay, and shows
/// the outcome the device reports back. Crediting the goods is the platform's business; nothing is kept here.
/// </summary>
[LuaExport]
public sealed class PayManager : Singleton<PayManager>
{
    public const string PayKeySetting = "PayKey";
    public const int PayKeyLength = 25;
    public const string FailedTips = "PAYMENT FAILED!";
    public const string CancelledTips = "PAYMENT HAS BEEN CANCELLED!";
    private const long MaxAnswerBytes = 64 * 1024;

    // WeChat key words in the order they are tested: the first that a key contains wins.
    private static readonly string[] WeChatKeys = ["appid", "noncestr", "package", "partnerid", "prepayid", "sign", "timestamp", "OrderID", "valid", "msg"];

    /// <summary>WeChat Pay for the goods <paramref name="configId"/>.</summary>
    public void Pay(int userId, int configId, string openId, int state, int platformtype, int firstpay)
    {
        Util.LogWarning("CreatePayOrder userId=>" + Dec(userId) + " configId=>" + Dec(configId) + " openId=>" + openId
            + " platformtype=>" + Dec(platformtype) + " firstpay=>" + Dec(firstpay));
        CreatePayOrder(userId, configId, openId, state, platformtype, firstpay);
    }

    /// <summary>Alipay: everything but the order number comes from the scripts.</summary>
    public void Pay(string appID, int userId, int configId, string PartnerID, string sellerId, string privateKey, string subject, string body,
        string total_amount, string NotifyURL, int state, int platformtype, int firstpay)
    {
        var ainfo = new aliReqInfo
        {
            appID = appID ?? "",
            partnerID = PartnerID ?? "",
            sellerId = sellerId ?? "",
            privateKey = privateKey ?? "",
            subject = subject ?? "",
            body = body ?? "",
            total_amount = total_amount ?? "",
            NotifyURL = NotifyURL ?? "",
        };
        CreatePayOrder(userId, configId, ainfo, state, platformtype, firstpay);
    }

    public void CreatePayOrder(int userId, int configId, string openId, int state, int platformtype, int firstpay) =>
        StartRoutine(HttpCreatePayOrder(userId, configId, openId ?? "", null, state, platformtype, firstpay));

    public void CreatePayOrder(int userId, int configId, aliReqInfo ainfo, int state, int platformtype, int firstpay)
    {
        ArgumentNullException.ThrowIfNull(ainfo);
        StartRoutine(HttpCreatePayOrder(userId, configId, "", ainfo, state, platformtype, firstpay));
    }

    /// <summary>The App Store purchase: only the iOS edition has one; the Android edition does nothing.</summary>
    public void IAP(int userId, string strProductId, string url_Notify)
    {
        if (Host.Services().Edition == DeviceEdition.Ios)
            IOSManager.Instance?.Purchase(Dec(userId), strProductId ?? "", url_Notify ?? "");
    }

    /// <summary>The device side's outcome: "kind|code|order".</summary>
    public void PayCallBack(string retCode)
    {
        string[] fields = (retCode ?? "").Split('|');
        if (fields.Length < 2)
        {
            Util.LogWarning("PayCallBack without an outcome: " + retCode);
            return;
        }
        switch (fields[1])
        {
            case "ERR_OK":
                Util.LogWarning("用户支付操作完成!");
                break;
            case "ERR_USER_CANCEL":
                Util.LogWarning("用户取消支付!");
                Tips(CancelledTips);
                break;
            case "ERR_SENT_FAILED":
                Util.LogWarning("用户支付失败!");
                Tips(FailedTips);
                break;
        }
    }

    /// <summary>Time since 1970-01-01 UTC, in seconds or milliseconds, rounded to the nearest unit.</summary>
    public static long GetTimeStamp(bool bflag)
    {
        var clock = StageHost.Current is { } host ? host.Services().Clock : TimeProvider.System;
        var span = clock.GetUtcNow() - DateTimeOffset.UnixEpoch;
        return (long)Math.Round(bflag ? span.TotalSeconds : span.TotalMilliseconds, MidpointRounding.AwayFromZero);
    }

    /// <summary>The MD5 digest of the ASCII text as 32 uppercase hexadecimal digits.</summary>
    public static string GenerateSignString(string str) => Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(str ?? "")));

    /// <summary>
    /// Reads a WeChat order from the web interface's flat answer. The answer is read as key/value pairs, so a
    /// value holding a key word is never taken for a key; an answer marked "valid" "false" anywhere yields no
    /// order and shows its message.
    /// </summary>
    public static wxReqInfo ParseWeChatJson(string jsonStr)
    {
        var req = new wxReqInfo();
        string valid = "", msg = "";
        foreach (var (key, value) in Pairs(jsonStr))
        {
            string? word = Array.Find(WeChatKeys, k => key.Contains(k, StringComparison.Ordinal));
            switch (word)
            {
                case "appid": req.appId = value; break;
                case "noncestr": req.nonceStr = value; break;
                case "package": req.packageValue = value; break;
                case "partnerid": req.partnerId = value; break;
                case "prepayid": req.prepayId = value; break;
                case "sign": req.sign = value; break;
                case "timestamp": req.timeStamp = value; break;
                case "OrderID": req.orderId = value; break;
                case "valid": valid = value; continue;
                case "msg": msg = value; continue;
                default: continue;
            }
            Util.Log(key + "=" + value);
        }
        if (valid == "false")
        {
            Tips(msg);
            return new wxReqInfo();
        }
        return req;
    }

    /// <summary>The order number of an Alipay answer; empty, with its message shown, when it is marked "valid" "false".</summary>
    public static string ParseAliJson(string jsonStr)
    {
        string orderId = "", valid = "", msg = "";
        bool found = false;
        foreach (var (key, value) in Pairs(jsonStr))
        {
            if (key.Contains("OrderID", StringComparison.Ordinal))
            {
                if (!found)
                {
                    orderId = value;
                    found = true;
                    Util.Log(key + "=" + value);
                }
            }
            else if (key.Contains("valid", StringComparison.Ordinal))
            {
                valid = value;
            }
            else if (key.Contains("msg", StringComparison.Ordinal))
            {
                msg = value;
            }
        }
        if (valid == "false")
        {
            Tips(msg);
            return "";
        }
        return orderId;
    }

    /// <summary>Asks for the order, then hands it to the device side's payment.</summary>
    public IEnumerator HttpCreatePayOrder(int userId, int configId, string openId, aliReqInfo? ainfo, int state, int platformtype, int firstpay)
    {
        string key;
        try
        {
            key = DeploymentSettings.Current.RequireKey(PayKeySetting, PayKeyLength);
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidDataException)
        {
            Util.LogError("CreatePayOrder: " + ex.Message);
            Tips(FailedTips);
            yield break;
        }
        long t = GetTimeStamp(true);
        string sign = GenerateSignString(Dec(userId) + key + t.ToString(CultureInfo.InvariantCulture));
        var url = new StringBuilder(AppConst.HTTP_URL).Append("/WS/NewMoblieInterface.ashx").Append("?action=CreatePayOrder")
            .Append("&userid=").Append(Dec(userId)).Append("&time=").Append(t.ToString(CultureInfo.InvariantCulture))
            .Append("&sign=").Append(sign).Append("&configid=").Append(Dec(configId));
        if (ainfo != null)
            url.Append("&paytype=zfb");
        else
            url.Append("&paytype=wx").Append("&openid=").Append(Uri.EscapeDataString(openId));
        url.Append("&state=").Append(Dec(state)).Append("&platformtype=").Append(Dec(platformtype)).Append("&firstpay=").Append(Dec(firstpay));
        string address = url.ToString();
        Util.Log(address);

        var request = WebRequest.Get(address);
        request.MaxResponseBytes = MaxAnswerBytes;
        request.Send(Host.MainThread);
        yield return request;
        if (!request.IsSuccess)
        {
            // An order that was never made must not start a payment.
            Util.LogError("CreatePayOrder Error = " + request.Error);
            Tips(FailedTips);
            yield break;
        }
        string answer = Encoding.UTF8.GetString(request.Bytes);
        Util.Log(answer);

        if (ainfo != null)
        {
            ainfo.out_trade_no = ParseAliJson(answer);
            if (ainfo.out_trade_no.Length == 0)
            {
                Util.LogError("CreatePayOrder: the answer holds no order number");
                if (!IsRefused(answer))
                    Tips(FailedTips);
                yield break;
            }
            Bridge()?.aliPay(ainfo);
            yield break;
        }
        var req = ParseWeChatJson(answer);
        if (req.appId.Length > 0)
            Bridge()?.weChatPay(req);
    }

    private static JavaManager? Bridge() => JavaManager.Instance;

    // A refused answer has shown its own message already.
    private static bool IsRefused(string answer) => Pairs(answer).Any(p => p.Key.Contains("valid", StringComparison.Ordinal) && p.Value == "false");

    /// <summary>The answer's pieces (split at ":" and ",", cleaned of braces, quotes, backslashes and blanks) as
    /// key/value pairs in order; a key in the last piece has no value.</summary>
    private static IEnumerable<(string Key, string Value)> Pairs(string? text)
    {
        string[] pieces = (text ?? "").Split(':', ',');
        for (int i = 0; i < pieces.Length; i++)
            pieces[i] = Clean(pieces[i]);
        for (int i = 0; i + 1 < pieces.Length; i += 2)
            yield return (pieces[i], pieces[i + 1]);
    }

    private static string Clean(string piece)
    {
        var sb = new StringBuilder(piece.Length);
        foreach (char c in piece)
        {
            if (c is '{' or '}' or '"' or '\'' or '\\' || char.IsWhiteSpace(c))
                continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    private static void Tips(string text) => LoadingManager.Instance?.ShowMsgTips(text);

    private static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);
}
