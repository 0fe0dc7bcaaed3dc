using Kestrel.Lua;

namespace Kestrel;

/// <summary>A WeChat Pay order as the web interface answers it; the activity's "WeChatPay" takes its fields.</summary>
[LuaExport]
public sealed class wxReqInfo
{
    public string appId = "";
    public string partnerId = "";
    public string prepayId = "";
    public string packageValue = "";
    public string nonceStr = "";
    public string timeStamp = "";
    public string sign = "";
    public string orderId = "";
}

/// <summary>An Alipay order: everything but the order number comes from the scripts.</summary>
[LuaExport]
public sealed class aliReqInfo
{
    public string appID = "";
    public string partnerID = "";
    public string sellerId = "";
    public string privateKey = "";
    public string out_trade_no = "";
    public string subject = "";
    public string body = "";
    public string total_amount = "";
    public string NotifyURL = "";
}
