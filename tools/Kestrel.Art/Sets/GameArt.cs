/*
 * Draws the pictures for the football reel, the book and the jackpot. Build paints nothing itself:
 * it pairs sprite names and sizes with lambdas, and a picture appears when its lambda is called
 * with a Surface. The painters lay down layers in order, usually shadow, fill, bevel and then
 * highlights, so moving a call changes what covers what. Page also serves RulesArt as the ground
 * for its printed pages, and the single digits and the strip share DigitCell, which keeps their
 * look identical.
 */
using System.Numerics;
using Kestrel.Art.Atlases;
using Kestrel.Art.Drawing;
using static Kestrel.Art.Drawing.Shapes;

namespace Kestrel.Art.Sets;

/// <summary>
/// Pictures of single games: the football reel's team badges (sharp and blurred) and its frame, the book's paper,
/// cover and fold shadow, and the jackpot's digits, digit strip and frame.
/// </summary>
public static class GameArt
{
    /// <summary>
    /// Turns a length in sprite pixels into surface pixels: the slice border of 40 declared for
    /// reel_frame in Build is the same edge as 40 * S in ReelFrame.
    /// </summary>
    private const int S = Surface.Oversample;

    /// <summary>Badge names in team order, with the colours of their bands (vertical when the flag is set) and the code printed.</summary>
    public static readonly (string Code, string[] Bands, bool Vertical)[] Teams =
    [
        ("ESP", ["#c60b1e", "#ffc400", "#c60b1e"], false), ("GER", ["#1a1a1a", "#dd0000", "#ffce00"], false),
        ("FRA", ["#0055a4", "#ffffff", "#ef4135"], true), ("ENT", ["#ffffff", "#ce1124", "#ffffff"], true),
        ("SWI", ["#d52b1e"], false), ("COL", ["#fcd116", "#003893", "#ce1126"], false),
        ("AUS", ["#00843d", "#ffcd00"], false), ("JPN", ["#ffffff"], false),
        ("RUS", ["#ffffff", "#0039a6", "#d52b1e"], false), ("KOR", ["#ffffff", "#cd2e3a", "#0047a0"], true),
        ("ARG", ["#74acdf", "#ffffff", "#74acdf"], false), ("BRA", ["#009c3b", "#ffdf00"], false),
        ("CFA", ["#de2910", "#ffde00"], false), ("FIFA", ["#326295", "#ffffff"], false),
    ];

    public static AtlasSpec Build(ArtContext ctx)
    {
        var p = ctx.Parameters;
        var sprites = new List<SpriteSpec>();
        foreach (var team in Teams)
        {
            var t = team;
            sprites.Add(new($"Football_{t.Code}", 96, 96, c => Badge(c, ctx, t.Code, t.Bands, t.Vertical)));
            // The blur smears whatever is already on the surface, so it has to follow the complete
            // badge, label included.
            sprites.Add(new($"Football_{t.Code}_B", 96, 96, c => { Badge(c, ctx, t.Code, t.Bands, t.Vertical); c.MotionBlurVertical(9 * S); }));
        }
        // The four numbers are the slice borders, in sprite pixels. They must enclose the frame's
        // curved corners, or stretching the sprite would distort them.
        sprites.Add(new("reel_frame", 128, 128, c => ReelFrame(c, p), (40, 40, 40, 40)));
        sprites.Add(new("book_page_left", 256, 336, c => Page(c, p, spineRight: true)));
        sprites.Add(new("book_page_right", 256, 336, c => Page(c, p, spineRight: false)));
        sprites.Add(new("book_cover", 128, 128, c => Cover(c, p), (40, 40, 40, 40)));
        sprites.Add(new("book_shadow", 64, 128, BookShadow));
        for (int d = 0; d <= 9; d++)
        {
            // A for loop has one variable for all its turns, so a lambda holding d would see 10
            // once the loop has ended. The copy gives each lambda its own digit.
            int k = d;
            sprites.Add(new($"jackpot_{k}", 48, 72, c => Digit(c, ctx, k.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        }
        // 720 is ten cells of 72, the height of a single jackpot digit; change both together or
        // the strip and the sprites no longer match.
        sprites.Add(new("jackpot_strip", 48, 720, c => DigitStrip(c, ctx)));
        sprites.Add(new("jackpot_frame", 128, 96, c => JackpotFrame(c, p), (36, 36, 36, 36)));
        return new AtlasSpec("games", "football badges and reel frame, book paper, jackpot digits", sprites);
    }

    /// <summary>
    /// Layout is in fractions of the width, for heights too, so the canvas is expected to be
    /// square. bands needs at least one colour: an empty array makes the clamp's upper limit -1,
    /// and Math.Clamp throws.
    /// </summary>
    internal static void Badge(Surface c, ArtContext ctx, string code, string[] bands, bool vertical)
    {
        float w = c.Width;
        var shield = Polygon(new Vector2(w * 0.14f, w * 0.1f), new(w * 0.86f, w * 0.1f), new(w * 0.86f, w * 0.5f),
            new(w * 0.74f, w * 0.74f), new(w * 0.5f, w * 0.93f), new(w * 0.26f, w * 0.74f), new(w * 0.14f, w * 0.5f));
        var m = c.Shape(shield);
        c.Shadow(m, 0, 2 * S, 3 * S, ColourF.Black.WithAlpha(0.5f));
        var colours = bands.Select(ColourF.Hex).ToArray();
        c.Fill(m, (x, y) =>
        {
            // Measures t over the shield's own extent, 0.72 w across or 0.83 w down, not the
            // canvas, so the bands divide the visible shield evenly.
            float t = vertical ? (x - w * 0.14f) / (w * 0.72f) : (y - w * 0.1f) / (w * 0.83f);
            // With three bands, t = 0.5 gives 1.5 and so index 1, the middle; t = 1 gives 3, which
            // the clamp brings back to 2.
            int i = Math.Clamp((int)(t * colours.Length), 0, colours.Length - 1);
            return colours[i];
        });
        // Marks of a few flags drawn over the bands.
        if (code == "SWI" || code == "ENT")
        {
            // The SWI cross has short arms that stay inside the shield, while the ENT arms run the
            // full canvas and rely on the Multiply below to cut them to the shield.
            var cross = code == "SWI"
                ? Union(Rect(w * 0.44f, w * 0.25f, w * 0.12f, w * 0.4f), Rect(w * 0.3f, w * 0.39f, w * 0.4f, w * 0.12f))
                : Union(Rect(w * 0.44f, 0, w * 0.12f, w), Rect(0, w * 0.38f, w, w * 0.12f));
            c.Fill(c.Shape(cross).Multiply(m), ColourF.Hex(code == "SWI" ? "#ffffff" : "#ce1124"));
        }
        if (code == "JPN" || code == "KOR")
            c.Fill(c.Shape(Circle(w / 2, w * 0.42f, w * 0.16f)), ColourF.Hex(code == "JPN" ? "#bc002d" : "#cd2e3a"));
        if (code is "BRA" or "AUS" or "CFA")
            c.Fill(c.Shape(Star(w / 2, w * 0.4f, w * 0.14f, w * 0.06f, 5)), ColourF.Hex(code == "BRA" ? "#002776" : "#ffde00"));
        // Gilt rim and a label plate with the code.
        var rim = c.Shape(Subtract(shield, Grow(shield, -3.5f * S)));
        c.Fill(rim, Paints.Vertical(0, ColourF.Hex("#f6dd8c"), w, ColourF.Hex("#a8781e")));
        c.Emboss(rim, 2 * S, 0.8f);
        var plate = RoundRect(w * 0.2f, w * 0.56f, w * 0.6f, w * 0.2f, w * 0.05f);
        var pm = c.Shape(plate);
        c.Fill(pm, ColourF.Hex("#10182a").WithAlpha(0.85f));
        // Four-letter codes such as FIFA take a smaller size to fit the plate, which is 0.6 w
        // wide. The centre at 0.66 w is the plate's middle, 0.56 w plus half of 0.2 w.
        var text = ctx.Glyphs.Text(c.Width, c.Height, code, w * (code.Length > 3 ? 0.15f : 0.18f), w / 2, w * 0.66f, bold: S * 0.6f);
        c.Fill(text, ColourF.White);
        var gloss = c.Shape(Intersect(shield, Ellipse(w * 0.4f, w * 0.05f, w * 0.6f, w * 0.3f)));
        c.Fill(gloss, ColourF.White.WithAlpha(0.2f));
    }

    /// <summary>The reel window: a chrome frame with a glass that darkens to its top and bottom, as a drum turns away.</summary>
    private static void ReelFrame(Surface c, ArtParameters p)
    {
        float w = c.Width, h = c.Height, b = 40 * S;
        var outer = RoundRect(2 * S, 2 * S, w - 4 * S, h - 4 * S, 16 * S);
        // Starts 12 sprite pixels inside the slice border, so on the 128 canvas the window runs
        // from 28 to 100. Its corners of radius 6 end at 34, still within the 40 that do not
        // stretch.
        var window = RoundRect(b - 12 * S, b - 12 * S, w - 2 * (b - 12 * S), h - 2 * (b - 12 * S), 6 * S);
        var frame = c.Shape(Subtract(outer, window));
        c.Shadow(frame, 0, 2 * S, 4 * S, ColourF.Black.WithAlpha(0.5f));
        c.Fill(frame, Paints.Vertical(0, ColourF.Hex("#eef2f7"), h, ColourF.Hex("#6b7686")));
        c.Emboss(frame, 4 * S, 0.9f);
        // Added after the frame's bevel, so the accent line stays flat.
        var trim = c.Shape(Subtract(Grow(window, 3 * S), window));
        c.Fill(trim, p.UiAccent);
        var glass = c.Shape(window);
        c.Fill(glass, (_, y) =>
        {
            // t is 0 at mid-height and 1 at the canvas edge. The window's top, at 28 of 128, gives
            // t = 0.5625 and an opacity of about 0.27, so the 0.85 limit is not reached within the
            // glass.
            float t = MathF.Abs(y / h - 0.5f) * 2;
            return ColourF.Black.WithAlpha(Math.Clamp(t * t * 0.85f, 0, 0.85f));
        });
    }

    /// <summary>
    /// Covers the whole canvas, so it must be painted before any print. spineRight picks the side
    /// that darkens: true for a page lying left of the spine.
    /// </summary>
    internal static void Page(Surface c, ArtParameters p, bool spineRight)
    {
        float w = c.Width, h = c.Height;
        var paper = c.Shape(Rect(0, 0, w, h));
        int seed = p.Seed + 77;
        var cream = ColourF.Hex("#f6eedb");
        c.Fill(paper, (x, y) =>
        {
            float grain = (Noise.Fractal(x / 40f, y / 40f, seed, 3) - 0.5f) * 0.08f + (Noise.White((int)x, (int)y, seed) - 0.5f) * 0.04f;
            // Dividing x by 2 but y by 30 stretches the noise into upright streaks that read as
            // paper fibres.
            float fibre = (Noise.Value(x / 2f, y / 30f, seed + 3) - 0.5f) * 0.04f;
            // The page curves into the spine: darker towards it.
            float toSpine = spineRight ? x / w : 1 - x / w;
            // The sixth power leaves most of the page flat and drops steeply at the spine: the
            // darkening is about 0.005 halfway across, 0.19 at nine tenths and 0.35 at the edge.
            float curve = MathF.Pow(toSpine, 6) * 0.35f;
            return cream.Shade(grain + fibre - curve);
        });
        var edge = c.Shape(Subtract(Rect(0, 0, w, h), Rect(3 * S, 3 * S, w - 6 * S, h - 6 * S)));
        c.Fill(edge, ColourF.Hex("#c8b893").WithAlpha(0.5f));
    }

    private static void Cover(Surface c, ArtParameters p)
    {
        float w = c.Width, h = c.Height;
        var outer = RoundRect(2 * S, 2 * S, w - 4 * S, h - 4 * S, 10 * S);
        var m = c.Shape(outer);
        var leather = ColourF.Hex("#6e2430");
        int seed = p.Seed + 91;
        c.Shadow(m, 0, 3 * S, 5 * S, ColourF.Black.WithAlpha(0.55f));
        c.Fill(m, (x, y) => leather.Shade((Noise.Fractal(x / 6f, y / 6f, seed, 2) - 0.5f) * 0.25f));
        c.Emboss(m, 4 * S, 0.7f);
        var stitch = new List<Sdf>();
        var line = Grow(outer, -10 * S);
        for (int i = 0; i < 64; i++)
        {
            // Walks the four sides clockwise from the top left, 16 stitches to a side. For i = 20,
            // t is 1.25: side 1, a quarter of the way down the right. f stops at 15/16, so a
            // corner is stitched just once, by the side that starts there.
            float t = i / 64f * 4;
            int side = (int)t;
            float f = t - side;
            float x = side switch { 0 => 14 * S + f * (w - 28 * S), 1 => w - 14 * S, 2 => w - 14 * S - f * (w - 28 * S), _ => 14 * S };
            float y = side switch { 0 => 14 * S, 1 => 14 * S + f * (h - 28 * S), 2 => h - 14 * S, _ => h - 14 * S - f * (h - 28 * S) };
            stitch.Add(Circle(x, y, 1.3f * S));
        }
        c.Fill(c.Shape(Union(stitch.ToArray())).Multiply(c.Shape(Grow(line, 6 * S))), p.UiAccent.Shade(0.2f));
    }

    private static void BookShadow(Surface c)
    {
        float w = c.Width;
        // Darkest at the left edge, 0.55, and falling with the square of the distance: about 0.14
        // halfway across and nothing at the right.
        c.Fill(c.Shape(Rect(0, 0, w, c.Height)), (x, _) => ColourF.Black.WithAlpha(0.55f * MathF.Pow(1 - x / w, 2)));
    }

    /// <summary>
    /// Paints one digit into the band from top to top + height, in surface pixels. The digit's
    /// shadow may fall below the band; in the strip the next cell's background then covers it,
    /// which is why cells go from top to bottom.
    /// </summary>
    private static void DigitCell(Surface c, ArtContext ctx, string digit, float top, float height)
    {
        float w = c.Width;
        var cell = c.Shape(Rect(0, top, w, height));
        c.Fill(cell, Paints.Vertical(top, ColourF.Hex("#2a0608"), top + height, ColourF.Hex("#5a0f14")));
        var glyph = ctx.Glyphs.Text(c.Width, c.Height, digit, height * 0.8f, w / 2, top + height / 2, bold: S);
        c.Shadow(glyph, 0, 2 * S, 2 * S, ColourF.Black.WithAlpha(0.7f));
        c.Fill(glyph, Paints.Vertical(top + height * 0.15f, ColourF.Hex("#fff2b0"), top + height * 0.85f, ColourF.Hex("#d08a12")));
        c.Emboss(glyph, 2 * S, 0.8f);
        // Lies over the digit as well as the background, so both seem to sit behind the same
        // glass.
        var shine = c.Shape(Rect(0, top, w, height * 0.45f));
        c.Fill(shine, Paints.Vertical(top, ColourF.White.WithAlpha(0.18f), top + height * 0.45f, ColourF.White.WithAlpha(0.02f)));
    }

    private static void Digit(Surface c, ArtContext ctx, string digit) => DigitCell(c, ctx, digit, 0, c.Height);

    /// <summary>0 to 9 top to bottom, each a cell as tall as a digit sprite: a rolling counter scrolls its UV.</summary>
    private static void DigitStrip(Surface c, ArtContext ctx)
    {
        float cell = c.Height / 10f;
        for (int d = 0; d <= 9; d++)
            DigitCell(c, ctx, d.ToString(System.Globalization.CultureInfo.InvariantCulture), d * cell, cell);
    }

    private static void JackpotFrame(Surface c, ArtParameters p)
    {
        float w = c.Width, h = c.Height;
        var outer = RoundRect(2 * S, 2 * S, w - 4 * S, h - 4 * S, 18 * S);
        var inner = RoundRect(24 * S, 24 * S, w - 48 * S, h - 48 * S, 6 * S);
        var frame = c.Shape(Subtract(outer, inner));
        c.Shadow(frame, 0, 3 * S, 4 * S, ColourF.Black.WithAlpha(0.5f));
        c.Fill(frame, Paints.Vertical(0, p.UiAccent.Shade(0.5f), h, p.UiAccent.Shade(-0.35f)));
        c.Emboss(frame, 4 * S, 0.9f);
        var bulbs = new List<Sdf>();
        for (int i = 0; i < 5; i++)
        {
            // Five bulbs along the top and five along the bottom; on the 128 canvas their centres
            // are at 20, 42, 64, 86 and 108, in the middle of the frame's band.
            bulbs.Add(Circle(20 * S + i * (w - 40 * S) / 4, 12 * S, 3 * S));
            bulbs.Add(Circle(20 * S + i * (w - 40 * S) / 4, h - 12 * S, 3 * S));
        }
        var lights = c.Shape(Union(bulbs.ToArray()));
        // The blurred copy goes first as a glow, so that the crisp white bulbs stay sharp on top
        // of it.
        c.Fill(lights.Blur(3 * S), ColourF.Hex("#fff1a0").WithAlpha(0.9f));
        c.Fill(lights, ColourF.White);
    }
}
