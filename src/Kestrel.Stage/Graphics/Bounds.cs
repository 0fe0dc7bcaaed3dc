/*
 * Builds a box around points and carries it through a matrix, working from the centre and size
 * derived from its two corners.
 */
using System.Numerics;

namespace Kestrel.Stage;

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Centre => (Min + Max) / 2;
    public Vector3 Size => Max - Min;

    public static Bounds Of(ReadOnlySpan<Vector3> points)
    {
        // No points gives a zero box at the origin, the same value as a box around the origin
        // alone.
        if (points.IsEmpty)
            return default;
        Vector3 min = points[0], max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds(min, max);
    }

    /// <summary>The box around this one after a transform.</summary>
    public Bounds Transform(in Matrix4x4 m)
    {
        var centre = Vector3.Transform(Centre, m);
        var half = Size / 2;
        // Absolute values let each axis add its full share, so the result encloses the turned box:
        // half (1, 2, 0) rotated 90 degrees about Z becomes (2, 1, 0).
        var extent = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds(centre - extent, centre + extent);
    }
}
