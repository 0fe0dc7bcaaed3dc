using System.Security.Cryptography;
using System.Text;
using Kestrel.Art.Atlases;
using Kestrel.Art.Drawing;
using Kestrel.Art.Sets;
using Kestrel.Stage;

namespace Kestrel.Art;

/// <summary>One generated atlas: NAME.png and NAME.atlas, and the frame names it holds.</summary>
public sealed record GeneratedAtlas(string Name, string Description, byte[] Png, byte[] AtlasFile, IReadOnlyList<PackedFrame> Frames);

/// <summary>
/// Draws every atlas from the parameters and the font. Sprites are drawn in parallel but each one alone, and
/// packed in a fixed order, so the bytes never depend on the schedule.
/// </summary>
public static class ArtGenerator
{
    /// <summary>The sets, in the order they are written and shown.</summary>
    public static IReadOnlyList<AtlasSpec> Sets(ArtContext ctx) =>
    [
        TableArt.Build(ctx),
        CardArt.Build(ctx),
        TileArt.Build(ctx),
        UiArt.Build(ctx),
        GameArt.Build(ctx),
        BackgroundArt.Build(ctx),
        RulesArt.Build(ctx),
        EffectArt.Build(ctx),
    ];

    /// <summary>The atlas names the generator makes.</summary>
    public static IReadOnlyList<string> AtlasNames(ArtParameters parameters, GlyphSource glyphs) =>
        Sets(new ArtContext(parameters, glyphs)).Select(s => s.Name).ToList();

    public static IReadOnlyList<GeneratedAtlas> Generate(ArtParameters parameters, GlyphSource glyphs, IReadOnlyCollection<string>? only = null)
    {
        var ctx = new ArtContext(parameters, glyphs);
        var sets = Sets(ctx).Where(s => only == null || only.Contains(s.Name)).ToList();
        var jobs = sets.SelectMany(s => s.Sprites.Select(sp => (Set: s, Sprite: sp))).ToList();
        var pictures = new Image[jobs.Count];
        Parallel.For(0, jobs.Count, i =>
        {
            var sp = jobs[i].Sprite;
            var canvas = new Surface(sp.Width * Surface.Oversample, sp.Height * Surface.Oversample);
            sp.Draw(canvas);
            pictures[i] = canvas.ToImage();
        });
        var result = new List<GeneratedAtlas>();
        int at = 0;
        foreach (var set in sets)
        {
            var drawn = set.Sprites.Select(sp => (sp, pictures[at++])).ToList();
            var (texture, frames) = AtlasPacker.Pack(drawn);
            result.Add(new GeneratedAtlas(set.Name, set.Description, ImageCodec.EncodePng(texture), AtlasPacker.AtlasFile(set.Name, frames), frames));
        }
        return result;
    }

    /// <summary>
    /// What the pictures depend on: the generator's code, the parameters file and the font. Equal digests mean
    /// equal output, so a cache keyed by it never serves stale art.
    /// </summary>
    public static string InputDigest(byte[] parametersFile, GlyphSource glyphs)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var assembly in new[] { typeof(ArtGenerator).Assembly, typeof(ImageCodec).Assembly })
            if (assembly.Location.Length > 0)
                hash.AppendData(SHA256.HashData(File.ReadAllBytes(assembly.Location)));
        hash.AppendData(SHA256.HashData(parametersFile));
        hash.AppendData(Encoding.ASCII.GetBytes(glyphs.FaceDigest));
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>Writes NAME.png and NAME.atlas per atlas into <paramref name="folder"/>, each file replaced atomically.</summary>
    public static void Write(IEnumerable<GeneratedAtlas> atlases, string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var a in atlases)
        {
            WriteFile(Path.Combine(folder, a.Name + ".png"), a.Png);
            WriteFile(Path.Combine(folder, a.Name + ".atlas"), a.AtlasFile);
        }
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
