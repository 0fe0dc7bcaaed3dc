using System.Text.Json.Nodes;
using Kestrel.Art.Drawing;
using Kestrel.Stage;

namespace Kestrel.Art.Tests;

[Collection(FontCollection.Name)]
public sealed class ArtGeneratorTests
{
    private static readonly string RepoParameters =
        Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content/art/art.json"));

    [Fact]
    public void Two_runs_give_the_same_bytes_and_every_frame_is_inside_its_texture()
    {
        var p = ArtParameters.Load(RepoParameters);
        using var glyphs = GlyphSource.Locate();
        var first = ArtGenerator.Generate(p, glyphs);
        var second = ArtGenerator.Generate(p, glyphs);
        Assert.Equal(first.Select(a => a.Name), second.Select(a => a.Name));
        for (int i = 0; i < first.Count; i++)
        {
            Assert.Equal(first[i].Png, second[i].Png);
            Assert.Equal(first[i].AtlasFile, second[i].AtlasFile);
            // The stage's own loader accepts what was written.
            var atlas = SpriteAtlas.Parse(first[i].Name, first[i].Name + ".atlas", first[i].AtlasFile, TextureCodec.Decode(first[i].Png, first[i].Name));
            Assert.Equal(first[i].Frames.Select(f => f.Name), atlas.FrameNames);
        }
    }

    [Fact]
    public void The_table_has_a_chip_of_distinct_colour_per_value_and_two_coin_faces()
    {
        var p = ArtParameters.Load(RepoParameters);
        using var glyphs = GlyphSource.Locate();
        var table = ArtGenerator.Generate(p, glyphs, ["table"]).Single();
        var texture = TextureCodec.Decode(table.Png).ToImage();
        var names = table.Frames.Select(f => f.Name).ToHashSet();
        foreach (int v in new[] { 1, 5, 10, 50, 100, 500, 1000 })
            Assert.Contains($"chip_{v}", names);
        Assert.Superset(new HashSet<string> { "felt", "rim", "coin_heads", "coin_tails", "coin_edge" }, names);
        // Chips are told apart by colour: the body colour a quarter in from the edge differs from chip to chip.
        var bodies = table.Frames.Where(f => f.Name.StartsWith("chip_", StringComparison.Ordinal))
            .Select(f => texture.GetPixel(f.X + f.Width / 2, f.Y + f.Height / 2 + (int)(f.Height * 0.3)))
            .ToList();
        Assert.Equal(bodies.Count, bodies.Distinct().Count());
        var heads = table.Frames.Single(f => f.Name == "coin_heads");
        var tails = table.Frames.Single(f => f.Name == "coin_tails");
        Assert.NotEqual(Crop(texture, heads), Crop(texture, tails));
        // Round pictures: the corners are clear, the centre opaque.
        Assert.Equal(0, texture.GetPixel(heads.X, heads.Y).A);
        Assert.Equal(255, texture.GetPixel(heads.X + heads.Width / 2, heads.Y + heads.Height / 2).A);
    }

    [Theory]
    [InlineData("""{ "felt": { "noise": 3 } }""", "felt.noise", "between 0 and 1")]
    [InlineData("""{ "cards": { "width": 10 } }""", "cards.width", "between 48 and 400")]
    [InlineData("""{ "chips": { "values": [ { "value": 5, "colour": "#ff0000" }, { "value": 5, "colour": "#00ff00" } ] } }""", "chips.values[1].value", "repeats")]
    [InlineData("""{ "chips": { "values": [ { "value": 5, "colour": "#ff0000" }, { "value": 6, "colour": "#ff0000" } ] } }""", "chips.values[1].colour", "repeats")]
    [InlineData("""{ "wood": { "colour": "brown" } }""", "wood.colour", "#rrggbb")]
    [InlineData("""{ "felt": { "nosie": 0.2 } }""", "felt.nosie", "not a parameter")]
    [InlineData("""{ "seed": 1.5 }""", "seed", "whole number")]
    public void A_bad_parameter_is_an_error_naming_it(string json, string parameter, string problem)
    {
        var e = Assert.Throws<ArtParameterException>(() => ArtParameters.Parse((JsonObject)JsonNode.Parse(json)!));
        Assert.Equal(parameter, e.Parameter);
        Assert.Contains($"'{parameter}'", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void The_command_reports_a_bad_parameter_file_and_a_missing_font_as_the_program_does()
    {
        string dir = Directory.CreateTempSubdirectory("kestrel-art-").FullName;
        try
        {
            string file = Path.Combine(dir, "art.json");
            File.WriteAllText(file, """{ "coins": { "size": 9000 } }""");
            var err = new StringWriter();
            Assert.Equal(1, Program.Run([Path.Combine(dir, "out"), "--params", file], TextWriter.Null, err));
            Assert.Contains("'coins.size' must be between 32 and 512, got 9000", err.ToString());
            Assert.False(Directory.Exists(Path.Combine(dir, "out")));

            // A misspelt atlas name is refused before anything is drawn.
            err = new StringWriter();
            Assert.Equal(2, Program.Run([Path.Combine(dir, "out"), "--only", "table,nosuch"], TextWriter.Null, err));
            Assert.Contains("no atlas named nosuch (there are: table,", err.ToString());
            Assert.False(Directory.Exists(Path.Combine(dir, "out")));

            string saved = Environment.GetEnvironmentVariable(FontLocator.EnvironmentVariable) ?? "";
            Environment.SetEnvironmentVariable(FontLocator.EnvironmentVariable, Path.Combine(dir, "nofont.ttf"));
            try
            {
                err = new StringWriter();
                Assert.Equal(1, Program.Run([Path.Combine(dir, "out")], TextWriter.Null, err));
                Assert.Equal($"kestrel: {FontLocator.EnvironmentVariable}={Path.Combine(dir, "nofont.ttf")}: no such font file", err.ToString().Trim());
            }
            finally
            {
                Environment.SetEnvironmentVariable(FontLocator.EnvironmentVariable, saved.Length == 0 ? null : saved);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static byte[] Crop(Image image, Atlases.PackedFrame f)
    {
        var bytes = new byte[f.Width * f.Height * 4];
        for (int y = 0; y < f.Height; y++)
            Buffer.BlockCopy(image.Pixels, ((f.Y + y) * image.Width + f.X) * 4, bytes, y * f.Width * 4, f.Width * 4);
        return bytes;
    }
}
