/*
 * Drives the points shop, its record page and the invitation page over HTTP as a player's browser
 * would. Query signs a link, Get fetches a page, Token and Balance read values out of its HTML,
 * and Post sends a purchase with that token. The signed link must go with each shop request and
 * ages by the fixture's clock, which the tests move by hand. The tests also reach into the
 * server's exchange book to set balances.
 */
using System.Net;
using System.Text.RegularExpressions;
using Kestrel.Platform.Records;

namespace Kestrel.Platform.Tests;

public sealed partial class ExchangeTests : IAsyncLifetime
{
    private PlatformFixture _p = null!;

    public async Task InitializeAsync() => _p = await PlatformFixture.StartAsync();

    public async Task DisposeAsync() => await _p.DisposeAsync();

    /// <summary>
    /// The link is signed at the moment of the call, so its age counts from here when the test
    /// later advances the clock.
    /// </summary>
    private string Query(string user = "42") => "?" + _p.SignedQuery(("userid", user));

    private async Task<(HttpStatusCode Status, string Body, string? Type)> Get(string pathAndQuery)
    {
        using var r = await _p.Http.GetAsync(pathAndQuery);
        return (r.StatusCode, await r.Content.ReadAsStringAsync(), r.Content.Headers.ContentType?.ToString());
    }

    /// <summary>
    /// A purchase that is turned down is still answered with 200, so callers tell the outcomes
    /// apart by the page's text and balance.
    /// </summary>
    private async Task<string> Post(string query, string goods, string token)
    {
        using var form = new FormUrlEncodedContent([new("goods", goods), new("token", token)]);
        using var r = await _p.Http.PostAsync("/exchange" + query, form);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return await r.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// On a page without a balance the group is empty and int.Parse throws, so the test fails
    /// instead of reading a zero.
    /// </summary>
    private static int Balance(string html) => int.Parse(BalancePattern().Match(html).Groups[1].Value);

    /// <summary>
    /// Each goods form has its own token, so the pattern is tied to the goods id. Without a match
    /// the result is an empty string, not an exception.
    /// </summary>
    private static string Token(string html, string goods) =>
        Regex.Match(html, "name=\"goods\" value=\"" + goods + "\"><input type=\"hidden\" name=\"token\" value=\"([0-9A-F]+)\"").Groups[1].Value;

    [Fact]
    public async Task A_signed_link_shows_the_shop_in_utf8_on_red_with_one_form_per_goods_and_reloads_for_five_minutes()
    {
        string q = Query();
        var (status, body, type) = await Get("/exchange" + q);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("text/html; charset=utf-8", type);
        Assert.Contains("<meta charset=\"utf-8\">", body);
        Assert.Contains("#B22222", body);
        Assert.Contains("<title>兑换商城</title>", body);
        Assert.Equal(ExchangeBook.StartingPoints, Balance(body));
        Assert.Equal(ExchangeBook.Catalogue.Count, Regex.Matches(body, "<form class=\"goods\"").Count);

        // The same link is loaded at 4 minutes, within the five it is good for, and again at 4 + 2
        // = 6 minutes, when it must be refused. Reloading does not extend it.
        _p.Time.Advance(TimeSpan.FromMinutes(4));
        Assert.Equal(HttpStatusCode.OK, (await Get("/exchange" + q)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Get("/exchange/record" + q)).Status);
        _p.Time.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(HttpStatusCode.Forbidden, (await Get("/exchange" + q)).Status);
    }

    /// <summary>
    /// The cases are a link without time and signature, one without a signature, one with a wrong
    /// signature, and one with no query at all.
    /// </summary>
    [Theory]
    [InlineData("/exchange?userid=42")]
    [InlineData("/exchange/record?userid=42&time=20261224100000")]
    [InlineData("/exchange/record?userid=42&time=20261224100000&sign=00000000000000000000000000000000")]
    [InlineData("/exchange")]
    public async Task Unsigned_or_badly_signed_links_are_refused(string path)
    {
        Assert.Equal(HttpStatusCode.Forbidden, (await Get(path)).Status);
    }

    [Fact]
    public async Task A_stale_or_tampered_link_is_refused()
    {
        // This link is signed properly but for six minutes ago, so only its age can get it
        // refused.
        string stale = "?" + PlatformFixture.SignedQueryAt(_p.Time.GetLocalNow().AddMinutes(-6), ("userid", "42"));
        Assert.Equal(HttpStatusCode.Forbidden, (await Get("/exchange" + stale)).Status);
        // The user id changes while the signature stays, so the signature has to cover the user
        // id.
        string other = Query().Replace("userid=42", "userid=43", StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.Forbidden, (await Get("/exchange" + other)).Status);
    }

    [Fact]
    public async Task An_exchange_deducts_once_a_repost_changes_nothing_and_too_few_points_deduct_nothing()
    {
        string q = Query();
        string page = (await Get("/exchange" + q)).Body;
        var goods = ExchangeBook.Catalogue[1];
        string token = Token(page, goods.Id);
        Assert.NotEmpty(token);

        string done = await Post(q, goods.Id, token);
        Assert.Contains("兑换成功", done);
        Assert.Equal(ExchangeBook.StartingPoints - goods.Price, Balance(done));
        // The same token is posted a second time, as a browser reload would do. The page says so
        // and the balance stays one price below the start.
        string again = await Post(q, goods.Id, token);
        Assert.Contains("已经处理过", again);
        Assert.Equal(ExchangeBook.StartingPoints - goods.Price, Balance(again));

        // The balance is one point short of the price. The token comes from the page of the
        // repost, since the first one is used up and would give the answer for a repeat instead.
        _p.Server.Exchanges.SetBalance(42, goods.Price - 1);
        string poor = await Post(q, goods.Id, Token(again, goods.Id));
        Assert.Contains("积分不足", poor);
        Assert.Equal(goods.Price - 1, Balance(poor));
        // An extra character in front of the signature must spoil the link.
        Assert.Equal(HttpStatusCode.Forbidden, (await Get("/exchange" + q.Replace("sign=", "sign=F", StringComparison.Ordinal))).Status);

        // A token of another player's page buys nothing here.
        string otherQ = Query("7");
        string otherToken = Token((await Get("/exchange" + otherQ)).Body, goods.Id);
        _p.Server.Exchanges.SetBalance(42, 100000);
        // The token was issued to player 7 but is posted with player 42's link. The balance
        // staying at exactly 100000 shows that nothing was deducted.
        Assert.Equal(100000, Balance(await Post(q, goods.Id, otherToken)));
    }

    [Fact]
    public async Task The_record_lists_the_players_exchanges_newest_first()
    {
        string q = Query();
        var (_, empty, _) = await Get("/exchange/record" + q);
        Assert.Contains("<title>兑换记录</title>", empty);
        Assert.DoesNotContain("class=\"record\"", empty);
        string page = (await Get("/exchange" + q)).Body;
        await Post(q, "gold10k", Token(page, "gold10k"));
        // Half a minute between the purchases gives the two rows different times, so their order
        // can be checked.
        _p.Time.Advance(TimeSpan.FromSeconds(30));
        await Post(q, "phone10", Token(page, "phone10"));

        var (status, body, _) = await Get("/exchange/record" + q);
        Assert.Equal(HttpStatusCode.OK, status);
        // Group 1 is the time and group 2 the name of the goods. The later purchase, phone10 at
        // 10:00:30, must come first.
        var rows = Regex.Matches(body, "<tr class=\"record\"><td>([^<]+)</td><td>([^<]+)</td>");
        Assert.Equal(["话费 10 元", "金币 10000"], rows.Select(m => m.Groups[2].Value));
        Assert.Equal(["2026-12-24 10:00:30", "2026-12-24 10:00:00"], rows.Select(m => m.Groups[1].Value));
        // The two purchases together cost 4000 points, and the record page shows the balance after
        // both.
        Assert.Equal(ExchangeBook.StartingPoints - 4000, Balance(body));
        // Another player's record stays empty, so the list is kept per player.
        Assert.DoesNotContain("class=\"record\"", (await Get("/exchange/record" + Query("8"))).Body);
    }

    [Theory]
    [InlineData("/invite?gameid=123456", HttpStatusCode.OK)]
    [InlineData("/invite?gameid=12a", HttpStatusCode.BadRequest)]
    [InlineData("/invite", HttpStatusCode.BadRequest)]
    public async Task The_invitation_page_answers_a_numeric_game_id(string path, HttpStatusCode expected)
    {
        var (status, body, _) = await Get(path);
        Assert.Equal(expected, status);
        if (expected == HttpStatusCode.OK)
            Assert.Contains("<span id=\"gameid\">123456</span>", body);
    }

    /// <summary>
    /// The regex source generator supplies the body, which is why both this method and the class
    /// are partial.
    /// </summary>
    [GeneratedRegex("id=\"balance\">([0-9]+)<")]
    private static partial Regex BalancePattern();
}
