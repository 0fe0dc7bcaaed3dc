/*
 * Checks how Resources finds files under its root directory, and that an object registered in code
 * takes precedence over them. The root is static state, so the constructor points it at a fresh
 * temporary directory and Dispose puts the earlier value back. The tests write files below that
 * root, then ask for them by a relative path without an extension.
 */
namespace Kestrel.Stage.Tests;

public sealed class ResourcesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kestrel-res-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the root before it is
    /// replaced.
    /// </summary>
    private readonly string _previous = Resources.Root;

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Heads"));
        Directory.CreateDirectory(Path.Combine(_root, "Presets"));
        Resources.Root = _root;
    }

    public void Dispose()
    {
        Resources.Root = _previous;
        Directory.Delete(_root, true);
    }

    [Fact]
    public void Shipped_files_load_once_by_path_and_registered_objects_win()
    {
        File.WriteAllBytes(Path.Combine(_root, "Heads", "default.png"), BundleTests.Png(3, 3, new Rgba(9, 9, 9)));
        File.WriteAllText(Path.Combine(_root, "Presets", "coins.txt"), "rows=5");
        File.WriteAllText(Path.Combine(_root, "Presets", "Pusher.json"), """
            { "format": 1, "root": { "name": "Pusher", "components": [ { "type": "TestSound", "fields": { "Script": { "asset": "coins" } } } ] } }
            """);

        var head = Resources.Load<Texture>("Heads/default")!;
        Assert.Equal(new Rgba(9, 9, 9), head.ToImage().GetPixel(2, 2));
        // The doubled slash must reach the object already loaded, not decode the file a second
        // time.
        Assert.Same(head, Resources.Load("Heads//default"));
        // Asking for the wrong type gives null, although a texture exists at that path.
        Assert.Null(Resources.Load<AudioClip>("Heads/default"));
        Assert.Null(Resources.Load("Heads/none"));
        Assert.Null(Resources.Load("../outside"));

        var pusher = Resources.Load<Template>("Presets/Pusher")!;
        using var stage = new StageTestHost();
        var copy = pusher.Instantiate(stage.Host);
        Assert.Equal("rows=5", copy.GetComponent<TestSound>()!.Script!.Text);

        var shader = new TextAsset("Unlit", "void main() {}");
        // The texture is already cached under this path, and the registration must still win.
        Resources.Register("Heads/default", shader);
        Assert.Same(shader, Resources.Load("Heads/default"));
    }

    [Fact]
    public void A_file_that_does_not_decode_throws_and_is_not_kept()
    {
        string file = Path.Combine(_root, "Heads", "broken.png");
        File.WriteAllText(file, "not a picture");
        var e = Assert.Throws<AssetLoadException>(() => Resources.Load("Heads/broken"));
        Assert.Equal(file, e.File);
        Assert.Contains("texture does not decode", e.Message);
        // The same path now holds a real picture; loading it succeeds only if the earlier failure
        // was not remembered.
        File.WriteAllBytes(file, BundleTests.Png(1, 1, Rgba.White));
        Assert.NotNull(Resources.Load<Texture>("Heads/broken"));
    }
}
