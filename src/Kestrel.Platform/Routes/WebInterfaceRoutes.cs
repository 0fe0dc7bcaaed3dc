/*
 * Routes GET and POST requests on one shared address to a handler chosen by the action in the
 * query. Each request passes through p.Faults under the shared route and, for a known action,
 * again under that action's own route. Refuse is also the common way for the other route classes
 * to reject a request.
 */
using Kestrel.Platform.Faults;
using Kestrel.Platform.Logging;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kestrel.Platform.Routes;

/// <summary>"/WS/NewMoblieInterface.ashx": one address, the action in the query picks the handler.</summary>
internal static class WebInterfaceRoutes
{
    public const string Path = "/WS/NewMoblieInterface.ashx";

    public static void Map(WebApplication app, PlatformContext p)
    {
        app.MapMethods(Path, [HttpMethods.Get, HttpMethods.Post], ctx => p.Faults.RunAsync(ctx, PlatformRoutes.WebInterface, c => Dispatch(c, p)));
    }

    private static Task Dispatch(HttpContext ctx, PlatformContext p)
    {
        // The match is exact and case-sensitive. A repeated action parameter is joined with a
        // comma, matches no name and gets the 404.
        string? action = ctx.Request.Query["action"];
        return action switch
        {
            null or "" => Refuse(ctx, p, 400, "the query has no action"),
            LoginDataAction.Name => p.Faults.RunAsync(ctx, PlatformRoutes.LoginData, c => LoginDataAction.Handle(c, p)),
            PayOrderAction.Name => p.Faults.RunAsync(ctx, PlatformRoutes.PayOrder, c => PayOrderAction.Handle(c, p)),
            ExceptionReportAction.Name => p.Faults.RunAsync(ctx, PlatformRoutes.ExceptionReport, c => ExceptionReportAction.Handle(c, p)),
            _ => Refuse(ctx, p, 404, $"no action '{LogText.Clean(action)}'"),
        };
    }

    /// <summary>Answers a refused request with its reason and logs the refusal.</summary>
    public static Task Refuse(HttpContext ctx, PlatformContext p, int status, string reason)
    {
        // Refuse writes the whole response, so a caller must return straight after it.
        p.Log.Write($"refused {ctx.Request.Method} {ctx.Request.Path} {LogText.Clean(ctx.Request.Query["action"])}: {status} {reason}");
        return Answers.Text(ctx, status, reason);
    }
}
