using System.Numerics;
using Kestrel.Art;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Desktop;

/// <summary>
/// A betting table laid out with the generated pictures only: felt inside the wooden rim, the coin's two faces,
/// two betting areas with thrown chips, the chip rail and a jackpot counter. It shows how the table set reads
/// together; `kestrel run --scene arttable` shows it.
/// </summary>
public static class ArtTable
{
    public const string SceneName = "ArtTable";

    public static void Build(Scene scene)
    {
        scene.Host.ClearColour = new Rgba(10, 12, 16);
        scene.Host.CreateObject("ArtTable").AddComponent<ArtTableBuilder>();
    }
}

/// <summary>Loads the atlases and places the table's pieces.</summary>
public sealed class ArtTableBuilder : Behaviour
{
    private readonly List<GraphicsResource> _owned = new();
    private readonly Dictionary<string, SpriteAtlas> _atlases = new(StringComparer.Ordinal);

    protected override void Start()
    {
        using (var cache = new ArtCache(ArtReview.ParametersFile()))
        {
            foreach (string name in new[] { "table", "ui", "games" })
            {
                var (png, atlasFile) = cache.Get(name);
                var texture = TextureCodec.Decode(png, name);
                _owned.Add(texture);
                _atlases[name] = SpriteAtlas.Parse(name, name + ".atlas", atlasFile, texture);
            }
        }
        var rootObj = Host.CreateObject("UI Root", Transform);
        var ui = rootObj.AddComponent<UIRoot>();
        ui.ManualWidth = 1280;
        ui.ManualHeight = 720;
        var root = rootObj.Transform;

        Sprite(root, "table", "felt", new RectF(24, 24, 1232, 672), 0);
        Sprite(root, "table", "rim", new RectF(0, 0, 1280, 720), 1).Type = UISpriteType.Sliced;

        // The banker's coin, both faces, under a jackpot counter.
        Sprite(root, "games", "jackpot_frame", new RectF(470, 40, 340, 100), 2).Type = UISpriteType.Sliced;
        string balance = "100000";
        for (int i = 0; i < balance.Length; i++)
            Sprite(root, "games", "jackpot_" + balance[i], new RectF(500 + i * 47, 54, 45, 68), 3);
        Sprite(root, "table", "coin_heads", new RectF(510, 170, 120, 120), 3);
        Sprite(root, "table", "coin_tails", new RectF(650, 170, 120, 120), 3);

        // Two betting areas, framed, with chips thrown in at angles.
        int[] values = [1, 5, 10, 50, 100, 500];
        var random = new Random(161);
        foreach (var (x, title) in new[] { (150f, "正 面"), (730f, "反 面") })
        {
            Sprite(root, "ui", "frame", new RectF(x, 310, 400, 230), 2).Type = UISpriteType.Sliced;
            var label = Label(root, title, new RectF(x, 322, 400, 40), 30);
            label.Alignment = UITextAlignment.Center;
            label.Colour = new Rgba(255, 236, 190);
            for (int i = 0; i < 9; i++)
            {
                int v = values[random.Next(5)];
                var chip = Sprite(root, "table", "chip_" + v, new RectF(x + 40 + random.Next(260), 370 + random.Next(110), 64, 64), 4 + i);
                chip.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, random.Next(-90, 90) * MathF.PI / 180);
            }
        }

        // The chip rail: one chip per bet value, the chosen one lifted and lit.
        for (int i = 0; i < values.Length; i++)
        {
            float x = 330 + i * 105;
            Sprite(root, "table", "chip_" + values[i], new RectF(x, i == 2 ? 586 : 600, 88, 88), 5);
            if (i == 2)
                Sprite(root, "table", "chip_light", new RectF(x, 586, 88, 88), 6);
        }
        Sprite(root, "ui", "head_2", new RectF(60, 590, 88, 88), 5);
        Sprite(root, "ui", "avatar_frame", new RectF(56, 586, 96, 96), 6);
        Label(root, "余额 100000", new RectF(160, 620, 200, 32), 24).Colour = new Rgba(255, 236, 190);
        Sprite(root, "ui", "button_normal", new RectF(1000, 600, 200, 70), 5).Type = UISpriteType.Sliced;
        var rule = Label(root, "规 则", new RectF(1000, 616, 200, 36), 28);
        rule.Alignment = UITextAlignment.Center;
        rule.Colour = new Rgba(74, 38, 6);
        rule.Depth = 7;
    }

    protected override void OnDestroy()
    {
        foreach (var r in _owned)
            r.Dispose();
        _owned.Clear();
    }

    private UISprite Sprite(Transform parent, string atlas, string name, RectF at, int depth)
    {
        var s = UIWidget.Create<UISprite>(Host, name, parent, at);
        s.Atlas = _atlases[atlas];
        s.SpriteName = name;
        s.Depth = depth;
        return s;
    }

    private UILabel Label(Transform parent, string text, RectF at, float size)
    {
        var l = UIWidget.Create<UILabel>(Host, text, parent, at);
        l.FontSize = size;
        l.Text = text;
        l.Depth = 6;
        return l;
    }
}
