/*
 * Lets a client log in through a browser page and collect the result by polling. Page shows a form
 * for a state number, and its POST issues a token and stores it under that number in the settings'
 * LoginStates. State removes the entry and returns it, or answers that there is none yet. The
 * state number is the only link between the two, so both parse it with ParseState.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Kestrel.Platform.Faults;
using Kestrel.Platform.Settings;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kestrel.Platform.Routes;

/// <summary>
/// The browser login: a page the embedded browser shows for a login attempt (its state number), and the
/// login-state service the client polls after each console message of that page.
/// </summary>
internal static class LoginStateRoutes
{
    public const string StatePath = "/WS/LoginState.ashx";
    public const string PagePath = "/WS/LoginPage.aspx";

    public static void Map(WebApplication app, PlatformContext p)
    {
        app.MapPost(StatePath, ctx => p.Faults.RunAsync(ctx, PlatformRoutes.LoginState, c => State(c, p)));
        app.MapMethods(PagePath, [HttpMethods.Get, HttpMethods.Post], ctx => p.Faults.RunAsync(ctx, PlatformRoutes.LoginPage, c => Page(c, p)));
    }

    private static async Task State(HttpContext ctx, PlatformContext p)
    {
        // A body that is no form, a missing field and a value that is not a number all end as null
        // and get the same 400.
        int? state = ctx.Request.HasFormContentType ? ParseState((await ctx.Request.ReadFormAsync(ctx.RequestAborted))["state"]) : null;
        if (state == null)
        {
            await WebInterfaceRoutes.Refuse(ctx, p, 400, "the form has no numeric state");
            return;
        }
        // Handed out once: state numbers are small and guessable, so a finished login must not stay readable.
        if (!p.Settings.LoginStates.TryRemove(state.Value, out var record))
        {
            // An ordinary answer while the page is still open: the client sees code "1" and can
            // poll again.
            await Answers.Json(ctx, new JsonObject { ["code"] = "1", ["msg"] = "not logged in yet" });
            return;
        }
        await Answers.Json(ctx, new JsonObject
        {
            ["code"] = "0",
            ["msg"] = "",
            ["data"] = new JsonObject
            {
                ["valid"] = "True",
                ["record"] = new JsonObject { ["AccessToken"] = record.AccessToken, ["OpenID"] = record.OpenId },
            },
        });
    }

    /// <summary>GET shows the page; POST (its button) finishes the login for the state.</summary>
    private static async Task Page(HttpContext ctx, PlatformContext p)
    {
        // The button posts the state in the body, while the first visit has it in the query. A
        // POST that is not a form falls back to the query.
        string? stateText = HttpMethods.IsPost(ctx.Request.Method) && ctx.Request.HasFormContentType
            ? (await ctx.Request.ReadFormAsync(ctx.RequestAborted))["state"]
            : ctx.Request.Query["state"];
        int? state = ParseState(stateText);
        if (state == null)
        {
            await WebInterfaceRoutes.Refuse(ctx, p, 400, "the login page needs a numeric state");
            return;
        }
        string message = "login page " + state.Value.ToString(CultureInfo.InvariantCulture);
        // The state is put into the markup as a parsed int, so no encoding is needed.
        string form = $"<form method=\"post\"><input type=\"hidden\" name=\"state\" value=\"{state.Value}\"><button type=\"submit\">Log in</button></form>";
        if (HttpMethods.IsPost(ctx.Request.Method))
        {
            var openId = p.Settings.OAuth.OpenId;
            string token = p.OAuth.IssueToken(openId, p.Time.GetUtcNow().AddHours(2));
            // Stored before the page is answered, so a client that polls on seeing "login ok"
            // finds it. A second login for the same state replaces the first.
            p.Settings.LoginStates[state.Value] = new LoginStateRecord(token, openId);
            p.Log.Write($"browser login finished for state {state.Value}");
            message = "login ok " + state.Value.ToString(CultureInfo.InvariantCulture);
            form = "<p>Logged in.</p>";
        }
        // Limited to GET: the page after a POST has no form left, so a submit there would fail in
        // the script.
        string submit = HttpMethods.IsGet(ctx.Request.Method) && p.Settings.LoginPage.AutoSubmit ? "document.forms[0].submit();" : "";
        // The message is encoded for HTML and then serialized into a quoted script string. Logging
        // comes before the submit, which leaves the page, so the "login page" message is still
        // seen.
        string html = $"<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Kestrel login</title></head><body>{form}"
            + $"<script>console.log({System.Text.Json.JsonSerializer.Serialize(WebUtility.HtmlEncode(message))});{submit}</script></body></html>";
        await Answers.Text(ctx, 200, html, "text/html; charset=utf-8");
    }

    /// <summary>
    /// A leading sign is allowed, so "-5" is a valid state; spaces, an empty text and values
    /// outside int give null.
    /// </summary>
    private static int? ParseState(string? text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : null;
}
