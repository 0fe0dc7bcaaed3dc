/*
 * Answers GET on its path with an HTML page that shows the caller's address, or the one fixed in
 * the settings.
 */
using Kestrel.Platform.Faults;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kestrel.Platform.Routes;

/// <summary>The public-address echo page: a small page holding the caller's address as dotted text.</summary>
internal static class EchoRoute
{
    public const string Path = "/ip";

    public static void Map(WebApplication app, PlatformContext p)
    {
        app.MapGet(Path, ctx => p.Faults.RunAsync(ctx, PlatformRoutes.Echo, c =>
        {
            var remote = c.Connection.RemoteIpAddress;
            string address = p.Settings.EchoAddress ?? (remote?.IsIPv4MappedToIPv6 == true ? remote.MapToIPv4() : remote)?.ToString() ?? "";
            return Answers.Text(c, 200, $"<html><body>Your address: {System.Net.WebUtility.HtmlEncode(address)}</body></html>", "text/html; charset=utf-8");
        }));
    }
}
