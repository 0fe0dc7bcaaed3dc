/*
 * Holds the route names as constants, so that the code serving a route and the code arming a fault
 * on it agree on one spelling, and gathers them in a set for checking a name.
 */
namespace Kestrel.Platform.Faults;

/// <summary>Names of the platform's routes, as fault switches and the request log name them.</summary>
public static class PlatformRoutes
{
    public const string Config = "config";
    public const string LoginData = "logindata";
    public const string PayOrder = "payorder";
    public const string ExceptionReport = "exception";
    public const string LogIntake = "log";
    public const string Resources = "res";
    public const string Echo = "ip";
    public const string OAuthAuthorize = "oauth.authorize";
    public const string OAuthToken = "oauth.token";
    public const string OAuthUserInfo = "oauth.userinfo";
    public const string LoginState = "loginstate";
    public const string LoginPage = "loginpage";
    public const string Heads = "heads";
    public const string Exchange = "exchange";
    public const string Invite = "invite";
    public const string Notices = "notices";

    /// <summary>The web interface as a whole, before its action is known.</summary>
    public const string WebInterface = "ws";

    /// <summary>
    /// Filled by hand: a constant added above is not in the set until it is listed here too.
    /// Comparison is ordinal, so "config" is found and "Config" is not.
    /// </summary>
    public static readonly IReadOnlySet<string> All = new HashSet<string>(StringComparer.Ordinal)
    {
        Config, LoginData, PayOrder, ExceptionReport, LogIntake, Resources, Echo,
        OAuthAuthorize, OAuthToken, OAuthUserInfo, LoginState, LoginPage, Heads, Exchange, Invite, Notices, WebInterface,
    };
}
