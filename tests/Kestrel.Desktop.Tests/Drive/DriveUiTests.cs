/*
 * Runs drive steps against real UI widgets under a 1280 by 720 root, so that finding a target,
 * choosing where to press it and delivering the input all pass through the toolkit. Each test
 * builds its widgets, runs steps that advance the stage by thirtieths of a second, and then reads
 * the widgets' events and values. Depth decides which of two overlapping widgets takes the
 * pointer, and the covering tests rest on that.
 */
using System.Numerics;
using Kestrel.Desktop.Drive;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Desktop.Tests.Drive;

/// <summary>Drive steps on the UI toolkit's widgets, found and pressed through its own hit testing.</summary>
public sealed class DriveUiTests : IDisposable
{
    private readonly StageTestHost _stage = new(step: 1.0 / 30);
    private readonly DriveSession _session;
    private readonly Transform _root;

    public DriveUiTests()
    {
        // No clipboard delegate is set here, so the paste test reads the clipboard of the host's
        // event system.
        _session = new DriveSession(_stage.Host);
        var root = _stage.Create("UI Root").AddComponent<UIRoot>();
        root.ManualWidth = 1280;
        root.ManualHeight = 720;
        _root = root.Transform;
    }

    public void Dispose()
    {
        _session.Dispose();
        _stage.Dispose();
    }

    private void Run(string line) => _session.Run(DriveScript.ParseStep(line), _stage.Frame);

    private T Widget<T>(string name, RectF at, int depth = 0) where T : UIWidget, new()
    {
        var obj = _stage.Create(name, _root);
        obj.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
        var w = obj.AddComponent<T>();
        // With a zero pivot the local position is a corner of the widget, so the rectangle passed
        // in is the one it covers.
        w.Pivot = Vector2.Zero;
        w.Size = new Vector2(at.Width, at.Height);
        w.Depth = depth;
        return w;
    }

    [Fact]
    public void Click_type_paste_and_enter_work_a_button_and_an_input_box_as_a_person_would()
    {
        int clicks = 0;
        string? submitted = null;
        var ok = Widget<UISprite>("OK", new RectF(100, 100, 200, 50));
        ok.SceneObject.AddComponent<UIButton>().Clicked += _ => clicks++;
        var input = Widget<UIInput>("Name", new RectF(100, 200, 300, 40));
        input.Submitted += v => submitted = v;

        // The quotes keep a path with a space in it together as one argument.
        Run("click \"UI Root/OK\"");
        Assert.Equal(1, clicks);
        Run("click Name");
        // The space inside the quotes is part of the text, which is why the pasted word ends up
        // separated from it.
        Run("type \"你好 \"");
        Run("paste copied");
        Run("key Enter");
        Assert.Equal("你好 copied", input.Value);
        Assert.Equal("你好 copied", submitted);
        Assert.Equal("copied", UIEventSystem.For(_stage.Host).Clipboard.GetText());
    }

    [Fact]
    public void A_partly_covered_widget_is_pressed_where_it_shows()
    {
        var clicked = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Cards are 120 wide and 40 apart, each above the one before. Card_0 spans 100 to 220
            // but shows only up to 140, where Card_1 begins, so its centre at 160 is covered.
            var card = Widget<UISprite>("Card_" + i, new RectF(100 + 40 * i, 300, 120, 160), depth: i);
            // Makes each card take hits, so a higher card really does block the one below.
            card.RaycastTarget = true;
            // Declared inside the loop, so each handler keeps its own card's name.
            string name = card.SceneObject.Name;
            card.SceneObject.AddComponent<UIButton>().Clicked += _ => clicked.Add(name);
        }
        Run("click Card_0");
        Run("click Card_1");
        Run("click Card_2");
        Assert.Equal(["Card_0", "Card_1", "Card_2"], clicked);
        // The point must lie in the strip of Card_0 that Card_1 leaves free.
        var point = DriveTargets.PressPoint(_root.Find("Card_0")!.SceneObject)!.Value;
        Assert.InRange(point.X, 100, 140);
    }

    [Fact]
    public void A_widget_that_is_covered_or_takes_no_hits_is_not_pressable()
    {
        int clicks = 0;
        var ok = Widget<UISprite>("OK", new RectF(100, 100, 200, 50));
        ok.SceneObject.AddComponent<UIButton>().Clicked += _ => clicks++;
        Widget<UISprite>("Picture", new RectF(500, 100, 100, 100));
        // Spans the whole root at a greater depth and takes hits, so it stands between the pointer
        // and the button.
        var cover = Widget<UISprite>("Cover", new RectF(0, 0, 1280, 720), depth: 10);
        cover.RaycastTarget = true;

        var covered = Assert.Throws<DriveFailure>(() => Run("click OK 0.2"));
        Assert.Contains("no active object the pointer can hit ends with 'OK'", covered.Message);
        Assert.Throws<DriveFailure>(() => Run("click Picture 0"));
        // A step that fails must not have pressed anything on the way.
        Assert.Equal(0, clicks);

        // Only the cover changes, so the click that now works shows that the cover was the
        // obstacle.
        cover.SceneObject.SetActive(false);
        Run("click OK 0.2");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Drag_and_scroll_move_a_scroll_list_through_its_rows()
    {
        var list = _stage.Create("List", _root);
        list.Transform.LocalPosition = new Vector3(20, 70, 0);
        var panel = list.AddComponent<UIPanel>();
        panel.Clipping = UIClipping.SoftClip;
        panel.ClipRegion = new Vector4(150, 150, 300, 300);
        var view = list.AddComponent<UIScrollView>();
        view.Movement = UIScrollMovement.Vertical;
        bool dragged = false;
        view.DragStarted += () => dragged = true;
        // Twenty rows at a spacing of 40 come to about 800, well over the 300 of the clip region,
        // so there is room to scroll.
        for (int i = 0; i < 20; i++)
        {
            var row = _stage.Create("row " + i, list.Transform);
            row.Transform.LocalPosition = new Vector3(0, i * 40, 0);
            var sprite = row.AddComponent<UISprite>();
            sprite.Pivot = Vector2.Zero;
            sprite.Size = new Vector2(300, 38);
            // The drag and the wheel are aimed at rows, so the rows must take hits.
            sprite.RaycastTarget = true;
        }
        var row3 = list.Transform.Find("row 3")!.SceneObject.GetComponent<UISprite>()!;
        // Runs a frame before the first reading of a row's screen position.
        _stage.Frame();
        float start = row3.ScreenRect.Y;

        Run("drag \"List/row 3\" 0 -120 0.3");
        _stage.Frames(90); // momentum spent
        Assert.True(dragged);
        float afterDrag = row3.ScreenRect.Y;
        // At least half of the 120 dragged must show as movement of the row.
        Assert.True(afterDrag < start - 60, $"row 3 at {afterDrag}, was {start}");
        // Exact equality after ten more frames proves the list is at rest, so a later change can
        // only come from the wheel step.
        _stage.Frames(10);
        Assert.Equal(afterDrag, row3.ScreenRect.Y);

        Run("scroll \"List/row 8\" -3");
        _stage.Frames(30);
        Assert.NotEqual(afterDrag, row3.ScreenRect.Y);
    }
}
