using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

// The four per-mode updates: place the masks on the fold and the moving page at the corner. Every parent change
// keeps world placement, so the static pages never move while they are cut.
public sealed partial class Book
{
    private static Vector2 V2(Vector3 v) => new(v.X, v.Y);

    public Vector3 Calc_C_Position(Vector3 p) => new(BookGeometry.CornerPosition(V2(p), V2(sb), V2(st), radius1, radius2), 0);

    public Vector3 Calc_C_TOP_Position(Vector3 p) => new(BookGeometry.CornerPosition(V2(p), V2(st), V2(sb), radius1, radius2), 0);

    /// <summary>The fold for the corner drawn at <paramref name="cPos"/>: t1 on the edge through <paramref name="corner"/>
    /// and the angle in degrees; the top corners fold against the spine's top.</summary>
    public (Vector3 T1, float Angle) Calc_T0_T1_Angle(Vector3 cPos, Vector3 corner)
    {
        var spine = corner.Y > 0 ? st : sb;
        var (_, t1, angle) = BookGeometry.Fold(V2(cPos), V2(corner), V2(spine));
        return (new Vector3(t1, 0), angle);
    }

    public void UpdateBookRTLToPoint(Vector3 followLocation) => RightToLeft(Calc_C_Position(followLocation), etrTop: false, new Vector2(1, 0.1f), Vector2.Zero, null);

    public void UpdateBookTOPRTLToPoint(Vector3 followLocation) => RightToLeft(Calc_C_TOP_Position(followLocation), etrTop: true, new Vector2(1, 1), new Vector2(0, 1), new Vector2(1, 0.65f));

    /// <summary>The top fold with the bottom reach limits.</summary>
    public void UpdateBookTOPRTLToPoint2(Vector3 followLocation) => RightToLeft(Calc_C_Position(followLocation), etrTop: true, null, null, new Vector2(1, 0.75f));

    public void UpdateBookLTRToPoint(Vector3 followLocation) => LeftToRight(Calc_C_Position(followLocation), top: false, new Vector2(0, 0.1f), new Vector2(1, 0), null);

    public void UpdateBookTOPLTRToPoint(Vector3 followLocation) => LeftToRight(Calc_C_TOP_Position(followLocation), top: true, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0.65f));

    private void RightToLeft(Vector3 corner, bool etrTop, Vector2? shadowPivot, Vector2? pagePivot, Vector2? clipPivot)
    {
        if (_broken)
            return;
        var panel = BookPanel!.Transform;
        var clip = ClippingPlane!.Transform;
        c = corner;
        if (shadowPivot is { } sp)
            Shadow!.Pivot = Up(sp);
        if (clipPivot is { } cp)
            ClippingPlane.Pivot = Up(cp);
        Shadow!.Transform.SetParent(clip, true);
        Shadow.Transform.LocalPosition = Vector3.Zero;
        Shadow.Transform.LocalRotation = Quaternion.Identity;
        Right!.Transform.SetParent(clip, true);
        Left!.Transform.SetParent(panel, true);
        RightNext!.Transform.SetParent(panel, true);
        var (t1, angle) = Calc_T0_T1_Angle(c, etrTop ? etr : ebr);
        float clipAngle = (angle >= -90 ? angle - 180 : angle) + 90;
        Place(clip, t1, clipAngle);
        if (pagePivot is { } pp)
            Right.Pivot = Up(pp);
        Place(Right.Transform, c, Degrees(t1 - c));
        Place(NextPageClip!.Transform, t1, clipAngle);
        RightNext.Transform.SetParent(NextPageClip.Transform, true);
        Left.Transform.SetParent(clip, true);
        Left.Transform.SetAsFirstSibling();
        Shadow.Transform.SetParent(Right.Transform, true);
    }

    private void LeftToRight(Vector3 corner, bool top, Vector2 shadowPivot, Vector2 pagePivot, Vector2? clipPivot)
    {
        if (_broken)
            return;
        var panel = BookPanel!.Transform;
        var clip = ClippingPlane!.Transform;
        c = corner;
        ShadowLTR!.Pivot = Up(shadowPivot);
        if (clipPivot is { } cp)
            ClippingPlane.Pivot = Up(cp);
        ShadowLTR.Transform.SetParent(clip, true);
        ShadowLTR.Transform.LocalPosition = Vector3.Zero;
        ShadowLTR.Transform.LocalRotation = Quaternion.Identity;
        Left!.Transform.SetParent(clip, true);
        Right!.Transform.SetParent(panel, true);
        LeftNext!.Transform.SetParent(panel, true);
        var (t1, angle) = Calc_T0_T1_Angle(c, top ? etl : ebl);
        float clipAngle = (angle < 0 ? angle + 180 : angle) - 90;
        Place(clip, t1, clipAngle);
        Left.Pivot = Up(pagePivot);
        Place(Left.Transform, c, Degrees(t1 - c) - 180);
        Place(NextPageClip!.Transform, t1, clipAngle);
        LeftNext.Transform.SetParent(NextPageClip.Transform, true);
        Right.Transform.SetParent(clip, true);
        Right.Transform.SetAsFirstSibling();
        ShadowLTR.Transform.SetParent(Left.Transform, true);
    }

    private static float Degrees(Vector3 d) => MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;

    /// <summary>Puts an object at a point of the book turned by an angle in book terms (y up, anticlockwise).</summary>
    private void Place(Transform t, Vector3 at, float degrees)
    {
        var panel = BookPanel!.Transform;
        t.Position = panel.TransformPoint(new Vector3(at.X, -at.Y, 0));
        t.Rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -degrees * MathF.PI / 180), panel.Rotation);
    }

    /// <summary>Where an object lies in book coordinates, and its turn in book terms.</summary>
    [Kestrel.Lua.LuaHide]
    public (Vector3 At, float Degrees) Placement(Transform t)
    {
        var panel = BookPanel!.Transform;
        var local = panel.InverseTransformPoint(t.Position);
        var q = Quaternion.Concatenate(t.Rotation, Quaternion.Inverse(panel.Rotation));
        return (new Vector3(local.X, -local.Y, 0), -2 * MathF.Atan2(q.Z, q.W) * 180 / MathF.PI);
    }
}
