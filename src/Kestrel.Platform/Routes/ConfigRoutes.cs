/*
 * Serves the game configuration as XML at two fixed paths, both run through the fault runner as
 * the same route. Each path has its own raw text in the settings, which replaces the built
 * document when it is set.
 */
using Kestrel.Platform.Faults;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kestrel.Platform.Routes;

/// <summary>The configuration server: the shield and default paths of the remote game configuration.</summary>
internal static class ConfigRoutes
{
    public const string ShieldPath = "/config/newshield/gameconfig.xml";
    public const string DefaultPath = "/config/default/gameconfig.xml";

    public static void Map(WebApplication app, PlatformContext p)
    {
        app.MapGet(ShieldPath, ctx => p.Faults.RunAsync(ctx, PlatformRoutes.Config, c => Serve(c, p, p.Settings.Config.RawShield)));
        app.MapGet(DefaultPath, ctx => p.Faults.RunAsync(ctx, PlatformRoutes.Config, c => Serve(c, p, p.Settings.Config.RawDefault)));
    }

    /// <summary>
    /// Built anew for each request, since BaseUrl is known only after the routes are mapped.
    /// </summary>
    private static Task Serve(HttpContext ctx, PlatformContext p, string? raw) =>
        Answers.Text(ctx, 200, raw ?? GameConfigDocument.Build(p.Settings.Config, p.BaseUrl), "text/xml; charset=utf-8");
}
