/*
 * Paints the table's sprites from the sizes, colours and strengths in ArtParameters. Build lists
 * the sprites with deferred lambdas, adding one chip for each entry in p.Chips. The painters
 * compute colour per pixel for felt, wood and metal, and combine masks for printed or raised
 * detail. Chip and Coin take both centre and radius from the width, so they expect square
 * canvases, and ChipLight repeats Chip's radius so that its halo fits round the disc.
 */
using Kestrel.Art.Atlases;
using Kestrel.Art.Drawing;
using static Kestrel.Art.Drawing.Shapes;

namespace Kestrel.Art.Sets;

/// <summary>The table: felt, the wooden rim around it, chips of every value, and the coin's two faces and edge.</summary>
public static class TableArt
{
    private const int S = Surface.Oversample;

    public static AtlasSpec Build(ArtContext ctx)
    {
        var p = ctx.Parameters;
        // The coin's edge is an eighth of the coin's size but at least 8 pixels: a CoinSize of 48
        // would give 6 and is raised to 8.
        var sprites = new List<SpriteSpec>
        {
            new("felt", p.FeltSize, p.FeltSize, c => Felt(c, p)),
            new("rim", 128, 128, c => Rim(c, p), (44, 44, 44, 44)),
            new("coin_heads", p.CoinSize, p.CoinSize, c => Coin(c, ctx, p.CoinHeads, heads: true)),
            new("coin_tails", p.CoinSize, p.CoinSize, c => Coin(c, ctx, p.CoinTails, heads: false)),
            new("coin_edge", p.CoinSize, Math.Max(8, p.CoinSize / 8), c => CoinEdge(c, p.CoinHeads)),
        };
        // Sprite names come from the chip's value, so two chips of equal value would yield the
        // same name.
        foreach (var chip in p.Chips)
            sprites.Add(new($"chip_{chip.Value}", p.ChipSize, p.ChipSize, c => Chip(c, ctx, chip)));
        sprites.Add(new("chip_light", p.ChipSize, p.ChipSize, c => ChipLight(c, p)));
        return new AtlasSpec("table", "felt, wooden rim, chips, coins", sprites);
    }

    /// <summary>Wool fibres (fine noise), mottling (coarse noise) and a vignette that darkens towards the corners.</summary>
    public static void Felt(Surface c, ArtParameters p)
    {
        int seed = p.Seed;
        float w = c.Width, h = c.Height;
        var all = c.Shape(Rect(0, 0, w, h));
        var baseColour = p.FeltColour;
        c.Fill(all, (x, y) =>
        {
            float coarse = Noise.Fractal(x / 90f, y / 90f, seed, 3) - 0.5f;
            float fine = Noise.White((int)x, (int)y, seed + 7) - 0.5f;
            // Uneven divisors, 3 across and 14 down, draw this noise out into upright fibres.
            float fibre = Noise.Value(x / 3f, y / 14f, seed + 11) - 0.5f;
            // FeltNoise scales the three layers together; at 0 the cloth is free of texture and
            // just the vignette remains.
            float shade = (coarse * 0.35f + fine * 0.25f + fibre * 0.3f) * p.FeltNoise;
            float dx = (x - w / 2) / (w / 2), dy = (y - h / 2) / (h / 2);
            // 0 at the centre, 0.5 at the middle of a side and 1 in a corner, because dx and dy
            // run from -1 to 1.
            float v = Math.Clamp((dx * dx + dy * dy) / 2f, 0, 1);
            // v * v * (3 - 2 * v) eases the fall at both ends. The factors make 1.2 in all, so
            // with FeltVignette 0.5 a corner drops to 0.4, and with 1 it would be -0.2.
            float vignette = 1 - p.FeltVignette * 0.75f * v * v * (3 - 2 * v) * 1.6f;
            // The floor of 0.2 keeps corners from going black or negative under a strong vignette.
            // The last Shade lifts the centre a little, by up to 0.12 of the vignette's strength.
            return baseColour.Shade(shade).Scale(Math.Max(0.2f, vignette)).Shade(0.12f * (1 - v) * p.FeltVignette);
        });
    }

    /// <summary>A wooden frame (9-slice: its centre is empty) with grain running along each side and a bevel.</summary>
    public static void Rim(Surface c, ArtParameters p)
    {
        // b equals the slice border of 44 given in Build. The opening starts at 34 and its corners
        // of radius 8 end at 42, so the curves stay in the parts that do not stretch.
        float w = c.Width, h = c.Height, b = 44 * S;
        var outer = RoundRect(S, S, w - 2 * S, h - 2 * S, 18 * S);
        var inner = RoundRect(b - 10 * S, b - 10 * S, w - 2 * (b - 10 * S), h - 2 * (b - 10 * S), 8 * S);
        var frame = c.Shape(Subtract(outer, inner));
        int seed = p.Seed + 31;
        var wood = p.WoodColour;
        c.Fill(frame, (x, y) =>
        {
            // A distance field is negative inside its shape, so d is the depth in from the outer
            // edge. Since the grain depends on d alone, it follows each side and does not change
            // along the stretched stretches.
            float d = -outer(x, y);
            float ring = MathF.Sin(d * 0.55f + 4 * Noise.Value(d / 6f, 0.5f, seed)) * 0.5f + 0.5f;
            float streak = Noise.White((int)(d * 1.3f), 3, seed) - 0.5f;
            return wood.Shade((ring - 0.5f) * 0.45f * p.WoodGrain - streak * 0.2f * p.WoodGrain);
        });
        c.Emboss(frame, 6 * S, 0.9f);
        // A gilt bead along the inner edge, then the felt's shade under the wood.
        var bead = c.Shape(Subtract(Grow(inner, 3 * S), inner));
        c.Fill(bead, ColourF.Hex("#d8b45a"));
        c.Emboss(bead, 2 * S, 0.8f);
        var hole = c.Shape(inner);
        // Taking a blurred, smaller copy away from the opening leaves shade that is strongest at
        // the wood and fades to nothing towards the middle.
        var shade = hole.Minus(c.Shape(Grow(inner, -10 * S)).Blur(8 * S));
        c.Fill(shade, ColourF.Black.WithAlpha(0.55f));
    }

    /// <summary>The value as chips print it: 1000 as "1K", a million as "1M".</summary>
    public static string ChipLabel(int value) => value switch
    {
        >= 1_000_000 when value % 1_000_000 == 0 => $"{value / 1_000_000}M",
        >= 1000 when value % 1000 == 0 => $"{value / 1000}K",
        _ => value.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public static void Chip(Surface c, ArtContext ctx, ChipParameters chip)
    {
        float w = c.Width, cx = w / 2, cy = w / 2, r = w / 2 - 5 * S;
        var colour = chip.Colour;
        // Pale chips switch to red inserts and dark print, since cream inserts and print in the
        // chip's own colour would hardly show.
        bool light = colour.Luma > 0.7f;
        var disc = c.Shape(Circle(cx, cy, r));
        c.Shadow(disc, 0, 3 * S, 4 * S, ColourF.Black.WithAlpha(0.5f));
        c.Fill(disc, Paints.Radial(cx - r * 0.3f, cy - r * 0.35f, r * 1.5f, colour.Shade(0.18f), colour.Shade(-0.3f)));
        // Edge inserts: six blocks round the rim, each split in two, as clay chips have.
        var stripe = light ? ColourF.Hex("#b81f2a") : ColourF.Hex("#f4efe4");
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            // Each block is built at the top of the chip and turned about its centre in steps of
            // 60 degrees. Its square outer corners stick out past the disc, hence the Intersect
            // with the circle below.
            var block = Rotate(Rect(cx - r * 0.13f, cy - r, r * 0.26f, r * 0.27f), cx, cy, a);
            var cut = Rotate(Rect(cx - r * 0.02f, cy - r, r * 0.04f, r * 0.27f), cx, cy, a);
            c.Fill(c.Shape(Intersect(Subtract(block, cut), Circle(cx, cy, r))), stripe);
        }
        // Dashed ring inside the rim, then the printed inlay with the value.
        for (int i = 0; i < 24; i++)
        {
            // Dashes come every 15 degrees, shifted by half a step. Each covers 0.16 radians,
            // about 9 degrees, before its round ends, which leaves a gap between neighbours.
            float a = i * MathF.PI / 12 + MathF.PI / 24;
            float ax = cx + MathF.Cos(a - 0.08f) * r * 0.68f, ay = cy + MathF.Sin(a - 0.08f) * r * 0.68f;
            float bx = cx + MathF.Cos(a + 0.08f) * r * 0.68f, by = cy + MathF.Sin(a + 0.08f) * r * 0.68f;
            c.Fill(c.Shape(Capsule(ax, ay, bx, by, r * 0.025f)), stripe.WithAlpha(0.85f));
        }
        var inlay = c.Shape(Circle(cx, cy, r * 0.56f));
        c.Fill(inlay, Paints.Radial(cx, cy - r * 0.2f, r * 0.7f, ColourF.Hex("#fbf8f0"), ColourF.Hex("#ded6c4")));
        c.Emboss(inlay, 2 * S, 0.6f, sunken: true);
        string label = ChipLabel(chip.Value);
        // Longer labels shrink to stay within the inlay: "5" takes 0.62 r, "10K" 0.5 r, and 1500,
        // which is not a whole thousand and prints in full, 0.4 r.
        float size = r * (label.Length <= 2 ? 0.62f : label.Length == 3 ? 0.5f : 0.4f);
        var text = ctx.Glyphs.Text(c.Width, c.Height, label, size, cx, cy, bold: S * 0.8f);
        c.Fill(text, light ? ColourF.Hex("#2a2a30") : colour.Shade(-0.15f));
        // The inlay is left out because it already has its own sunken bevel; this raises the rest
        // of the disc, inserts and dashes included.
        c.Emboss(disc.Minus(inlay), 3 * S, 0.7f);
        // A gloss on the upper half.
        var gloss = c.Shape(Intersect(Circle(cx, cy, r * 0.95f), Circle(cx - r * 0.2f, cy - r * 0.9f, r * 1.1f)));
        c.Fill(gloss, Paints.Vertical(cy - r, ColourF.White.WithAlpha(0.28f), cy, ColourF.White.WithAlpha(0)));
    }

    /// <summary>A halo laid over a chip to mark it chosen: the chip's size, clear in the middle.</summary>
    public static void ChipLight(Surface c, ArtParameters p)
    {
        // The radius must stay equal to the one in Chip, or the halo no longer hugs the disc.
        float w = c.Width, cx = w / 2, r = w / 2 - 5 * S;
        var ring = c.Shape(Ring(cx, cx, r + S, 3 * S));
        c.Fill(ring.Blur(4 * S), p.UiAccent.Shade(0.5f));
        c.Fill(ring, p.UiAccent.Shade(0.7f));
    }

    public static void Coin(Surface c, ArtContext ctx, ColourF metal, bool heads)
    {
        float w = c.Width, cx = w / 2, cy = w / 2, r = w / 2 - 4 * S;
        var disc = c.Shape(Circle(cx, cy, r));
        c.Shadow(disc, 0, 3 * S, 5 * S, ColourF.Black.WithAlpha(0.5f));
        // Reeded rim: fine ridges as a brightness wave round the edge.
        c.Fill(disc, (x, y) =>
        {
            float a = MathF.Atan2(y - cy, x - cx);
            // 90 ridges round the coin. The count must be a whole number so that the wave meets
            // itself where Atan2 jumps from pi to -pi.
            float ridge = MathF.Sin(a * 90) * 0.12f;
            return Paints.Metal(cx, cy, r, metal)(x, y).Shade(ridge);
        });
        // Covers the ridges inside 0.84 r, so they remain visible just on the rim.
        var field = c.Shape(Circle(cx, cy, r * 0.84f));
        c.Fill(field, Paints.Radial(cx + r * 0.3f, cy + r * 0.35f, r * 1.4f, metal.Shade(0.1f), metal.Shade(-0.25f)));
        c.Emboss(disc, 3 * S, 0.8f);
        c.Emboss(field, 3 * S, 0.7f, sunken: true);
        // Beads round the field, a raised ring, then the face's mark.
        var beads = new List<Sdf>();
        for (int i = 0; i < 40; i++)
        {
            float a = i * MathF.PI / 20;
            beads.Add(Circle(cx + MathF.Cos(a) * r * 0.76f, cy + MathF.Sin(a) * r * 0.76f, r * 0.028f));
        }
        // Beads, ring and the face's mark gather in this one mask, so the shadow, metal and bevel
        // further down treat them as a single raised piece.
        var relief = c.Shape(Union(beads.ToArray())).Union(c.Shape(Ring(cx, cy, r * 0.68f, r * 0.035f)));
        if (heads)
        {
            for (int i = 0; i < 8; i++)
            {
                float a = -MathF.PI / 2 + i * MathF.PI / 4;
                relief = relief.Union(c.Shape(Star(cx + MathF.Cos(a) * r * 0.56f, cy + MathF.Sin(a) * r * 0.56f, r * 0.07f, r * 0.03f, 5)));
            }
            relief = relief.Union(ctx.Glyphs.Text(c.Width, c.Height, "正", r * 0.62f, cx, cy, bold: S));
        }
        else
        {
            relief = relief.Union(c.Shape(Ring(cx, cy, r * 0.5f, r * 0.025f)));
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.PI / 6;
                float ax = cx + MathF.Cos(a) * r * 0.53f, ay = cy + MathF.Sin(a) * r * 0.53f;
                // The extra quarter turn lays each ellipse along the circle instead of pointing
                // outwards, forming a wreath.
                relief = relief.Union(c.Shape(Rotate(Ellipse(ax, ay, r * 0.06f, r * 0.025f), ax, ay, a + MathF.PI / 2)));
            }
            relief = relief.Union(ctx.Glyphs.Text(c.Width, c.Height, "反", r * 0.58f, cx, cy, bold: S));
        }
        c.Shadow(relief, S, 2 * S, 2 * S, metal.Shade(-0.6f).WithAlpha(0.6f));
        c.Fill(relief, Paints.Metal(cx, cy, r, metal.Shade(0.08f)));
        c.Emboss(relief, 2 * S, 1f);
        var gloss = c.Shape(Intersect(Circle(cx, cy, r), Circle(cx - r * 0.5f, cy - r * 0.5f, r * 0.9f)));
        c.Fill(gloss, Paints.Radial(cx - r * 0.45f, cy - r * 0.45f, r * 0.9f, ColourF.White.WithAlpha(0.25f), ColourF.White.WithAlpha(0)));
    }

    /// <summary>The coin's rim unrolled: ridges across, lit from above, for the side of a tossed coin.</summary>
    public static void CoinEdge(Surface c, ColourF metal)
    {
        float w = c.Width, h = c.Height;
        c.Fill(c.Shape(Rect(0, 0, w, h)), (x, y) =>
        {
            // One full wave every 3 * S surface pixels, that is a ridge every 3 sprite pixels.
            float ridge = MathF.Sin(x * MathF.PI / (1.5f * S)) * 0.15f;
            float t = y / h;
            // The light falls from +0.35 at the top to -0.35 at the bottom, with the ridges adding
            // or taking up to 0.15.
            return metal.Shade(0.35f - t * 0.7f + ridge);
        });
    }
}
