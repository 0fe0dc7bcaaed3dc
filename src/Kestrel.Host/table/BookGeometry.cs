using System.Numerics;

namespace Kestrel;

/// <summary>
/// The page-curl geometry in book coordinates (origin at the book's centre, y up): where a dragged corner may go
/// while its page stays hinged on the spine, and the straight fold between the corner's rest and where it is drawn.
/// </summary>
public static class BookGeometry
{
    /// <summary>The point kept within <paramref name="radius1"/> of <paramref name="hinge"/>, then within
    /// <paramref name="radius2"/> of <paramref name="other"/> (the other end of the spine).</summary>
    public static Vector2 CornerPosition(Vector2 p, Vector2 hinge, Vector2 other, float radius1, float radius2)
    {
        var q = Within(p, hinge, radius1);
        return Within(q, other, radius2);
    }

    private static Vector2 Within(Vector2 p, Vector2 centre, float radius)
    {
        var d = p - centre;
        float len = d.Length();
        return len <= radius || len == 0 ? p : centre + d / len * radius;
    }

    /// <summary>The fold for a corner drawn at <paramref name="c"/>: t0 the midpoint, t1 where the fold meets the
    /// book's edge through the corner (never past the spine) and the fold's angle in degrees.</summary>
    public static (Vector2 T0, Vector2 T1, float Angle) Fold(Vector2 c, Vector2 corner, Vector2 spine)
    {
        var t0 = (c + corner) / 2;
        double alpha = Math.Atan2(corner.Y - t0.Y, corner.X - t0.X);
        double x1 = t0.X - (corner.Y - t0.Y) * Math.Tan(alpha);
        if (corner.X > spine.X ? !(x1 >= spine.X) : !(x1 <= spine.X))
            x1 = spine.X;
        var t1 = new Vector2((float)x1, spine.Y);
        float angle = (float)(Math.Atan2(t1.Y - t0.Y, t1.X - t0.X) * 180 / Math.PI);
        return (t0, t1, angle);
    }
}
