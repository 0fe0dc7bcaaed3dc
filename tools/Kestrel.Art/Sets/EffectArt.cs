/*
 * Describes the effects atlas and paints its two sprites, a blast and a rocket. Both build their
 * picture from back to front and finish with Word, so the lettering lies on top. Positions are
 * fractions of the canvas width, used for heights as well, which relies on the sprites being
 * square.
 */
using System.Numerics;
using Kestrel.Art.Atlases;
using Kestrel.Art.Drawing;
using static Kestrel.Art.Drawing.Shapes;

namespace Kestrel.Art.Sets;

/// <summary>Table effects: the Dou Di Zhu bomb's blast and the rocket's flame, each with its word across it.</summary>
public static class EffectArt
{
    private const int S = Surface.Oversample;

    public static AtlasSpec Build(ArtContext ctx) => new("effects", "bomb blast and rocket flame of the card table",
    [
        new("fx_bomb", 256, 256, c => Blast(c, ctx)),
        new("fx_rocket", 256, 256, c => Rocket(c, ctx)),
    ]);

    private static void Blast(Surface c, ArtContext ctx)
    {
        float w = c.Width, m = w / 2;
        var outer = c.Shape(Star(m, m, w * 0.48f, w * 0.3f, 14));
        c.Fill(outer, Paints.Radial(m, m, w * 0.5f, ColourF.Hex("#fff3a0"), ColourF.Hex("#e0401a")));
        // Eleven points against the outer star's fourteen keep the two sets of spikes from lining
        // up.
        var inner = c.Shape(Star(m, m, w * 0.34f, w * 0.22f, 11));
        c.Fill(inner, Paints.Radial(m, m, w * 0.34f, ColourF.White, ColourF.Hex("#ffc21a")));
        Word(c, ctx, "炸弹", m, m);
    }

    private static void Rocket(Surface c, ArtContext ctx)
    {
        float w = c.Width, m = w / 2;
        // The flame is drawn before the body, whose lower end at 0.62w covers the flame's top; the
        // body's shadow then falls on the flame.
        var flame = c.Shape(Union(Ellipse(m, w * 0.74f, w * 0.16f, w * 0.24f), Ellipse(m, w * 0.7f, w * 0.1f, w * 0.3f)));
        c.Fill(flame, Paints.Vertical(w * 0.5f, ColourF.Hex("#fff3a0"), w * 0.98f, ColourF.Hex("#e0401a").WithAlpha(0.2f)));
        // A rounded tube, a nose and two fins are merged into one shape, so shadow, metal gradient
        // and relief run across them without seams.
        var body = Union(RoundRect(m - w * 0.1f, w * 0.18f, w * 0.2f, w * 0.44f, w * 0.06f),
            Polygon(new Vector2(m - w * 0.1f, w * 0.22f), new(m, w * 0.04f), new(m + w * 0.1f, w * 0.22f)),
            Polygon(new Vector2(m - w * 0.1f, w * 0.46f), new(m - w * 0.22f, w * 0.64f), new(m - w * 0.1f, w * 0.6f)),
            Polygon(new Vector2(m + w * 0.1f, w * 0.46f), new(m + w * 0.22f, w * 0.64f), new(m + w * 0.1f, w * 0.6f)));
        var b = c.Shape(body);
        c.Shadow(b, 0, 3 * S, 4 * S, ColourF.Black.WithAlpha(0.45f));
        c.Fill(b, Paints.Linear(m - w * 0.2f, 0, ColourF.Hex("#f2f4f8"), m + w * 0.2f, 0, ColourF.Hex("#8d97a8")));
        c.Emboss(b, 3 * S, 0.6f);
        c.Fill(Circle(m, w * 0.3f, w * 0.045f), ColourF.Hex("#2a62c9"));
        Word(c, ctx, "火箭", m, w * 0.86f);
    }

    private static void Word(Surface c, ArtContext ctx, string word, float cx, float cy)
    {
        var text = ctx.Glyphs.Text(c.Width, c.Height, word, c.Width * 0.2f, cx, cy, bold: S * 1.5f);
        c.Shadow(text, 0, 3 * S, 3 * S, ColourF.Black.WithAlpha(0.7f));
        // The gradient spans cy plus or minus half the text size, white above and yellow below,
        // wherever the word is placed.
        c.Fill(text, Paints.Vertical(cy - c.Width * 0.1f, ColourF.Hex("#ffffff"), cy + c.Width * 0.1f, ColourF.Hex("#ffd23a")));
        c.Emboss(text, 2 * S, 0.8f);
    }
}
