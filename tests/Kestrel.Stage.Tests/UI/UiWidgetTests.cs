/*
 * Checks the standard widgets and containers: buttons, toggles, sliders, progress bars, soft
 * clips, turned and filled sprites, grids, anchors and root scaling. Tests set up a small scene
 * through UiFixture, run a frame where layout or drawing has to take place, and then compare
 * widget state, screen rectangles or the vertices recorded by the backend. At the fixture's
 * default scaling one UI unit is one pixel, so expected coordinates are plain sums; only the root
 * test changes that.
 */
using System.Numerics;
using Kestrel.Stage.Backends;
using Kestrel.Stage.UI;

namespace Kestrel.Stage.Tests.UI;

public class UiWidgetTests
{
    [Fact]
    public void Button_shows_each_state_at_once_and_a_disabled_one_does_not_click()
    {
        using var ui = new UiFixture();
        var sprite = ui.Box("button", 0, 0, 100, 40, hit: false);
        var button = sprite.SceneObject.AddComponent<UIButton>();
        int clicks = 0;
        button.Clicked += _ => clicks++;
        button.Clicked += _ => clicks += 10;
        ui.Stage.Frame();
        // The sprite was made without hit testing; the button has to switch it on or it would
        // never receive the pointer.
        Assert.True(sprite.RaycastTarget);
        ui.Stage.Move(new Vector2(10, 10));
        // The colour is compared straight after the move, so a gradual fade to the hover colour
        // would fail.
        Assert.Equal((UIButtonState.Hover, button.HoverColour), (button.State, sprite.Colour));
        ui.Stage.Press(new Vector2(10, 10));
        Assert.Equal((UIButtonState.Pressed, button.PressedColour), (button.State, sprite.Colour));
        ui.Stage.Release(new Vector2(10, 10));
        // The handlers add 1 and 10, so 11 proves that both ran exactly once.
        Assert.Equal(11, clicks);
        ui.Stage.Move(new Vector2(300, 300));
        Assert.Equal((UIButtonState.Normal, button.NormalColour), (button.State, sprite.Colour));
        button.IsEnabled = false;
        Assert.Equal(button.DisabledColour, sprite.Colour);
        ui.Click(new Vector2(10, 10));
        Assert.Equal(11, clicks);
        button.IsEnabled = true;
        button.SetClicked(_ => clicks += 100);
        ui.Click(new Vector2(10, 10));
        // SetClicked replaces the earlier handlers: 11 + 100 = 111, where adding to them would
        // give 122.
        Assert.Equal(111, clicks);
    }

    [Fact]
    public void Toggles_of_a_group_keep_exactly_one_on_and_report_each_change()
    {
        using var ui = new UiFixture();
        var toggles = new List<UIToggle>();
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var t = ui.Box("t" + i, i * 50, 0, 40, 40).SceneObject.AddComponent<UIToggle>();
            // Not hit-testable, so a click on the checkmark reaches the toggle under it.
            var check = ui.Box("check", 5, 5, 30, 30, t.Transform, hit: false);
            t.Checkmark = check;
            t.Group = 7;
            // The handler needs its own copy, because a for loop's variable is shared by its
            // lambdas and would read 3 in all of them.
            int n = i;
            t.Changed += v => changes.Add($"{n}:{v}");
            toggles.Add(t);
        }
        var lone = ui.Box("lone", 300, 0, 40, 40).SceneObject.AddComponent<UIToggle>();
        ui.Stage.Frame();
        ui.Click(new Vector2(10, 10));
        ui.Click(new Vector2(110, 10));
        ui.Click(new Vector2(110, 10));
        // The old toggle goes off before the new one reports on. The second click on toggle 2
        // changes nothing, since a group may not end up with none on.
        Assert.Equal(["0:True", "0:False", "2:True"], changes);
        Assert.Same(toggles[2], UIToggle.GetActiveToggle(ui.Stage.Host, 7));
        Assert.Equal([0f, 0f, 1f], toggles.Select(t => t.Checkmark!.Alpha));
        ui.Click(new Vector2(310, 10));
        ui.Click(new Vector2(310, 10));
        // Outside any shared group a second click does switch the toggle off.
        Assert.False(lone.Value);
    }

    [Fact]
    public void Slider_follows_press_and_drag_snaps_to_steps_and_drives_a_filled_foreground()
    {
        using var ui = new UiFixture();
        var back = ui.Box("slider", 100, 100, 200, 20, hit: false);
        var fill = ui.Box("fill", 0, 0, 200, 20, back.Transform, hit: false);
        fill.Type = UISpriteType.Filled;
        var slider = back.SceneObject.AddComponent<UISlider>();
        slider.Foreground = fill;
        var values = new List<float>();
        slider.Changed += values.Add;
        ui.Stage.Frame();
        ui.Stage.Press(new Vector2(150, 110));
        // The bar spans 100..300, so a press at 150 gives 50 / 200 = 0.25 without any drag.
        Assert.Equal(0.25f, slider.Value, 3);
        ui.Stage.Move(new Vector2(250, 110));
        // Beyond the right end at 300; the value stops at 1.
        ui.Stage.Move(new Vector2(400, 110));
        ui.Stage.Release(new Vector2(400, 110));
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1f, fill.FillAmount);
        // Five steps are the stops 0, 0.25, 0.5, 0.75 and 1, so 0.3 snaps to 0.25.
        slider.Steps = 5;
        slider.Value = 0.3f;
        Assert.Equal(0.25f, slider.Value);
        Assert.Equal(0.25f, fill.FillAmount);
        // Four entries: the release and the change of Steps left the value at 1 and raised
        // nothing.
        Assert.Equal([0.25f, 0.75f, 1f, 0.25f], values.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void A_soft_clip_fades_widgets_in_over_its_softness_inside_the_edges()
    {
        using var ui = new UiFixture();
        var obj = ui.Stage.Create("panel", ui.RootObject.Transform);
        var panel = obj.AddComponent<UIPanel>();
        panel.Clipping = UIClipping.SoftClip;
        // Clips 100..300 across and 100..200 down, fading over 10 units at the sides and none at top and bottom.
        panel.ClipRegion = new Vector4(200, 150, 200, 100);
        panel.ClipSoftness = new Vector2(10, 0);
        ui.Box("row", 50, 120, 300, 60, obj.Transform, hit: false);
        ui.Box("inside", 150, 130, 50, 20, obj.Transform, hit: false).Depth = 1;
        ui.Stage.Frame();

        var drawn = ui.Stage.Backend.Calls.Where(c => c.Kind == DrawCallKind.Batch)
            .SelectMany(c => ui.Stage.Backend.VerticesOf(c).ToArray()).ToList();
        // Takes the row's corners and cut points as X with alpha. Its top (120) and bottom (180)
        // give the same pairs because the fade runs only sideways, so Distinct leaves one entry
        // per X.
        var row = drawn.Where(v => v.Position.Y is 120 or 180).Select(v => (v.Position.X, v.Colour.A)).Distinct().OrderBy(p => p).ToList();
        // Transparent at the edges, whole 10 in, and linear between: the row is cut where the fade starts and ends,
        // and its pieces outside the clip are not sent at all.
        Assert.Equal([(100f, (byte)0), (110f, (byte)255), (290f, (byte)255), (300f, (byte)0)], row);
        // A widget clear of the band is drawn as one quad, untouched.
        var inside = drawn.Where(v => v.Position.Y is 130 or 150).ToList();
        Assert.Equal(6, inside.Count);
        Assert.All(inside, v => Assert.Equal(255, v.Colour.A));

        // No softness cuts hard, as before.
        panel.ClipSoftness = Vector2.Zero;
        // Leaves only the hard-clipped frame in the list to be checked.
        ui.Stage.Backend.Calls.Clear();
        ui.Stage.Frame();
        Assert.All(ui.Stage.Backend.Calls.Where(c => c.Kind == DrawCallKind.Batch).SelectMany(c => ui.Stage.Backend.VerticesOf(c).ToArray()),
            v => Assert.Equal(255, v.Colour.A));
    }

    [Fact]
    public void A_turned_object_turns_its_widgets_and_those_below_it_as_drawn_and_as_hit()
    {
        using var ui = new UiFixture();
        // A 100 x 20 bar centred on (400, 300), turned a quarter about Z, with a 10 x 10 dot 40 along the bar.
        var bar = ui.Box("bar", 400, 300, 100, 20);
        // Moving the pivot keeps the object at (400, 300), so the bar now lies around that point,
        // 350..450 by 290..310.
        bar.Pivot = new Vector2(0.5f, 0.5f);
        bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var dot = ui.Box("dot", 40, 0, 10, 10, bar.Transform);
        dot.Pivot = new Vector2(0.5f, 0.5f);
        // The higher depth draws the dot after the bar, which lets the checks below take the first
        // six vertices as the bar and the rest as the dot.
        dot.Depth = 1;
        ui.Stage.Frame();

        var drawn = ui.Stage.Backend.Calls.Where(c => c.Kind == DrawCallKind.Batch)
            .SelectMany(c => ui.Stage.Backend.VerticesOf(c).ToArray()).Select(v => v.Position).ToList();
        // Bounding box of the points as left, top, right, bottom; rounding hides the small float
        // error of a turn by pi / 2.
        static (float, float, float, float) Box(IEnumerable<Vector2> ps) =>
            (MathF.Round(ps.Min(p => p.X)), MathF.Round(ps.Min(p => p.Y)), MathF.Round(ps.Max(p => p.X)), MathF.Round(ps.Max(p => p.Y)));
        // The bar now stands upright, 20 wide and 100 tall; the dot went down the bar with it (y grows downwards).
        Assert.Equal((390f, 250f, 410f, 350f), Box(drawn.Take(6)));
        // A quarter turn takes the dot's (40, 0) to (0, 40), so its centre is (400, 340).
        Assert.Equal((395f, 335f, 405f, 345f), Box(drawn.Skip(6)));
        Assert.Equal(new RectF(390, 250, 20, 100), bar.ScreenBounds);

        // Hits follow the drawing: inside the upright bar, not where the unturned one lay.
        Assert.Same(bar.SceneObject, ui.Events.HitTest(new Vector2(400, 260))?.SceneObject);
        // Within the bar as it lay before the turn, but 40 to the right of the upright one.
        Assert.Null(ui.Events.HitTest(new Vector2(440, 300)));
        Assert.Same(dot.SceneObject, ui.Events.HitTest(new Vector2(400, 340))?.SceneObject);
        // Local points come back in the bar's own frame: 40 along it is (40, 0) from its pivot.
        Assert.Equal(new Vector2(40, 0), bar.ScreenToLocal(new Vector2(400, 340)));

        // Past half a flip about Y (a card turning over) the widget is not turned upside down: only Z turns.
        bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.5f);
        ui.Stage.Frame();
        Assert.Equal(new RectF(350, 290, 100, 20), bar.ScreenBounds);
        Assert.True(bar.ScreenTransform.IsIdentity);
    }

    /// <summary>
    /// The sprite covers 100..300 by 100..140. A horizontal quarter is 50 wide, from the left or,
    /// inverted, from the right. Vertical filling rises from the bottom, so half of 40 leaves
    /// 120..140. At zero nothing is drawn, and the last four numbers are not used.
    /// </summary>
    [Theory]
    [InlineData(UIFillDirection.Horizontal, false, 0.25f, 100f, 100f, 150f, 140f)]
    [InlineData(UIFillDirection.Horizontal, true, 0.25f, 250f, 100f, 300f, 140f)]
    [InlineData(UIFillDirection.Vertical, false, 0.5f, 100f, 120f, 300f, 140f)]
    [InlineData(UIFillDirection.Horizontal, false, 0f, 0f, 0f, 0f, 0f)]
    public void A_plain_colour_filled_sprite_draws_only_its_fill(UIFillDirection direction, bool invert, float amount,
        float left, float top, float right, float bottom)
    {
        using var ui = new UiFixture();
        var fill = ui.Box("fill", 100, 100, 200, 40, hit: false);
        fill.Type = UISpriteType.Filled;
        fill.FillDirection = direction;
        fill.InvertFill = invert;
        fill.FillAmount = amount;
        ui.Stage.Frame();
        var drawn = ui.Stage.Backend.Calls.Where(c => c.Kind == DrawCallKind.Batch)
            .SelectMany(c => ui.Stage.Backend.VerticesOf(c).ToArray()).Select(v => v.Position).ToList();
        // Min and Max throw on an empty list of floats, so this case has to return first.
        if (amount == 0)
        {
            Assert.Empty(drawn);
            return;
        }
        Assert.Equal((left, top, right, bottom), (drawn.Min(p => p.X), drawn.Min(p => p.Y), drawn.Max(p => p.X), drawn.Max(p => p.Y)));
    }

    [Fact]
    public void Progress_bar_sizes_a_plain_foreground_and_clamps_the_value()
    {
        using var ui = new UiFixture();
        var back = ui.Box("bar", 0, 0, 300, 20, hit: false);
        var fill = ui.Box("fill", 0, 0, 300, 20, back.Transform, hit: false);
        var bar = back.SceneObject.AddComponent<UIProgressBar>();
        bar.Foreground = fill;
        bar.Value = 0.4f;
        // The foreground is not of the Filled type, so the bar changes its width: 0.4 * 300 = 120,
        // without waiting for a frame.
        Assert.Equal(120, fill.Width, 3);
        bar.Value = 7;
        // Back to 300 from 120, so the full width is not taken from the foreground's current size.
        Assert.Equal(300, fill.Width, 3);
        // NaN passes through an ordinary clamp unchanged, so it needs a case of its own; here it
        // counts as empty.
        bar.Value = float.NaN;
        Assert.Equal(0, fill.Width);
    }

    [Fact]
    public void Grid_places_children_in_cells_skipping_inactive_ones()
    {
        using var ui = new UiFixture();
        var gridObj = ui.Stage.Create("grid", ui.RootObject.Transform);
        var grid = gridObj.AddComponent<UIGrid>();
        grid.CellWidth = 100;
        grid.CellHeight = 50;
        grid.MaxPerLine = 2;
        var items = Enumerable.Range(0, 5).Select(i => ui.Box("i" + i, 0, 0, 90, 40, gridObj.Transform)).ToList();
        items[1].SceneObject.SetActive(false);
        ui.Stage.Frame();
        // Item 1 takes no cell: items 0, 2, 3 and 4 fill two rows of two.
        Assert.Equal([new(0, 0), new(100, 0), new(0, 50), new(100, 50)],
            items.Where((_, i) => i != 1).Select(s => new Vector2(s.Transform.LocalPosition.X, s.Transform.LocalPosition.Y)));
        grid.Arrangement = UIGridArrangement.Vertical;
        grid.Reposition();
        // Vertical fills columns first, two per column: items 0 and 2 take the first, so item 3
        // heads the second at x = 100.
        Assert.Equal(new Vector3(100, 0, 0), items[3].Transform.LocalPosition);

        // Rows a script adds after the grid started take their cells at the end of that frame.
        var late = ui.Box("late", 0, 0, 90, 40, gridObj.Transform);
        ui.Stage.Frame();
        // The fifth active child starts a third column, at 2 * 100.
        Assert.Equal(new Vector3(200, 0, 0), late.Transform.LocalPosition);
        items[1].SceneObject.SetActive(true);
        ui.Stage.Frame();
        // Switched on again, the item returns to its place in child order, second in the first
        // column, and not to the end.
        Assert.Equal(new Vector3(0, 50, 0), items[1].Transform.LocalPosition);
    }

    [Fact]
    public void Anchored_widget_follows_its_parent_rectangle()
    {
        using var ui = new UiFixture();
        var parent = ui.Box("parent", 100, 100, 200, 100);
        var child = ui.Box("child", 0, 0, 1, 1, parent.Transform);
        child.Anchored = true;
        child.Insets = new Vector4(10, 5, 10, 5);
        ui.Stage.Frame();
        // Insets take 10 off each side and 5 off top and bottom: 200 - 20 = 180 and 100 - 10 = 90.
        // The child's own 1 x 1 size is ignored.
        Assert.Equal(new RectF(110, 105, 180, 90), child.ScreenRect);
        parent.Width = 400;
        ui.Stage.Frame();
        Assert.Equal(new RectF(110, 105, 380, 90), child.ScreenRect);
    }

    [Fact]
    public void Root_scales_its_manual_size_to_the_screen_and_centres_it()
    {
        using var ui = new UiFixture(1600, 600);
        ui.Root.Scaling = UIScaling.Fit;
        ui.Root.ManualWidth = 400;
        ui.Root.ManualHeight = 300;
        var box = ui.Box("b", 0, 0, 400, 300);
        ui.Stage.Frame();
        // Width would allow 1600 / 400 = 4 and height 600 / 300 = 2; Fit takes the smaller so that
        // the whole area stays visible.
        Assert.Equal(2, ui.Root.PixelScale);
        // The scaled area is 800 wide on a 1600 screen, leaving 400 on either side.
        Assert.Equal(new RectF(400, 0, 800, 600), box.ScreenRect);
        // The inverse mapping: (800 - 400) / 2 = 200 and 300 / 2 = 150, the middle of the manual
        // size.
        Assert.Equal(new Vector2(200, 150), ui.Root.ScreenToUI(new Vector2(800, 300)));
    }
}
