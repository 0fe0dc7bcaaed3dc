using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrel.Stage;

/// <summary>
/// A material as a file (".mat"), JSON:
/// <code>
/// { "shader": "Unlit/Texture", "renderQueue": 3000,
///   "properties": { "_Color": { "colour": [r, g, b, a] }, "_Cutoff": { "float": 0.5 }, "_Wind": { "vector": [x, y, z, w] },
///                   "_MainTex": { "texture": name, "offset": [x, y], "scale": [x, y] } } }
/// </code>
/// renderQueue is optional (the shader's otherwise); textures are assets of the same bundle or folder. The shader
/// must be registered: a material that would silently draw the fallback is refused here, naming the file.
/// </summary>
public static class MaterialFile
{
    /// <summary>The names of the textures a material file uses (the loader resolves them before <see cref="Parse"/>).</summary>
    public static IReadOnlyList<string> TextureNames(string file, byte[] json)
    {
        var names = new List<string>();
        if (ParseTop(file, json)["properties"] is JsonObject properties)
            foreach (var (_, value) in properties)
                if (value is JsonObject p && TemplateValues.TryText(p["texture"], out var t))
                    names.Add(t);
        return names;
    }

    /// <exception cref="AssetLoadException">Not material JSON, an unregistered shader, a bad property or a missing texture.</exception>
    public static Material Parse(string name, string file, byte[] json, Func<string, Texture?> textures)
    {
        var top = ParseTop(file, json);
        if (!TemplateValues.TryText(top["shader"], out var shaderName))
            throw new AssetLoadException(file, "material has no \"shader\" name");
        var shader = ShaderRegistry.Find(shaderName) ?? throw new AssetLoadException(file, $"material shader '{shaderName}' is not registered");
        var none = Template.NoReferences.Instance;
        var material = new Material(shader, name);
        try
        {
            if (top["renderQueue"] != null)
                material.RenderQueue = (int)TemplateValues.Read(top["renderQueue"], typeof(int), none, "renderQueue")!;
            if (top["properties"] is JsonObject properties)
            {
                foreach (var (property, value) in properties)
                    Set(material, property, value as JsonObject ?? throw new FormatException($"property '{property}' is not an object"), textures, none);
            }
            else if (top["properties"] != null)
            {
                throw new FormatException("\"properties\" is not an object");
            }
            return material;
        }
        catch (FormatException e)
        {
            material.Dispose();
            throw new AssetLoadException(file, e.Message, e);
        }
    }

    private static void Set(Material material, string name, JsonObject value, Func<string, Texture?> textures, ITemplateReferences none)
    {
        string where = $"property '{name}'";
        if (value.Count != 1 && value["texture"] == null)
            throw new FormatException($"{where} needs exactly one of \"float\", \"vector\", \"colour\" or \"texture\"");
        if (value["float"] != null)
            material.SetFloat(name, (float)TemplateValues.Read(value["float"], typeof(float), none, where)!);
        else if (value["vector"] != null)
            material.SetVector(name, (Vector4)TemplateValues.Read(value["vector"], typeof(Vector4), none, where)!);
        else if (value["colour"] != null)
            material.SetColour(name, (Rgba)TemplateValues.Read(value["colour"], typeof(Rgba), none, where)!);
        else if (TemplateValues.TryText(value["texture"], out var texture))
        {
            material.SetTexture(name, textures(texture) ?? throw new FormatException($"{where}: no texture '{texture}' beside the material"));
            if (value["offset"] != null)
                material.SetTextureOffset(name, (Vector2)TemplateValues.Read(value["offset"], typeof(Vector2), none, $"{where} offset")!);
            if (value["scale"] != null)
                material.SetTextureScale(name, (Vector2)TemplateValues.Read(value["scale"], typeof(Vector2), none, $"{where} scale")!);
            foreach (var (key, _) in value)
                if (key is not ("texture" or "offset" or "scale"))
                    throw new FormatException($"{where}: unknown key \"{key}\"");
        }
        else
            throw new FormatException($"{where} needs exactly one of \"float\", \"vector\", \"colour\" or \"texture\"");
    }

    private static JsonObject ParseTop(string file, byte[] json)
    {
        // The parser leaves strings unchecked until they are read, and a bad one would then throw a bare
        // InvalidOperationException deep in the reading.
        if (!System.Text.Unicode.Utf8.IsValid(json))
            throw new AssetLoadException(file, "material is not UTF-8 text");
        try
        {
            return JsonNode.Parse(json, documentOptions: TemplateSerializer.StrictJson) as JsonObject ?? throw new AssetLoadException(file, "material is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new AssetLoadException(file, $"material is not valid JSON: {e.Message}", e);
        }
    }
}
