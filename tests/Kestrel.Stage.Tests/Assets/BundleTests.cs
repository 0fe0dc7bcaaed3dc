/*
 * Checks that bundles, ZIP containers with a manifest and asset entries, load into usable assets,
 * are unloaded properly and fail with a clear cause. Sample makes a manifest and entries of all
 * the kinds used here, BundleWriter packs them, and Load starts the load, waits for it to settle
 * and runs a host frame so that it is done. The tests then look at the assets, at a copy made from
 * the template, and at what the resource registry still holds. Broken bundles are zipped by hand
 * and go through the same Load.
 */
using System.Numerics;
using System.Collections;
using System.IO.Compression;
using System.Text;

namespace Kestrel.Stage.Tests;

/// <summary>
/// The name in the attribute is what a template's "type" refers to, and the JSON fields are matched
/// to the field names below, so renaming either breaks PanelJson.
/// </summary>
[TemplateComponent("TestSound")]
public sealed class TestSound : Component
{
    public AudioClip? Clip;
    public TextAsset? Script;
    public Texture? Icon;
    public Material? Felt;
    public Sprite? Corner;
    public string Label = "";
}

public sealed class BundleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own host and Dispose
    /// ends it.
    /// </summary>
    private readonly StageTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A picture of one colour, so that a test can check any pixel after decoding.
    /// </summary>
    internal static byte[] Png(int w, int h, Rgba colour)
    {
        var image = new Image(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                image.SetPixel(x, y, colour);
        return ImageCodec.EncodePng(image);
    }

    /// <summary>
    /// References are resolved by the field's type as well as by name: "HallPanel" is both a
    /// template and a text, and Script must get the text. "corner" is not in the manifest at all;
    /// it is a frame of the "cards" atlas.
    /// </summary>
    private const string PanelJson = """
        { "format": 1, "root": { "name": "HallPanel", "components": [
            { "type": "TestSound", "fields": { "Clip": { "asset": "click" }, "Script": { "asset": "HallPanel" }, "Label": "大厅",
              "Icon": { "asset": "bg" }, "Felt": { "asset": "felt" }, "Corner": { "asset": "corner" } } } ],
          "children": [ { "name": "Button" } ] } }
        """;

    /// <summary>
    /// The tests load this face and read its name but measure no text with it; the collection test
    /// uses a real font for that.
    /// </summary>
    private static readonly byte[] FakeFace = [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>A bundle of every kind, with a text and a template sharing a name.</summary>
    internal static (BundleManifest, Dictionary<string, byte[]>) Sample()
    {
        // The keys are paths inside the container. The manifest below gives them their asset
        // names.
        var entries = new Dictionary<string, byte[]>
        {
            ["HallPanel.json"] = Encoding.UTF8.GetBytes(PanelJson),
            ["textures/bg.png"] = Png(4, 2, new Rgba(200, 10, 10)),
            ["textures/photo.jpg"] = ImageCodec.EncodeJpeg(new Image(8, 8)),
            ["sounds/click.wav"] = AudioClipTests.Wav(1, 8000, 16, false, [0.5f, -0.5f]),
            ["sounds/tone.ogg"] = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "tone.ogg")),
            ["HallPanel.lua"] = "return 1"u8.ToArray(),
            ["fonts/face.ttf"] = FakeFace,
            ["felt.mat"] = Encoding.UTF8.GetBytes("""{ "shader": "Unlit/Texture", "renderQueue": 2500, "properties": { "_Color": { "colour": [10, 20, 30, 255] }, """
                + """ "_MainTex": { "texture": "bg", "offset": [0.5, 0], "scale": [2, 1] }, "_Cutoff": { "float": 0.25 }, "_Wind": { "vector": [1, 2, 3, 4] } } }"""),
            ["cards.atlas"] = """{ "texture": "bg", "frames": [ { "name": "corner", "rect": [0, 0, 2, 2], "border": [1, 0, 0, 1] } ] }"""u8.ToArray(),
        };
        // The template stands first although it needs assets listed after it, and the atlas stands
        // before the material, so the loader cannot rely on the order of this list.
        var manifest = new BundleManifest(
        [
            new("HallPanel", BundleAssetType.Template, "HallPanel.json"),
            new("bg", BundleAssetType.Texture, "textures/bg.png"),
            new("photo", BundleAssetType.Texture, "textures/photo.jpg"),
            new("click", BundleAssetType.Audio, "sounds/click.wav"),
            new("tone", BundleAssetType.Audio, "sounds/tone.ogg"),
            new("HallPanel", BundleAssetType.Text, "HallPanel.lua"),
            new("face", BundleAssetType.Font, "fonts/face.ttf"),
            new("cards", BundleAssetType.Atlas, "cards.atlas"),
            new("felt", BundleAssetType.Material, "felt.mat"),
        ], main: "HallPanel");
        return (manifest, entries);
    }

    private BundleLoad Load(byte[] data, string name = "Templates/HallPanel.stage3d")
    {
        // The load is handed the host's MainThread, so a frame has to run after the wait before it
        // is checked as done. Call this from the test's thread, as it blocks until the load
        // settles. A failed load also counts as done, and the caller looks at Error.
        var load = Bundle.LoadFromMemoryAsync(data, name, _t.Host.MainThread);
        Settle(load);
        _t.Frame();
        Assert.True(load.IsDone);
        return load;
    }

    /// <summary>
    /// The limit turns a load that hangs into a failed test instead of a run that does not end.
    /// </summary>
    private static void Settle(BundleLoad load) => Assert.True(load.Settled.Wait(TimeSpan.FromSeconds(30)), "bundle load did not end");

    [Fact]
    public void Every_asset_kind_loads_from_memory_and_the_main_asset_is_the_template()
    {
        var (manifest, entries) = Sample();
        var load = Load(BundleWriter.Write(manifest, entries));
        Assert.Null(load.Error);
        var bundle = load.Bundle!;
        Assert.Equal(1f, load.Progress);

        var template = Assert.IsType<Template>(bundle.MainAsset);
        Assert.Equal("HallPanel", template.Name);
        var bg = bundle.LoadAsset<Texture>("bg")!;
        // (3, 1) is the last pixel of the 4 by 2 picture, so the size and the far corner are both
        // checked.
        Assert.Equal((4, 2, "bg", new Rgba(200, 10, 10)), (bg.Width, bg.Height, bg.Name, bg.ToImage().GetPixel(3, 1)));
        Assert.Equal(8, bundle.LoadAsset<Texture>("photo")!.Width);
        Assert.Equal(2, bundle.LoadAsset<AudioClip>("click")!.Samples);
        Assert.Equal(2, bundle.LoadAsset<AudioClip>("tone")!.Channels);
        Assert.Equal("return 1", bundle.LoadAsset<TextAsset>("HallPanel")!.Text);
        Assert.Equal("face", bundle.LoadAsset<Font>("face")!.Name);
        var corner = bundle.LoadAsset<SpriteAtlas>("cards")!.GetSprite("corner")!;
        // The atlas must share the bundle's texture, not decode its own. The frame is 2 by 2
        // pixels of a 4 by 2 texture, which gives a Uv of half the width and the full height.
        Assert.Same(bg, corner.Texture);
        Assert.Equal((new RectF(0, 0, 0.5f, 1), true), (corner.Uv, corner.HasBorder));
        var felt = bundle.LoadAsset<Material>("felt")!;
        Assert.Equal(("Unlit/Texture", 2500, new Rgba(10, 20, 30)), (felt.Shader.Name, felt.RenderQueue, felt.Colour));
        Assert.Same(bg, felt.MainTexture);
        Assert.Equal((new Vector2(0.5f, 0), new Vector2(2, 1)), (felt.MainTextureOffset, felt.MainTextureScale));
        Assert.Equal((0.25f, new Vector4(1, 2, 3, 4)), (felt.GetFloat("_Cutoff"), felt.GetVector("_Wind")));
        // A name that exists with another type gives null, just as an unknown name does.
        Assert.Null(bundle.LoadAsset<AudioClip>("bg"));
        Assert.Null(bundle.LoadAsset("nothing", typeof(object)));
        // "bg" and "photo"; the atlas and its sprite do not count as textures.
        Assert.Equal(2, bundle.LoadAllAssets(typeof(Texture)).Count);

        var copy = template.Instantiate(_t.Host);
        var sound = copy.GetComponent<TestSound>()!;
        // The copy's fields must hold the very objects the bundle gives out, so a template copy
        // makes no second clip, texture or material.
        Assert.Same(bundle.LoadAsset<AudioClip>("click"), sound.Clip);
        Assert.Same(bundle.LoadAsset<TextAsset>("HallPanel"), sound.Script);
        Assert.Equal(("大厅", "Button"), (sound.Label, copy.Transform.GetChild(0).SceneObject.Name));
        Assert.Same(bg, sound.Icon);
        Assert.Same(felt, sound.Felt);
        Assert.Same(corner, sound.Corner);
        Assert.Same(corner, bundle.LoadAsset<Sprite>("corner"));

        var clip = sound.Clip;
        // False lets go of the bundle but leaves its objects alive. From here on asking it for an
        // asset throws, while MainAsset is just null.
        bundle.Unload(false);
        Assert.True(bundle.IsUnloaded);
        Assert.Null(bundle.MainAsset);
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset<Texture>("bg"));
        // What was taken stays usable, and its templates can still be copied.
        Assert.Equal(2, clip!.Samples);
        Assert.Same(clip, template.Instantiate(_t.Host).GetComponent<TestSound>()!.Clip);
        Assert.False(bg.IsDisposed);
        // The unloaded bundle no longer disposes these, so whoever took them has to.
        bg.Dispose();
        felt.Dispose();
    }

    [Fact]
    public void Unloading_with_its_objects_disposes_the_textures_and_fonts_and_a_failed_load_keeps_none()
    {
        // Opened before the first load, since the scope has to see the resources being made.
        using var scope = ResourceRegistry.Track();
        var (manifest, entries) = Sample();
        var bundle = Load(BundleWriter.Write(manifest, entries)).Bundle!;
        var bg = bundle.LoadAsset<Texture>("bg")!;
        // Two textures, the font and the material. The sounds, texts, atlas and template are not
        // among the tracked leftovers.
        Assert.Equal(4, scope.Leftovers.Count);
        // True disposes the bundle's objects along with it, even those a caller still holds, such
        // as bg.
        bundle.Unload(true);
        Assert.True(bg.IsDisposed);
        Assert.Empty(scope.Leftovers);

        // The template is last, after the textures and the font were made.
        entries["HallPanel.json"] = "{ \"format\": 1, \"root\": { \"name\": \"P\", \"layer\": 99 } }"u8.ToArray();
        var failed = Load(BundleWriter.Write(manifest, entries));
        // The entry is valid JSON with a layer out of range, so the load fails while building the
        // template, not while reading the container.
        Assert.Contains("layer: 99 is not 0 to 31", failed.Error);
        // It made its two textures, its font and its material, then disposed them.
        Assert.Equal(8, scope.Created.Count(r => r is Texture or Font or Material));
        Assert.Empty(scope.Leftovers);
    }

    private sealed class Loader : Behaviour
    {
        public BundleLoad? Load;
        /// <summary>
        /// Starts at -1, which no finished load reports, so a routine that was not resumed shows up
        /// in the test.
        /// </summary>
        public float SeenProgress = -1;

        public IEnumerator Run(byte[] data)
        {
            Load = Bundle.LoadFromMemoryAsync(data, "a.stage3d");
            // Yielding the load holds the routine here until the load is done, so the progress
            // read after it must be 1.
            yield return Load;
            SeenProgress = Load.Progress;
        }
    }

    [Fact]
    public void A_routine_waits_for_a_bundle_load()
    {
        var (manifest, entries) = Sample();
        var loader = _t.Create().AddComponent<Loader>();
        // The first step has to run within this call: the next line already reads loader.Load,
        // which Run sets before its first yield.
        loader.StartRoutine(loader.Run(BundleWriter.Write(manifest, entries)));
        Settle(loader.Load!);
        // The frames let the load finish and the waiting routine go on.
        _t.Frames(2);
        Assert.Equal(1f, loader.SeenProgress);
        loader.Load!.Bundle!.Unload(true);
    }

    [Fact]
    public void Bundles_load_from_files_and_a_missing_file_fails_the_load()
    {
        var (manifest, entries) = Sample();
        // A fresh name for each run, so that runs side by side do not share a file.
        string file = Path.Combine(Path.GetTempPath(), "kestrel-bundle-" + Guid.NewGuid().ToString("N") + ".stage3d");
        File.WriteAllBytes(file, BundleWriter.Write(manifest, entries));
        try
        {
            var load = Bundle.LoadFromFileAsync(file, _t.Host.MainThread);
            Settle(load);
            _t.Frame();
            Assert.IsType<Template>(load.Bundle!.MainAsset);
            // A bundle loaded from disk takes the path it was given as its name.
            Assert.Equal(file, load.Bundle.Name);
            load.Bundle.Unload(true);
        }
        finally
        {
            File.Delete(file);
        }
        // The finally block has just deleted this file, so the same path now serves as the missing
        // one. The failure must arrive in Error, not as an exception from the call.
        var missing = Bundle.LoadFromFileAsync(file, _t.Host.MainThread);
        Settle(missing);
        _t.Frame();
        Assert.Equal($"'{file}': no such bundle file", missing.Error);
    }

    [Fact]
    public void A_font_asset_is_the_face_of_a_collection_its_entry_names()
    {
        // The system's CJK collection: face 0 is proportional, face 1 the monospaced one.
        byte[] collection = File.ReadAllBytes(FontLocator.Locate().Path);
        // The test depends on the fonts of the machine, so it says plainly when the located font
        // is not a collection with two faces.
        Assert.True(TrueTypeCollection.IsCollection(collection) && TrueTypeCollection.FaceCount(collection) >= 2, "the test needs a font collection with two faces");
        // Both assets name the same entry and differ in the face alone; "sans" gives none and must
        // get face 0.
        var manifest = new BundleManifest([new("sans", BundleAssetType.Font, "f.ttc"), new("mono", BundleAssetType.Font, "f.ttc", Face: 1)]);
        var bundle = Load(BundleWriter.Write(manifest, new Dictionary<string, byte[]> { ["f.ttc"] = collection })).Bundle!;
        var sans = bundle.LoadAsset<Font>("sans")!;
        var mono = bundle.LoadAsset<Font>("mono")!;
        // Equal widths for narrow and wide letters mark the monospaced face. In the proportional
        // one "iii" must take less than half of "WWW", so the two checks together tell the faces
        // apart.
        Assert.Equal(mono.Measure("iii", 24).X, mono.Measure("WWW", 24).X);
        Assert.True(sans.Measure("iii", 24).X < sans.Measure("WWW", 24).X / 2);
        // Two full-width characters at size 24 take about 48, so more than 30 shows they were
        // measured as wide glyphs.
        Assert.True(sans.Measure("大厅", 24).X > 30);
        bundle.Unload(true);

        var tooFar = new BundleManifest([new("x", BundleAssetType.Font, "f.ttc", Face: 9)]);
        Assert.Contains("f.ttc': font collection has no usable face 9", Load(BundleWriter.Write(tooFar, new Dictionary<string, byte[]> { ["f.ttc"] = collection })).Error);
    }

    [Fact]
    public void The_same_input_gives_the_same_bytes()
    {
        var (manifest, entries) = Sample();
        byte[] first = BundleWriter.Write(manifest, entries);
        // The same entries put in the opposite order. Equal bytes mean that the writer's output
        // does not hang on the order of the dictionary.
        var reversed = entries.Reverse().ToDictionary(e => e.Key, e => e.Value);
        Assert.Equal(first, BundleWriter.Write(manifest, reversed));
    }

    /// <summary>
    /// Packs the entries without BundleWriter, so that a test can hand the loader a container with
    /// a broken manifest or none.
    /// </summary>
    private static byte[] Zip(params (string Path, byte[] Bytes)[] entries)
    {
        var output = new MemoryStream();
        // The archive has to be closed before ToArray, as the ZIP directory is written on closing.
        // Each entry's stream is closed in turn too, since an archive being created allows one
        // open entry at a time.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (path, bytes) in entries)
                using (var s = zip.CreateEntry(path).Open())
                    s.Write(bytes);
        return output.ToArray();
    }

    private static byte[] WithManifest(string manifest, params (string, byte[])[] entries) =>
        Zip([("manifest.json", Encoding.UTF8.GetBytes(manifest)), .. entries]);

    /// <summary>
    /// With two dollar signs the single braces stay plain JSON and the doubled ones take the
    /// values. These go in unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    private static string One(string type, string entry) =>
        $$"""{ "format": 1, "assets": [ { "name": "a", "type": "{{type}}", "entry": "{{entry}}" } ] }""";

    /// <summary>
    /// Each case breaks one thing and expects a part of the message. "!/a.png" is the end of the
    /// bundle name joined to the entry, so errors inside an asset name both. The "../a.png" case
    /// does contain an "a.png", so a loader that merely cut off the dots would find it and fail the
    /// test. "/etc/passwd" has no entry at all, yet the path error is expected, so paths are
    /// checked before the lookup.
    /// </summary>
    public static TheoryData<string, byte[], string> BadBundles() => new()
    {
        { "not a container", "just some bytes, not a zip"u8.ToArray(), "not a bundle container (not a ZIP archive)" },
        { "no manifest", Zip(("a.png", Png(1, 1, Rgba.White))), "not a bundle container: no manifest.json" },
        { "manifest not JSON", WithManifest("{ nope"), "manifest.json is not valid JSON" },
        { "future format", WithManifest("""{ "format": 9, "assets": [] }"""), "bundle format 9 is not supported" },
        { "missing entry", WithManifest(One("texture", "gone.png")), "asset 'a' names entry 'gone.png', which is not in the container" },
        { "entry leaves the container", WithManifest(One("texture", "../a.png"), ("a.png", Png(1, 1, Rgba.White))), "entry path '../a.png', which leaves the container" },
        { "absolute entry", WithManifest(One("text", "/etc/passwd")), "which leaves the container" },
        { "unknown asset type", WithManifest(One("video", "a.mp4"), ("a.mp4", [1])), "unknown type 'video'" },
        { "undecodable texture", WithManifest(One("texture", "a.png"), ("a.png", "not a png"u8.ToArray())), "!/a.png': texture does not decode" },
        { "undecodable sound", WithManifest(One("audio", "a.wav"), ("a.wav", "RIFF\0\0\0\0WAVEjunk"u8.ToArray())), "!/a.wav': WAV file has no format chunk" },
        { "not a font", WithManifest(One("font", "a.ttf"), ("a.ttf", new byte[20])), "!/a.ttf': not a TrueType or OpenType font" },
        { "unknown component", WithManifest(One("template", "a.json"), ("a.json", """{ "format": 1, "root": { "name": "P", "components": [ { "type": "Ghost" } ] } }"""u8.ToArray())), "!/a.json': the root: unknown component type 'Ghost'" },
        { "wrong field type", WithManifest(One("template", "a.json"), ("a.json", """{ "format": 1, "root": { "name": "P", "components": [ { "type": "TestSound", "fields": { "Label": 5 } } ] } }"""u8.ToArray())), "field 'Label': expected text, found 5" },
        { "missing asset reference", WithManifest(One("template", "a.json"), ("a.json", """{ "format": 1, "root": { "name": "P", "components": [ { "type": "TestSound", "fields": { "Clip": { "asset": "x" } } } ] } }"""u8.ToArray())), "no AudioClip asset named 'x' in the bundle" },
        { "atlas without its texture", WithManifest(One("atlas", "a.atlas"), ("a.atlas", """{ "texture": "t", "frames": [] }"""u8.ToArray())), "atlas texture 't' is not a texture of the bundle" },
        { "material shader not registered", WithManifest(One("material", "a.mat"), ("a.mat", """{ "shader": "Game/Nope" }"""u8.ToArray())), "!/a.mat': material shader 'Game/Nope' is not registered" },
        { "material texture missing", WithManifest(One("material", "a.mat"), ("a.mat", """{ "shader": "Unlit/Texture", "properties": { "_MainTex": { "texture": "t" } } }"""u8.ToArray())), "property '_MainTex': no texture 't' beside the material" },
        { "material property of two kinds", WithManifest(One("material", "a.mat"), ("a.mat", """{ "shader": "Unlit/Texture", "properties": { "_X": { "float": 1, "vector": [1, 2, 3, 4] } } }"""u8.ToArray())), "property '_X' needs exactly one of" },
        { "main not an asset", WithManifest("""{ "format": 1, "main": "x", "assets": [] }"""), "main asset 'x' is not among the assets" },
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void Bad_bundles_fail_the_load_naming_the_file_and_the_cause(string what, byte[] data, string cause)
    {
        // The case name goes into the bundle name, which ties the error to this very load. Load
        // passes for broken data too, as a bad bundle ends the load with an Error and no Bundle.
        var load = Load(data, "Game_1/" + what + ".stage3d");
        Assert.Null(load.Bundle);
        Assert.NotNull(load.Error);
        Assert.Contains("Game_1/" + what + ".stage3d", load.Error);
        Assert.Contains(cause, load.Error);
    }
}
