using System.Numerics;
using Kestrel.Art;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Desktop;

/// <summary>
/// Every generated atlas on one scrolling page, each picture with its name, for review. The first screen is a
/// contact sheet a windowed test reads: all card faces, all tiles, and sliced skins drawn at two sizes.
/// `kestrel run --scene art` shows it.
/// </summary>
public static class ArtReview
{
    public const string SceneName = "Art";
    public static readonly Rgba Background = new(22, 24, 32);

    /// <summary>Where the scroll page sits, in UI units (the root is 1280 x 720).</summary>
    public static readonly RectF Page = new(0, 56, 1280, 664);

    public static readonly Vector2 CardSize = new(60, 84);
    public static readonly Vector2 TileSize = new(45, 60);
    /// <summary>The same sliced button at two sizes: its corners must come out the same.</summary>
    public static readonly RectF SmallButton = new(20, 600, 120, 56);
    public static readonly RectF LargeButton = new(170, 580, 320, 96);

    /// <summary>Card faces in the order "card_s_A".."card_d_K" then the two jokers, 18 to a row.</summary>
    public static IReadOnlyList<string> CardNames { get; } =
        "shcd".SelectMany(s => Kestrel.Art.Sets.CardArt.Ranks.Select(r => $"card_{s}_{r}"))
            .Concat(["card_joker_big", "card_joker_small"]).ToList();

    public static IReadOnlyList<string> TileNames { get; } =
        "wtb".SelectMany(s => Enumerable.Range(1, 9).Select(n => $"mj_{s}{n}"))
            .Concat(["mj_east", "mj_south", "mj_west", "mj_north", "mj_zhong", "mj_fa", "mj_bai"])
            .Concat(Enumerable.Range(1, 4).Select(n => $"mj_flower{n}")).Concat(Enumerable.Range(1, 4).Select(n => $"mj_season{n}")).ToList();

    /// <summary>Screen rectangle of card face <paramref name="i"/> of <see cref="CardNames"/>.</summary>
    public static RectF Card(int i) => new(20 + i % 18 * 66, Page.Y + 34 + i / 18 * 92, CardSize.X, CardSize.Y);

    public static RectF Tile(int i) => new(20 + i % 21 * 50, Page.Y + 346 + i / 21 * 66, TileSize.X, TileSize.Y);

    public static void Build(Scene scene)
    {
        scene.Host.ClearColour = Background;
        scene.Host.CreateObject("Art").AddComponent<ArtReviewBuilder>();
    }

    /// <summary>content/art/art.json of the deployment's content folder, else of the repository above the program.</summary>
    public static string? ParametersFile()
    {
        if (Environment.GetEnvironmentVariable("KESTREL_DEPLOY") is { Length: > 0 } deploy)
            return Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(deploy)))!, "art", "art.json");
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "art", "art.json");
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}

/// <summary>Loads the atlases (drawn now unless the art cache has them) and lays out the page.</summary>
public sealed class ArtReviewBuilder : Behaviour
{
    private readonly List<GraphicsResource> _owned = new();
    private readonly Dictionary<string, SpriteAtlas> _atlases = new(StringComparer.Ordinal);
    private Transform? _root;

    protected override void Start()
    {
        using (var cache = new ArtCache(ArtReview.ParametersFile()))
        {
            foreach (var (name, png, atlasFile) in cache.GetAll())
            {
                var texture = TextureCodec.Decode(png, name);
                _owned.Add(texture);
                _atlases[name] = SpriteAtlas.Parse(name, name + ".atlas", atlasFile, texture);
            }
        }
        var rootObj = Host.CreateObject("UI Root", Transform);
        var root = rootObj.AddComponent<UIRoot>();
        root.ManualWidth = 1280;
        root.ManualHeight = 720;
        _root = rootObj.Transform;
        Label(_root, "title", "美术资源 Art atlases: 滚动查看 scroll to see every picture", new RectF(20, 10, 1240, 40), 26);

        var c = ArtReview.Page;
        var page = Host.CreateObject("Page", _root);
        page.Transform.LocalPosition = new Vector3(c.X, c.Y, 0);
        var panel = page.AddComponent<UIPanel>();
        panel.Depth = 1;
        panel.Clipping = UIClipping.SoftClip;
        panel.ClipRegion = new Vector4(c.Width / 2, c.Height / 2, c.Width, c.Height);
        var view = page.AddComponent<UIScrollView>();
        view.Movement = UIScrollMovement.Vertical;
        view.DragEffect = UIDragEffect.MomentumAndSpring;
        view.ScrollWheelStep = 120;

        float y = ContactSheet(page.Transform);
        foreach (var atlas in _atlases.Values)
            y = AtlasSection(page.Transform, atlas, y);
        // A backdrop under everything takes the drags that scroll the page.
        var back = UIWidget.Create<UISprite>(Host, "backdrop", page.Transform, new RectF(0, 0, c.Width, y + 20));
        back.Colour = new Rgba(30, 33, 44);
        back.RaycastTarget = true;
        back.Depth = -1;
    }

    protected override void OnDestroy()
    {
        foreach (var r in _owned)
            r.Dispose();
        _owned.Clear();
    }

    /// <summary>The first screen, in page coordinates; returns where the next section starts.</summary>
    private float ContactSheet(Transform page)
    {
        float top = ArtReview.Page.Y;
        Label(page, "cards caption", "cards: 52 张牌与大小王", new RectF(20, 6, 600, 24), 18);
        for (int i = 0; i < ArtReview.CardNames.Count; i++)
            Sprite(page, "cards", ArtReview.CardNames[i], Shift(ArtReview.Card(i), top));
        Label(page, "tiles caption", "tiles: 麻将牌", new RectF(20, 318, 600, 24), 18);
        for (int i = 0; i < ArtReview.TileNames.Count; i++)
            Sprite(page, "tiles", ArtReview.TileNames[i], Shift(ArtReview.Tile(i), top));
        Label(page, "sliced caption", "9-slice: button_normal 120x56 / 320x96, rim, panel", new RectF(20, 478, 900, 22), 16);
        Sprite(page, "ui", "button_normal", Shift(ArtReview.SmallButton, top)).Type = UISpriteType.Sliced;
        Sprite(page, "ui", "button_normal", Shift(ArtReview.LargeButton, top)).Type = UISpriteType.Sliced;
        Sprite(page, "table", "felt", new RectF(540, 518, 260, 110));
        Sprite(page, "table", "rim", new RectF(520, 500, 300, 146)).Type = UISpriteType.Sliced;
        Sprite(page, "ui", "panel", new RectF(850, 500, 260, 146)).Type = UISpriteType.Sliced;
        Sprite(page, "ui", "banner", new RectF(870, 516, 220, 56)).Type = UISpriteType.Sliced;
        return 664;
    }

    private static RectF Shift(RectF r, float top) => new(r.X, r.Y - top, r.Width, r.Height);

    /// <summary>A heading, then every frame fitted into a cell with its name under it.</summary>
    private float AtlasSection(Transform page, SpriteAtlas atlas, float y)
    {
        Label(page, atlas.Name + " heading", $"{atlas.Name}.atlas ({atlas.FrameNames.Count})", new RectF(20, y + 10, 1000, 30), 22);
        y += 48;
        const float cellW = 155, cellH = 150, fit = 130, fitH = 118;
        int perRow = 8, col = 0;
        foreach (string name in atlas.FrameNames)
        {
            var s = atlas.GetSprite(name)!;
            float k = Math.Min(1, Math.Min(fit / s.Rect.Width, fitH / s.Rect.Height));
            float w = s.Rect.Width * k, h = s.Rect.Height * k;
            float x = 20 + col * cellW;
            Sprite(page, atlas.Name, name, new RectF(x + (fit - w) / 2, y + (fitH - h) / 2, w, h));
            Label(page, name, name, new RectF(x, y + fitH + 4, fit, 20), 14).Alignment = UITextAlignment.Center;
            if (++col == perRow)
            {
                col = 0;
                y += cellH;
            }
        }
        return col == 0 ? y : y + cellH;
    }

    private UISprite Sprite(Transform parent, string atlas, string name, RectF at)
    {
        var s = UIWidget.Create<UISprite>(Host, name, parent, at);
        s.Atlas = _atlases[atlas];
        s.SpriteName = name;
        s.Depth = 2;
        return s;
    }

    private UILabel Label(Transform parent, string name, string text, RectF at, float size)
    {
        var l = UIWidget.Create<UILabel>(Host, name, parent, at);
        l.FontSize = size;
        l.Text = text;
        l.Depth = 5;
        return l;
    }
}
