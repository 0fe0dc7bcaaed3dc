using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kestrel.Platform.Faults;
using Kestrel.Platform.Routes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kestrel.Platform.Heads;

/// <summary>Players' head pictures, "/heads/N.png", which profiles and rankings name; its faults are "Faults.heads.*".</summary>
internal static class HeadsRoute
{
    public const string Prefix = "/heads/";
    public const int MaxNumber = 1_000_000;

    private static readonly ConcurrentDictionary<int, byte[]> Drawn = new();

    public static void Map(WebApplication app, PlatformContext p) =>
        app.MapGet(Prefix + "{file}", ctx => p.Faults.RunAsync(ctx, PlatformRoutes.Heads, c => Serve(c, p)));

    /// <summary>The picture number of a player: stable for one openid, spread over the range.</summary>
    public static int NumberFor(string openId) =>
        (int)(BitConverter.ToUInt32(SHA256.HashData(Encoding.UTF8.GetBytes(openId)), 0) % MaxNumber) + 1;

    /// <summary>This platform's address of a player's picture, as the client reached the platform.</summary>
    public static string UrlFor(HttpContext ctx, string openId) =>
        $"{ctx.Request.Scheme}://{ctx.Request.Host}{Prefix}{NumberFor(openId).ToString(CultureInfo.InvariantCulture)}.png";

    private static Task Serve(HttpContext ctx, PlatformContext p)
    {
        string file = (string?)ctx.Request.RouteValues["file"] ?? "";
        if (!file.EndsWith(".png", StringComparison.Ordinal)
            || !int.TryParse(file.AsSpan(0, file.Length - 4), NumberStyles.None, CultureInfo.InvariantCulture, out int number)
            || number < 1 || number > MaxNumber)
        {
            return WebInterfaceRoutes.Refuse(ctx, p, 404, "no such head picture");
        }
        byte[] png = Drawn.GetOrAdd(number, HeadPicture.Png);
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "image/png";
        ctx.Response.ContentLength = png.Length;
        ctx.Response.Headers.CacheControl = "public, max-age=86400";
        return HttpMethods.IsHead(ctx.Request.Method) ? Task.CompletedTask : ctx.Response.Body.WriteAsync(png).AsTask();
    }
}
