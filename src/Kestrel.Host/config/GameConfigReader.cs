/*
 * Walks the root's direct children once and stores their attributes in static AppConst fields or
 * the given log manager; ConfigXml does the parsing and throws on a missing attribute or malformed
 * number. Names match exactly, and an unknown element is skipped. Repeated elements overwrite
 * earlier values, except UpdateArray, which adds to its list. A Google result means that later
 * elements were not read.
 */
using System.Xml.Linq;

namespace Kestrel;

/// <summary>
/// Applies the remote game configuration to <see cref="AppConst"/> and the log manager, element by element
/// in document order. A faulty element throws; what came before it stays applied.
/// </summary>
public static class GameConfigReader
{
    /// <summary>The outcome of a document that was read to its end or to its Google toggle.</summary>
    public enum Outcome
    {
        /// <summary>
        /// Also the result when the Google element is absent or its Toggle is not exactly "true".
        /// </summary>
        Finished,
        Google,
    }

    /// <param name="isAndroid">The shield is an Android feature; elsewhere its element changes nothing.</param>
    /// <param name="startShield">Starts the local shield proxy when the document turns it on.</param>
    public static Outcome Apply(string text, bool isAndroid, Action? startShield, LogManager? logManager)
    {
        foreach (XElement e in ConfigXml.ParseRoot(text).Elements())
        {
            switch (e.Name.LocalName)
            {
                case "ZServer":
                    AppConst.ZSocketAddress = ConfigXml.Attr(e, "ip");
                    AppConst.ZSocketPort = ConfigXml.IntAttr(e, "port");
                    break;
                case "FServer":
                    AppConst.FSocketAddress = ConfigXml.Attr(e, "ip");
                    AppConst.FSocketPort = ConfigXml.IntAttr(e, "port");
                    break;
                case "GServer":
                    // Both attributes are read before any field is set, so a bad port leaves all
                    // three fields as they were.
                    string ip = ConfigXml.Attr(e, "ip");
                    int port = ConfigXml.IntAttr(e, "port");
                    AppConst.GSocketAddress = ip;
                    AppConst.ShieldGSocketAddress = ip;
                    AppConst.GSocketPort = port;
                    break;
                case "HttpUrl":
                    AppConst.HTTP_URL = ConfigXml.Attr(e, "url");
                    break;
                case "ResUrl":
                    AppConst.RES_URL = ConfigXml.Attr(e, "url");
                    break;
                case "UpdateArray":
                    // Appends, so URLs from an earlier element or an earlier call keep their
                    // indexes and UpdateURLTag counts across the whole list.
                    AppConst.UpdateURLList.AddRange(ConfigXml.Items(e));
                    if (AppConst.UpdateURLList.Count == 0)
                    {
                        Util.LogError("updateurl Config error");
                    }
                    else
                    {
                        // The tag is an index kept between calls: with three URLs, 2 picks the
                        // last, while 3 or -1 falls back to 0.
                        if (AppConst.UpdateURLTag < 0 || AppConst.UpdateURLTag >= AppConst.UpdateURLList.Count)
                            AppConst.UpdateURLTag = 0;
                        AppConst.UpdateURL = AppConst.UpdateURLList[AppConst.UpdateURLTag];
                    }
                    break;
                case "Invite":
                    AppConst.TextInvite = ConfigXml.FlagAttr(e, "TextInvite");
                    break;
                case "LogUrl":
                    // Read even without a log manager, so a faulty element throws either way and
                    // never leaves the manager half updated.
                    string logUrl = ConfigXml.Attr(e, "url");
                    bool write = ConfigXml.FlagAttr(e, "IsOpenWriteLog");
                    bool upload = ConfigXml.FlagAttr(e, "IsOpenUploadLog");
                    if (logManager != null)
                    {
                        logManager.LOG_URL = logUrl;
                        logManager.IsOpenWriteLog = write;
                        logManager.IsOpenUploadLog = upload;
                    }
                    break;
                case "Func":
                    AppConst.IsNewVersionClearRes = ConfigXml.FlagAttr(e, "NewVersionRes");
                    break;
                case "Shield":
                    bool shield = ConfigXml.FlagAttr(e, "Toggle");
                    if (isAndroid)
                    {
                        AppConst.OpenShield = shield;
                        // Runs in the middle of the walk, so the callback sees only values from
                        // elements placed before Shield.
                        if (shield)
                            startShield?.Invoke();
                    }
                    break;
                case "Google":
                    AppConst.Google = ConfigXml.FlagAttr(e, "Toggle");
                    if (AppConst.Google)
                        return Outcome.Google;
                    break;
            }
        }
        return Outcome.Finished;
    }
}
