using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrel.Stage;

/// <summary>
/// Named frames of one texture. Its file (".atlas") is JSON:
/// <c>{ "texture": name, "frames": [ { "name", "rect": [x, y, w, h], "border": [l, t, r, b], "pivot": [x, y] } ] }</c>,
/// border and pivot optional; the texture is an asset of the same bundle.
/// </summary>
public sealed class SpriteAtlas : IAsset
{
    private readonly Dictionary<string, Sprite> _frames;

    public SpriteAtlas(string name, Texture texture, IEnumerable<Sprite> frames)
    {
        Name = name ?? "";
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        _frames = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var f in frames)
            if (!_frames.TryAdd(f.Name, f))
                throw new ArgumentException($"atlas '{name}' has two frames named '{f.Name}'", nameof(frames));
        FrameNames = _frames.Keys.ToList();
    }

    public string Name { get; }
    public Texture Texture { get; }
    public IReadOnlyList<string> FrameNames { get; }

    public Sprite? GetSprite(string name) => _frames.GetValueOrDefault(name);

    /// <summary>The texture name an atlas file refers to (the loader resolves it before <see cref="Parse"/>).</summary>
    public static string TextureName(string file, byte[] json) =>
        TemplateValues.TryText(ParseTop(file, json)["texture"], out var t) && t.Length > 0
            ? t
            : throw new AssetLoadException(file, "atlas has no \"texture\" name");

    /// <summary>The frame names an atlas file declares, read without its texture (the packer's check).</summary>
    public static IReadOnlyList<string> DeclaredFrames(string file, byte[] json) =>
        ParseTop(file, json)["frames"] is JsonArray frames
            ? frames.Select(f => f is JsonObject o && TemplateValues.TryText(o["name"], out var n) ? n : null).OfType<string>().ToList()
            : [];

    /// <exception cref="AssetLoadException">Not atlas JSON, or a frame outside its texture.</exception>
    public static SpriteAtlas Parse(string name, string file, byte[] json, Texture texture)
    {
        var top = ParseTop(file, json);
        if (top["frames"] is not JsonArray frames)
            throw new AssetLoadException(file, "atlas has no \"frames\" array");
        var sprites = new List<Sprite>();
        var none = Template.NoReferences.Instance;
        try
        {
            for (int i = 0; i < frames.Count; i++)
            {
                string where = $"frame {i}";
                if (frames[i] is not JsonObject f || !TemplateValues.TryText(f["name"], out var frameName))
                    throw new FormatException($"{where} has no name");
                where = $"frame '{frameName}'";
                var rect = (RectF)TemplateValues.Read(f["rect"], typeof(RectF), none, $"{where} rect")!;
                var border = f["border"] == null ? Vector4.Zero : (Vector4)TemplateValues.Read(f["border"], typeof(Vector4), none, $"{where} border")!;
                Vector2? pivot = f["pivot"] == null ? null : (Vector2)TemplateValues.Read(f["pivot"], typeof(Vector2), none, $"{where} pivot")!;
                sprites.Add(new Sprite(frameName, texture, rect, border, pivot));
            }
            return new SpriteAtlas(name, texture, sprites);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            throw new AssetLoadException(file, e.Message, e);
        }
    }

    private static JsonObject ParseTop(string file, byte[] json)
    {
        // The parser leaves strings unchecked until they are read, and a bad one would then throw a bare
        // InvalidOperationException deep in the reading.
        if (!System.Text.Unicode.Utf8.IsValid(json))
            throw new AssetLoadException(file, "atlas is not UTF-8 text");
        try
        {
            return JsonNode.Parse(json, documentOptions: TemplateSerializer.StrictJson) as JsonObject ?? throw new AssetLoadException(file, "atlas is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new AssetLoadException(file, $"atlas is not valid JSON: {e.Message}", e);
        }
    }
}
