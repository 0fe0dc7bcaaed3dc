/*
 * Takes a signed exception report by POST, keeps it in PlatformRecords and answers with the
 * configured text. Handle checks method, signature and size in that order, and a failed check ends
 * in WebInterfaceRoutes.Refuse with nothing recorded.
 */
using Kestrel.Platform.Records;
using Microsoft.AspNetCore.Http;

namespace Kestrel.Platform.Routes;

/// <summary>"clientexceptionwrite": a signed query with the report as the raw POST body.</summary>
internal static class ExceptionReportAction
{
    public const string Name = "clientexceptionwrite";

    public static async Task Handle(HttpContext ctx, PlatformContext p)
    {
        if (!HttpMethods.IsPost(ctx.Request.Method))
        {
            await WebInterfaceRoutes.Refuse(ctx, p, 400, "clientexceptionwrite takes the report as a POST body");
            return;
        }
        var q = ctx.Request.Query;
        // Only the query is passed to the check, not the body, and it runs first so that a refused
        // request is not buffered.
        var check = SignedRequest.CheckQuery(p, ctx.Request.QueryString.Value ?? "", q["time"], q["sign"], timeRequired: false);
        if (!check.Passed)
        {
            await WebInterfaceRoutes.Refuse(ctx, p, check.Status, check.Reason);
            return;
        }
        byte[]? body = await BoundedBody.ReadAsync(ctx.Request, p.Settings.Logs.MaxBytes, ctx.RequestAborted);
        if (body == null)
        {
            await WebInterfaceRoutes.Refuse(ctx, p, 413, $"the report is larger than {p.Settings.Logs.MaxBytes} bytes");
            return;
        }
        // A key given twice becomes one entry with its values joined: "a=1&a=2" is kept as "1,2".
        var values = q.Where(kv => kv.Key != "sign").ToDictionary(kv => kv.Key, kv => kv.Value.ToString(), StringComparer.Ordinal);
        p.Records.Add(new ExceptionReport(values, body, p.Time.GetUtcNow()));
        p.Log.Write($"exception report of {body.Length} bytes");
        await Answers.Text(ctx, 200, p.Settings.Logs.Answer);
    }
}
