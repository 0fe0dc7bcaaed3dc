using System.Numerics;
using Kestrel.Stage;

namespace Kestrel.Desktop;

/// <summary>
/// A developer scene that exercises each drawing path once at known places. In 2D on the screen canvas: textured
/// quads (tint, a source rectangle), nested clips, blending and text at several sizes. In 3D, bottom right: a
/// perspective camera on a textured cube beside an orthographic camera (split viewports) whose quads show a shader
/// uniform and a second texture set by name and the magenta fallback of a shader that does not compile, and a render texture drawn into
/// by a third camera and then shown on the canvas. It also logs pointer presses and typed text.
/// `kestrel run --scene TestCard` shows it; the windowed tests read its pixels and its log.
/// </summary>
public static class TestCard
{
    public const string SceneName = "TestCard";
    public static readonly Rgba Background = new(32, 32, 32);
    public static readonly Rgba Yellow = new(255, 220, 0), Magenta = new(200, 0, 200);

    /// <summary>The cube camera's and the flat camera's normalised viewports, and their clear colours.</summary>
    public static readonly RectF CubeViewport = new(760 / 1280f, 340 / 720f, 240 / 1280f, 360 / 720f);
    public static readonly RectF FlatViewport = new(1010 / 1280f, 340 / 720f, 250 / 1280f, 180 / 720f);
    public static readonly Rgba CubeBackground = new(20, 30, 90), FlatBackground = new(90, 60, 20);

    /// <summary>The colour the uniform "_Tint" is set to by name; the quad drawn with it must show exactly this.</summary>
    public static readonly Rgba UniformTint = new(40, 200, 160);

    /// <summary>Where the render texture is shown on screen; its camera clears it to this colour and draws a cyan band across its top half.</summary>
    public static readonly RectF RenderTextureShown = new(1010, 530, 250, 170);
    public static readonly Rgba TargetBackground = new(230, 120, 30), TargetBand = new(0, 220, 230);

    public const int FlatLayer = 9, TargetLayer = 8;

    /// <summary>What a correct card looks like, drawn across its top so a person can judge it without the tests.</summary>
    public static readonly string[] Caption =
    [
        "Correct: a smooth red/green/blue/white checker, the same tinted red, a pure blue square, mid grey, magenta with a yellow notch, five sharp text sizes.",
        "3D: a turning checker cube on navy; teal then black, then magenta (a shader broken on purpose, its error logged on one line); orange under a cyan band.",
    ];
    public const float CaptionTop = 30, CaptionSize = 16;

    /// <summary>
    /// A shader whose colour comes only from a uniform and a second texture, both set by name: the mask texture
    /// is white on its left half and black on its right, so the quad shows the tint, then black.
    /// </summary>
    public const string TintShaderSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform vec4 _Tint;
        uniform sampler2D _Mask;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(_Tint.rgb * texture(_Mask, fragTexCoord).rgb, 1.0);
        }
        """;

    /// <summary>Deliberately broken: it must be logged and drawn magenta.</summary>
    public const string BrokenShaderSource = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0, 0.0, 0.0) + undefinedThing;
        }
        """;

    /// <summary>4x4 texels: red, green / blue, white quadrants of 2x2.</summary>
    public static Image Checker()
    {
        var img = new Image(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                img.SetPixel(x, y, (x < 2, y < 2) switch
                {
                    (true, true) => new Rgba(255, 0, 0),
                    (false, true) => new Rgba(0, 255, 0),
                    (true, false) => new Rgba(0, 0, 255),
                    _ => Rgba.White,
                });
        return img;
    }

    public static void Build(Scene scene)
    {
        var host = scene.Host;
        host.ClearColour = Background;
        host.CreateObject("TestCard").AddComponent<TestCardDrawing>();
    }
}

public sealed class TestCardDrawing : Behaviour, IDrawable
{
    private readonly List<GraphicsResource> _owned = new();
    private Texture? _checker;
    private RenderTexture? _target;
    private Transform? _cube;
    private AudioClip? _beep;
    private static readonly Quaternion CubeTilt = Quaternion.CreateFromYawPitchRoll(0.6f, 0.45f, 0);

    public int DrawOrder => 0;

    protected override void Start()
    {
        var host = Host;
        _checker = Own(new Texture(TestCard.Checker(), "checker"));
        var cubeTexture = Own(new Texture(TestCard.Checker(), "cube checker") { Filter = TextureFilter.Point });

        // The cube, under a perspective camera.
        var cubeMaterial = Own(new Material(ShaderRegistry.UnlitTexture, "cube") { MainTexture = cubeTexture });
        var cube = host.CreateObject("Cube", Transform);
        cube.Transform.LocalRotation = CubeTilt;
        var cubeRenderer = cube.AddComponent<MeshRenderer>();
        cubeRenderer.Mesh = Own(Mesh.Cube(1.2f));
        cubeRenderer.SharedMaterial = cubeMaterial;
        _cube = cube.Transform;
        AddCamera("Cube camera", new Vector3(0, 0, -3), orthographic: false, depth: 0, 1, TestCard.CubeViewport, TestCard.CubeBackground);

        // The flat camera's quads: one coloured by a uniform set by name, one whose shader does not compile.
        var tint = Own(new Shader("TestCard/Tint", ShaderSourceVertex, TestCard.TintShaderSource));
        var tintMaterial = Own(new Material(tint, "tint"));
        tintMaterial.SetColour("_Tint", TestCard.UniformTint);
        var mask = new Image(2, 1);
        mask.SetPixel(0, 0, Rgba.White);
        mask.SetPixel(1, 0, Rgba.Black);
        tintMaterial.SetTexture("_Mask", Own(new Texture(mask, "mask") { Filter = TextureFilter.Point }));
        var broken = Own(new Shader("TestCard/Broken", ShaderSourceVertex, TestCard.BrokenShaderSource));
        var quad = Own(Mesh.Quad());
        AddQuad("Tinted quad", new Vector3(-0.35f, 0, 0), quad, tintMaterial, TestCard.FlatLayer).LocalScale = new Vector3(0.6f, 0.6f, 1);
        AddQuad("Broken quad", new Vector3(0.5f, 0, 0), quad, Own(new Material(broken, "broken")), TestCard.FlatLayer);
        AddCamera("Flat camera", new Vector3(0, 0, -5), orthographic: true, depth: 1, 1 << TestCard.FlatLayer, TestCard.FlatViewport, TestCard.FlatBackground)
            .OrthographicSize = 0.5f;

        // A camera that draws into a texture the canvas then shows: a band across the top half of its view.
        _target = Own(new RenderTexture(250, 170, name: "card target"));
        var bandMaterial = Own(new Material(ShaderRegistry.UnlitTexture, "band") { Colour = TestCard.TargetBand });
        var band = AddQuad("Band", new Vector3(0, 0.5f, 0), quad, bandMaterial, TestCard.TargetLayer);
        band.LocalScale = new Vector3(4, 1, 1);
        var targetCamera = AddCamera("Target camera", new Vector3(0, 0, -5), orthographic: true, depth: -1, 1 << TestCard.TargetLayer, new RectF(0, 0, 1, 1), TestCard.TargetBackground);
        targetCamera.OrthographicSize = 1;
        targetCamera.TargetTexture = _target;
    }

    private const string ShaderSourceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private T Own<T>(T resource) where T : GraphicsResource
    {
        _owned.Add(resource);
        return resource;
    }

    private Camera AddCamera(string name, Vector3 position, bool orthographic, float depth, int mask, RectF viewport, Rgba background)
    {
        var camera = Host.CreateObject(name, Transform).AddComponent<Camera>();
        camera.Transform.LocalPosition = position;
        camera.Orthographic = orthographic;
        camera.Depth = depth;
        camera.CullingMask = mask;
        camera.Viewport = viewport;
        camera.BackgroundColour = background;
        return camera;
    }

    private Transform AddQuad(string name, Vector3 position, Mesh mesh, Material material, int layer)
    {
        var obj = Host.CreateObject(name, Transform);
        obj.Layer = layer;
        obj.Transform.LocalPosition = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return obj.Transform;
    }

    // The card also reports pointer and typed input, so the whole path from the window to Input can be checked.
    protected override void Update()
    {
        // A slow turn, so a person sees it is 3D; the first frames (the screenshot tests) stay near the tilt.
        if (_cube != null)
            _cube.LocalRotation = Quaternion.Concatenate(CubeTilt, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)Time.Time * 0.4f));
        foreach (var e in Input.Events)
        {
            string? line = e.Kind switch
            {
                InputEventKind.PointerDown => $"pointer {e.Button} down at {e.Position.X:0},{e.Position.Y:0}",
                InputEventKind.PointerUp => $"pointer {e.Button} up at {e.Position.X:0},{e.Position.Y:0}",
                InputEventKind.Text => $"typed {char.ConvertFromUtf32(e.Codepoint)}",
                _ => null,
            };
            if (line != null) Log.Log("TestCard: " + line);
            // 'b' plays a short tone, so the whole path to the audio device is tried.
            if (e.Kind == InputEventKind.Text && e.Codepoint == 'b')
            {
                _beep ??= Tone(880, 0.15, 44100);
                Host.Backend.PlayOneShot(_beep, 0.5f);
                Log.Log($"TestCard: beep ({(Host.Backend.HasAudioDevice ? "audio device" : "no audio device")})");
            }
        }
    }

    private static AudioClip Tone(double hertz, double seconds, int rate)
    {
        var data = new float[(int)(seconds * rate)];
        for (int i = 0; i < data.Length; i++)
            data[i] = (float)(Math.Sin(2 * Math.PI * hertz * i / rate) * Math.Min(1, (data.Length - i) / (rate * 0.02)));
        return new AudioClip("beep", 1, rate, data);
    }

    protected override void OnDestroy()
    {
        foreach (var r in _owned)
            r.Dispose();
        _owned.Clear();
    }

    public void Draw(Canvas g)
    {
        if (_checker == null) return;
        g.DrawTexture(_checker, new RectF(100, 100, 200, 200), null, Rgba.White);
        g.DrawTexture(_checker, new RectF(350, 100, 200, 200), null, new Rgba(255, 0, 0));
        // Only the blue quadrant's texels, with none of their red and white neighbours at the edges.
        g.DrawTexture(_checker, new RectF(100, 350, 100, 100), new RectF(0, 2, 2, 2), Rgba.White);
        // Half-transparent white over a black square blends to mid grey.
        g.DrawRect(new RectF(350, 350, 100, 100), Rgba.Black);
        g.DrawRect(new RectF(350, 350, 100, 100), new Rgba(255, 255, 255, 128));

        g.PushClip(new RectF(700, 100, 200, 200));
        g.PushClip(new RectF(800, 150, 300, 100));
        g.DrawRect(new RectF(0, 0, g.Width, g.Height), TestCard.Yellow);
        g.PopClip();
        g.DrawRect(new RectF(0, 0, g.Width, g.Height), TestCard.Magenta);
        g.DrawRect(new RectF(800, 150, 100, 100), TestCard.Yellow);
        g.PopClip();

        if (_target != null)
            g.DrawTexture(_target, TestCard.RenderTextureShown, null, Rgba.White);

        for (int i = 0; i < TestCard.Caption.Length; i++)
            g.DrawText(TestCard.Caption[i], new Vector2(40, TestCard.CaptionTop + i * TestCard.CaptionSize * 1.4f), TestCard.CaptionSize, new Rgba(200, 200, 200));

        float y = 480;
        foreach (float size in new[] { 12f, 18f, 24f, 33f, 48f })
        {
            g.DrawText($"{size}px 正在加载资源 Kestrel", new Vector2(100, y), size, Rgba.White);
            y += size * 1.25f;
        }
    }
}
