using System.Numerics;
using Kestrel.Stage;

namespace Kestrel.Desktop;

/// <summary>
/// A developer scene that exercises each drawing path once at known places: textured quads (tint, a source
/// rectangle), nested scissors, blending and text at several sizes, and logs pointer presses and typed text.
/// `kestrel run --scene TestCard` shows it; the windowed tests read its pixels and its log.
/// </summary>
public static class TestCard
{
    public const string SceneName = "TestCard";
    public static readonly Rgba Background = new(32, 32, 32);
    public static readonly Rgba Yellow = new(255, 220, 0), Magenta = new(200, 0, 200);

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
        scene.Host.ClearColour = Background;
        scene.Host.CreateObject("TestCard").AddComponent<TestCardDrawing>();
    }
}

public sealed class TestCardDrawing : Behaviour, IDrawable
{
    TextureId _checker;
    public int DrawOrder => 0;

    protected override void Start() => _checker = Host.Graphics.CreateTexture(TestCard.Checker());

    // The card also reports pointer and typed input, so the whole path from the window to Input can be checked.
    protected override void Update()
    {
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
        }
    }

    protected override void OnDestroy()
    {
        if (!_checker.IsNone) Host.Graphics.DestroyTexture(_checker);
    }

    public void Draw(IGraphicsBackend g)
    {
        if (_checker.IsNone) return;
        var whole = new RectF(0, 0, 4, 4);
        g.DrawQuad(_checker, new RectF(100, 100, 200, 200), whole, Rgba.White);
        g.DrawQuad(_checker, new RectF(350, 100, 200, 200), whole, new Rgba(255, 0, 0));
        // Only the blue quadrant's texels.
        g.DrawQuad(_checker, new RectF(100, 350, 100, 100), new RectF(0, 2, 2, 2), Rgba.White);
        // Half-transparent white over a black square blends to mid grey.
        g.DrawQuad(TextureId.None, new RectF(350, 350, 100, 100), default, Rgba.Black);
        g.DrawQuad(TextureId.None, new RectF(350, 350, 100, 100), default, new Rgba(255, 255, 255, 128));

        g.PushScissor(new RectF(700, 100, 200, 200));
        g.PushScissor(new RectF(800, 150, 300, 100));
        g.DrawQuad(TextureId.None, new RectF(0, 0, g.Width, g.Height), default, TestCard.Yellow);
        g.PopScissor();
        g.DrawQuad(TextureId.None, new RectF(0, 0, g.Width, g.Height), default, TestCard.Magenta);
        g.DrawQuad(TextureId.None, new RectF(800, 150, 100, 100), default, TestCard.Yellow);
        g.PopScissor();

        float y = 480;
        foreach (float size in new[] { 12f, 18f, 24f, 33f, 48f })
        {
            g.DrawText($"{size}px 正在加载资源 Kestrel", new Vector2(100, y), size, Rgba.White);
            y += size * 1.25f;
        }
    }
}
