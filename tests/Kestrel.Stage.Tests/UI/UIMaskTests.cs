/*
 * Checks that a mask turned 45 degrees cuts and hit-tests its child as a diamond, and that moving
 * a widget between turned parents keeps its world placement. Both tests start from Diamond, which
 * also creates the fixture; the caller takes it over and disposes it through a using variable.
 * Drawn vertices are read only after Stage.Frame has run.
 */
using System.Numerics;
using Kestrel.Stage.UI;

namespace Kestrel.Stage.Tests.UI;

public class UIMaskTests
{
    private static (UiFixture Ui, UIMask Mask, UISprite Page) Diamond()
    {
        var ui = new UiFixture();
        var mask = UIWidget.Create<UIMask>(ui.Stage.Host, "Mask", ui.RootObject.Transform, new RectF(150, 150, 100, 100));
        mask.Pivot = new Vector2(0.5f, 0.5f);
        mask.Transform.LocalPosition = new Vector3(200, 200, 0);
        mask.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var page = ui.Box("Page", 0, 0, 400, 400, ui.RootObject.Transform);
        // Keeping the world placement leaves the 400 x 400 page upright at (0, 0), so it covers
        // the whole diamond and the mask alone shapes the result.
        page.Transform.SetParent(mask.Transform, keepWorld: true);
        return (ui, mask, page);
    }

    [Fact]
    public void Children_are_cut_to_the_turned_rectangle_and_hit_only_inside_it()
    {
        var (ui, _, page) = Diamond();
        using var _ui = ui;
        Assert.Equal(Vector3.Zero, page.Transform.Position);
        ui.Stage.Frame();
        var calls = ui.Stage.Backend.LastFrameCalls();
        var tris = calls.SelectMany(c => ui.Stage.Backend.VerticesOf(c).ToArray()).Select(v => v.Position).ToList();
        Assert.NotEmpty(tris);
        // A 100-unit square turned 45 degrees reaches 50 * sqrt(2), about 70.7, from its centre;
        // inside it |dx| + |dy| stays within that.
        float half = 50 * MathF.Sqrt(2);
        Assert.All(tris, p => Assert.True(MathF.Abs(p.X - 200) + MathF.Abs(p.Y - 200) <= half + 0.01f, p.ToString()));
        // The bound above would still pass with part of the diamond missing, so the triangle areas
        // must also add up to 10000.
        float area = 0;
        for (int i = 0; i + 2 < tris.Count; i += 3)
            area += MathF.Abs((tris[i + 1].X - tris[i].X) * (tris[i + 2].Y - tris[i].Y) - (tris[i + 2].X - tris[i].X) * (tris[i + 1].Y - tris[i].Y)) / 2;
        Assert.Equal(100 * 100, area, 1f);

        // (260, 200) scores 60, inside the diamond yet outside the unturned 150..250 square; (245,
        // 245) scores 90 and is the reverse.
        Assert.Same(page, ui.Root.HitTest(new Vector2(260, 200)));
        Assert.Null(ui.Root.HitTest(new Vector2(245, 245)));
    }

    [Fact]
    public void Reparenting_under_turned_parents_keeps_world_placement_and_turned_pivots_draw_there()
    {
        var (ui, mask, page) = Diamond();
        using var _ui = ui;
        var other = ui.Box("Other", 0, 0, 10, 10);
        other.Transform.LocalPosition = new Vector3(300, 120, 0);
        other.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 6);
        page.Pivot = new Vector2(1, 0.88f);
        page.Transform.Position = new Vector3(230, 210, 0);
        var before = (page.Transform.Position, page.Transform.Rotation);
        page.Transform.SetParent(other.Transform, keepWorld: true);
        Assert.True(Vector3.Distance(before.Position, page.Transform.Position) < 1e-3f);
        // q and -q are the same rotation, hence the absolute value.
        Assert.True(Math.Abs(Quaternion.Dot(before.Rotation, page.Transform.Rotation)) > 0.9999f);
        page.Transform.SetParent(mask.Transform, keepWorld: true);
        ui.Stage.Frame();
        // The pivot lands where the object is, however it is turned.
        var pivotOnScreen = Vector2.Transform(new Vector2(page.ScreenRect.X + page.ScreenRect.Width, page.ScreenRect.Y + 0.88f * page.ScreenRect.Height), page.ScreenTransform);
        Assert.True(Vector2.Distance(new Vector2(230, 210), pivotOnScreen) < 0.01f, pivotOnScreen.ToString());
    }
}
