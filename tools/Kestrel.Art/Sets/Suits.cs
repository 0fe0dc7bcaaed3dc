/*
 * Builds the suit marks as distance fields from circles, polygons and unions, leaving colour and
 * rasterising to the caller. Mark is the entry point that picks the shape, and Spade reuses Heart.
 * Measures are multiples of r, so a mark keeps its proportions at any size.
 */
using System.Numerics;
using Kestrel.Art.Drawing;
using static Kestrel.Art.Drawing.Shapes;

namespace Kestrel.Art.Sets;

public enum Suit { Spades, Hearts, Clubs, Diamonds }

/// <summary>The four suit marks as distance fields, centred on a point, <c>r</c> half their height.</summary>
public static class Suits
{
    public static bool IsRed(Suit s) => s is Suit.Hearts or Suit.Diamonds;

    public static char Letter(Suit s) => s switch { Suit.Spades => 's', Suit.Hearts => 'h', Suit.Clubs => 'c', _ => 'd' };

    /// <summary>
    /// The last arm takes Clubs, and also any value outside the enum.
    /// </summary>
    public static Sdf Mark(Suit s, float cx, float cy, float r) => s switch
    {
        Suit.Hearts => Heart(cx, cy, r),
        Suit.Diamonds => Polygon(new(cx, cy - r), new(cx + 0.74f * r, cy), new(cx, cy + r), new(cx - 0.74f * r, cy)),
        Suit.Spades => Spade(cx, cy, r),
        _ => Club(cx, cy, r),
    };

    public static Sdf Heart(float cx, float cy, float r)
    {
        float lobe = 0.5f * r;
        return Union(
            Circle(cx - 0.46f * r, cy - 0.42f * r, lobe),
            Circle(cx + 0.46f * r, cy - 0.42f * r, lobe),
            Polygon(new(cx - 0.93f * r, cy - 0.28f * r), new(cx + 0.93f * r, cy - 0.28f * r), new(cx, cy + r)));
    }

    /// <summary>
    /// The heart is turned about its own centre, so its tip, 0.86 r below that centre, ends 0.98 r
    /// above cy.
    /// </summary>
    public static Sdf Spade(float cx, float cy, float r)
    {
        // An upside-down heart on a flared stem.
        var body = Rotate(Heart(cx, cy - 0.12f * r, r * 0.86f), cx, cy - 0.12f * r, MathF.PI);
        var stem = Polygon(new Vector2(cx, cy + 0.15f * r), new(cx + 0.36f * r, cy + r), new(cx - 0.36f * r, cy + r));
        return Union(body, stem);
    }

    public static Sdf Club(float cx, float cy, float r)
    {
        // Three leaves of this radius, with a smaller circle filling the gap between them.
        float leaf = 0.36f * r;
        return Union(
            Circle(cx, cy - 0.52f * r, leaf),
            Circle(cx - 0.44f * r, cy + 0.08f * r, leaf),
            Circle(cx + 0.44f * r, cy + 0.08f * r, leaf),
            Circle(cx, cy - 0.05f * r, leaf * 0.6f),
            Polygon(new Vector2(cx, cy - 0.05f * r), new(cx + 0.34f * r, cy + r), new(cx - 0.34f * r, cy + r)));
    }
}
