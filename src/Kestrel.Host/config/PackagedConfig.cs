using System.Xml.Linq;

namespace Kestrel;

/// <summary>The configuration packaged with the application: the channel and the configuration servers.</summary>
public sealed class PackagedConfig
{
    public int? Channel { get; private set; }
    public List<string> ConfigUrls { get; } = new();
    /// <summary>Whether the document held a ConfigArray at all (an empty one counts).</summary>
    public bool HasConfigArray { get; private set; }

    /// <summary>Reads the root's children in order; ConfigArray entries only when asked.</summary>
    public static PackagedConfig Parse(string text, bool readConfigArray)
    {
        var result = new PackagedConfig();
        foreach (XElement child in ConfigXml.ParseRoot(text).Elements())
        {
            switch (child.Name.LocalName)
            {
                case "Channel":
                    result.Channel = ConfigXml.IntAttr(child, "channel");
                    break;
                case "ConfigArray" when readConfigArray:
                    result.HasConfigArray = true;
                    result.ConfigUrls.AddRange(ConfigXml.Items(child));
                    break;
            }
        }
        return result;
    }
}
