/*
 * Drags a clipped list of ten rows and checks where it comes to rest and when the hint bound to it
 * is visible. One theory covers both directions: after release the horizontal list must spring
 * back to its start, while the vertical one must stay where it was dragged. The positions before,
 * during and after the drag are compared.
 */
using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Host.Tests.Ui;

public class ScrollSpringTests
{
    [Theory]
    [InlineData(UIScrollMovement.Horizontal, true)]
    [InlineData(UIScrollMovement.Vertical, false)]
    public void A_horizontal_spring_list_returns_to_its_start_after_a_drag_and_a_vertical_one_stays(UIScrollMovement movement, bool returns)
    {
        using var test = new StageTestHost(step: 1.0 / 30);
        var root = test.Create("UI Root");
        root.AddComponent<UIRoot>().Scaling = UIScaling.PixelPerfect;
        var list = test.Create("List", root.Transform);
        list.Transform.LocalPosition = new Vector3(100, 100, 0);
        var panel = list.AddComponent<UIPanel>();
        panel.Clipping = UIClipping.SoftClip;
        panel.ClipRegion = new Vector4(200, 200, 400, 400);
        var scroll = list.AddComponent<UIScrollView>();
        scroll.Movement = movement;
        scroll.DragEffect = UIDragEffect.MomentumAndSpring;
        for (int i = 0; i < 10; i++)
        {
            // The cells are 100 apart and 96 long, so the content reaches 996 against a clip size
            // of 400 and leaves room to scroll.
            var at = movement == UIScrollMovement.Horizontal ? new RectF(i * 100, 0, 96, 400) : new RectF(0, i * 100, 400, 96);
            UIWidget.Create<UISprite>(test.Host, "Row" + i, list.Transform, at).RaycastTarget = true;
        }
        var hint = test.Create("Hint", root.Transform);
        hint.SetActive(false);
        var events = list.AddComponent<UIScrollViewEvent>();
        events.mTarget = hint;
        test.Frames(2);
        // Read after two frames, so that any movement during the first layout is not taken for
        // part of the drag.
        var start = list.Transform.LocalPosition;

        // A drag as the drive plays it: press, moves across several frames, release.
        var from = new Vector2(350, 350);
        var delta = movement == UIScrollMovement.Horizontal ? new Vector2(-150, 0) : new Vector2(0, -150);
        test.Send(InputEvent.Move(from), InputEvent.Down(from));
        // Six equal moves of 25 make up the 150, with the last one ending at the release point.
        for (int i = 1; i <= 6; i++)
            test.Move(from + delta * (i / 6f));
        Assert.True(hint.ActiveSelf, "the hint shows while the list is dragged");
        var moved = list.Transform.LocalPosition;
        test.Release(from + delta);
        // Three seconds, or 90 steps of a thirtieth, give the spring time to settle before the
        // resting place is measured.
        test.Advance(3);

        Assert.False(hint.ActiveSelf);
        Assert.True(Vector3.Distance(start, moved) > 50, "the drag moved the list");
        float left = Vector3.Distance(start, list.Transform.LocalPosition);
        if (returns)
            Assert.True(left < 0.02f, $"back at the start, {left} away");
        else
            Assert.True(left > 50, "a vertical list stays where it was dragged");
        Assert.False(scroll.IsMoving);
    }
}
