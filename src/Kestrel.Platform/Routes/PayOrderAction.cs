/*
 * Turns a signed query into a recorded payment order and the answer a client needs to start
 * paying. Handle checks the parameters, then the signature, then freshness, and only then looks at
 * the settings, which can replace or refuse the answer before an order exists. For known goods it
 * makes an order id, records the order, and has AliAnswer or WeChatAnswer build the reply, to
 * which it adds price and subject.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Kestrel.Platform.Logging;
using Kestrel.Platform.Records;
using Kestrel.Platform.Signing;
using Microsoft.AspNetCore.Http;

namespace Kestrel.Platform.Routes;

/// <summary>
/// "CreatePayOrder": signed with the user id, the payment key and Unix seconds; answers a flat object the
/// client reads by a token scan, so no value may hold ":" or ",".
/// </summary>
internal static class PayOrderAction
{
    public const string Name = "CreatePayOrder";

    public static Task Handle(HttpContext ctx, PlatformContext p)
    {
        var q = ctx.Request.Query;
        string? userText = q["userid"], time = q["time"], sign = q["sign"], configId = q["configid"], payType = q["paytype"];
        string? state = q["state"], platformType = q["platformtype"], firstPay = q["firstpay"], openId = q["openid"];
        // These need only be present, so an empty state passes. openid is not among them because
        // only a wx order needs it.
        if (userText == null || time == null || sign == null || configId == null || payType == null
            || state == null || platformType == null || firstPay == null)
        {
            return WebInterfaceRoutes.Refuse(ctx, p, 400, "userid, time, sign, configid, paytype, state, platformtype and firstpay are required");
        }
        // Allows a leading sign but no spaces or separators, and refuses what does not fit an int.
        if (!int.TryParse(userText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int userId))
        {
            return WebInterfaceRoutes.Refuse(ctx, p, 400, "userid is not a number");
        }
        if (payType != "wx" && payType != "zfb")
        {
            return WebInterfaceRoutes.Refuse(ctx, p, 400, "paytype is neither wx nor zfb");
        }
        if (payType == "wx" && string.IsNullOrEmpty(openId))
        {
            return WebInterfaceRoutes.Refuse(ctx, p, 400, "a wx order needs an openid");
        }
        if (!SignedTime.TryParseUnixSeconds(time, out var signedAt))
        {
            return WebInterfaceRoutes.Refuse(ctx, p, 400, "time is not Unix seconds");
        }
        // Without a key the signature would cover only values the request itself carries, so
        // anyone could make one.
        if (string.IsNullOrEmpty(p.Settings.PayKey))
        {
            return WebInterfaceRoutes.Refuse(ctx, p, 403, "the platform has no payment key");
        }
        // The hash covers the user id as sent, the key and the time with nothing between them.
        // userText is used, not userId: "007" parses to 7 but must be signed as "007".
        if (!Md5Hex.SameText(Md5Hex.Upper(userText + p.Settings.PayKey + time), sign))
        {
            return WebInterfaceRoutes.Refuse(ctx, p, 403, "bad signature");
        }
        // Runs after the signature check because it also marks the signature as used, and a forged
        // one must not leave an entry. The same user and second give the same signature, so a
        // further order needs a new time.
        var fresh = SignedRequest.CheckFreshness(p, signedAt, sign);
        if (!fresh.Passed)
        {
            return WebInterfaceRoutes.Refuse(ctx, p, fresh.Status, fresh.Reason);
        }
        var s = p.Settings.Pay;
        if (s.RawAnswer != null)
        {
            return Answers.Text(ctx, 200, s.RawAnswer, "application/json; charset=utf-8");
        }
        // Anything but exactly "true" is sent back with its message, and no order is recorded.
        if (s.Valid != "true")
        {
            return Answers.Json(ctx, new JsonObject { ["valid"] = s.Valid, ["msg"] = s.Msg });
        }
        if (!Settings.PaySettings.Goods.TryGetValue(configId, out var goods))
        {
            p.Log.Write($"pay order refused: no goods with config id {LogText.Clean(configId)}");
            return Answers.Json(ctx, new JsonObject { ["valid"] = "false", ["msg"] = "没有这个商品" });
        }
        var now = p.Time.GetUtcNow();
        // Fourteen digits of UTC time and six random ones, 100000 to 999999 as the upper bound is
        // exclusive, so an id is 20 digits long and holds no ":" or ",".
        string orderId = now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + RandomNumberGenerator.GetInt32(100000, 1000000).ToString(CultureInfo.InvariantCulture);
        p.Records.Add(new PayOrder(orderId, userId, configId, payType, openId ?? "", state, platformType, firstPay, now));
        // configId goes in as it is: by now it is known to be a key of Goods.
        p.Log.Write($"pay order {orderId} ({payType}) for user {userId}, config {configId}");
        var answer = payType == "zfb" ? AliAnswer(s, orderId) : WeChatAnswer(p, s, orderId, now);
        answer["price"] = goods.Price;
        answer["subject"] = goods.Subject;
        return Answers.Json(ctx, answer);
    }

    private static JsonObject AliAnswer(Settings.PaySettings s, string orderId) =>
        new() { ["valid"] = "true", ["msg"] = s.Msg, ["OrderID"] = orderId };

    /// <summary>
    /// Signs the six fields in alphabetical order with the key last. The answer must carry the same
    /// values that were signed, or a client that recomputes the signature gets another result.
    /// </summary>
    private static JsonObject WeChatAnswer(PlatformContext p, Settings.PaySettings s, string orderId, DateTimeOffset now)
    {
        string appId = p.Settings.WeChatAppId;
        string prepayId = "wx" + orderId;
        string nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        string package = "Sign=WXPay";
        // Taken from the same instant as the order id, so both name the same second.
        string timeStamp = now.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        // The same form the device side's payment stand-in checks before it reports success.
        string sign = Md5Hex.Upper($"appid={appId}&noncestr={nonce}&package={package}&partnerid={s.PartnerId}&prepayid={prepayId}&timestamp={timeStamp}&key={p.Settings.PayKey}");
        return new JsonObject
        {
            ["valid"] = "true",
            ["msg"] = s.Msg,
            ["appid"] = appId,
            ["partnerid"] = s.PartnerId,
            ["prepayid"] = prepayId,
            ["package"] = package,
            ["noncestr"] = nonce,
            ["timestamp"] = timeStamp,
            ["sign"] = sign,
            ["OrderID"] = orderId,
        };
    }
}
