/*
 * Runs the bundle command on small content folders written to a temporary directory and checks the
 * bundle file, exit code and messages that result. Content writes a folder holding several asset
 * kinds that refer to each other, and Pack runs the command with its output captured. The tests
 * then load the bundle back through a stage host, pack it again to compare bytes, or add one bad
 * file to see the refusal. Expected exit codes are 0 for success, 1 for content that cannot be
 * packed and 2 for wrong arguments.
 */
using System.Buffers.Binary;
using Kestrel.Pack.Bundles;
using Kestrel.Stage;

namespace Kestrel.Pack.Tests;

/// <summary>
/// Filled by the template in Content: its "type" must equal the name given here, and its "fields"
/// keys must equal the field names, so renaming either side needs the other changed too.
/// </summary>
[TemplateComponent("PackTestPanel")]
public sealed class PackTestPanel : Component
{
    public AudioClip? Click;
    public TextAsset? Script;
    public SceneObject? Button;
    public Sprite? Frame;
}

public sealed class BundlePackTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own
    /// directory and Dispose removes it with everything packed inside.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-pack-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Builds a tiny PCM file by hand: one channel, 8000 samples a second, 16 bits, so 8000 * 2 =
    /// 16000 bytes a second. The RIFF size is 4 for "WAVE", 24 for the fmt chunk (8 of header and
    /// 16 of body) and 12 for the data chunk (8 and 4), 40 in all. Adding samples means raising
    /// both the data size and that 12.
    /// </summary>
    private static byte[] Wav()
    {
        var w = new MemoryStream();
        void U32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); w.Write(b); }
        void U16(ushort v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); w.Write(b); }
        w.Write("RIFF"u8); U32(4 + 24 + 12); w.Write("WAVE"u8);
        w.Write("fmt "u8); U32(16); U16(1); U16(1); U32(8000); U32(16000); U16(2); U16(16);
        w.Write("data"u8); U32(4); U16(1000); U16(65000);
        return w.ToArray();
    }

    /// <summary>
    /// Writes six files, of which five become assets. The script and the template share the name
    /// ShopPanel and differ only in type, the atlas cuts its frame from the bg picture, and the
    /// template refers to a sound, a script, an atlas frame and its own child object.
    /// </summary>
    private string Content(string name)
    {
        string dir = Path.Combine(_dir, name);
        Directory.CreateDirectory(Path.Combine(dir, "textures"));
        Directory.CreateDirectory(Path.Combine(dir, "sounds"));
        var image = new Image(2, 2);
        image.SetPixel(1, 1, new Rgba(0, 255, 0));
        File.WriteAllBytes(Path.Combine(dir, "textures", "bg.png"), ImageCodec.EncodePng(image));
        File.WriteAllBytes(Path.Combine(dir, "sounds", "click.wav"), Wav());
        File.WriteAllText(Path.Combine(dir, "ShopPanel.lua"), "ShopPanel = {}");
        File.WriteAllText(Path.Combine(dir, "cards.atlas"), """{ "texture": "bg", "frames": [ { "name": "a", "rect": [0, 0, 1, 1] } ] }""");
        File.WriteAllText(Path.Combine(dir, "ShopPanel.json"), """
            { "format": 1, "root": { "name": "ShopPanel", "components": [ { "type": "PackTestPanel", "fields": {
                "Click": { "asset": "click" }, "Script": { "asset": "ShopPanel" }, "Button": { "object": "Buy" },
                "Frame": { "asset": "a" } } } ],
              "children": [ { "name": "Buy", "position": [10, 0, 0] } ] } }
            """);
        // Must leave no trace: the test that lists the manifest's names would fail if this file
        // were packed or refused.
        File.WriteAllText(Path.Combine(dir, ".DS_Store"), "ignored");
        return dir;
    }

    /// <summary>
    /// Calls the command without the leading "bundle" word, which belongs to Program.Main, and
    /// returns what it wrote to each stream so that tests can tell help from errors.
    /// </summary>
    private static (int Code, string Out, string Err) Pack(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = BundleCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_packed_folder_loads_back_with_every_asset_and_the_same_folder_gives_the_same_bytes()
    {
        string content = Content("a");
        string bundlePath = Path.Combine(_dir, "out", "ShopPanel.stage3d");
        var (code, output, error) = Pack(content, bundlePath);
        Assert.True(code == 0, error);
        Assert.Contains("wrote", output);

        using var stage = new StageTestHost();
        var load = Bundle.LoadFromMemoryAsync(File.ReadAllBytes(bundlePath), "ShopPanel.stage3d", stage.Host.MainThread);
        // The worker hands its result to the frame loop, so frames run until it has.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The 30 second limit turns a load that never finishes into a failed assertion instead of
        // a hung test run.
        while (!load.IsDone && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            stage.Frame();
            Thread.Yield();
        }
        Assert.True(load.IsDone, "the bundle did not load");
        Assert.Null(load.Error);
        var bundle = load.Bundle!;
        // Ordinal order puts capitals first, hence ShopPanel before bg. The name appears twice
        // because script and template are separate entries, told apart below by the type asked
        // for.
        Assert.Equal(new[] { "ShopPanel", "ShopPanel", "bg", "cards", "click" }, bundle.Manifest.Assets.Select(a => a.Name).Order(StringComparer.Ordinal));
        Assert.Equal(new Rgba(0, 255, 0), bundle.LoadAsset<Texture>("bg")!.ToImage().GetPixel(1, 1));
        Assert.Equal("ShopPanel = {}", bundle.LoadAsset<TextAsset>("ShopPanel")!.Text);
        Assert.NotNull(bundle.LoadAsset<SpriteAtlas>("cards")!.GetSprite("a"));
        var panel = ((Template)bundle.MainAsset!).Instantiate(stage.Host);
        var component = panel.GetComponent<PackTestPanel>()!;
        // Same instance, not merely equal data: a reference in a template must resolve to the
        // object that LoadAsset hands out.
        Assert.Same(bundle.LoadAsset<AudioClip>("click"), component.Click);
        Assert.Equal(10, component.Button!.Transform.LocalPosition.X);
        Assert.Same(bundle.LoadAsset<SpriteAtlas>("cards")!.GetSprite("a"), component.Frame);
        bundle.Unload(true);

        // A second copy of the folder, written at another time and in another order, packs to the same bytes.
        string again = Content("b");
        // Zip entries carry a time, so a packer that copied file times into the bundle would fail
        // the comparison below.
        File.SetLastWriteTimeUtc(Path.Combine(again, "ShopPanel.lua"), new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        string secondPath = Path.Combine(_dir, "out2", "ShopPanel.stage3d");
        Assert.Equal(0, Pack(again, secondPath).Code);
        Assert.Equal(File.ReadAllBytes(bundlePath), File.ReadAllBytes(secondPath));
        // Packs over the existing bundle, so replacing an old output must also give identical
        // bytes.
        Assert.Equal(0, Pack(content, bundlePath).Code);
        Assert.Equal(File.ReadAllBytes(secondPath), File.ReadAllBytes(bundlePath));
    }

    [Theory]
    [InlineData("readme.md", "text", "no asset type for extension '.md'")]
    [InlineData("broken.png", "not a png", "texture does not decode")]
    [InlineData("broken.ogg", "OggS and nothing", "Ogg Vorbis data does not decode")]
    [InlineData("Other.json", """{ "format": 1, "root": { "name": "O", "components": [ { "type": "X", "fields": { "f": { "asset": "ghost" } } } ] } }""", "refers to asset 'ghost', which is not in the folder")]
    [InlineData("Bad.json", """{ "format": 1, "root": { "name": "O", "layer": "x" } }""", "layer: expected a whole number")]
    [InlineData("more.atlas", """{ "texture": "nope", "frames": [] }""", "atlas texture 'nope' is not a texture of the bundle")]
    public void Files_that_cannot_go_into_a_bundle_fail_naming_the_file(string file, string text, string cause)
    {
        // Starts from a folder that packs without error, so the one added file is the sole reason
        // for the failure.
        string content = Content("bad");
        File.WriteAllText(Path.Combine(content, file), text);
        string outPath = Path.Combine(_dir, "bad.stage3d");
        var (code, _, error) = Pack(content, outPath);
        Assert.Equal(1, code);
        Assert.Contains(Path.Combine(content, file), error);
        Assert.Contains(cause, error);
        // A refused pack must leave no output behind that could be taken for a finished bundle.
        Assert.False(File.Exists(outPath));
    }

    [Fact]
    public void The_program_takes_the_bundle_command_and_explains_its_usage()
    {
        Assert.Equal(2, Pack(_dir).Code);
        Assert.Contains("usage: kestrel pack bundle DIR OUT", Pack("--x", "a", "b").Err);
        string content = Content("main");
        string outPath = Path.Combine(_dir, "any.stage3d");
        // Goes through the program's entry point, where "bundle" picks the command, and names the
        // atlas as main asset instead of the template.
        Assert.Equal(0, Program.Main(["bundle", content, outPath, "--main", "cards"]));
        using var zip = System.IO.Compression.ZipFile.OpenRead(outPath);
        // ReadBytes stops at the end of the entry, so 1 << 20 is only an upper bound of 1 MiB on
        // the manifest's size.
        var manifest = BundleManifest.Parse(outPath, new BinaryReader(zip.GetEntry(BundleManifest.EntryName)!.Open()).ReadBytes(1 << 20));
        Assert.Equal("cards", manifest.Main);

        var help = Pack("--help");
        Assert.Equal(0, help.Code);
        Assert.StartsWith("usage: kestrel pack bundle DIR OUT", help.Out);
        Assert.Empty(help.Err);
    }

    [Fact]
    public void A_folder_with_nothing_to_pack_is_refused()
    {
        string empty = Directory.CreateDirectory(Path.Combine(_dir, "empty")).FullName;
        // The folder is not empty on disk; a dot file does not count as content, so the refusal
        // must still come.
        File.WriteAllText(Path.Combine(empty, ".hidden"), "left out");
        string outPath = Path.Combine(_dir, "empty.stage3d");
        var (code, _, error) = Pack(empty, outPath);
        Assert.Equal(1, code);
        Assert.Contains(empty, error);
        Assert.Contains("holds no files to pack", error);
        Assert.False(File.Exists(outPath));
    }
}
