/*
 * Renders the exchange shop, the player's exchange record and the invitation page as server-built
 * HTML. Shop and Record first call Player, which checks the signature, then the age of the link,
 * then the user id, and sends the refusal itself when one fails. Both pages repeat the signed
 * query in their links and forms, so moving between them passes the same check until the link
 * expires. A form carries a token from the exchange book, and posting it back to Shop performs the
 * exchange before the page is drawn again.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Kestrel.Platform.Faults;
using Kestrel.Platform.Logging;
using Kestrel.Platform.Records;
using Kestrel.Platform.Signing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kestrel.Platform.Routes;

/// <summary>
/// The exchange shop the hall shows in its web view: goods for points, one form per goods, and the record of the
/// player's exchanges. The player is the "userid" of a query signed with the signing key and stamped with its
/// local "time"; the page can be reloaded for <see cref="LinkLifetime"/> after that. Also the page the hall's
/// invitation QR code links to.
/// </summary>
internal static class ExchangeRoutes
{
    public const string ShopPath = "/exchange";
    public const string RecordPath = "/exchange/record";
    public const string InvitePath = "/invite";
    public static readonly TimeSpan LinkLifetime = TimeSpan.FromMinutes(5);
    /// <summary>
    /// Compared with the declared Content-Length in Shop, before the body is read.
    /// </summary>
    private const int MaxFormBytes = 4096;

    public const string ShopTitle = "兑换商城";
    public const string RecordTitle = "兑换记录";
    public const string TooFewPointsMessage = "积分不足，无法兑换";
    public const string DoneMessage = "兑换成功";
    public const string AlreadyDoneMessage = "这次兑换已经处理过了";

    public static void Map(WebApplication app, PlatformContext p)
    {
        // GET shows the shop and POST exchanges and then shows it again, both through Shop. The
        // record page runs under the same fault route as the shop.
        app.MapMethods(ShopPath, [HttpMethods.Get, HttpMethods.Post], ctx => p.Faults.RunAsync(ctx, PlatformRoutes.Exchange, c => Shop(c, p)));
        app.MapGet(RecordPath, ctx => p.Faults.RunAsync(ctx, PlatformRoutes.Exchange, c => Record(c, p)));
        app.MapGet(InvitePath, ctx => p.Faults.RunAsync(ctx, PlatformRoutes.Invite, c => Invite(c, p)));
    }

    /// <summary>The player of a signed, fresh query; null when refused (the answer is then sent).</summary>
    private static async Task<uint?> Player(HttpContext ctx, PlatformContext p)
    {
        // The query goes to the signature check as it was sent, with its escapes and order intact;
        // a query rebuilt from parsed values could differ from the text that was signed.
        string raw = ctx.Request.QueryString.Value ?? "";
        // Each later test runs only while the earlier ones passed, so check ends up holding the
        // first reason for a refusal.
        var check = QuerySignature.Verify(raw, p.Settings.SigningKey);
        if (check.Passed)
            check = Fresh(p, ctx.Request.Query["time"]);
        uint user = 0;
        // NumberStyles.None takes digits only, so "+5", "-1" and " 5" are refused, as is a number
        // above 4294967295.
        if (check.Passed && !uint.TryParse(ctx.Request.Query["userid"], NumberStyles.None, CultureInfo.InvariantCulture, out user))
            check = SignCheck.Refused("the query has no numeric userid");
        if (!check.Passed)
        {
            // Unsigned, badly signed or stale: the same refusal, so a page never tells which.
            await WebInterfaceRoutes.Refuse(ctx, p, 403, check.Reason);
            return null;
        }
        return user;
    }

    /// <summary>
    /// Turns the local time of the query into an instant and accepts it within a window around now.
    /// A missing or unreadable time is refused like a stale one.
    /// </summary>
    private static SignCheck Fresh(PlatformContext p, string? time)
    {
        if (!SignedTime.TryParseLocal(time, out var local))
            return SignCheck.Refused("the query has no time");
        // The query carries no offset, so the platform's own zone supplies the one in force at
        // that time: 12:00 in a zone at +08:00 is 04:00 UTC.
        var signedAt = new DateTimeOffset(local, p.Time.LocalTimeZone.GetUtcOffset(local));
        // Negative when the link is stamped ahead of the platform's clock. A link signed at
        // 12:00:00 is taken from 11:59:00 to 12:05:00, both ends included.
        var age = p.Time.GetUtcNow() - signedAt;
        // A little ahead is a clock that runs fast, not a link from the future.
        return age <= LinkLifetime && age >= -TimeSpan.FromMinutes(1) ? SignCheck.Ok : SignCheck.Refused("stale link");
    }

    private static async Task Shop(HttpContext ctx, PlatformContext p)
    {
        // On null the refusal is already sent, so nothing more may be written to the response.
        if (await Player(ctx, p) is not uint user)
            return;
        string? message = null;
        if (HttpMethods.IsPost(ctx.Request.Method))
        {
            // A form without a Content-Length is refused too, because its size is not known before
            // reading.
            if (!ctx.Request.HasFormContentType || ctx.Request.ContentLength is null or > MaxFormBytes)
            {
                await WebInterfaceRoutes.Refuse(ctx, p, 400, "an exchange is a small form");
                return;
            }
            var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
            // A missing field becomes an empty string here, not null, and is left to the exchange
            // book to judge.
            string goods = form["goods"].ToString(), token = form["token"].ToString();
            var outcome = p.Exchanges.Exchange(user, goods, token, p.Time.GetUtcNow());
            // The goods value is whatever the client posted, so it goes through LogText.Clean
            // before it reaches the log line.
            p.Log.Write($"exchange for {user}: {LogText.Clean(goods)} {outcome}");
            // Outcomes not named here, whichever they are, show the message that the page has
            // expired and should be reloaded.
            message = outcome switch
            {
                ExchangeOutcome.Done => DoneMessage,
                ExchangeOutcome.TooFewPoints => TooFewPointsMessage,
                ExchangeOutcome.AlreadyDone => AlreadyDoneMessage,
                ExchangeOutcome.UnknownGoods => "没有这件商品",
                _ => "页面已过期，请刷新后再兑换",
            };
        }
        // Carried into the form action and the record link so that the next request is signed as
        // well. Encoding turns "&" into "&amp;" for the attribute and the browser turns it back.
        // The time stays the original one, so using the page does not extend the link.
        string query = Html(ctx.Request.QueryString.Value ?? "");
        var body = new StringBuilder();
        body.Append("<h1>").Append(ShopTitle).Append("</h1>");
        // Read after the exchange above, so the page shows the points that are left.
        body.Append("<p class=\"points\">我的积分：<span id=\"balance\">")
            .Append(p.Exchanges.Balance(user).ToString(CultureInfo.InvariantCulture)).Append("</span></p>");
        if (message != null)
            body.Append("<p id=\"message\">").Append(Html(message)).Append("</p>");
        body.Append("<div class=\"list\">");
        foreach (var g in ExchangeBook.Catalogue)
        {
            // Every form gets a new token on every rendering. Reloading the answer to a POST sends
            // the old token again, which the book can recognise, while pressing the button on the
            // new page is a separate exchange.
            body.Append("<form class=\"goods\" method=\"post\" action=\"").Append(ShopPath).Append(query).Append("\">")
                .Append("<input type=\"hidden\" name=\"goods\" value=\"").Append(Html(g.Id)).Append("\">")
                .Append("<input type=\"hidden\" name=\"token\" value=\"").Append(p.Exchanges.IssueToken(user)).Append("\">")
                .Append("<span class=\"name\">").Append(Html(g.Name)).Append("</span>")
                .Append("<span class=\"price\">").Append(g.Price.ToString(CultureInfo.InvariantCulture)).Append(" 积分</span>")
                .Append("<button type=\"submit\">兑换</button></form>");
        }
        body.Append("</div><p><a href=\"").Append(RecordPath).Append(query).Append("\">").Append(RecordTitle).Append("</a></p>");
        body.Append("<h2>兑换说明</h2><ol class=\"rules\">");
        // Rules are appended without encoding since they are constants; one containing "<" or "&"
        // has to be written as HTML.
        foreach (string rule in Rules)
            body.Append("<li>").Append(rule).Append("</li>");
        body.Append("</ol>");
        await Answers.Text(ctx, 200, Page(ShopTitle, body.ToString()), "text/html; charset=utf-8");
    }

    /// <summary>
    /// Player-facing text that repeats behaviour found in code: the five minutes in the eighth rule
    /// are LinkLifetime and must change with it.
    /// </summary>
    private static readonly string[] Rules =
    [
        "积分来自对局与活动，兑换后立即扣除。",
        "每件商品每次兑换一份，兑换成功后可在兑换记录中查看。",
        "积分不足时无法兑换，也不会扣除积分。",
        "同一张兑换单只处理一次，重复提交不会重复扣分。",
        "金币会在下次进入大厅时到账。",
        "话费与购物卡在三个工作日内发放。",
        "实物商品请在兑换后联系客服登记收货地址。",
        "页面链接五分钟内有效，过期请从大厅重新打开。",
        "兑换记录按时间从新到旧排列。",
        "如有疑问请联系大厅客服。",
    ];

    private static async Task Record(HttpContext ctx, PlatformContext p)
    {
        if (await Player(ctx, p) is not uint user)
            return;
        var body = new StringBuilder();
        body.Append("<h1>").Append(RecordTitle).Append("</h1>");
        body.Append("<p class=\"points\">我的积分：<span id=\"balance\">")
            .Append(p.Exchanges.Balance(user).ToString(CultureInfo.InvariantCulture)).Append("</span></p>");
        var records = p.Exchanges.Records(user);
        // The note is added above the table, whose header row is still shown without records.
        if (records.Count == 0)
            body.Append("<p id=\"empty\">还没有兑换记录</p>");
        body.Append("<table><tr><th>时间</th><th>商品</th><th>积分</th><th>余额</th></tr>");
        // Rows keep the order Records returns; nothing is sorted here, though the shop's rules
        // promise the newest first.
        foreach (var r in records)
        {
            // Shown in the platform's zone, the same one Fresh uses to read the link's time.
            var local = TimeZoneInfo.ConvertTime(r.At, p.Time.LocalTimeZone);
            body.Append("<tr class=\"record\"><td>").Append(local.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))
                .Append("</td><td>").Append(Html(r.GoodsName)).Append("</td><td>-").Append(r.Price.ToString(CultureInfo.InvariantCulture))
                .Append("</td><td>").Append(r.BalanceAfter.ToString(CultureInfo.InvariantCulture)).Append("</td></tr>");
        }
        body.Append("</table><p><a href=\"").Append(ShopPath).Append(Html(ctx.Request.QueryString.Value ?? "")).Append("\">")
            .Append(ShopTitle).Append("</a></p>");
        await Answers.Text(ctx, 200, Page(RecordTitle, body.ToString()), "text/html; charset=utf-8");
    }

    /// <summary>
    /// Needs no signature: the page shows only the game id from the query and reads no player data.
    /// </summary>
    private static async Task Invite(HttpContext ctx, PlatformContext p)
    {
        if (!uint.TryParse(ctx.Request.Query["gameid"], NumberStyles.None, CultureInfo.InvariantCulture, out uint gameId))
        {
            await WebInterfaceRoutes.Refuse(ctx, p, 400, "the invitation needs a numeric gameid");
            return;
        }
        // Formatting the parsed number again, so that "007" becomes "7", means only digits reach
        // the page, and the id needs no encoding below.
        string id = gameId.ToString(CultureInfo.InvariantCulture);
        string body = "<h1>邀请你来玩</h1><p>好友（游戏 ID <span id=\"gameid\">" + id + "</span>）邀请你加入 Kestrel 游戏大厅。</p>"
            + "<p>安装大厅后登录，即可与好友同桌。</p>";
        await Answers.Text(ctx, 200, Page("Kestrel 邀请", body), "text/html; charset=utf-8");
    }

    /// <summary>
    /// Inserts title and body as they are, so callers must encode any outside text before passing
    /// it in.
    /// </summary>
    private static string Page(string title, string body) =>
        "<!DOCTYPE html><html lang=\"zh-CN\"><head><meta charset=\"utf-8\">"
        + "<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><title>" + title + "</title><style>"
        + "html,body{background:#B22222;color:#FFF5E6;margin:0}body{font-family:'WenQuanYi Micro Hei',sans-serif;padding:12px 18px}"
        + "h1{font-size:26px;margin:6px 0 10px}h2{font-size:20px}.points{font-size:18px}#balance{font-weight:bold;color:#FFD75E}"
        + "#message{background:#FFF5E6;color:#8B1A1A;padding:8px 12px;border-radius:6px}"
        + ".goods{display:flex;align-items:center;gap:12px;background:#C63A32;border-radius:8px;padding:10px 12px;margin:8px 0}"
        + ".goods .name{flex:1;font-size:18px}.goods .price{color:#FFD75E}"
        + "button{background:#FFD75E;color:#8B1A1A;border:0;border-radius:6px;padding:6px 16px;font-size:16px}"
        + "a{color:#FFD75E}table{width:100%;border-collapse:collapse}td,th{padding:6px;border-bottom:1px solid #D9544C;text-align:left}"
        + ".rules li{margin:10px 0;line-height:1.6}"
        + "</style></head><body>" + body + "</body></html>";

    private static string Html(string text) => WebUtility.HtmlEncode(text);
}
