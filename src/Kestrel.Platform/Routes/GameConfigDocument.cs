/*
 * Turns the configuration settings into the XML text that ConfigRoutes serves. Build lays out a
 * fixed sequence of elements, with Server and Flag writing the addresses and switches. URLs left
 * null in the settings fall back to the platform's own base or resource address, so clients are
 * pointed back at this server by default.
 */
using System.Xml.Linq;
using Kestrel.Platform.Settings;

namespace Kestrel.Platform.Routes;

/// <summary>Builds the remote game configuration from the settings, elements in the order the client applies them.</summary>
internal static class GameConfigDocument
{
    public static string Build(GameConfigSettings s, string baseUrl)
    {
        string resUrl = baseUrl + PlatformServer.ResourcePrefix;
        // Only null brings the fallback: an empty UpdateUrls list gives an empty UpdateArray.
        var root = new XElement("GameConfig",
            Server("ZServer", s.ZServer),
            Server("FServer", s.FServer),
            Server("GServer", s.GServer),
            new XElement("HttpUrl", new XAttribute("url", s.HttpUrl ?? baseUrl)),
            new XElement("ResUrl", new XAttribute("url", s.ResUrl ?? resUrl)),
            new XElement("UpdateArray", (s.UpdateUrls ?? [resUrl]).Select(u => new XElement("Url", u))),
            new XElement("Invite", new XAttribute("TextInvite", Flag(s.Invite))),
            new XElement("LogUrl",
                new XAttribute("url", s.LogUrl ?? baseUrl),
                new XAttribute("IsOpenWriteLog", Flag(s.WriteLog)),
                new XAttribute("IsOpenUploadLog", Flag(s.UploadLog))),
            new XElement("Func", new XAttribute("NewVersionRes", Flag(s.NewVersionRes))),
            new XElement("Shield", new XAttribute("Toggle", Flag(s.Shield))),
            new XElement("Google", new XAttribute("Toggle", Flag(s.Google))),
            new XElement("ConfigArray", (s.ConfigUrls ?? [baseUrl + "/"]).Select(u => new XElement("Url", u))));
        // Converting an XDocument to a string leaves out the XML declaration, so it is put in
        // front by hand.
        return new XDocument(new XDeclaration("1.0", "utf-8", null), root).Declaration + "\n" + root;
    }

    private static XElement Server(string name, ServerAddress a) =>
        new(name, new XAttribute("ip", a.Ip), new XAttribute("port", a.Port));

    /// <summary>
    /// Gives lower-case words, where bool.ToString() would give "True" and "False".
    /// </summary>
    private static string Flag(bool value) => value ? "true" : "false";
}
