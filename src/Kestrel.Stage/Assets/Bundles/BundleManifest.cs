/*
 * Reads and writes a bundle's manifest, which ties each asset's name and type to the container
 * entry holding its bytes. Parse works from the outside in: encoding, JSON, format number, main
 * name, each asset, and last whether main is among them. It stops at the first broken rule with an
 * AssetLoadException, so a manifest it returns has passed them all, while the constructor checks
 * nothing. ToJson writes the same layout back, with type names from the TypeName that Parse
 * compares against.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrel.Stage;

/// <summary>
/// "manifest.json" of a bundle: <c>{ "format": 1, "main": name or null, "assets": [ { "name", "type", "entry", "face"? } ] }</c>.
/// Entry paths stay inside the container (no "..", no absolute or backslashed paths); an asset's name and type
/// pair is unique.
/// </summary>
public sealed class BundleManifest
{
    public const int FormatVersion = 1;
    public const string EntryName = "manifest.json";
    public const long MaxBytes = 4 * 1024 * 1024;

    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Keeps the list it is given, without copying or checking it.
    /// </summary>
    public BundleManifest(IReadOnlyList<BundleAssetEntry> assets, string? main = null)
    {
        Assets = assets;
        Main = main;
    }

    public string? Main { get; }
    public IReadOnlyList<BundleAssetEntry> Assets { get; }

    /// <summary>
    /// These names are part of the file format: renaming an enum member changes what Parse accepts
    /// and ToJson writes.
    /// </summary>
    public static string TypeName(BundleAssetType type) => type.ToString().ToLowerInvariant();

    /// <exception cref="AssetLoadException">Naming the bundle and what is wrong with its manifest.</exception>
    public static BundleManifest Parse(string bundle, byte[] json)
    {
        JsonNode? doc;
        // Strings are checked only when read, and a bad one would then throw a bare InvalidOperationException.
        if (!System.Text.Unicode.Utf8.IsValid(json))
            throw new AssetLoadException(bundle, $"{EntryName} is not UTF-8 text");
        try
        {
            doc = JsonNode.Parse(json, documentOptions: TemplateSerializer.StrictJson);
        }
        catch (JsonException e)
        {
            throw new AssetLoadException(bundle, $"{EntryName} is not valid JSON: {e.Message}", e);
        }
        // The JSON text null parses to a null node and is refused here too.
        if (doc is not JsonObject top)
            throw new AssetLoadException(bundle, $"{EntryName} is not a JSON object");
        // Checked before the other fields, so a bundle of another format is reported as such and
        // not as having a bad field.
        if (!TemplateValues.TryLong(top["format"], out long format))
            throw new AssetLoadException(bundle, $"{EntryName} has no \"format\" number");
        if (format != FormatVersion)
            throw new AssetLoadException(bundle, $"bundle format {format} is not supported (this build reads {FormatVersion})");
        // A missing "main" and an explicit null both mean there is no main asset.
        string? main = null;
        if (top["main"] != null && !TemplateValues.TryText(top["main"], out main))
            throw new AssetLoadException(bundle, $"{EntryName}: \"main\" is not a name");
        if (top["assets"] is not JsonArray list)
            throw new AssetLoadException(bundle, $"{EntryName} has no \"assets\" array");
        var assets = new List<BundleAssetEntry>();
        // The key is name and type together: a texture and a template may both be called "hero",
        // two textures may not.
        var seen = new HashSet<(string, BundleAssetType)>();
        for (int i = 0; i < list.Count; i++)
        {
            string where = $"{EntryName} asset {i}";
            if (list[i] is not JsonObject a || !TemplateValues.TryText(a["name"], out var name) || name.Length == 0
                || !TemplateValues.TryText(a["type"], out var typeName) || !TemplateValues.TryText(a["entry"], out var entry))
                throw new AssetLoadException(bundle, $"{where} needs \"name\", \"type\" and \"entry\" texts");
            // TryParse alone would also take numbers and other casings. "1" parses to Texture and
            // is defined, but differs from "texture", so the last test refuses it.
            if (!Enum.TryParse<BundleAssetType>(typeName, ignoreCase: true, out var type) || !Enum.IsDefined(type) || typeName != TypeName(type))
                throw new AssetLoadException(bundle, $"{where} ('{name}') has unknown type '{typeName}'");
            // A path must already equal its normalised form; one that would need changing is
            // refused, not quietly rewritten.
            string normalised = PackageArchive.NormaliseEntry(entry) is { } n && n == entry
                ? n
                : throw new AssetLoadException(bundle, $"{where} ('{name}') has entry path '{entry}', which leaves the container or is not plain");
            if (normalised == EntryName)
                throw new AssetLoadException(bundle, $"{where} ('{name}') names the manifest itself");
            if (!seen.Add((name, type)))
                throw new AssetLoadException(bundle, $"{where}: two {typeName} assets are named '{name}'");
            // Face defaults to 0. When given, even as 0, the asset must be a font and the number
            // within 0 to 255, so the cast to int below loses nothing.
            long face = 0;
            if (a["face"] != null && (!TemplateValues.TryLong(a["face"], out face) || face is < 0 or > 255 || type != BundleAssetType.Font))
                throw new AssetLoadException(bundle, $"{where} ('{name}'): \"face\" is a face number of a font collection");
            assets.Add(new BundleAssetEntry(name, type, normalised, (int)face));
        }
        // Waits until the list is complete, since main may name any asset in it. Only the name is
        // compared, so assets of several types can match; Bundle then prefers a template.
        if (main != null && assets.All(a => a.Name != main))
            throw new AssetLoadException(bundle, $"{EntryName}: main asset '{main}' is not among the assets");
        return new BundleManifest(assets, main);
    }

    public byte[] ToJson()
    {
        var assets = new JsonArray();
        foreach (var a in Assets)
        {
            var json = new JsonObject { ["name"] = a.Name, ["type"] = TypeName(a.Type), ["entry"] = a.Entry };
            // Face 0 is left out because Parse reads a missing one as 0 and refuses the field on
            // anything but a font.
            if (a.Face != 0)
                json["face"] = a.Face;
            assets.Add(json);
        }
        // A null Main is written as JSON null, which Parse reads back as no main asset.
        var top = new JsonObject { ["format"] = FormatVersion, ["main"] = Main, ["assets"] = assets };
        return System.Text.Encoding.UTF8.GetBytes(top.ToJsonString(Indented) + "\n");
    }
}
