using System.Numerics;

namespace Kestrel.Stage.UI;

/// <summary>
/// An invisible widget whose rectangle, turned as it is laid out, cuts everything drawn below it: panels clip to
/// upright screen rectangles only, and a page curl needs a cut along a slanted fold. Hits below it count only inside.
/// </summary>
[TemplateComponent]
public sealed class UIMask : UIWidget
{
    /// <summary>The rectangle's four screen corners from the last layout, in order around it.</summary>
    public Vector2[] ScreenCorners()
    {
        var r = ScreenRect;
        var m = ScreenTransform;
        return
        [
            Vector2.Transform(new Vector2(r.X, r.Y), m), Vector2.Transform(new Vector2(r.Right, r.Y), m),
            Vector2.Transform(new Vector2(r.Right, r.Bottom), m), Vector2.Transform(new Vector2(r.X, r.Bottom), m),
        ];
    }

    internal override void Fill(Canvas canvas) { }
}
