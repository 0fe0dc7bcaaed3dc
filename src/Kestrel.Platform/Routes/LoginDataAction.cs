/*
 * Answers the client's signed start-up query with versions and page addresses taken from the
 * LoginData settings. The signature and time are checked first; then a configured raw answer is
 * sent as it stands, or else a JSON object is built. Two values have fallbacks when unset: the
 * echo address comes from this platform's base address, and the hall version from the published
 * file.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Kestrel.Platform.Routes;

/// <summary>"GetMobileLoginData": the versions, download pages and echo page the client starts with.</summary>
internal static class LoginDataAction
{
    public const string Name = "GetMobileLoginData";

    public static Task Handle(HttpContext ctx, PlatformContext p)
    {
        var query = ctx.Request.Query;
        // The raw query string is passed because the signature is verified over that text, not
        // over parsed values. A query without a time is refused.
        var check = SignedRequest.CheckQuery(p, ctx.Request.QueryString.Value ?? "", query["time"], query["sign"], timeRequired: true);
        if (!check.Passed)
        {
            return WebInterfaceRoutes.Refuse(ctx, p, check.Status, check.Reason);
        }
        var s = p.Settings.LoginData;
        if (s.RawAnswer != null)
        {
            return Answers.Text(ctx, 200, s.RawAnswer, "application/json; charset=utf-8");
        }
        var answer = new JsonObject
        {
            ["code"] = s.Code,
            ["msg"] = s.Msg,
            ["data"] = new JsonObject
            {
                ["valid"] = s.Valid,
                ["ipUrl"] = s.IpUrl ?? p.BaseUrl + EchoRoute.Path,
                ["MobileConfig"] = new JsonObject
                {
                    ["Field8"] = s.AppVersion,
                    ["Field9"] = s.IosPage,
                    ["Field10"] = s.AndroidPage,
                    ["Field11"] = s.DesktopPage,
                    ["Field12"] = s.DesktopVersion,
                    ["Field13"] = s.HallResVersion ?? PublishedHallVersion(p),
                },
            },
        };
        return Answers.Json(ctx, answer);
    }

    /// <summary>The hall version the packer published, so that the answer and the served files agree.</summary>
    private static int PublishedHallVersion(PlatformContext p)
    {
        if (p.Settings.PublishRoot == null)
        {
            return 0;
        }
        string file = Path.Combine(p.Settings.PublishRoot, "Android64", "ResVersion.txt");
        // The file is read on each request, so a new publish shows without a restart. Trim drops a
        // trailing newline, so "12\n" gives 12; text that is no integer, or a missing file, gives
        // 0.
        try
        {
            return int.TryParse(File.ReadAllText(file).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
