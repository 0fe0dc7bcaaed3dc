/*
 * Paints the football rules as printed pages, one sprite for each entry of Pages. Build defers the
 * work to lambdas; Page then lays GameArt's paper, prints the heading with a rule beneath it,
 * calls Picture for the drawing, and adds the lines and the page number. The zero-based page index
 * links the text in Pages to the case in Picture, so reordering or inserting pages means changing
 * both. Positions are sprite pixels times S.
 */
using System.Numerics;
using Kestrel.Art.Atlases;
using Kestrel.Art.Drawing;
using static Kestrel.Art.Drawing.Shapes;

namespace Kestrel.Art.Sets;

/// <summary>
/// The football game's rules book: six printed pages on the book's paper, each a heading, a small picture and a
/// few lines, so the book the player turns carries real reading rather than blank paper.
/// </summary>
public static class RulesArt
{
    private const int S = Surface.Oversample;
    /// <summary>
    /// The same size as the book_page sprites in GameArt, so a printed page takes the place of a
    /// blank one without scaling.
    /// </summary>
    public const int Width = 256, Height = 336;

    /// <summary>Heading and lines of each page, in page order.</summary>
    public static readonly (string Title, string[] Lines)[] Pages =
    [
        ("足球规则", ["三个转轴", "三支球队", "看谁能连成一线"]),
        ("开始", ["点 开始 下注", "三个转轴依次转起", "第三个最后停下"]),
        ("停止", ["转动中点 停止", "转轴立即减速", "停在本局的球队上"]),
        ("中奖", ["三队相同 赢十倍", "两队相同 赢两倍", "各不相同 不中奖"]),
        ("余额", ["每局按下注扣分", "赢分即时到账", "余额显示在左上"]),
        ("翻页", ["拖动书角翻页", "打开 自动翻页", "书会自己翻到最后"]),
    ];

    public static AtlasSpec Build(ArtContext ctx)
    {
        var sprites = new List<SpriteSpec>();
        for (int i = 0; i < Pages.Length; i++)
        {
            // Each lambda needs its own copy: i is shared by the whole loop and would equal
            // Pages.Length by the end, outside the array.
            int page = i;
            sprites.Add(new($"rules_page_{page + 1}", Width, Height, c => Page(c, ctx, page)));
        }
        return new AtlasSpec("rules", "the football rules book's six pages", sprites);
    }

    /// <summary>
    /// Paper comes first because it covers the whole canvas. Heading, rule, picture and lines then
    /// follow down the page at fixed heights.
    /// </summary>
    private static void Page(Surface c, ArtContext ctx, int page)
    {
        var p = ctx.Parameters;
        // A spread shows page n - 1 on the left of page n (n even): odd pages lie left of the spine.
        GameArt.Page(c, p, spineRight: page % 2 == 1);
        float w = c.Width, h = c.Height;
        var ink = ColourF.Hex("#3a2a1c");
        var (title, lines) = Pages[page];
        var heading = ctx.Glyphs.Text(c.Width, c.Height, title, 30 * S, w / 2, 44 * S, bold: S * 0.7f);
        c.Fill(heading, ColourF.Hex("#7a2230"));
        c.Fill(Rect(w * 0.2f, 68 * S, w * 0.6f, 1.5f * S), p.UiAccent);
        Picture(c, page, w / 2, 132 * S);
        // Three lines land at 214, 244 and 274. A fourth would come at 304, crowding the page
        // number at 318.
        for (int i = 0; i < lines.Length; i++)
            c.Fill(ctx.Glyphs.Text(c.Width, c.Height, lines[i], 17 * S, w / 2, (214 + i * 30) * S), ink);
        var number = ctx.Glyphs.Text(c.Width, c.Height, (page + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 13 * S, w / 2, h - 18 * S);
        c.Fill(number, ink.WithAlpha(0.7f));
    }

    /// <summary>A small picture for the page: a ball, reels, a stop sign, three alike, coins, a turned corner.</summary>
    private static void Picture(Surface c, int page, float cx, float cy)
    {
        var gold = ColourF.Hex("#d8a53a");
        // The cases are zero-based page indices. Any index past 4 falls to the turned corner, so
        // an added page would show that picture until it gets a case.
        switch (page)
        {
            case 0:
                Ball(c, cx, cy, 42 * S);
                break;
            case 1:
            case 3:
                // Reels are 44 wide at a spacing of 54, which leaves gaps of 10 with the middle
                // one on cx.
                for (int i = -1; i <= 1; i++)
                {
                    var reel = RoundRect(cx + i * 54 * S - 22 * S, cy - 36 * S, 44 * S, 72 * S, 6 * S);
                    c.Shadow(c.Shape(reel), 0, 2 * S, 3 * S, ColourF.Black.WithAlpha(0.35f));
                    c.Fill(reel, Paints.Vertical(cy - 36 * S, ColourF.Hex("#eef2f7"), cy + 36 * S, ColourF.Hex("#8793a4")));
                    // The winning page shows three red marks; the starting page shows blue, red
                    // and green, three that differ.
                    bool alike = page == 3 || i == 0;
                    c.Fill(Circle(cx + i * 54 * S, cy, 14 * S), ColourF.Hex(alike ? "#c8323a" : i < 0 ? "#2a62c9" : "#1f8a4c"));
                }
                break;
            case 2:
                var sign = Polygon(Enumerable.Range(0, 8).Select(k =>
                {
                    // Starting at an eighth of pi, 22.5 degrees, gives the octagon flat sides at
                    // top and bottom instead of points.
                    float a = MathF.PI / 8 + k * MathF.PI / 4;
                    return new Vector2(cx + 40 * S * MathF.Cos(a), cy + 40 * S * MathF.Sin(a));
                }).ToArray());
                c.Shadow(c.Shape(sign), 0, 2 * S, 3 * S, ColourF.Black.WithAlpha(0.35f));
                c.Fill(sign, ColourF.Hex("#c8141e"));
                c.Fill(Rect(cx - 24 * S, cy - 6 * S, 48 * S, 12 * S), ColourF.White);
                break;
            case 4:
                for (int i = 0; i < 4; i++)
                {
                    // Subtracting 1.5 centres the four coins: offsets of -27, -9, 9 and 27. Each
                    // is 12 higher than the last and painted over it, so the pile climbs to the
                    // right.
                    var coin = Ellipse(cx + (i - 1.5f) * 18 * S, cy + 22 * S - i * 12 * S, 26 * S, 10 * S);
                    c.Shadow(c.Shape(coin), 0, 2 * S, 2 * S, ColourF.Black.WithAlpha(0.3f));
                    // The gradient spans the whole pile, not a single coin, so higher coins come
                    // out lighter.
                    c.Fill(coin, Paints.Vertical(cy - 30 * S, gold.Shade(0.25f), cy + 34 * S, gold.Shade(-0.25f)));
                }
                break;
            default:
                var sheet = Rect(cx - 40 * S, cy - 44 * S, 80 * S, 88 * S);
                c.Fill(sheet, ColourF.Hex("#fffaf0"));
                var fold = Polygon(new Vector2(cx + 40 * S, cy + 12 * S), new(cx + 40 * S, cy + 44 * S), new(cx + 8 * S, cy + 44 * S));
                // Offset up and to the left, so the shadow falls on the sheet the corner is folded
                // over.
                c.Shadow(c.Shape(fold), -2 * S, -2 * S, 3 * S, ColourF.Black.WithAlpha(0.35f));
                c.Fill(fold, ColourF.Hex("#e6d8b8"));
                c.Fill(Capsule(cx - 20 * S, cy + 30 * S, cx + 24 * S, cy - 4 * S, 2 * S), ColourF.Hex("#7a2230"));
                break;
        }
    }

    private static void Ball(Surface c, float cx, float cy, float r)
    {
        var ball = c.Shape(Circle(cx, cy, r));
        c.Shadow(ball, 0, 3 * S, 4 * S, ColourF.Black.WithAlpha(0.4f));
        c.Fill(ball, Paints.Radial(cx - r * 0.3f, cy - r * 0.3f, r * 1.4f, ColourF.White, ColourF.Hex("#b9bec6")));
        var patches = new List<Sdf> { Star(cx, cy, r * 0.36f, r * 0.3f, 5) };
        for (int k = 0; k < 5; k++)
        {
            float a = -MathF.PI / 2 + k * 2 * MathF.PI / 5;
            // Patches sit 72 degrees apart, the first at the top. They reach 0.82 r + 0.3 r = 1.12
            // r, past the ball's edge, so the fill below multiplies by the ball's mask to trim
            // them.
            patches.Add(Star(cx + r * 0.82f * MathF.Cos(a), cy + r * 0.82f * MathF.Sin(a), r * 0.3f, r * 0.25f, 5));
        }
        c.Fill(c.Shape(Union(patches.ToArray())).Multiply(ball), ColourF.Hex("#1a1a1f"));
    }
}
