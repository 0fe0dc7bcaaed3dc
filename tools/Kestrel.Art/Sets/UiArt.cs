/*
 * Describes one atlas of interface sprites, pairing each sprite's name and size with a callback
 * that paints it on a Surface. Build reads the colours and the game list from the context and
 * passes them to the painters as arguments, so the class keeps no mutable state of its own. A
 * painter composes a shape, has c.Shape turn it into a mask, then shadows, fills and embosses
 * through that mask. Later calls paint over earlier ones, so the order of calls is the order of
 * layers. The symbol methods from Gear to Bank paint nothing: they return a shape, which Icon
 * places on a common badge.
 */
using System.Numerics;
using Kestrel.Art.Atlases;
using Kestrel.Art.Drawing;
using static Kestrel.Art.Drawing.Shapes;

namespace Kestrel.Art.Sets;

/// <summary>
/// The hall's skins: sliced buttons in three states, panels, a frame, a banner, tabs, toggles, a check box, a
/// progress bar, a slider, the avatar frame and default heads, the row icons and one icon per game.
/// </summary>
public static class UiArt
{
    /// <summary>
    /// Painters work in oversampled units, so a length meant in sprite pixels is multiplied by S,
    /// while one given as a fraction of the surface's width or height needs no factor.
    /// </summary>
    private const int S = Surface.Oversample;

    public static AtlasSpec Build(ArtContext ctx)
    {
        var p = ctx.Parameters;
        // Called gold throughout, but it is whatever accent colour the parameters give.
        var gold = p.UiAccent;
        var blue = ColourF.Hex("#3a7bd5");
        // The four numbers after some callbacks are slice borders in sprite pixels. They have to
        // cover the corners and end caps a painter draws, or those would stretch with the middle,
        // so a changed radius or inset means checking the border here too.
        var sprites = new List<SpriteSpec>
        {
            new("button_normal", 96, 56, c => Button(c, gold, 0), (24, 24, 24, 24)),
            new("button_pressed", 96, 56, c => Button(c, gold, 1), (24, 24, 24, 24)),
            new("button_disabled", 96, 56, c => Button(c, gold, 2), (24, 24, 24, 24)),
            new("button_blue_normal", 96, 56, c => Button(c, blue, 0), (24, 24, 24, 24)),
            new("button_blue_pressed", 96, 56, c => Button(c, blue, 1), (24, 24, 24, 24)),
            new("button_blue_disabled", 96, 56, c => Button(c, blue, 2), (24, 24, 24, 24)),
            new("panel", 128, 128, c => Panel(c, p), (44, 44, 44, 44)),
            new("frame", 96, 96, c => Frame(c, gold), (32, 32, 32, 32)),
            new("banner", 320, 80, c => Banner(c, p), (80, 0, 80, 0)),
            new("tab_on", 120, 52, c => Tab(c, gold, on: true), (20, 20, 20, 8)),
            new("tab_off", 120, 52, c => Tab(c, p.UiPanel.Shade(0.2f), on: false), (20, 20, 20, 8)),
            new("toggle_on", 80, 40, c => Switch(c, gold, on: true)),
            new("toggle_off", 80, 40, c => Switch(c, ColourF.Hex("#5b6577"), on: false)),
            new("check_box", 40, 40, c => CheckBox(c, p)),
            new("check_mark", 40, 40, c => CheckMark(c, gold)),
            new("progress_back", 64, 24, c => Track(c), (12, 0, 12, 0)),
            new("progress_fill", 64, 24, c => Fill(c, ColourF.Hex("#48c774")), (12, 0, 12, 0)),
            new("slider_track", 64, 16, c => Track(c), (8, 0, 8, 0)),
            new("slider_fill", 64, 16, c => Fill(c, gold), (8, 0, 8, 0)),
            new("slider_thumb", 40, 40, c => Thumb(c, gold)),
            new("avatar_frame", 120, 120, c => AvatarFrame(c, gold)),
        };
        ColourF[] heads = [ColourF.Hex("#4a90d9"), ColourF.Hex("#e06a8c"), ColourF.Hex("#50b36b"), ColourF.Hex("#9a6ad6")];
        for (int i = 0; i < heads.Length; i++)
        {
            // A for loop has one variable shared by every lambda that captures it. Without this
            // copy, a callback run after the loop would see i == 4 and index past the end of the
            // four heads.
            int k = i;
            // k = 0 to 3 gives head_1 to head_4, and odd k, so head_2 and head_4, takes the female
            // drawing.
            sprites.Add(new($"head_{k + 1}", 112, 112, c => Head(c, heads[k], female: k % 2 == 1, k)));
        }
        (string Name, Func<float, float, float, Sdf> Shape)[] icons =
        [
            ("settings", Gear), ("notice", Bell), ("shop", Bag), ("share", Share), ("ranking", Trophy), ("bank", Bank),
        ];
        // No copy is needed here, because foreach makes fresh variables for each pass.
        foreach (var (name, shape) in icons)
            sprites.Add(new($"icon_{name}", 72, 72, c => Icon(c, gold, shape)));
        // A game's name becomes the sprite name unchanged, without a prefix such as heads and
        // icons get, so it shares one set of names with the fixed sprites above.
        foreach (var game in p.GameIcons)
            sprites.Add(new(game.Name, 160, 160, c => GameIcon(c, ctx, game)));
        return new AtlasSpec("ui", "hall skins: buttons, panels, banner, tabs, toggles, bars, heads, icons", sprites);
    }

    /// <summary>A glossy pill: state 0 normal, 1 pressed (darker, sunk, no gloss), 2 disabled (grey).</summary>
    public static void Button(Surface c, ColourF colour, int state)
    {
        // The radius fits the 24-pixel slice border: the body starts 3 in from the side, so its
        // corner ends at 21, and in the normal state its lower corner begins 5 + 18 = 23 above the
        // bottom edge.
        float w = c.Width, h = c.Height, r = 18 * S;
        // Equal channels remove the hue but keep the brightness. Everything below treats state 2
        // like state 0, apart from a fainter rim and no gloss.
        if (state == 2)
            colour = new ColourF(colour.Luma, colour.Luma, colour.Luma).Shade(-0.25f);
        float drop = state == 1 ? 1 * S : 3 * S;
        // Pressing moves the body down by 2 * S without changing its size, and the shorter shadow
        // above makes it look closer to the page.
        var body = RoundRect(3 * S, 2 * S + (state == 1 ? 2 * S : 0), w - 6 * S, h - 7 * S, r);
        var m = c.Shape(body);
        c.Shadow(m, 0, drop, 3 * S, ColourF.Black.WithAlpha(0.45f));
        // The same shape 2 * S lower, painted before the body, leaves just a dark lip showing
        // under the lower edge.
        c.Fill(c.Shape(Translate(body, 0, 2 * S)), colour.Shade(-0.5f));
        // The normal face runs from light to dark going down. Pressed reverses this, with the top
        // at -0.15 darker than the bottom at -0.05, so the face reads as hollow.
        var top = state == 1 ? colour.Shade(-0.15f) : colour.Shade(0.3f);
        var bottom = state == 1 ? colour.Shade(-0.05f) : colour.Shade(-0.2f);
        c.Fill(m, Paints.Vertical(2 * S, top, h - 5 * S, bottom));
        // Taking the shrunken body out of the full mask leaves a rim 1.5 * S wide just inside the
        // edge.
        c.Fill(m.Minus(c.Shape(Grow(body, -1.5f * S))), colour.Shade(0.55f).WithAlpha(state == 2 ? 0.3f : 0.8f));
        if (state == 0)
        {
            // The gloss sits 4 * S inside the body at each side and covers 42% of its height: for
            // a 56-pixel button, 49 * 0.42, or about 20.6 pixels.
            var gloss = c.Shape(RoundRect(7 * S, 5 * S, w - 14 * S, (h - 7 * S) * 0.42f, r * 0.7f));
            c.Fill(gloss, Paints.Vertical(5 * S, ColourF.White.WithAlpha(0.5f), 5 * S + (h - 7 * S) * 0.42f, ColourF.White.WithAlpha(0.05f)));
        }
    }

    private static void Panel(Surface c, ArtParameters p)
    {
        float w = c.Width, h = c.Height;
        // The margins, 6 at the sides, 4 above and 8 below, leave room for the shadow, which falls
        // downwards.
        var outer = RoundRect(6 * S, 4 * S, w - 12 * S, h - 12 * S, 22 * S);
        var m = c.Shape(outer);
        c.Shadow(m, 0, 4 * S, 6 * S, ColourF.Black.WithAlpha(0.55f));
        c.Fill(m, Paints.Vertical(4 * S, p.UiPanel.Shade(0.15f), h - 8 * S, p.UiPanel.Shade(-0.3f)));
        var trim = c.Shape(Subtract(outer, Grow(outer, -3 * S)));
        c.Fill(trim, Paints.Vertical(0, p.UiAccent.Shade(0.4f), h, p.UiAccent.Shade(-0.3f)));
        c.Emboss(trim, 2 * S, 0.8f);
        var inner = c.Shape(Subtract(Grow(outer, -7 * S), Grow(outer, -8 * S)));
        c.Fill(inner, p.UiAccent.WithAlpha(0.35f));
    }

    private static void Frame(Surface c, ColourF gold)
    {
        float w = c.Width, h = c.Height;
        var outer = RoundRect(2 * S, 2 * S, w - 4 * S, h - 4 * S, 14 * S);
        // Subtracting the shrunken copy leaves a band 8 * S wide with an open middle. The shadow
        // is cast from the band, not from the full rectangle, so it does not darken the whole
        // opening.
        var ring = c.Shape(Subtract(outer, Grow(outer, -8 * S)));
        c.Shadow(ring, 0, 2 * S, 3 * S, ColourF.Black.WithAlpha(0.5f));
        c.Fill(ring, Paints.Linear(0, 0, gold.Shade(0.45f), w, h, gold.Shade(-0.35f)));
        c.Emboss(ring, 3 * S, 0.9f);
    }

    /// <summary>A ribbon with folded ends; its middle stretches under a title.</summary>
    private static void Banner(Surface c, ArtParameters p)
    {
        float w = c.Width, h = c.Height;
        var red = ColourF.Hex("#b8232f");
        // The fifth point cuts the notch in the ribbon's end. Its height is the midpoint of the
        // tail's edges: for h = 80 they lie at 22 and 74, and (80 + 16) / 2 = 48.
        var tailL = Polygon(new Vector2(4 * S, 22 * S), new(60 * S, 22 * S), new(60 * S, h - 6 * S), new(4 * S, h - 6 * S), new(22 * S, (h + 16 * S) / 2));
        var tailR = Polygon(new Vector2(w - 4 * S, 22 * S), new(w - 60 * S, 22 * S), new(w - 60 * S, h - 6 * S), new(w - 4 * S, h - 6 * S), new(w - 22 * S, (h + 16 * S) / 2));
        var tails = c.Shape(Union(tailL, tailR));
        c.Shadow(tails, 0, 3 * S, 3 * S, ColourF.Black.WithAlpha(0.4f));
        c.Fill(tails, red.Shade(-0.35f));
        // The body starts at 40 while the tails run in to 60, so it covers their inner ends and no
        // gap can show. Both lie within the 80-pixel slice borders, so only plain ribbon
        // stretches.
        var body = RoundRect(40 * S, 6 * S, w - 80 * S, h - 22 * S, 6 * S);
        var m = c.Shape(body);
        c.Shadow(m, 0, 3 * S, 4 * S, ColourF.Black.WithAlpha(0.45f));
        c.Fill(m, Paints.Vertical(6 * S, red.Shade(0.25f), h - 16 * S, red.Shade(-0.2f)));
        // Two stripes, each with its outer side 4 * S in from the body's upper or lower edge. They
        // are filled before the emboss, so the relief runs over them too.
        var edge = c.Shape(Union(Rect(40 * S, 10 * S, w - 80 * S, 2 * S), Rect(40 * S, h - 22 * S, w - 80 * S, 2 * S)));
        c.Fill(edge, p.UiAccent.Shade(0.2f));
        c.Emboss(m, 3 * S, 0.5f);
    }

    private static void Tab(Surface c, ColourF colour, bool on)
    {
        float w = c.Width, h = c.Height;
        // The rectangle runs 2 * S below the surface and the clip stops it at h, so the tab has a
        // margin on three sides but reaches the bottom edge.
        var tab = Union(RoundRect(2 * S, 2 * S, w - 4 * S, h, 14 * S));
        var m = c.Shape(Intersect(tab, Rect(0, 0, w, h)));
        c.Fill(m, Paints.Vertical(0, colour.Shade(on ? 0.3f : 0.1f), h, colour.Shade(on ? -0.15f : -0.3f)));
        c.Emboss(m, 2 * S, on ? 0.8f : 0.4f);
        if (on)
            c.Fill(c.Shape(RoundRect(10 * S, 5 * S, w - 20 * S, 12 * S, 6 * S)), ColourF.White.WithAlpha(0.3f));
    }

    private static void Switch(Surface c, ColourF colour, bool on)
    {
        float w = c.Width, h = c.Height;
        var track = RoundRect(2 * S, 4 * S, w - 4 * S, h - 8 * S, (h - 8 * S) / 2);
        var m = c.Shape(track);
        c.Fill(m, Paints.Vertical(4 * S, colour.Shade(-0.3f), h - 4 * S, colour.Shade(0.1f)));
        c.Emboss(m, 2 * S, 0.7f, sunken: true);
        // The two knob centres mirror each other: for 80 by 40 they are x = 59 and x = 21. The
        // radius of 18 exceeds the track's half height of 16, so the knob stands out 2 pixels
        // above and below.
        float kx = on ? w - h / 2 - S : h / 2 + S, r = h / 2 - 2 * S;
        var knob = c.Shape(Circle(kx, h / 2, r));
        c.Shadow(knob, 0, S, 2 * S, ColourF.Black.WithAlpha(0.5f));
        c.Fill(knob, Paints.Radial(kx - r * 0.3f, h / 2 - r * 0.4f, r * 1.5f, ColourF.White, ColourF.Hex("#c9cdd4")));
    }

    private static void CheckBox(Surface c, ArtParameters p)
    {
        // Width serves for both axes, so the sprite must be square. The same holds for the other
        // painters that read only c.Width.
        float w = c.Width;
        var box = RoundRect(4 * S, 4 * S, w - 8 * S, w - 8 * S, 6 * S);
        var m = c.Shape(box);
        c.Fill(m, Paints.Vertical(0, ColourF.Hex("#1a2338"), w, ColourF.Hex("#2c3a58")));
        c.Fill(c.Shape(Subtract(box, Grow(box, -2 * S))), p.UiAccent);
        c.Emboss(m, 2 * S, 0.6f, sunken: true);
    }

    private static void CheckMark(Surface c, ColourF gold)
    {
        float w = c.Width;
        // Both strokes share the point (0.42, 0.72) and one thickness, so their round ends merge
        // into a clean corner.
        var tick = Union(Capsule(w * 0.22f, w * 0.5f, w * 0.42f, w * 0.72f, 3.2f * S), Capsule(w * 0.42f, w * 0.72f, w * 0.8f, w * 0.24f, 3.2f * S));
        var m = c.Shape(tick);
        c.Shadow(m, 0, S, 2 * S, ColourF.Black.WithAlpha(0.5f));
        c.Fill(m, Paints.Vertical(0, gold.Shade(0.5f), w, gold.Shade(-0.1f)));
    }

    private static void Track(Surface c)
    {
        float w = c.Width, h = c.Height;
        // Serves both the progress bar and the slider. The radius is half the bar's height, so the
        // cap ends exactly at the slice border: 1 + 11 = 12 at height 24, and 1 + 7 = 8 at height
        // 16.
        var bar = RoundRect(S, S, w - 2 * S, h - 2 * S, (h - 2 * S) / 2);
        var m = c.Shape(bar);
        c.Fill(m, Paints.Vertical(0, ColourF.Hex("#0d1322"), h, ColourF.Hex("#2a3550")));
        c.Emboss(m, 2 * S, 0.7f, sunken: true);
    }

    private static void Fill(Surface c, ColourF colour)
    {
        float w = c.Width, h = c.Height;
        // Inset 2 * S more than Track, so a rim of track stays visible when both are drawn at the
        // same size. The caps still end at the slice border: 3 + 9 = 12, or 3 + 5 = 8.
        var bar = RoundRect(3 * S, 3 * S, w - 6 * S, h - 6 * S, (h - 6 * S) / 2);
        var m = c.Shape(bar);
        c.Fill(m, Paints.Vertical(3 * S, colour.Shade(0.4f), h - 3 * S, colour.Shade(-0.2f)));
        c.Fill(c.Shape(RoundRect(6 * S, 4 * S, w - 12 * S, (h - 6 * S) * 0.35f, (h - 6 * S) * 0.17f)), ColourF.White.WithAlpha(0.35f));
    }

    private static void Thumb(Surface c, ColourF gold)
    {
        float w = c.Width, r = w / 2 - 4 * S;
        var knob = c.Shape(Circle(w / 2, w / 2, r));
        c.Shadow(knob, 0, 2 * S, 3 * S, ColourF.Black.WithAlpha(0.5f));
        c.Fill(knob, Paints.Metal(w / 2, w / 2, r, gold));
        c.Emboss(knob, 3 * S, 0.8f);
        // Painted after the emboss, so the centre dot stays flat.
        c.Fill(c.Shape(Circle(w / 2, w / 2, r * 0.35f)), gold.Shade(-0.3f));
    }

    private static void AvatarFrame(Surface c, ColourF gold)
    {
        float w = c.Width, r = w / 2 - 4 * S;
        var ring = c.Shape(Ring(w / 2, w / 2, r - 4 * S, 8 * S));
        c.Shadow(ring, 0, 2 * S, 3 * S, ColourF.Black.WithAlpha(0.5f));
        c.Fill(ring, Paints.Metal(w / 2, w / 2, r, gold));
        c.Emboss(ring, 3 * S, 0.9f);
        var beads = new List<Sdf>();
        for (int i = 0; i < 24; i++)
        {
            // Steps of 15 degrees, so 24 beads close the circle. They use the ring's own radius, r
            // - 4 * S, and must move with it.
            float a = i * MathF.PI / 12;
            beads.Add(Circle(w / 2 + MathF.Cos(a) * (r - 4 * S), w / 2 + MathF.Sin(a) * (r - 4 * S), 1.3f * S));
        }
        c.Fill(c.Shape(Union(beads.ToArray())), gold.Shade(0.6f));
    }

    /// <summary>A default head: a figure on a coloured disc; the variants differ in colour and hair.</summary>
    private static void Head(Surface c, ColourF bg, bool female, int variant)
    {
        float w = c.Width, cx = w / 2;
        // Kept as a shape as well as a mask, because the shoulders are clipped against it below.
        var disc = Circle(cx, cx, w / 2 - 2 * S);
        var d = c.Shape(disc);
        c.Fill(d, Paints.Radial(cx, cx * 0.7f, w * 0.7f, bg.Shade(0.35f), bg.Shade(-0.25f)));
        // Skin changes after the second variant and hair alternates, so the four variants give
        // four different pairs.
        var skin = ColourF.Hex(variant < 2 ? "#f2cfae" : "#e0b48c");
        var hair = ColourF.Hex(variant % 2 == 0 ? "#2b2220" : "#5a3426");
        var shirt = bg.Shade(-0.45f);
        // The ellipse's centre lies almost at the bottom edge, so clipping to the disc is what
        // keeps the shoulders inside the round badge.
        var body = c.Shape(Intersect(Ellipse(cx, w * 0.98f, w * 0.36f, w * 0.3f), disc));
        c.Fill(body, Paints.Vertical(w * 0.7f, shirt.Shade(0.2f), w, shirt));
        var neck = c.Shape(RoundRect(cx - w * 0.07f, w * 0.52f, w * 0.14f, w * 0.16f, w * 0.04f));
        c.Fill(neck, skin.Shade(-0.15f));
        // The long hair goes down before the face, which then covers its middle and leaves hair at
        // the sides.
        if (female)
        {
            var back = c.Shape(Union(Ellipse(cx, w * 0.5f, w * 0.23f, w * 0.26f), RoundRect(cx - w * 0.23f, w * 0.45f, w * 0.46f, w * 0.24f, w * 0.08f)));
            c.Fill(back, hair.Shade(-0.1f));
        }
        var face = c.Shape(Ellipse(cx, w * 0.42f, w * 0.17f, w * 0.2f));
        c.Fill(face, Paints.Radial(cx - w * 0.05f, w * 0.36f, w * 0.25f, skin.Shade(0.2f), skin.Shade(-0.1f)));
        // A straight cut across a round shape makes the hairline, and the female fringe adds a
        // small off-centre circle on top. Variant 2 is cut at 0.37 of the width instead of 0.34,
        // giving a lower fringe.
        var fringe = female
            ? Union(Intersect(Circle(cx, w * 0.38f, w * 0.2f), Rect(0, 0, w, w * 0.36f)), Circle(cx + w * 0.1f, w * 0.27f, w * 0.09f))
            : Intersect(Ellipse(cx, w * 0.33f, w * 0.19f, w * 0.15f), Rect(0, 0, w, w * 0.34f + (variant == 2 ? w * 0.03f : 0)));
        c.Fill(c.Shape(fringe), Paints.Vertical(w * 0.15f, hair.Shade(0.2f), w * 0.36f, hair));
        var eyes = c.Shape(Union(Circle(cx - w * 0.065f, w * 0.44f, w * 0.018f), Circle(cx + w * 0.065f, w * 0.44f, w * 0.018f)));
        c.Fill(eyes, ColourF.Hex("#2a1e1a"));
        // Only the part of the ring below 0.5 * w survives the clip, and that lower arc is the
        // smile.
        var smile = c.Shape(Intersect(Ring(cx, w * 0.47f, w * 0.06f, w * 0.012f), Rect(0, w * 0.5f, w, w)));
        c.Fill(smile, ColourF.Hex("#9a4a3a"));
        c.Fill(c.Shape(Ring(cx, cx, w / 2 - 2.5f * S, 1.2f * S)), ColourF.Black.WithAlpha(0.25f));
    }

    /// <summary>A round gilt badge with a symbol in relief.</summary>
    private static void Icon(Surface c, ColourF gold, Func<float, float, float, Sdf> shape)
    {
        float w = c.Width, cx = w / 2, r = w / 2 - 4 * S;
        var disc = c.Shape(Circle(cx, cx, r));
        c.Shadow(disc, 0, 2 * S, 3 * S, ColourF.Black.WithAlpha(0.5f));
        c.Fill(disc, Paints.Metal(cx, cx, r, gold));
        var field = c.Shape(Circle(cx, cx, r * 0.84f));
        c.Fill(field, Paints.Vertical(0, ColourF.Hex("#2d4a7c"), w, ColourF.Hex("#152640")));
        // Only the rim outside the field is embossed, so the blue field stays flat behind the
        // symbol.
        c.Emboss(disc.Minus(field), 2 * S, 0.8f);
        // A symbol may reach beyond the r it is given. The corner of Bank's base lies about 1.33 r
        // from the centre, which is 1.33 * 0.52 = 0.69 of the disc's radius and still inside the
        // field at 0.84.
        var symbol = c.Shape(shape(cx, cx, r * 0.52f));
        c.Shadow(symbol, 0, S, S, ColourF.Black.WithAlpha(0.6f));
        c.Fill(symbol, Paints.Vertical(cx - r * 0.5f, ColourF.Hex("#ffffff"), cx + r * 0.5f, ColourF.Hex("#cfd8e6")));
    }

    private static Sdf Gear(float cx, float cy, float r)
    {
        // The teeth reach in to 0.6 r, under the hub's 0.78 r, so no seam shows. The hole is
        // subtracted after the union, so it cuts through everything.
        var teeth = new List<Sdf> { Circle(cx, cy, r * 0.78f) };
        for (int i = 0; i < 8; i++)
            teeth.Add(Rotate(RoundRect(cx - r * 0.17f, cy - r, r * 0.34f, r * 0.4f, r * 0.06f), cx, cy, i * MathF.PI / 4));
        return Subtract(Union(teeth.ToArray()), Circle(cx, cy, r * 0.34f));
    }

    /// <summary>
    /// The dome is cut at cy + 0.2 r and the skirt starts at cy + 0.1 r with the same half width of
    /// 0.62 r, so the two overlap and join smoothly.
    /// </summary>
    private static Sdf Bell(float cx, float cy, float r) => Union(
        Intersect(Ellipse(cx, cy - r * 0.05f, r * 0.62f, r * 0.75f), Rect(cx - r, cy - r, 2 * r, r * 1.2f)),
        Polygon(new Vector2(cx - r * 0.62f, cy + r * 0.1f), new(cx + r * 0.62f, cy + r * 0.1f), new(cx + r * 0.85f, cy + r * 0.6f), new(cx - r * 0.85f, cy + r * 0.6f)),
        Circle(cx, cy + r * 0.78f, r * 0.17f),
        Circle(cx, cy - r * 0.82f, r * 0.13f));

    /// <summary>
    /// The handle is a ring centred on the bag's top edge, and the clip ends at that same height,
    /// so only its upper half shows.
    /// </summary>
    private static Sdf Bag(float cx, float cy, float r) => Union(
        RoundRect(cx - r * 0.75f, cy - r * 0.35f, r * 1.5f, r * 1.25f, r * 0.18f),
        Intersect(Ring(cx, cy - r * 0.35f, r * 0.42f, r * 0.14f), Rect(cx - r, cy - r * 1.2f, 2 * r, r * 0.85f)));

    /// <summary>
    /// The bars end at the dots' centres, so they stay joined if the dot size changes.
    /// </summary>
    private static Sdf Share(float cx, float cy, float r) => Union(
        Circle(cx + r * 0.55f, cy - r * 0.6f, r * 0.3f), Circle(cx - r * 0.6f, cy, r * 0.3f), Circle(cx + r * 0.55f, cy + r * 0.6f, r * 0.3f),
        Capsule(cx - r * 0.6f, cy, cx + r * 0.55f, cy - r * 0.6f, r * 0.1f), Capsule(cx - r * 0.6f, cy, cx + r * 0.55f, cy + r * 0.6f, r * 0.1f));

    /// <summary>
    /// The clip flattens the bowl's top at cy - 0.8 r. The bowl's lowest point is cy + 0.2 r, and
    /// the stem starts slightly higher so that they overlap.
    /// </summary>
    private static Sdf Trophy(float cx, float cy, float r) => Union(
        Intersect(Ellipse(cx, cy - r * 0.55f, r * 0.6f, r * 0.75f), Rect(cx - r, cy - r * 0.8f, 2 * r, r * 1.0f)),
        Ring(cx - r * 0.62f, cy - r * 0.3f, r * 0.25f, r * 0.1f), Ring(cx + r * 0.62f, cy - r * 0.3f, r * 0.25f, r * 0.1f),
        Rect(cx - r * 0.1f, cy + r * 0.15f, r * 0.2f, r * 0.4f),
        RoundRect(cx - r * 0.5f, cy + r * 0.55f, r, r * 0.3f, r * 0.06f));

    /// <summary>
    /// The gaps, 0.15 r under the roof and 0.08 r above the base, keep the columns distinct. The
    /// columns are centred at -0.59 r, 0 and 0.59 r.
    /// </summary>
    private static Sdf Bank(float cx, float cy, float r) => Union(
        Polygon(new Vector2(cx, cy - r), new(cx + r * 0.95f, cy - r * 0.45f), new(cx - r * 0.95f, cy - r * 0.45f)),
        Rect(cx - r * 0.7f, cy - r * 0.3f, r * 0.22f, r * 0.9f), Rect(cx - r * 0.11f, cy - r * 0.3f, r * 0.22f, r * 0.9f),
        Rect(cx + r * 0.48f, cy - r * 0.3f, r * 0.22f, r * 0.9f), Rect(cx - r * 0.95f, cy + r * 0.68f, r * 1.9f, r * 0.25f));

    private static void GameIcon(Surface c, ArtContext ctx, GameIconParameters game)
    {
        float w = c.Width;
        var box = RoundRect(6 * S, 4 * S, w - 12 * S, w - 12 * S, 30 * S);
        var m = c.Shape(box);
        c.Shadow(m, 0, 4 * S, 5 * S, ColourF.Black.WithAlpha(0.5f));
        c.Fill(m, Paints.Radial(w * 0.35f, w * 0.3f, w, game.Colour.Shade(0.35f), game.Colour.Shade(-0.35f)));
        // Rays from the centre behind the title.
        var rays = new List<Sdf>();
        // Twelve thin triangles, 30 degrees apart, share their tip at the centre. Each is 1.5 * w
        // long, well past the corners at about 0.71 * w, so no ray ends inside the icon.
        for (int i = 0; i < 12; i++)
            rays.Add(Rotate(Polygon(new Vector2(w / 2, w / 2), new(w / 2 - 12 * S, -w), new(w / 2 + 12 * S, -w)), w / 2, w / 2, i * MathF.PI / 6));
        // Multiplying by the box mask trims the rays to the rounded box. The ring is painted
        // afterwards and covers their outer ends.
        c.Fill(c.Shape(Union(rays.ToArray())).Multiply(m), ColourF.White.WithAlpha(0.08f));
        var ring = c.Shape(Subtract(box, Grow(box, -4 * S)));
        c.Fill(ring, Paints.Vertical(0, ctx.Parameters.UiAccent.Shade(0.5f), w, ctx.Parameters.UiAccent.Shade(-0.3f)));
        c.Emboss(ring, 2 * S, 0.8f);
        // One character is set at half the width, and longer titles at 0.84 / length: 0.42 for two
        // characters, 0.21 for four. The title needs at least one character, because a length of
        // zero makes the size infinite.
        var title = ctx.Glyphs.Text(c.Width, c.Height, game.Title, w * (game.Title.Length == 1 ? 0.5f : 0.7f / game.Title.Length * 1.2f), w / 2, w / 2 - 2 * S, bold: 2 * S);
        c.Shadow(title, 0, 3 * S, 3 * S, ColourF.Black.WithAlpha(0.6f));
        c.Fill(title, Paints.Vertical(w * 0.25f, ColourF.Hex("#fff6d8"), w * 0.75f, ctx.Parameters.UiAccent.Shade(0.2f)));
        c.Emboss(title, 2 * S, 0.6f);
        // The ellipse is centred on the top edge and clipped to the box. Coming last, it lays its
        // sheen over the ring and the upper part of the title as well.
        var gloss = c.Shape(Intersect(box, Ellipse(w / 2, 0, w * 0.7f, w * 0.45f)));
        c.Fill(gloss, ColourF.White.WithAlpha(0.12f));
    }
}
