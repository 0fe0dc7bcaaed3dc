/*
 * Checks scroll views and labels by what ends up on screen. The scroll tests build a clipped list
 * with List, drag or wheel it, then let time run so that springs, momentum and centring can settle
 * before positions are compared. The label tests rely on the fixture's font, where a Latin
 * character is half the font size wide and a Chinese one the full size, so line breaks and sizes
 * can be worked out by hand.
 */
using System.Numerics;
using Kestrel.Stage.Backends;
using Kestrel.Stage.UI;

namespace Kestrel.Stage.Tests.UI;

public class UiScrollAndLabelTests
{
    /// <summary>
    /// The object stands at (100, 100) and its clip is centred 100 further on with size 200, so the
    /// window is 100..300 on screen both ways. Rows are 40 units along the scrolling axis and fill
    /// the other one.
    /// </summary>
    private static (UIScrollView View, UIPanel Panel, List<UISprite> Rows) List(UiFixture ui, int rows, UIScrollMovement movement = UIScrollMovement.Vertical)
    {
        var obj = ui.Stage.Create("list", ui.RootObject.Transform);
        obj.Transform.LocalPosition = new Vector3(100, 100, 0);
        var panel = obj.AddComponent<UIPanel>();
        panel.Clipping = UIClipping.SoftClip;
        panel.ClipRegion = new Vector4(100, 100, 200, 200);
        var view = obj.AddComponent<UIScrollView>();
        view.Movement = movement;
        var list = new List<UISprite>();
        for (int i = 0; i < rows; i++)
            list.Add(movement == UIScrollMovement.Vertical
                ? ui.Box("row" + i, 0, i * 40, 200, 40, obj.Transform)
                : ui.Box("row" + i, i * 40, 0, 40, 200, obj.Transform));
        return (view, panel, list);
    }

    [Fact]
    public void Scroll_list_pulled_past_its_top_springs_back_and_reports_drag_and_stop()
    {
        using var ui = new UiFixture();
        var (view, panel, rows) = List(ui, 20);
        var seen = new List<string>();
        view.DragStarted += () => seen.Add("started");
        view.DragFinished += () => seen.Add("finished");
        view.StoppedMoving += () => seen.Add("stopped");
        ui.Stage.Frame();
        var clipBefore = panel.ScreenClip;
        // Pulls down by 100 while the list is already at its top, so the content leaves its
        // bounds.
        ui.Drag(new Vector2(200, 150), new Vector2(200, 250));
        Assert.True(rows[0].ScreenRect.Y > 100, "the list follows the pull");
        // The view moves its own transform, yet the window must stay where it is on screen while
        // the rows slide beneath it.
        Assert.Equal(clipBefore, panel.ScreenClip);
        Assert.Equal(["started", "finished"], seen);
        // Time for the spring; "stopped" may only come once it has finished, not at the release.
        ui.Stage.Advance(2);
        Assert.Equal(new Vector3(100, 100, 0), view.Transform.LocalPosition);
        Assert.Equal(100, rows[0].ScreenRect.Y, 1);
        Assert.Equal(["started", "finished", "stopped"], seen);
        Assert.False(view.IsMoving);
    }

    [Fact]
    public void Scroll_list_flicked_glides_on_then_stops_inside_its_bounds()
    {
        using var ui = new UiFixture();
        var (view, _, rows) = List(ui, 20);
        ui.Stage.Frame();
        // 150 units upwards in three moves gives the list speed to carry on with at release.
        ui.Drag(new Vector2(200, 280), new Vector2(200, 130), steps: 3);
        float released = rows[0].ScreenRect.Y;
        ui.Stage.Frames(3);
        Assert.True(rows[0].ScreenRect.Y < released - 1, "momentum carries on after release");
        ui.Stage.Advance(3);
        Assert.False(view.IsMoving);
        // A zero offset means no correction is needed, so the glide ended within the content.
        Assert.Equal(Vector2.Zero, view.ConstrainOffset());
        // The wheel scrolls and never leaves a gap at the end.
        for (int i = 0; i < 30; i++)
            ui.Stage.Send(InputEvent.Move(new Vector2(200, 200)), InputEvent.Wheel(-1));
        ui.Stage.Frame();
        // Twenty rows make 800 units in a 200 window. The last row's bottom must meet the clip's
        // lower edge, 300, and go no higher.
        Assert.Equal(300, rows[^1].ScreenRect.Bottom, 1);
    }

    [Fact]
    public void Centring_on_a_child_brings_it_to_the_clip_centre_along_the_list_axis()
    {
        using var ui = new UiFixture();
        var (view, panel, _) = List(ui, 0, UIScrollMovement.Horizontal);
        var content = ui.Stage.Create("content", view.Transform);
        var centre = content.AddComponent<UICenterOnChild>();
        var items = Enumerable.Range(0, 10).Select(i => ui.Box("i" + i, i * 100, 100, 50, 50, content.Transform)).ToList();
        // Changing the pivot leaves the position alone, so each item is now centred on its point
        // at i * 100.
        foreach (var item in items)
            item.Pivot = new Vector2(0.5f, 0.5f);
        ui.Stage.Frame();
        centre.CenterOn(items[5].Transform);
        ui.Stage.Advance(3);
        var clip = panel.ScreenClip!.Value;
        // The 25 is half an item's width, turning its left edge into its centre; the target is
        // 200.
        Assert.Equal(clip.X + clip.Width / 2, items[5].ScreenRect.X + 25, 1);
        // The cross axis must not move: list 100 + item 100 - half height 25 = 175.
        Assert.Equal(175, items[5].ScreenRect.Y, 1);
        // After a drag the item nearest the centre is centred, even where that leaves the content short of its edge.
        var stopped = 0;
        // Subscribed after the first centring has settled, so the count covers only the drag
        // below.
        view.StoppedMoving += () => stopped++;
        // Moves the content right by 140, which alone puts item 4 at 240 and item 3 at 140; item 4
        // is nearer to 200.
        ui.Drag(new Vector2(210, 210), new Vector2(350, 210));
        ui.Stage.Advance(3);
        Assert.Same(items[4].Transform, centre.CenteredObject);
        Assert.Equal(clip.X + clip.Width / 2, items[4].ScreenRect.X + 25, 1);
        Assert.Equal(1, stopped);
    }

    /// <summary>
    /// Cases give mode, text, box size, expected line count and final font size, starting from size
    /// 20 with 10 units per Latin character. Shrink: ten letters need 100 units, so a 50 box halves
    /// the size to 10. Clamp: a 30-high box has room for one line and drops "klmn". Wrap: six
    /// Chinese characters at 20 break after three in a 60 box, with no space to break at.
    /// </summary>
    [Theory]
    [InlineData(UILabelOverflow.Shrink, "abcdefghij", 50, 20, 1, 10f)]
    [InlineData(UILabelOverflow.Clamp, "abcdefghij klmn", 100, 30, 1, 20f)]
    [InlineData(UILabelOverflow.Wrap, "abcdefghij klmn", 100, 20, 2, 20f)]
    [InlineData(UILabelOverflow.Wrap, "中文字体测试", 60, 20, 2, 20f)]
    [InlineData(UILabelOverflow.Resize, "ab\nabcd", 10, 10, 2, 20f)]
    public void Label_overflow_modes_fit_the_text(UILabelOverflow overflow, string text, float width, float height, int lines, float finalSize)
    {
        using var ui = new UiFixture();
        var label = ui.Label("l", text, 0, 0, width, height);
        label.Overflow = overflow;
        ui.Stage.Frame();
        Assert.Equal(lines, label.Lines.Count);
        Assert.Equal(finalSize, label.FinalFontSize);
        // The label has no font of its own and uses the fixture's default, so measuring with
        // ui.Font matches; half a unit is allowed for rounding.
        foreach (var line in label.Lines)
            Assert.True(label.Font == null && ui.Font.Measure(line, label.FinalFontSize).X <= label.Width + 0.5f);
        // Wrap grows the height to two lines of 20. Resize takes the widest line, "abcd" at 40, by
        // two lines, also 40.
        switch (overflow)
        {
            case UILabelOverflow.Wrap:
                Assert.Equal(lines * 20, label.Height);
                break;
            case UILabelOverflow.Resize:
                Assert.Equal(new Vector2(40, 40), label.Size);
                break;
        }
    }

    [Fact]
    public void Label_draws_its_glyphs_aligned_and_a_lacking_character_as_a_stand_in_without_failing()
    {
        using var ui = new UiFixture();
        var label = ui.Label("l", "ab\u2603", 0, 0, 200, 20);
        label.Alignment = UITextAlignment.Right;
        ui.Stage.Frame();
        var batch = ui.Stage.Backend.Calls.Single(c => c.Kind == DrawCallKind.Batch);
        Assert.Equal(3 * 6, batch.VertexCount);
        float right = ui.Stage.Backend.VerticesOf(batch).ToArray().Max(v => v.Position.X);
        Assert.InRange(right, 190, 200);
        Assert.Equal(0, ui.Stage.CountMessages(LogType.Exception));
    }

    [Fact]
    public void A_missing_sprite_name_draws_nothing_and_is_logged_once()
    {
        using var ui = new UiFixture();
        using var img = new Texture(new Image(8, 8));
        var atlas = new SpriteAtlas("atlas", img, [new Sprite("dot", img, new RectF(0, 0, 4, 4))]);
        var s = ui.Box("s", 0, 0, 10, 10);
        s.Atlas = atlas;
        s.SpriteName = "nope";
        // Several frames, because a message logged on every draw would then show up five times.
        ui.Stage.Frames(5);
        Assert.DoesNotContain(ui.Stage.Backend.Calls, c => c.Kind == DrawCallKind.Batch);
        Assert.Equal(1, ui.Stage.Messages.Count(m => m.Message.Contains("no sprite 'nope'")));
        // A failed lookup must not stick: a valid name set later makes the sprite draw.
        s.SpriteName = "dot";
        ui.Stage.Frame();
        Assert.Single(ui.Stage.Backend.Calls, c => c.Kind == DrawCallKind.Batch);
    }
}
