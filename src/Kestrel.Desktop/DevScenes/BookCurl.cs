using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Desktop;

/// <summary>
/// A developer scene with a page-turning book held half turned from its bottom-right corner, pages in flat
/// colours, so the cut along the fold can be judged by eye and by the windowed tests' pixels.
/// `kestrel run --scene BookCurl` shows it.
/// </summary>
public static class BookCurl
{
    public const string SceneName = "BookCurl";
    public static readonly Rgba Backdrop = new(24, 24, 32), PageBackground = new(90, 90, 90);
    public static readonly Rgba[] PageColours = [new(200, 40, 40), new(40, 160, 60), new(40, 60, 200), new(220, 200, 40)];
    /// <summary>The book's centre on screen, and where its bottom-right corner is held (book units, y up).</summary>
    public static readonly Vector2 Centre = new(640, 360), HeldAt = new(300, -200);

    /// <summary>A book point (y up from the centre) on the screen.</summary>
    public static Vector2 OnScreen(float x, float y) => new(Centre.X + x, Centre.Y - y);

    public static void Build(Scene scene)
    {
        scene.Host.ClearColour = Backdrop;
        scene.Host.CreateObject("BookCurl").AddComponent<BookCurlBuilder>();
    }
}

/// <summary>Builds the book at start and holds its corner once the book has opened.</summary>
public sealed class BookCurlBuilder : Behaviour
{
    private readonly List<GraphicsResource> _owned = new();
    private Book? _book;
    private bool _held;

    protected override void Start()
    {
        var rootObj = Host.CreateObject("UI Root", Transform);
        var root = rootObj.AddComponent<UIRoot>();
        root.Scaling = UIScaling.PixelPerfect;
        var panel = Widget<UISprite>("BookPanel", rootObj.Transform, 1001, 600, new Vector2(0.5f, 0.5f));
        panel.Transform.LocalPosition = new Vector3(BookCurl.Centre, 0);
        panel.Sprite = Flat(BookCurl.PageBackground);
        var p = panel.Transform;
        _book = panel.SceneObject.AddComponent<Book>();
        _book.BookPanel = panel;
        _book.background = Flat(BookCurl.PageBackground);
        _book.bookPages = BookCurl.PageColours.Select(Flat).Cast<Sprite?>().ToArray();
        _book.LeftNext = Page("LeftNext", p, new Vector2(1, 1));
        _book.RightNext = Page("RightNext", p, new Vector2(0, 1));
        _book.Left = Page("Left", p, new Vector2(0, 1));
        _book.Right = Page("Right", p, new Vector2(0, 1));
        _book.ClippingPlane = Widget<UIMask>("ClippingPlane", p, 1, 1, Vector2.Zero);
        _book.NextPageClip = Widget<UIMask>("NextPageClip", p, 1, 1, Vector2.Zero);
        _book.Shadow = Widget<UISprite>("Shadow", p, 1, 1, Vector2.Zero);
        _book.ShadowLTR = Widget<UISprite>("ShadowLTR", p, 1, 1, Vector2.Zero);
        _book.enableShadowEffect = false;
    }

    protected override void Update()
    {
        if (_held || _book == null)
            return;
        _held = _book.TryDrag(FlipMode.RightToLeft, new Vector3(BookCurl.HeldAt, 0));
    }

    protected override void OnDestroy()
    {
        foreach (var r in _owned)
            r.Dispose();
        _owned.Clear();
    }

    private T Widget<T>(string name, Transform parent, float w, float h, Vector2 pivot) where T : UIWidget, new()
    {
        var widget = UIWidget.Create<T>(Host, name, parent, new RectF(0, 0, w, h));
        widget.Pivot = pivot;
        widget.Transform.LocalPosition = Vector3.Zero;
        return widget;
    }

    private UISprite Page(string name, Transform parent, Vector2 pivot)
    {
        var s = Widget<UISprite>(name, parent, 500, 600, pivot);
        s.Transform.LocalPosition = new Vector3(0, 300, 0);
        s.Depth = 1;
        return s;
    }

    private Sprite Flat(Rgba colour)
    {
        var image = new Image(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                image.SetPixel(x, y, colour);
        var texture = new Texture(image, "flat");
        _owned.Add(texture);
        return new Sprite("flat", texture, new RectF(0, 0, 8, 8));
    }
}
