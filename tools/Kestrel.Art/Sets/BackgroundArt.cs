/*
 * Describes the backgrounds atlas: two full-screen scenes and three promotion cards, each as a
 * size plus a delegate that paints a Surface. Build draws nothing itself; the pixels appear when a
 * delegate is called. Scene and Promo each paint in layers, back to front, because a fill covers
 * what is already there and Modulate changes only pixels drawn before it. The emblem functions
 * return just a silhouette, which Promo turns into a mask, shades and colours.
 */
using Kestrel.Art.Atlases;
using Kestrel.Art.Drawing;
using static Kestrel.Art.Drawing.Shapes;

namespace Kestrel.Art.Sets;

/// <summary>Full-screen backgrounds: the login screen's and the hall's, 1280x720; and the hall's three promotion
/// cards for its sliding banner.</summary>
public static class BackgroundArt
{
    /// <summary>
    /// Lengths multiplied by S are in pixels of the shown picture; those taken as fractions of the
    /// canvas width or height need no factor.
    /// </summary>
    private const int S = Surface.Oversample;

    /// <summary>
    /// The two scenes add different offsets to the seed so that their lights are not scattered by
    /// the same draws.
    /// </summary>
    public static AtlasSpec Build(ArtContext ctx)
    {
        var p = ctx.Parameters;
        return new AtlasSpec("backgrounds", "login and hall backgrounds, hall promotion cards",
        [
            new("login_bg", 1280, 720, c => Scene(c, p, ColourF.Hex("#3a1d5c"), ColourF.Hex("#0b0a1f"), p.Seed + 5, suits: true)),
            new("hall_bg", 1280, 720, c => Scene(c, p, ColourF.Hex("#1f4f86"), ColourF.Hex("#081326"), p.Seed + 9, suits: false)),
            new("promo_1", 250, 300, c => Promo(c, p, ColourF.Hex("#c0392b"), Gift)),
            new("promo_2", 250, 300, c => Promo(c, p, ColourF.Hex("#7b3fb3"), Cup)),
            new("promo_3", 250, 300, c => Promo(c, p, ColourF.Hex("#1e8a63"), Coins)),
        ]);
    }

    /// <summary>A card with a gilt rim, rays behind a white emblem in its upper half; the text is the hall's label.</summary>
    private static void Promo(Surface c, ArtParameters p, ColourF tint, Func<float, float, float, Sdf> emblem)
    {
        float w = c.Width, h = c.Height;
        var card = c.Shape(RoundRect(4 * S, 4 * S, w - 8 * S, h - 8 * S, 22 * S));
        c.Fill(card, Paints.Radial(w / 2, h * 0.35f, h * 0.8f, tint.Shade(0.35f), tint.Shade(-0.55f)));
        // Rays fan out from the emblem's centre. The sine has ten positive lobes in a full turn,
        // and the sixth power narrows them: at the peak the colour gains 18%, while a sine of 0.5
        // gives 0.016 * 0.18, under 0.3%.
        c.Modulate(card, (x, y) =>
        {
            float a = MathF.Atan2(y - h * 0.36f, x - w / 2);
            return 1 + MathF.Pow(MathF.Max(0, MathF.Sin(a * 10)), 6) * 0.18f;
        });
        // The outer edge is inset by 4 shown pixels and the inner one by 12, which leaves a rim 8
        // wide.
        var rim = card.Minus(c.Shape(RoundRect(12 * S, 12 * S, w - 24 * S, h - 24 * S, 16 * S)));
        c.Fill(rim, Paints.Metal(w / 2, h / 2, h / 2, p.UiAccent));
        var symbol = c.Shape(emblem(w / 2, h * 0.36f, w * 0.26f));
        // The shadow must come before the symbol's own fill, or it would darken the symbol instead
        // of the card behind it.
        c.Shadow(symbol, 0, 3 * S, 4 * S, ColourF.Black.WithAlpha(0.5f));
        c.Fill(symbol, Paints.Vertical(h * 0.2f, ColourF.Hex("#fff6d8"), h * 0.52f, ColourF.Hex("#f0c75e")));
        // A dark band low on the card, where the label sits.
        c.Fill(c.Shape(Intersect(RoundRect(12 * S, 12 * S, w - 24 * S, h - 24 * S, 16 * S), Rect(0, h * 0.66f, w, h * 0.2f))), ColourF.Black.WithAlpha(0.3f));
    }

    /// <summary>
    /// Box, lid and two bow loops, with a ribbon slot cut out so the card shows through. The slot
    /// starts at the lid's lower edge (cy - 0.3r) and runs past the bottom of the box (cy + 0.95r),
    /// so no sliver closes it.
    /// </summary>
    private static Sdf Gift(float cx, float cy, float r) => Subtract(Union(
        RoundRect(cx - r, cy - r * 0.35f, 2 * r, r * 1.3f, r * 0.1f),
        RoundRect(cx - r * 1.1f, cy - r * 0.7f, r * 2.2f, r * 0.4f, r * 0.08f),
        Ellipse(cx - r * 0.4f, cy - r * 0.95f, r * 0.4f, r * 0.25f), Ellipse(cx + r * 0.4f, cy - r * 0.95f, r * 0.4f, r * 0.25f)),
        Rect(cx - r * 0.09f, cy - r * 0.3f, r * 0.18f, r * 1.3f));

    /// <summary>
    /// The rectangle cuts the ellipse flat at cy - 0.75r for the rim and at cy + 0.3r for the foot
    /// of the bowl. The stem starts at cy + 0.25r and the base at cy + 0.65r, each overlapping the
    /// part above so that no gap shows.
    /// </summary>
    private static Sdf Cup(float cx, float cy, float r) => Union(
        Intersect(Ellipse(cx, cy - r * 0.45f, r * 0.7f, r * 0.85f), Rect(cx - r, cy - r * 0.75f, 2 * r, r * 1.05f)),
        Ring(cx - r * 0.72f, cy - r * 0.25f, r * 0.28f, r * 0.1f), Ring(cx + r * 0.72f, cy - r * 0.25f, r * 0.28f, r * 0.1f),
        Rect(cx - r * 0.12f, cy + r * 0.25f, r * 0.24f, r * 0.45f),
        RoundRect(cx - r * 0.6f, cy + r * 0.65f, r * 1.2f, r * 0.32f, r * 0.08f),
        Star(cx, cy - r * 1.25f, r * 0.28f, r * 0.12f, 5));

    /// <summary>
    /// Two equal ellipses joined by a rectangle of the same width (cx - 1.05r to cx + 0.15r) make
    /// the stack; the circle is a coin standing beside it.
    /// </summary>
    private static Sdf Coins(float cx, float cy, float r) => Union(
        Ellipse(cx - r * 0.45f, cy + r * 0.55f, r * 0.6f, r * 0.22f), Rect(cx - r * 1.05f, cy - r * 0.05f, r * 1.2f, r * 0.6f),
        Ellipse(cx - r * 0.45f, cy - r * 0.05f, r * 0.6f, r * 0.22f),
        Circle(cx + r * 0.45f, cy - r * 0.3f, r * 0.62f));

    /// <summary>A glow from the top centre, rays, soft lights out of focus, faint suit marks, a vignette.</summary>
    private static void Scene(Surface c, ArtParameters p, ColourF glow, ColourF dark, int seed, bool suits)
    {
        float w = c.Width, h = c.Height;
        var all = c.Shape(Rect(0, 0, w, h));
        c.Fill(all, (x, y) =>
        {
            // Offsets are divided by the canvas size, so the glow keeps its proportions at other
            // sizes. The blend is fully dark from d = 1 / 1.3, about 0.77.
            float dx = (x - w / 2) / w, dy = (y - h * 0.2f) / h;
            float d = MathF.Sqrt(dx * dx * 1.2f + dy * dy * 1.6f);
            // The rays start 30% of the height above the top edge, so they enter the picture
            // already spread. They fade to nothing at d = 1 / 1.4, about 0.71.
            float a = MathF.Atan2(y + h * 0.3f, x - w / 2);
            float ray = MathF.Pow(MathF.Max(0, MathF.Sin(a * 18)), 8) * 0.07f * MathF.Max(0, 1 - d * 1.4f);
            return ColourF.Lerp(glow, dark, Math.Clamp(d * 1.3f, 0, 1)).Shade(ray);
        });
        for (int i = 0; i < 26; i++)
        {
            float x = Noise.White(i, 1, seed) * w, y = Noise.White(i, 2, seed) * h, r = (0.01f + Noise.White(i, 3, seed) * 0.05f) * w;
            var tint = i % 3 == 0 ? p.UiAccent : glow.Shade(0.5f);
            // The box reaches 1.5r each way, enough for the circle and its soft edge, so the fill
            // need not walk the whole canvas for each light.
            var bounds = (x - r * 1.5f, y - r * 1.5f, r * 3, r * 3);
            c.Fill(c.Shape(Circle(x, y, r), bounds), Paints.Radial(x, y, r, tint.WithAlpha(0.16f), tint.WithAlpha(0.02f)));
        }
        if (suits)
        {
            for (int i = 0; i < 14; i++)
            {
                float x = Noise.White(i, 5, seed) * w, y = Noise.White(i, 6, seed) * h, r = (0.02f + Noise.White(i, 7, seed) * 0.035f) * w;
                // Each mark turns about its own centre and therefore stays inside the box given to
                // Shape below.
                var mark = Rotate(Suits.Mark((Suit)(i % 4), x, y, r), x, y, (Noise.White(i, 8, seed) - 0.5f) * 1.2f);
                c.Fill(c.Shape(mark, (x - r * 1.5f, y - r * 1.5f, r * 3, r * 3)), ColourF.White.WithAlpha(0.05f));
            }
        }
        else
        {
            // A floor line with a glossy reflection band.
            c.Fill(c.Shape(Rect(0, h * 0.78f, w, h * 0.22f)), Paints.Vertical(h * 0.78f, ColourF.White.WithAlpha(0.07f), h, ColourF.Black.WithAlpha(0.3f)));
        }
        // The vignette goes last so that it dims the lights and marks too. The middle of a side
        // keeps 1 - 0.45 * 0.5 = 77.5% of its colour, a corner 55%.
        c.Modulate(all, (x, y) =>
        {
            float dx = (x - w / 2) / (w / 2), dy = (y - h / 2) / (h / 2);
            return 1 - 0.45f * Math.Clamp((dx * dx + dy * dy) / 2, 0, 1);
        });
    }
}
