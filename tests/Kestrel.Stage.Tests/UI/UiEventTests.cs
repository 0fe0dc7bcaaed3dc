/*
 * Checks how pointer input becomes press, click, hover, drag, select and scroll events, and which
 * object receives them. Tests put a Recorder or a UIEventListener on widgets, send pointer input
 * through the stage and compare the exact order of what was noted. A Recorder handles what reaches
 * its object, while a listener takes only events that have handlers and lets the rest go up to the
 * parent. Widgets need a Stage.Frame before the first input or hit test.
 */
using System.Numerics;
using Kestrel.Stage.UI;

namespace Kestrel.Stage.Tests.UI;

public class UiEventTests
{
    /// <summary>
    /// Adds one word per event to Seen in the order of the calls, so a single list comparison
    /// checks both which events came and their sequence. Drags are noted by their X movement alone,
    /// rounded to a whole number.
    /// </summary>
    sealed class Recorder : Behaviour, IUIPressHandler, IUIClickHandler, IUIDoubleClickHandler, IUIHoverHandler, IUIDragHandler, IUIDragOverHandler, IUISelectHandler, IUIScrollHandler
    {
        public readonly List<string> Seen = new();
        public void OnPress(bool pressed) => Seen.Add(pressed ? "press" : "release");
        public void OnClick() => Seen.Add("click");
        public void OnDoubleClick() => Seen.Add("double");
        public void OnHover(bool over) => Seen.Add(over ? "hover" : "unhover");
        public void OnDragStart() => Seen.Add("dragstart");
        public void OnDrag(Vector2 delta) => Seen.Add($"drag {delta.X:0}");
        public void OnDragEnd() => Seen.Add("dragend");
        public void OnDragOver(SceneObject dragged) => Seen.Add("over " + dragged.Name);
        public void OnSelect(bool selected) => Seen.Add(selected ? "select" : "deselect");
        public void OnScroll(float delta) => Seen.Add($"scroll {delta}");
    }

    [Fact]
    public void Click_goes_through_press_release_and_click_and_a_quick_second_click_is_a_double_click()
    {
        using var ui = new UiFixture();
        var r = ui.Box("b", 100, 100, 50, 50).SceneObject.AddComponent<Recorder>();
        var phase = FramePhase.Clock;
        // Keeps the phase now running in a local, which the click handler copies; that proves the
        // click is raised during Input.
        ui.Stage.Host.PhaseStarting += p => phase = p;
        var phases = new List<FramePhase>();
        UIEventListener.Get(r.SceneObject).Click += _ => phases.Add(phase);
        ui.Stage.Frame();
        ui.Click(new Vector2(120, 120));
        Assert.Equal(["hover", "press", "select", "release", "click"], r.Seen);
        // Checked before the second click, because later clicks would add further entries.
        Assert.Equal([FramePhase.Input], phases);
        Assert.Same(r.SceneObject, ui.Events.Selected);
        r.Seen.Clear();
        ui.Click(new Vector2(121, 121));
        // The pointer is still over the selected box, so hover and select do not come again; one
        // unit of movement between the clicks does not prevent the double click.
        Assert.Equal(["press", "release", "click", "double"], r.Seen);
        r.Seen.Clear();
        // Lets enough time pass that the next click counts as a first one.
        ui.Stage.Advance(1);
        ui.Click(new Vector2(121, 121));
        Assert.DoesNotContain("double", r.Seen);
    }

    [Fact]
    public void Release_outside_is_no_click_and_pressing_empty_space_deselects()
    {
        using var ui = new UiFixture();
        var r = ui.Box("b", 100, 100, 50, 50).SceneObject.AddComponent<Recorder>();
        ui.Stage.Frame();
        ui.Stage.Press(new Vector2(120, 120));
        // One unit away but still inside the 100..150 box, so this first gesture does count as a
        // click.
        ui.Stage.Release(new Vector2(121, 120));
        ui.Stage.Press(new Vector2(10, 10));
        ui.Stage.Release(new Vector2(10, 10));
        Assert.Equal(["hover", "press", "select", "release", "click", "unhover", "deselect"], r.Seen);
        r.Seen.Clear();
        // Ends at x = 400, far outside the box, so the release must clear Pressed without a click.
        ui.Drag(new Vector2(120, 120), new Vector2(400, 120), steps: 1);
        Assert.DoesNotContain("click", r.Seen);
        Assert.Null(ui.Events.Pressed);
    }

    [Fact]
    public void Front_most_widget_takes_the_hit_by_panel_depth_then_widget_depth_and_clip()
    {
        using var ui = new UiFixture();
        var back = ui.Box("back", 0, 0, 200, 200, depth: 5).SceneObject.AddComponent<Recorder>();
        var front = ui.Box("front", 0, 0, 200, 200, depth: 6).SceneObject.AddComponent<Recorder>();
        var panelObj = ui.Stage.Create("panel", ui.RootObject.Transform);
        var panel = panelObj.AddComponent<UIPanel>();
        panel.Depth = 1;
        panel.Clipping = UIClipping.SoftClip;
        // Centre (50, 50) and size 100 clip the panel to 0..100, although its widget is 200 wide.
        panel.ClipRegion = new Vector4(50, 50, 100, 100);
        var clipped = ui.Box("clipped", 0, 0, 200, 200, panelObj.Transform, depth: -10).SceneObject.AddComponent<Recorder>();
        ui.Stage.Frame();
        // The panel's depth 1 outranks widget depth: -10 inside it beats 6 outside. At (150, 150)
        // the clip cuts that widget off and front wins.
        Assert.Same(clipped.SceneObject, ui.Events.HitTest(new Vector2(50, 50))?.SceneObject);
        Assert.Same(front.SceneObject, ui.Events.HitTest(new Vector2(150, 150))?.SceneObject);
        front.GetComponent<UISprite>()!.RaycastTarget = false;
        Assert.Same(back.SceneObject, ui.Events.HitTest(new Vector2(150, 150))?.SceneObject);
        // x = 250 is beyond the 200-wide widgets, so nothing is hit.
        Assert.Null(ui.Events.HitTest(new Vector2(250, 150)));
    }

    [Fact]
    public void Drag_starts_past_the_threshold_bubbles_to_a_dragging_parent_and_reports_each_object_dragged_over()
    {
        using var ui = new UiFixture();
        var row = ui.Box("row", 0, 0, 400, 40);
        var parent = row.SceneObject.AddComponent<Recorder>();
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // The cards handle only Click and DragOver, so press and drag events pass them by and
            // reach the row's Recorder.
            var card = UIEventListener.Get(ui.Box("card" + i, i * 100, 0, 100, 40, row.Transform).SceneObject);
            card.Click += o => seen.Add("click " + o.Name);
            card.DragOver += (o, dragged) => seen.Add($"{o.Name} under {dragged.Name}");
        }
        ui.Stage.Frame();
        ui.Stage.Press(new Vector2(50, 20));
        // Three units of movement stay under the drag threshold.
        ui.Stage.Move(new Vector2(53, 20));
        Assert.DoesNotContain("dragstart", parent.Seen);
        ui.Stage.Move(new Vector2(250, 20));
        ui.Stage.Move(new Vector2(150, 20));
        ui.Stage.Release(new Vector2(150, 20));
        // The first delta is 250 - 50 = 200, counted from the press and not from the move to 53,
        // so the distance spent on the threshold is not lost. No "over" entry appears, because the
        // cards consume those events.
        Assert.Equal(["press", "dragstart", "drag 200", "drag -100", "release", "dragend"], parent.Seen.Where(e => e is not ("hover" or "unhover" or "select")).ToList());
        // The drag started past card0, yet the slide begins on the pressed card.
        Assert.Equal(["card0 under card0", "card2 under card0", "card1 under card0"], seen);
    }

    [Fact]
    public void Listener_hooks_accumulate_and_a_hook_without_handlers_lets_the_event_reach_the_parent()
    {
        using var ui = new UiFixture();
        var list = ui.Box("list", 0, 0, 300, 300);
        var parent = list.SceneObject.AddComponent<Recorder>();
        var item = ui.Box("item", 0, 0, 100, 100, list.Transform);
        var listener = UIEventListener.Get(item.SceneObject);
        var calls = new List<string>();
        listener.Click += o => calls.Add("a " + o.Name);
        // Get returns the listener already on the object, so this handler joins the first one.
        UIEventListener.Get(item.SceneObject).Click += o => calls.Add("b " + o.Name);
        ui.Stage.Frame();
        ui.Click(new Vector2(50, 50));
        Assert.Equal(["a item", "b item"], calls);
        Assert.DoesNotContain("click", parent.Seen);
        // The listener has no press handler, so the press goes on to the list.
        Assert.Contains("press", parent.Seen);
        ui.Stage.Send(InputEvent.Move(new Vector2(60, 60)), InputEvent.Wheel(2));
        Assert.Contains("scroll 2", parent.Seen);
        // Drops both earlier click handlers; the next click therefore adds only "c item".
        listener.Clear(UIEventKind.Click);
        listener.Click += o => calls.Add("c " + o.Name);
        ui.Click(new Vector2(50, 50));
        Assert.Equal(["a item", "b item", "c item"], calls);
    }

    [Fact]
    public void Destroying_the_pressed_object_mid_press_ends_the_gesture_quietly()
    {
        using var ui = new UiFixture();
        var r = ui.Box("b", 0, 0, 100, 100).SceneObject.AddComponent<Recorder>();
        ui.Stage.Frame();
        ui.Stage.Press(new Vector2(10, 10));
        // The event system still has this object as pressed and selected; the move and release
        // that follow must cope with it being gone.
        ui.Stage.Host.Destroy(r.SceneObject);
        ui.Stage.Frame();
        ui.Stage.Move(new Vector2(90, 90));
        ui.Stage.Release(new Vector2(90, 90));
        Assert.Equal(0, ui.Stage.CountMessages(LogType.Exception));
        Assert.Null(ui.Events.Selected);
    }
}
