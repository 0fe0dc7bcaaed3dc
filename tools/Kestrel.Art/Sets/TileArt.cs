/*
 * Paints mahjong tiles and dice from a few shared layouts. In Build the local function Tile wraps
 * a symbol painter so that the ivory Face is laid first and the symbol goes on top; back, edge,
 * blank face and dice bypass it. Number tiles take positions from DotLayout or StickLayout as
 * fractions of an inner area, which Dots and Bamboo map to the surface with the same margins. The
 * lambdas run when a surface is supplied, so the loops copy their counters before capture.
 */
using Kestrel.Art.Atlases;
using Kestrel.Art.Drawing;
using static Kestrel.Art.Drawing.Shapes;

namespace Kestrel.Art.Sets;

/// <summary>
/// Mahjong tiles: the 34 kinds ("mj_w1".."mj_w9" characters, "mj_t1".."mj_t9" dots, "mj_b1".."mj_b9" bamboo,
/// "mj_east" "mj_south" "mj_west" "mj_north", "mj_zhong" "mj_fa" "mj_bai"), the flowers "mj_flower1".."4" and
/// seasons "mj_season1".."4", the blank ivory "mj_face", the green "mj_back", the side "mj_edge", and dice "dice_1".."dice_6".
/// </summary>
public static class TileArt
{
    private const int S = Surface.Oversample;
    /// <summary>
    /// Indexed by n - 1, so it serves the values 1 to 9.
    /// </summary>
    private static readonly string[] Numerals = ["一", "二", "三", "四", "五", "六", "七", "八", "九"];
    private static readonly ColourF Ink = ColourF.Hex("#1d2a5a");
    private static readonly ColourF Red = ColourF.Hex("#c4161c");
    private static readonly ColourF Green = ColourF.Hex("#137a3c");
    private static readonly ColourF Blue = ColourF.Hex("#1f4fa8");

    public static AtlasSpec Build(ArtContext ctx)
    {
        var p = ctx.Parameters;
        int w = p.TileWidth, h = p.TileHeight;
        var sprites = new List<SpriteSpec>();
        // Symbol painters draw no ground of their own: Face covers the tile, so it has to come
        // before the symbol.
        void Tile(string name, Action<Surface> symbol) => sprites.Add(new(name, w, h, c => { Face(c, p); symbol(c); }));
        for (int n = 1; n <= 9; n++)
        {
            // One copy per turn, shared by the three lambdas below; capturing n itself would leave
            // them all with 10.
            int k = n;
            Tile($"mj_w{k}", c => Characters(c, ctx, k));
            Tile($"mj_t{k}", c => Dots(c, k));
            Tile($"mj_b{k}", c => Bamboo(c, k));
        }
        string[] winds = ["east", "south", "west", "north"], windChars = ["東", "南", "西", "北"];
        for (int i = 0; i < 4; i++)
        {
            // The character is read here because the lambda runs after the loop, when i is 4 and
            // out of range. winds[i] needs no copy, as the name is built at once.
            string ch = windChars[i];
            Tile($"mj_{winds[i]}", c => Glyph(c, ctx, ch, Ink));
        }
        Tile("mj_zhong", c => Glyph(c, ctx, "中", Red));
        Tile("mj_fa", c => Glyph(c, ctx, "發", Green));
        // Passed directly because the frame needs nothing but the surface.
        Tile("mj_bai", BlankFrame);
        string[] flowers = ["梅", "蘭", "竹", "菊"], seasons = ["春", "夏", "秋", "冬"];
        for (int i = 0; i < 4; i++)
        {
            int k = i + 1;
            // Flower and season of the same number share layout and digit; just the character, ink
            // and petal colour differ.
            string f = flowers[i], s = seasons[i];
            Tile($"mj_flower{k}", c => Flower(c, ctx, f, k, Green, ColourF.Hex("#d0457a")));
            Tile($"mj_season{k}", c => Flower(c, ctx, s, k, Blue, ColourF.Hex("#e08a1e")));
        }
        sprites.Add(new("mj_face", w, h, c => Face(c, p)));
        sprites.Add(new("mj_back", w, h, c => Back(c, p)));
        // A third of the tile's height, with a minimum of 8 pixels so that both layers and the
        // seam still show on small tiles.
        sprites.Add(new("mj_edge", w, Math.Max(8, h / 3), c => Edge(c, p)));
        for (int d = 1; d <= 6; d++)
        {
            int k = d;
            sprites.Add(new($"dice_{k}", 64, 64, c => Die(c, k)));
        }
        return new AtlasSpec("tiles", "mahjong tiles, flowers, back, edge and dice", sprites);
    }

    /// <summary>
    /// Face and Back both use this outline, so a tile keeps its silhouette when turned over. The
    /// inset of S leaves one sprite pixel free on each side.
    /// </summary>
    private static Sdf Outline(Surface c) => RoundRect(S, S, c.Width - 2 * S, c.Height - 2 * S, c.Width * 0.12f);

    /// <summary>Ivory with a rounded bevel, lit from the top left.</summary>
    private static void Face(Surface c, ArtParameters p)
    {
        var tile = c.Shape(Outline(c));
        var ivory = p.TileFace;
        c.Fill(tile, Paints.Linear(0, 0, ivory.Shade(0.35f), c.Width, c.Height, ivory.Shade(-0.12f)));
        c.Emboss(tile, 4 * S, 0.9f);
        c.Fill(tile.Minus(c.Shape(Grow(Outline(c), -0.8f * S))), ivory.Shade(-0.45f));
    }

    private static void Back(Surface c, ArtParameters p)
    {
        var tile = c.Shape(Outline(c));
        var green = p.TileBack;
        c.Fill(tile, Paints.Linear(0, 0, green.Shade(0.3f), c.Width, c.Height, green.Shade(-0.3f)));
        c.Emboss(tile, 4 * S, 0.9f);
        // A faint sheen across the back.
        c.Fill(tile.Multiply(c.Shape(Ellipse(c.Width * 0.35f, c.Height * 0.25f, c.Width * 0.5f, c.Height * 0.3f)).Blur(6 * S)), ColourF.White.WithAlpha(0.18f));
    }

    /// <summary>A tile's side unrolled: ivory face layer over the green back layer, with the seam shaded.</summary>
    private static void Edge(Surface c, ArtParameters p)
    {
        float h = c.Height;
        var all = c.Shape(Rect(0, 0, c.Width, h));
        c.Fill(all, (_, y) =>
        {
            float t = y / h;
            // The ivory takes the upper 62 percent, shading from 0.2 down to about -0.05; the back
            // layer restarts at 0.1 and ends near -0.2. That jump makes them read as two separate
            // pieces.
            return t < 0.62f ? p.TileFace.Shade(0.2f - t * 0.4f) : p.TileBack.Shade(0.1f - (t - 0.62f) * 0.8f);
        });
        // The strip from 0.6 h to 0.65 h straddles the change at 0.62 and hides its hard line.
        c.Fill(c.Shape(Rect(0, h * 0.6f, c.Width, h * 0.05f)), ColourF.Black.WithAlpha(0.25f));
    }

    private static void Glyph(Surface c, ArtContext ctx, string text, ColourF ink)
    {
        var m = ctx.Glyphs.Text(c.Width, c.Height, text, c.Width * 0.72f, c.Width / 2, c.Height / 2, bold: S * 0.6f);
        c.Fill(m, Paints.Vertical(0, ink.Shade(0.15f), c.Height, ink.Shade(-0.2f)));
        // Sunken, so the character looks carved into the ivory rather than printed on it.
        c.Emboss(m, S, 0.5f, sunken: true);
    }

    private static void Characters(Surface c, ArtContext ctx, int n)
    {
        float w = c.Width, h = c.Height;
        var top = ctx.Glyphs.Text(c.Width, c.Height, Numerals[n - 1], w * 0.5f, w / 2, h * 0.3f, bold: S * 0.6f);
        c.Fill(top, Ink);
        var wan = ctx.Glyphs.Text(c.Width, c.Height, "萬", w * 0.6f, w / 2, h * 0.66f, bold: S * 0.5f);
        c.Fill(wan, Red);
        // Joining both characters first lets one call carve them after each has its own colour.
        c.Emboss(top.Union(wan), S, 0.5f, sunken: true);
    }

    private static void BlankFrame(Surface c)
    {
        float w = c.Width, h = c.Height;
        // Two nested lines made by shrinking one outline: a thick one from 0 to 2.4 sprite pixels
        // in, a gap, and a thin one from 4.5 to 5.7.
        var outer = RoundRect(w * 0.2f, h * 0.17f, w * 0.6f, h * 0.66f, S * 2);
        var m = c.Shape(Subtract(outer, Grow(outer, -2.4f * S)))
            .Union(c.Shape(Subtract(Grow(outer, -4.5f * S), Grow(outer, -5.7f * S))));
        c.Fill(m, Blue);
    }

    /// <summary>
    /// Centres as fractions of the inner area, x then y. The order matters because Dots colours by
    /// index: three, five and nine need their centre dot in the middle of the list, and seven needs
    /// its slanted row first. Any n outside 1 to 8 gets the nine.
    /// </summary>
    private static (float X, float Y)[] DotLayout(int n) => n switch
    {
        1 => [(0.5f, 0.5f)],
        2 => [(0.5f, 0.27f), (0.5f, 0.73f)],
        3 => [(0.25f, 0.22f), (0.5f, 0.5f), (0.75f, 0.78f)],
        4 => [(0.3f, 0.3f), (0.7f, 0.3f), (0.3f, 0.7f), (0.7f, 0.7f)],
        5 => [(0.27f, 0.25f), (0.73f, 0.25f), (0.5f, 0.5f), (0.27f, 0.75f), (0.73f, 0.75f)],
        6 => [(0.3f, 0.2f), (0.7f, 0.2f), (0.3f, 0.5f), (0.7f, 0.5f), (0.3f, 0.8f), (0.7f, 0.8f)],
        7 => [(0.22f, 0.16f), (0.5f, 0.26f), (0.78f, 0.36f), (0.3f, 0.6f), (0.7f, 0.6f), (0.3f, 0.84f), (0.7f, 0.84f)],
        8 => [(0.3f, 0.14f), (0.7f, 0.14f), (0.3f, 0.38f), (0.7f, 0.38f), (0.3f, 0.62f), (0.7f, 0.62f), (0.3f, 0.86f), (0.7f, 0.86f)],
        _ => [(0.22f, 0.2f), (0.5f, 0.2f), (0.78f, 0.2f), (0.22f, 0.5f), (0.5f, 0.5f), (0.78f, 0.5f), (0.22f, 0.8f), (0.5f, 0.8f), (0.78f, 0.8f)],
    };

    private static void Dots(Surface c, int n)
    {
        float w = c.Width, h = c.Height;
        float x0 = w * 0.12f, x1 = w * 0.88f, y0 = h * 0.1f, y1 = h * 0.9f;
        // The radius shrinks as dots are added, so the closer rows of the higher numbers do not
        // run together.
        float r = n switch { 1 => w * 0.34f, 2 => w * 0.2f, 3 or 4 or 5 => w * 0.16f, 6 => w * 0.13f, _ => w * 0.105f };
        var layout = DotLayout(n);
        for (int i = 0; i < layout.Length; i++)
        {
            var (fx, fy) = layout[i];
            // Maps a fraction into the inner area. For the two, fy = 0.27 gives 0.1 h + 0.8 h *
            // 0.27 = 0.316 h.
            float x = x0 + (x1 - x0) * fx, y = y0 + (y1 - y0) * fy;
            // On three, five and nine the middle index is red: for five, 5 / 2 = 2, the dot at the
            // centre. Seven has three green over four red, and the even numbers alternate blue and
            // green.
            var colour = n switch
            {
                1 => Red,
                3 or 5 or 9 => i == layout.Length / 2 ? Red : i % 2 == 0 ? Blue : Green,
                7 => i < 3 ? Green : Red,
                _ => i % 2 == 0 ? Blue : Green,
            };
            var bounds = (x - r - 2, y - r - 2, 2 * r + 4, 2 * r + 4);
            var ring = c.Shape(Ring(x, y, r * 0.78f, r * 0.36f), bounds);
            c.Fill(ring, colour);
            var centre = c.Shape(Circle(x, y, r * 0.3f), bounds);
            c.Fill(centre, colour.Shade(-0.1f));
            // The star is cut to the band between 0.34 r and 0.58 r, so just the parts of its
            // points between centre and ring remain.
            var spokes = c.Shape(Intersect(Star(x, y, r * 0.55f, r * 0.35f, 8), Subtract(Circle(x, y, r * 0.58f), Circle(x, y, r * 0.34f))), bounds);
            c.Fill(spokes, colour.Shade(0.45f));
            if (n == 1)
                c.Fill(c.Shape(Ring(x, y, r * 1.1f, r * 0.12f), bounds), Green);
            c.Emboss(ring.Union(centre), S, 0.5f);
        }
    }

    /// <summary>
    /// There is no case for one, which Bamboo draws by itself; a 1 passed here would yield the
    /// nine. The flag marks the red sticks.
    /// </summary>
    private static (float X, float Y, bool Red)[] StickLayout(int n) => n switch
    {
        2 => [(0.5f, 0.3f, false), (0.5f, 0.7f, false)],
        3 => [(0.5f, 0.3f, false), (0.3f, 0.7f, false), (0.7f, 0.7f, false)],
        4 => [(0.3f, 0.3f, false), (0.7f, 0.3f, false), (0.3f, 0.7f, false), (0.7f, 0.7f, false)],
        5 => [(0.25f, 0.3f, false), (0.75f, 0.3f, false), (0.5f, 0.5f, true), (0.25f, 0.7f, false), (0.75f, 0.7f, false)],
        6 => [(0.2f, 0.3f, false), (0.5f, 0.3f, false), (0.8f, 0.3f, false), (0.2f, 0.7f, false), (0.5f, 0.7f, false), (0.8f, 0.7f, false)],
        7 => [(0.5f, 0.17f, true), (0.2f, 0.5f, false), (0.5f, 0.5f, false), (0.8f, 0.5f, false), (0.2f, 0.83f, false), (0.5f, 0.83f, false), (0.8f, 0.83f, false)],
        8 => [(0.2f, 0.3f, false), (0.4f, 0.3f, false), (0.6f, 0.3f, false), (0.8f, 0.3f, false), (0.2f, 0.7f, false), (0.4f, 0.7f, false), (0.6f, 0.7f, false), (0.8f, 0.7f, false)],
        _ => [(0.2f, 0.17f, false), (0.5f, 0.17f, true), (0.8f, 0.17f, false), (0.2f, 0.5f, false), (0.5f, 0.5f, true), (0.8f, 0.5f, false), (0.2f, 0.83f, false), (0.5f, 0.83f, true), (0.8f, 0.83f, false)],
    };

    /// <summary>A bamboo stick: a rod with three raised joints.</summary>
    private static void Stick(Surface c, float x, float y, float len, float thick, ColourF colour)
    {
        // Leaves room for the joints, which are wider than the rod: they reach 0.78 of the
        // thickness to each side, and the box allows 2.
        var bounds = (x - thick * 2, y - len / 2 - thick, thick * 4, len + thick * 2);
        // The end points are pulled in by half the thickness, so that the round caps finish
        // exactly at the length asked for.
        var rod = c.Shape(Capsule(x, y - len / 2 + thick / 2, x, y + len / 2 - thick / 2, thick / 2), bounds);
        c.Fill(rod, Paints.Linear(x - thick / 2, 0, colour.Shade(0.35f), x + thick / 2, 0, colour.Shade(-0.3f)));
        var joints = c.Shape(Union(
            Capsule(x - thick * 0.62f, y, x + thick * 0.62f, y, thick * 0.16f),
            Capsule(x - thick * 0.62f, y - len * 0.42f, x + thick * 0.62f, y - len * 0.42f, thick * 0.16f),
            Capsule(x - thick * 0.62f, y + len * 0.42f, x + thick * 0.62f, y + len * 0.42f, thick * 0.16f)), bounds);
        c.Fill(joints, colour.Shade(-0.35f));
    }

    private static void Bamboo(Surface c, int n)
    {
        float w = c.Width, h = c.Height;
        // Must return before the layout is read, since StickLayout has no entry for one.
        if (n == 1)
        {
            // The one of bamboo: a single tall stalk with leaves, the suit's emblem.
            Stick(c, w * 0.5f, h * 0.52f, h * 0.7f, w * 0.14f, Green);
            var leaves = c.Shape(Union(
                Rotate(Ellipse(w * 0.32f, h * 0.3f, w * 0.16f, w * 0.055f), w * 0.32f, h * 0.3f, -0.6f),
                Rotate(Ellipse(w * 0.68f, h * 0.42f, w * 0.16f, w * 0.055f), w * 0.68f, h * 0.42f, 0.6f),
                Rotate(Ellipse(w * 0.33f, h * 0.6f, w * 0.15f, w * 0.05f), w * 0.33f, h * 0.6f, -0.4f)));
            c.Fill(leaves, Green.Shade(0.15f));
            c.Fill(c.Shape(Circle(w * 0.5f, h * 0.15f, w * 0.07f)), Red);
            return;
        }
        float x0 = w * 0.12f, x1 = w * 0.88f, y0 = h * 0.1f, y1 = h * 0.9f;
        var layout = StickLayout(n);
        // Seven and nine stand in three rows 0.33 apart, so their sticks are 0.28 long; the others
        // use 0.36, which fits two rows 0.4 apart. From six upwards the sticks also get thinner.
        float len = (y1 - y0) * (n is 7 or 9 ? 0.28f : 0.36f), thick = w * (n >= 6 ? 0.1f : 0.12f);
        foreach (var (fx, fy, red) in layout)
            Stick(c, x0 + (x1 - x0) * fx, y0 + (y1 - y0) * fy, len, thick, red ? Red : Green);
    }

    private static void Flower(Surface c, ArtContext ctx, string text, int number, ColourF ink, ColourF petal)
    {
        float w = c.Width, h = c.Height;
        // Five petals round a centre, behind the name.
        float cx = w * 0.5f, cy = h * 0.34f, pr = w * 0.12f;
        var petals = new List<Sdf>();
        for (int i = 0; i < 5; i++)
        {
            // Starts at the top and steps by 72 degrees.
            float a = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            petals.Add(Circle(cx + MathF.Cos(a) * pr, cy + MathF.Sin(a) * pr, pr * 0.7f));
        }
        var flower = c.Shape(Union(petals.ToArray()));
        // Petals reach pr + 0.7 pr = 1.7 pr from the centre, so the gradient ends on full petal
        // colour just at their tips.
        c.Fill(flower, Paints.Radial(cx, cy, pr * 1.7f, petal.Shade(0.4f), petal));
        c.Fill(c.Shape(Circle(cx, cy, pr * 0.45f)), ColourF.Hex("#f2c230"));
        var name = ctx.Glyphs.Text(c.Width, c.Height, text, w * 0.5f, w / 2, h * 0.7f, bold: S * 0.5f);
        c.Fill(name, ink);
        // A small digit in the upper left corner, clear of the petals, tells apart the four tiles
        // of a set.
        var num = ctx.Glyphs.Text(c.Width, c.Height, number.ToString(System.Globalization.CultureInfo.InvariantCulture), w * 0.2f, w * 0.2f, h * 0.14f, bold: S * 0.4f);
        c.Fill(num, Red);
    }

    /// <summary>
    /// The width is used for both directions, so the canvas must be square. Any n outside 1 to 5
    /// shows six spots.
    /// </summary>
    private static void Die(Surface c, int n)
    {
        float w = c.Width;
        var face = RoundRect(2 * S, 2 * S, w - 4 * S, w - 4 * S, w * 0.18f);
        var m = c.Shape(face);
        c.Shadow(m, 0, S, 2 * S, ColourF.Black.WithAlpha(0.4f));
        c.Fill(m, Paints.Radial(w * 0.35f, w * 0.3f, w, ColourF.Hex("#ffffff"), ColourF.Hex("#d9d4c8")));
        c.Emboss(m, 4 * S, 0.8f);
        (float, float)[] spots = n switch
        {
            1 => [(0.5f, 0.5f)],
            2 => [(0.3f, 0.3f), (0.7f, 0.7f)],
            3 => [(0.27f, 0.27f), (0.5f, 0.5f), (0.73f, 0.73f)],
            4 => [(0.3f, 0.3f), (0.7f, 0.3f), (0.3f, 0.7f), (0.7f, 0.7f)],
            5 => [(0.27f, 0.27f), (0.73f, 0.27f), (0.5f, 0.5f), (0.27f, 0.73f), (0.73f, 0.73f)],
            _ => [(0.3f, 0.25f), (0.7f, 0.25f), (0.3f, 0.5f), (0.7f, 0.5f), (0.3f, 0.75f), (0.7f, 0.75f)],
        };
        // One and four are red, as on the dice of this game; the one is larger.
        var ink = n is 1 or 4 ? Red : ColourF.Hex("#1a1a1a");
        // The single spot has twice the radius of the others.
        float r = w * (n == 1 ? 0.17f : 0.085f);
        foreach (var (fx, fy) in spots)
        {
            var spot = c.Shape(Circle(w * fx, w * fy, r));
            c.Fill(spot, ink);
            // Pressed in after the ink, so the shading of the hollow falls on the coloured spot.
            c.Emboss(spot, S, 0.8f, sunken: true);
        }
    }
}
