/*
 * Exercises the asset path end to end and draws the results side by side for comparison. Build
 * sets the clear colour and adds the drawing behaviour, whose Start sets up a camera and a band
 * that render into a texture, then starts a routine. That routine loads the in-memory bundle,
 * instantiates its template, waits for the target to be drawn and copies it back through the CPU.
 * Draw runs independently of that progress and shows whichever textures exist so far.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Kestrel.Stage;

namespace Kestrel.Desktop;

/// <summary>
/// A developer scene for the asset path: a bundle made in memory is loaded like a downloaded one and its texture
/// drawn; a camera draws into a render texture, which is shown, read back to the CPU and shown again from the
/// copy. `kestrel run --scene BundleCheck` shows it; the windowed tests read its pixels and its log.
/// </summary>
public static class BundleCheck
{
    public const string SceneName = "BundleCheck";
    public static readonly Rgba Background = new(32, 32, 32);
    public static readonly Rgba TargetBackground = new(0, 90, 200);
    public static readonly Rgba TargetBand = new(255, 160, 0);
    public static readonly RectF TextureShown = new(100, 100, 200, 200);
    public static readonly RectF TargetShown = new(400, 100, 200, 200);
    public static readonly RectF ReadbackShown = new(700, 100, 200, 200);
    /// <summary>
    /// The band sits on this layer and the target camera's mask holds just its bit (1 &lt;&lt; 9 =
    /// 512), so that camera draws nothing from other layers.
    /// </summary>
    public const int TargetLayer = 9;

    /// <summary>What a correct result looks like, drawn under the three squares.</summary>
    public static readonly string[] Caption =
    [
        "Correct: left, the bundle's texture: a smooth red, green / blue, white checker.",
        "Middle, a render texture: orange band over blue. Right, the same read back to the CPU: identical to the middle, not upside down.",
    ];
    public const float CaptionTop = 330, CaptionSize = 16;

    /// <summary>The bundle: the test card's checker as a PNG texture and a template naming it.</summary>
    public static byte[] MakeBundle()
    {
        var entries = new Dictionary<string, byte[]>
        {
            ["textures/checker.png"] = ImageCodec.EncodePng(TestCard.Checker()),
            ["BundleCheck.json"] = Encoding.UTF8.GetBytes("""{ "format": 1, "root": { "name": "BundleCheck", "children": [ { "name": "Shown" } ] } }"""),
        };
        // Each entry ties an asset name to its type and to a key of `entries`, so the paths must
        // match there. `main` names the template that Run casts and instantiates.
        var manifest = new BundleManifest(
        [
            new("BundleCheck", BundleAssetType.Template, "BundleCheck.json"),
            new("checker", BundleAssetType.Texture, "textures/checker.png"),
        ], main: "BundleCheck");
        return BundleWriter.Write(manifest, entries);
    }

    public static void Build(Scene scene)
    {
        scene.Host.ClearColour = Background;
        scene.Host.CreateObject(SceneName).AddComponent<BundleCheckDrawing>();
    }
}

public sealed class BundleCheckDrawing : Behaviour, IDrawable
{
    /// <summary>
    /// Holds the resources made here, for OnDestroy to dispose. The checker texture is left out
    /// because it comes from the bundle, which is unloaded separately.
    /// </summary>
    private readonly List<GraphicsResource> _owned = new();
    private Bundle? _bundle;
    private Texture? _checker;
    private RenderTexture? _target;
    private Texture? _readback;

    public int DrawOrder => 0;

    protected override void Start()
    {
        _target = Own(new RenderTexture(64, 64, name: "bundle check target"));
        var band = Host.CreateObject("Band", Transform);
        band.Layer = BundleCheck.TargetLayer;
        // Raised by 0.5 and stretched to width 4, the band fills the upper half of the view from
        // side to side and leaves the camera's background below. An image without this top and
        // bottom difference could not reveal a vertical flip.
        band.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        band.Transform.LocalScale = new Vector3(4, 1, 1);
        var renderer = band.AddComponent<MeshRenderer>();
        renderer.Mesh = Own(Mesh.Quad());
        renderer.SharedMaterial = Own(new Material(ShaderRegistry.UnlitTexture, "band") { Colour = BundleCheck.TargetBand });
        var camera = Host.CreateObject("Target camera", Transform).AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -5);
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        camera.CullingMask = 1 << BundleCheck.TargetLayer;
        camera.BackgroundColour = BundleCheck.TargetBackground;
        camera.TargetTexture = _target;
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        var load = Bundle.LoadFromMemoryAsync(BundleCheck.MakeBundle(), "BundleCheck.stage3d");
        yield return load;
        // On failure the error is logged and the routine ends, so `_checker` and `_readback` stay
        // null and Draw shows only the middle square and the caption.
        if (load.Bundle == null)
        {
            Log.LogError("BundleCheck: " + load.Error);
            yield break;
        }
        _bundle = load.Bundle;
        _checker = _bundle.LoadAsset<Texture>("checker");
        var copy = Host.Instantiate((Template)_bundle.MainAsset!, Transform);
        // GetChild(0) relies on the "Shown" child in the template's JSON; removing it there breaks
        // this line.
        Log.Log($"BundleCheck: bundle loaded, template copy '{copy.Name}' with child '{copy.Transform.GetChild(0).SceneObject.Name}'");

        // The camera has drawn into the target by the end of this frame.
        yield return Wait.EndOfFrame;
        yield return null;
        // Reading must come after the waits above, or the copy could be taken before the camera
        // has drawn.
        var image = Host.Graphics.ReadPixels(_target!);
        _readback = Own(new Texture(image, "bundle check readback"));
        // Of the 64 rows, row 8 lies in the band and row 56 in the background, so a correct result
        // logs orange as top and blue as bottom; a flipped one swaps them.
        Log.Log($"BundleCheck: read back {image.Width}x{image.Height}, top {image.GetPixel(32, 8)}, bottom {image.GetPixel(32, 56)}");
    }

    /// <summary>
    /// Records the resource for disposal and returns it, so that creation and registration stay in
    /// one expression.
    /// </summary>
    private T Own<T>(T resource) where T : GraphicsResource
    {
        _owned.Add(resource);
        return resource;
    }

    protected override void OnDestroy()
    {
        _bundle?.Unload(true);
        foreach (var r in _owned)
            r.Dispose();
        _owned.Clear();
    }

    public void Draw(Canvas canvas)
    {
        // The textures arrive at different times, the checker after the bundle load and the
        // readback some frames later, so each is tested before drawing.
        if (_checker != null)
            canvas.DrawTexture(_checker, BundleCheck.TextureShown, null, Rgba.White);
        if (_target != null)
            canvas.DrawTexture(_target, BundleCheck.TargetShown, null, Rgba.White);
        if (_readback != null)
            canvas.DrawTexture(_readback, BundleCheck.ReadbackShown, null, Rgba.White);
        // Lines are 16 * 1.4 = 22.4 units apart, which puts the two captions at 330 and 352.4,
        // below the squares that end at 300.
        for (int i = 0; i < BundleCheck.Caption.Length; i++)
            canvas.DrawText(BundleCheck.Caption[i], new Vector2(100, BundleCheck.CaptionTop + i * BundleCheck.CaptionSize * 1.4f), BundleCheck.CaptionSize,
                new Rgba(200, 200, 200));
    }
}
