/*
 * Checks that an empty .art file in the content is replaced by a generated picture and atlas, in
 * hall bundles and in the application package alike. UseTableArt adds such files to the fixture's
 * content and Pack runs the packer with an art cache. The tests then compare the packed files,
 * tamper with the cache to see it used, or change parameters and look at what was rebuilt.
 */
using System.Text;
using Kestrel.Pack.Packing;
using Kestrel.Stage;

namespace Kestrel.Pack.Tests;

public sealed class GeneratedArtTests : IDisposable
{
    private readonly PackFixture _f = new();
    private string Cache => Path.Combine(_f.Root, "art-cache");

    public void Dispose() => _f.Dispose();

    private PackReport Pack(string? output = null) =>
        new ContentPacker(new PackOptions(_f.Content, output ?? _f.Output, PackFixture.Key) { ArtCache = Cache }).Pack();

    /// <summary>
    /// The .art files are empty because their name alone picks the atlas, here "table". The
    /// template uses that atlas, which exists nowhere in the content as a finished file.
    /// </summary>
    private void UseTableArt()
    {
        _f.Write("hall/Templates/Table.stage3d/table.art", "");
        _f.Write("hall/Templates/Table.stage3d/Table.json",
            """{ "format": 1, "root": { "name": "Table", "components": [ { "type": "UISprite", "fields": { "_atlas": "table", "_spriteName": "chip_10" } } ], "children": [] } }""");
        _f.Write("app/assets/Table161/table.art", "");
    }

    private Dictionary<string, byte[]> HallBundle(string output) =>
        ContentPackerTests.ZipEntries(BundleCipher.XorHead(File.ReadAllBytes(Path.Combine(output, "Android64", "Templates", "Table.stage3d")), PackFixture.Key));

    [Fact]
    public void An_art_file_becomes_the_generated_atlas_in_bundles_and_in_the_application_package()
    {
        UseTableArt();
        Pack();

        var bundle = HallBundle(_f.Output);
        Assert.DoesNotContain("table.art", bundle.Keys);
        var atlas = SpriteAtlas.Parse("table", "table.atlas", bundle["table.atlas"], TextureCodec.Decode(bundle["table.png"], "table"));
        Assert.Contains("chip_10", atlas.FrameNames);
        Assert.Contains("coin_heads", atlas.FrameNames);

        var apk = ContentPackerTests.ZipEntries(File.ReadAllBytes(Path.Combine(_f.Output, ContentPacker.ApplicationPackage)));
        // Both places ask for the same atlas, so they must receive identical bytes.
        Assert.Equal(bundle["table.png"], apk["assets/Table161/table.png"]);
        Assert.Equal(bundle["table.atlas"], apk["assets/Table161/table.atlas"]);
    }

    [Fact]
    public void Unchanged_art_comes_from_the_cache_and_changed_parameters_rebuild_only_what_uses_art()
    {
        UseTableArt();
        Pack();
        // Single also checks that the two uses of the atlas share one cached picture.
        string cached = Directory.GetFiles(Cache, "table.png", SearchOption.AllDirectories).Single();
        // A marker picture in the cache: a second pack into a fresh folder must take it instead of drawing.
        byte[] marker = ImageCodec.EncodePng(new Image(3, 3));
        File.WriteAllBytes(cached, marker);
        string fresh = Path.Combine(_f.Root, "fresh");
        Pack(fresh);
        Assert.Equal(marker, HallBundle(fresh)["table.png"]);

        // Changed parameters must miss the old cache entry, so the marker disappears, while Game_7
        // uses no art and stays up to date.
        _f.Write("art/art.json", """{ "felt": { "noise": 0.2 } }""");
        var report = Pack();
        Assert.Contains("hall", report.Rebuilt);
        Assert.Contains("app", report.Rebuilt);
        Assert.Contains("Game_7", report.UpToDate);
        Assert.NotEqual(marker, HallBundle(_f.Output)["table.png"]);
    }

    [Theory]
    [InlineData("hall/Templates/Table.stage3d/nosuch.art", "", "no atlas 'nosuch'")]
    [InlineData("art/art.json", """{ "felt": { "vignette": 2 } }""", "'felt.vignette' must be between 0 and 1")]
    public void Bad_art_requests_are_refused_naming_the_cause(string file, string text, string cause)
    {
        // Puts valid art in the content first, so that the bad parameter file concerns art that is
        // really in use.
        UseTableArt();
        _f.Write(file, text);
        Assert.Contains(cause, Assert.Throws<PackException>(() => Pack()).Message);
    }
}
