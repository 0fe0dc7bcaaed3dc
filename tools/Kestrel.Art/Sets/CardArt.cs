/*
 * Describes the cards atlas and paints its sprites: faces, jokers, back, mask and overlays. Build
 * pairs each name with a delegate, and the drawing happens when that delegate is called. Faces,
 * jokers and back start from Blank, which lays the card stock, and then add their own layers; the
 * mask and the overlays use the same outline without the stock, so their corners match the cards.
 * Whatever must also read upside down is built as a mask, filled once, then filled again through
 * Turned. Emboss works on pixels already there, so it follows the fill it is meant to light.
 */
using Kestrel.Art.Atlases;
using Kestrel.Art.Drawing;
using static Kestrel.Art.Drawing.Shapes;

namespace Kestrel.Art.Sets;

/// <summary>
/// Playing cards: 52 faces ("card_s_A" .. "card_d_K": suit letter s h c d, rank A 2..10 J Q K), the two jokers,
/// the back, the rounded mask and the overlays a hand needs: "card_dark" over a greyed card, "card_selected" round a
/// chosen one.
/// </summary>
public static class CardArt
{
    private const int S = Surface.Oversample;
    /// <summary>
    /// Each string serves three uses: part of the sprite name, the text drawn in the corner and,
    /// for the number cards, the pip count that Face parses. A new rank that is neither a number
    /// nor handled before that parse would throw there.
    /// </summary>
    public static readonly string[] Ranks = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];

    public static string FaceName(Suit suit, string rank) => $"card_{Suits.Letter(suit)}_{rank}";

    public static AtlasSpec Build(ArtContext ctx)
    {
        var p = ctx.Parameters;
        int w = p.CardWidth, h = p.CardHeight;
        var sprites = new List<SpriteSpec>();
        foreach (var suit in Enum.GetValues<Suit>())
            foreach (var rank in Ranks)
                sprites.Add(new(FaceName(suit, rank), w, h, c => Face(c, ctx, suit, rank)));
        sprites.Add(new("card_joker_big", w, h, c => Joker(c, ctx, big: true)));
        sprites.Add(new("card_joker_small", w, h, c => Joker(c, ctx, big: false)));
        sprites.Add(new("card_back", w, h, c => Back(c, p)));
        sprites.Add(new("card_mask", w, h, c => c.Fill(Outline(c), ColourF.White)));
        sprites.Add(new("card_dark", w, h, c => c.Fill(Outline(c), ColourF.Black.WithAlpha(0.42f))));
        sprites.Add(new("card_selected", w, h, c => Selected(c, p)));
        return new AtlasSpec("cards", "playing cards, jokers, back, mask and hand overlays", sprites);
    }

    private static float Radius(Surface c) => c.Width * 0.075f;

    /// <summary>
    /// The inset of S * 0.5 is half a shown pixel on each side, which leaves room inside the canvas
    /// for the softened edge. Blank, the mask and the overlays share this shape, so a change here
    /// moves them together.
    /// </summary>
    private static Sdf OutlineSdf(Surface c) => RoundRect(S * 0.5f, S * 0.5f, c.Width - S, c.Height - S, Radius(c));

    private static Mask Outline(Surface c) => c.Shape(OutlineSdf(c));

    /// <summary>The card stock: warm white, lit from the top, with a fine grey edge.</summary>
    private static Mask Blank(Surface c)
    {
        var card = Outline(c);
        c.Fill(card, Paints.Vertical(0, ColourF.Hex("#ffffff"), c.Height, ColourF.Hex("#ece8df")));
        // Subtracting the outline shrunk by 1.2 shown pixels leaves a thin ring, painted over the
        // stock as its edge.
        c.Fill(card.Minus(c.Shape(Grow(OutlineSdf(c), -1.2f * S))), ColourF.Hex("#9a958c"));
        return card;
    }

    /// <summary>The mask turned half round about the card's centre: the lower index and pips read from the other side.</summary>
    private static Mask Turned(Mask m)
    {
        var o = new Mask(m.Width, m.Height);
        int n = m.Values.Length;
        // Reading the row-major values backwards is an exact half turn, since index y * W + x
        // pairs with (H - 1 - y) * W + (W - 1 - x). In a 4x2 mask, (1, 0) at index 1 takes its
        // value from index 6, which is (2, 1).
        for (int i = 0; i < n; i++)
            o.Values[i] = m.Values[n - 1 - i];
        return o;
    }

    private static void Index(Surface c, ArtContext ctx, string rank, Suit suit, ColourF ink)
    {
        float w = c.Width;
        // "10" is the one rank of two characters, so it is set smaller and, below, with tighter
        // spacing to fit the same corner.
        float x = w * 0.12f, size = w * (rank == "10" ? 0.16f : 0.19f);
        var text = ctx.Glyphs.Text(c.Width, c.Height, rank, size, x, w * 0.15f, bold: S * 0.7f, spacing: rank == "10" ? -S * 1.5f : 0);
        var pip = c.Shape(Suits.Mark(suit, x, w * 0.31f, w * 0.06f));
        // Text and pip are joined first, so one turn of the combined mask makes the whole lower
        // index.
        var both = text.Union(pip);
        c.Fill(both, ink);
        c.Fill(Turned(both), ink);
    }

    /// <summary>
    /// Positions are fractions, x from 0.3 to 0.7 and y from 0.2 to 0.8, which Face stretches over
    /// its pip area; a value outside those ranges would land beyond it. The default case is the
    /// ten, and any unlisted count would get it too.
    /// </summary>
    private static (float X, float Y)[] Layout(int n) => n switch
    {
        2 => [(0.5f, 0.2f), (0.5f, 0.8f)],
        3 => [(0.5f, 0.2f), (0.5f, 0.5f), (0.5f, 0.8f)],
        4 => [(0.3f, 0.2f), (0.7f, 0.2f), (0.3f, 0.8f), (0.7f, 0.8f)],
        5 => [(0.3f, 0.2f), (0.7f, 0.2f), (0.5f, 0.5f), (0.3f, 0.8f), (0.7f, 0.8f)],
        6 => [(0.3f, 0.2f), (0.7f, 0.2f), (0.3f, 0.5f), (0.7f, 0.5f), (0.3f, 0.8f), (0.7f, 0.8f)],
        7 => [(0.3f, 0.2f), (0.7f, 0.2f), (0.5f, 0.35f), (0.3f, 0.5f), (0.7f, 0.5f), (0.3f, 0.8f), (0.7f, 0.8f)],
        8 => [(0.3f, 0.2f), (0.7f, 0.2f), (0.5f, 0.35f), (0.3f, 0.5f), (0.7f, 0.5f), (0.5f, 0.65f), (0.3f, 0.8f), (0.7f, 0.8f)],
        9 => [(0.3f, 0.2f), (0.7f, 0.2f), (0.3f, 0.4f), (0.7f, 0.4f), (0.5f, 0.5f), (0.3f, 0.6f), (0.7f, 0.6f), (0.3f, 0.8f), (0.7f, 0.8f)],
        _ => [(0.3f, 0.2f), (0.7f, 0.2f), (0.5f, 0.3f), (0.3f, 0.4f), (0.7f, 0.4f), (0.3f, 0.6f), (0.7f, 0.6f), (0.5f, 0.7f), (0.3f, 0.8f), (0.7f, 0.8f)],
    };

    public static void Face(Surface c, ArtContext ctx, Suit suit, string rank)
    {
        var p = ctx.Parameters;
        var ink = Suits.IsRed(suit) ? p.CardRed : p.CardBlack;
        // The stock covers the card, so it has to come before the index and the marks.
        Blank(c);
        Index(c, ctx, rank, suit, ink);
        float w = c.Width, h = c.Height;
        if (rank == "A")
        {
            // The ace of spades is set apart by a larger mark and a faint ring round it.
            float r = w * (suit == Suit.Spades ? 0.24f : 0.19f);
            var mark = c.Shape(Suits.Mark(suit, w / 2, h / 2, r));
            if (suit == Suit.Spades)
                c.Fill(c.Shape(Ring(w / 2, h / 2, r * 1.45f, S * 1.2f)), ink.WithAlpha(0.5f));
            c.Fill(mark, Paints.Linear(w / 2 - r, h / 2 - r, ink.Shade(0.25f), w / 2 + r, h / 2 + r, ink.Shade(-0.2f)));
            c.Emboss(mark, 2 * S, 0.5f);
            return;
        }
        // Aces and courts return before the parse below, which accepts digits only.
        if (rank is "J" or "Q" or "K")
        {
            Court(c, ctx, suit, rank, ink);
            return;
        }
        int n = int.Parse(rank, System.Globalization.CultureInfo.InvariantCulture);
        float pr = w * 0.085f;
        // Pips sit in the band between the indices.
        float left = w * 0.33f, right = w * 0.67f, top = h * 0.17f, bottom = h * 0.83f;
        Mask? pips = null;
        foreach (var (fx, fy) in Layout(n))
        {
            // Maps layout fractions to the pip area: fx 0.3 gives 0.33w, 0.5 gives 0.5w and 0.7
            // gives 0.67w; fy 0.35 gives 0.17h + 0.66h * 0.25 = 0.335h.
            float x = left + (right - left) * (fx - 0.3f) / 0.4f, y = top + (bottom - top) * (fy - 0.2f) / 0.6f;
            var sdf = Suits.Mark(suit, x, y, pr);
            // Pips below the middle stand on their heads; those exactly on the middle row (0.5)
            // stay upright.
            if (fy > 0.5f)
                sdf = Rotate(sdf, x, y, MathF.PI);
            var m = c.Shape(sdf, (x - pr * 1.2f, y - pr * 1.2f, pr * 2.4f, pr * 2.4f));
            // The pips are gathered into one mask so that a single fill paints them with one
            // gradient. Layout returns at least two positions, so the mask is not null at that
            // fill.
            pips = pips == null ? m : pips.Union(m);
        }
        c.Fill(pips!, Paints.Vertical(0, ink.Shade(0.15f), h, ink.Shade(-0.15f)));
    }

    /// <summary>Court cards: a framed panel, double-headed, with the rank's emblem, its letter and a suit mark.</summary>
    private static void Court(Surface c, ArtContext ctx, Suit suit, string rank, ColourF ink)
    {
        float w = c.Width, h = c.Height;
        var frameSdf = RoundRect(w * 0.2f, h * 0.12f, w * 0.6f, h * 0.76f, S * 3);
        var frame = c.Shape(frameSdf);
        // Each suit has its own panel colour, so two courts of one colour tell apart at a glance.
        var tint = ColourF.Hex(suit switch { Suit.Spades => "#dfe5f0", Suit.Clubs => "#dcebd9", Suit.Hearts => "#f6dcd6", _ => "#f7e7c4" });
        // The gradient ends at the middle, and Linear clamps beyond its end, so the lower half has
        // the plain tint.
        c.Fill(frame, Paints.Vertical(h * 0.12f, tint.Shade(0.3f), h * 0.5f, tint));
        var gold = ColourF.Hex("#c9962e");
        // Half the panel is drawn, then the same half turned: the two heads of a court card.
        var half = new Mask(c.Width, c.Height);
        float cx = w / 2, ey = h * 0.27f, er = w * 0.14f;
        // K is a crown with balls on its points, Q a curved band with three balls, and the
        // remaining rank, J, a shield. Sizes are multiples of er around (cx, ey), so moving or
        // scaling the emblem means changing only those values.
        Sdf emblem = rank switch
        {
            "K" => Union(
                Polygon(new(cx - er, ey + er * 0.5f), new(cx - er, ey - er * 0.4f), new(cx - er * 0.5f, ey), new(cx, ey - er * 0.7f),
                    new(cx + er * 0.5f, ey), new(cx + er, ey - er * 0.4f), new(cx + er, ey + er * 0.5f)),
                Circle(cx, ey - er * 0.8f, er * 0.16f), Circle(cx - er, ey - er * 0.5f, er * 0.14f), Circle(cx + er, ey - er * 0.5f, er * 0.14f)),
            "Q" => Union(
                Subtract(Ellipse(cx, ey + er * 0.2f, er, er * 0.55f), Ellipse(cx, ey + er * 0.55f, er * 0.8f, er * 0.45f)),
                Circle(cx, ey - er * 0.45f, er * 0.2f), Circle(cx - er * 0.55f, ey - er * 0.25f, er * 0.15f), Circle(cx + er * 0.55f, ey - er * 0.25f, er * 0.15f)),
            _ => Polygon(new(cx - er * 0.8f, ey - er * 0.6f), new(cx + er * 0.8f, ey - er * 0.6f), new(cx + er * 0.8f, ey + er * 0.1f),
                new(cx, ey + er * 0.75f), new(cx - er * 0.8f, ey + er * 0.1f)),
        };
        var emblemMask = c.Shape(emblem);
        var letter = ctx.Glyphs.Text(c.Width, c.Height, rank, w * 0.26f, cx, h * 0.42f, bold: S);
        var mark = c.Shape(Suits.Mark(suit, w * 0.32f, h * 0.2f, w * 0.075f));
        var divider = c.Shape(Capsule(w * 0.24f, h * 0.5f, w * 0.76f, h * 0.5f, S * 0.6f));
        half = emblemMask.Union(letter).Union(mark);
        var clip = c.Shape(Rect(0, 0, w, h / 2));
        half = half.Multiply(clip);
        c.Fill(emblemMask, Paints.Vertical(ey - er, gold.Shade(0.35f), ey + er, gold.Shade(-0.2f)));
        // The turned emblem is centred at h - ey, or 0.73h, and gets a gradient of its own there.
        // Both heads are thus light at the top and darker below, as if lit by one lamp.
        c.Fill(Turned(emblemMask), Paints.Vertical(h - ey - er, gold.Shade(0.35f), h - ey + er, gold.Shade(-0.2f)));
        // Embossed before the letter and suit mark are inked, which leaves those flat.
        c.Emboss(emblemMask.Union(Turned(emblemMask)), 2 * S, 0.6f);
        var inked = letter.Union(mark);
        c.Fill(inked, ink);
        c.Fill(Turned(inked), ink);
        c.Fill(divider, ink.WithAlpha(0.5f));
        // The border is the outer 1.4 shown pixels of the frame; the gold line after it lies
        // between 3 and 3.8 pixels in. Both follow the panel fill, which would hide them.
        c.Fill(frame.Minus(c.Shape(Grow(frameSdf, -1.4f * S))), ink);
        c.Fill(c.Shape(Subtract(Grow(frameSdf, -3 * S), Grow(frameSdf, -3.8f * S))), gold);
    }

    private static void Joker(Surface c, ArtContext ctx, bool big)
    {
        float w = c.Width, h = c.Height;
        var ink = big ? ctx.Parameters.CardRed : ctx.Parameters.CardBlack;
        Blank(c);
        // "JOKER" down the corners, as a column of letters.
        Mask? column = null;
        // The letters step down by 7.5% of the height, from 0.08h to 0.38h. The turned column
        // therefore runs from 0.62h to 0.92h on the same canvas.
        for (int i = 0; i < 5; i++)
        {
            var m = ctx.Glyphs.Text(c.Width, c.Height, "JOKER"[i].ToString(), w * 0.12f, w * 0.11f, h * (0.08f + i * 0.075f), bold: S * 0.5f);
            column = column == null ? m : column.Union(m);
        }
        c.Fill(column!, ink);
        c.Fill(Turned(column!), ink);
        float cx = w / 2, cy = h * 0.47f;
        var burst = c.Shape(Star(cx, cy, w * 0.33f, w * 0.16f, 8));
        var glow = big ? ColourF.Hex("#f4c542") : ColourF.Hex("#9aa3b0");
        c.Fill(burst, Paints.Radial(cx, cy, w * 0.33f, glow.Shade(0.5f), glow));
        c.Emboss(burst, 2 * S, 0.5f);
        var star = c.Shape(Star(cx, cy, w * 0.15f, w * 0.065f, 5));
        c.Fill(star, ink);
        // The title is drawn once, upright; unlike the corner column it has no turned copy.
        var title = ctx.Glyphs.Text(c.Width, c.Height, big ? "大王" : "小王", w * 0.2f, cx, h * 0.8f, bold: S);
        c.Fill(title, ink);
    }

    private static void Back(Surface c, ArtParameters p)
    {
        float w = c.Width, h = c.Height;
        Blank(c);
        // The margin is 0.07 of the width on all four sides, hence h - w * 0.14f rather than a
        // fraction of the height.
        var panelSdf = RoundRect(w * 0.07f, w * 0.07f, w * 0.86f, h - w * 0.14f, Radius(c) * 0.6f);
        var panel = c.Shape(panelSdf);
        var back = p.CardBack;
        float cell = w * 0.09f;
        c.Fill(panel, (x, y) =>
        {
            // A diamond lattice: distance to the nearest diagonal line in both directions.
            float u = (x + y) / cell, v = (x - y) / cell;
            float du = MathF.Abs(u - MathF.Round(u)), dv = MathF.Abs(v - MathF.Round(v));
            float line = MathF.Min(du, dv) < 0.08f ? 1 : 0;
            return back.Shade(line * 0.28f - 0.05f);
        });
        // Pressed in before the medallion is drawn, so the medallion keeps its own shading.
        c.Emboss(panel, 2 * S, 0.5f, sunken: true);
        var medallion = c.Shape(Ellipse(w / 2, h / 2, w * 0.25f, w * 0.33f));
        c.Fill(medallion, Paints.Radial(w / 2, h / 2 - w * 0.1f, w * 0.4f, back.Shade(0.25f), back.Shade(-0.25f)));
        var ring = c.Shape(Subtract(Ellipse(w / 2, h / 2, w * 0.25f, w * 0.33f), Ellipse(w / 2, h / 2, w * 0.22f, w * 0.3f)));
        var gold = ColourF.Hex("#e0b64e");
        c.Fill(ring, gold);
        var star = c.Shape(Star(w / 2, h / 2, w * 0.15f, w * 0.06f, 6));
        c.Fill(star, gold);
        // Ring and star are lit together after both are gold; the medallion between them stays
        // smooth.
        c.Emboss(ring.Union(star), 2 * S, 0.7f);
    }

    /// <summary>A glowing accent frame laid round a chosen card.</summary>
    private static void Selected(Surface c, ArtParameters p)
    {
        var outline = OutlineSdf(c);
        // Blurring spreads the 3-pixel band both ways, and multiplying by the outline cuts off
        // what would spill past the card's edge. The middle of the sprite stays clear so that the
        // card beneath shows.
        var glow = c.Shape(Subtract(outline, Grow(outline, -3 * S))).Blur(3 * S).Multiply(Outline(c));
        c.Fill(glow, p.UiAccent.Shade(0.3f));
        // A crisp line of 1.6 shown pixels goes over the soft glow to mark the edge.
        c.Fill(c.Shape(Subtract(outline, Grow(outline, -1.6f * S))), p.UiAccent);
    }
}
