using System.Xml;
using System.Xml.Linq;

namespace Kestrel;

/// <summary>
/// The kept copy of the remote configuration decides where every later start looks, so it is taken only
/// when it could start the program: the three servers with numeric ports, the web interface, at least one
/// resource server and at least one configuration server. Anything less falls back to the packaged
/// configuration instead of stranding the start.
/// </summary>
public static class KeptConfig
{
    /// <summary>Null when the document can serve as the kept copy; otherwise what it lacks.</summary>
    public static string? Problem(string text)
    {
        XElement root;
        try
        {
            root = ConfigXml.ParseRoot(text);
        }
        catch (XmlException ex)
        {
            return "not well-formed: " + ex.Message;
        }
        foreach (string server in new[] { "ZServer", "FServer", "GServer" })
        {
            var e = root.Element(server);
            if (e == null)
                return "no <" + server + ">";
            if (string.IsNullOrWhiteSpace(e.Attribute("ip")?.Value))
                return "<" + server + "> has no ip";
            if (!int.TryParse(e.Attribute("port")?.Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port) || port > 65535)
                return "<" + server + "> has no numeric port";
        }
        if (!IsWebUrl(root.Element("HttpUrl")?.Attribute("url")?.Value))
            return "no <HttpUrl> with a URL";
        if (!HasUrls(root.Element("UpdateArray")))
            return "no <UpdateArray> entry";
        if (!HasUrls(root.Element("ConfigArray")))
            return "no <ConfigArray> entry";
        return null;
    }

    private static bool HasUrls(XElement? array) => array != null && array.Elements().Any() && array.Elements().All(e => IsWebUrl(e.Value.Trim()));

    private static bool IsWebUrl(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
