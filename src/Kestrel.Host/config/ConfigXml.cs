using System.Xml;
using System.Xml.Linq;

namespace Kestrel;

/// <summary>Configuration documents come from the package and from servers: parsed with DTDs and external
/// resolution off, and with a bounded size.</summary>
internal static class ConfigXml
{
    public const int MaxChars = 1024 * 1024;

    public static XElement ParseRoot(string text)
    {
        if (text.Length > MaxChars)
            throw new XmlException($"configuration document of {text.Length} characters is over the limit");
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxChars,
        };
        using var reader = XmlReader.Create(new StringReader(text.TrimStart('\uFEFF')), settings);
        var doc = XDocument.Load(reader);
        return doc.Root ?? throw new XmlException("configuration document has no root element");
    }

    /// <summary>The attribute's value; a missing one is an error naming element and attribute.</summary>
    public static string Attr(XElement element, string name) =>
        element.Attribute(name)?.Value ?? throw new FormatException($"<{element.Name.LocalName}> has no attribute '{name}'");

    public static int IntAttr(XElement element, string name)
    {
        string value = Attr(element, name);
        return int.TryParse(value.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new FormatException($"<{element.Name.LocalName}> attribute '{name}' is not a number: '{value}'");
    }

    /// <summary>Exact, case-sensitive comparison with "true".</summary>
    public static bool FlagAttr(XElement element, string name) => Attr(element, name) == "true";

    /// <summary>The texts of an array element's children, in order.</summary>
    public static IEnumerable<string> Items(XElement array) => array.Elements().Select(e => e.Value);
}
