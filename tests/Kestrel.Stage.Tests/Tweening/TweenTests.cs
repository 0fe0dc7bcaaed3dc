/*
 * Tests easing curves, then tweens running on a stage host, and last the TweenPosition component.
 * The curves are evaluated directly, while tweens advance through Frames with a fixed step, so the
 * elapsed time at each assertion is a known multiple of that step. Together the tests pin when a
 * tween starts and from which value, how it loops, which endings run its completion callbacks, and
 * how the component plays forward and in reverse.
 */
using System.Numerics;
using Kestrel.Stage.Tweening;
using Kestrel.Stage.UI;

namespace Kestrel.Stage.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Each row gives the enum number, the curve, an input and its expected output. EaseOutQuad at
    /// 0.5 is 1 - 0.5 * 0.5 = 0.75, and EaseInOutCubic at 0.75 is 1 - 4 * 0.25^3 = 0.9375. A
    /// symmetric in-out curve gives 0.5 at its midpoint whatever its shape, so nearly all of those
    /// are sampled at a quarter or three quarters.
    /// </summary>
    [Theory]
    [InlineData(0, Ease.NotUsed, 0.25f, 0.25f)]
    [InlineData(1, Ease.Linear, 0.5f, 0.5f)]
    [InlineData(2, Ease.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(3, Ease.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(4, Ease.EaseInOutQuad, 0.25f, 0.125f)]
    [InlineData(5, Ease.EaseInCubic, 0.5f, 0.125f)]
    [InlineData(6, Ease.EaseOutCubic, 0.5f, 0.875f)]
    [InlineData(7, Ease.EaseInOutCubic, 0.75f, 0.9375f)]
    [InlineData(8, Ease.EaseInQuart, 0.5f, 0.0625f)]
    [InlineData(9, Ease.EaseOutQuart, 0.5f, 0.9375f)]
    [InlineData(10, Ease.EaseInOutQuart, 0.25f, 0.03125f)]
    [InlineData(11, Ease.EaseInQuint, 0.5f, 0.03125f)]
    [InlineData(12, Ease.EaseOutQuint, 0.5f, 0.96875f)]
    [InlineData(13, Ease.EaseInOutQuint, 0.25f, 0.015625f)]
    [InlineData(14, Ease.EaseInSine, 0.5f, 0.29289f)]
    [InlineData(15, Ease.EaseOutSine, 0.5f, 0.70711f)]
    [InlineData(16, Ease.EaseInOutSine, 0.25f, 0.14645f)]
    [InlineData(17, Ease.EaseInExpo, 0.5f, 0.03125f)]
    [InlineData(18, Ease.EaseOutExpo, 0.5f, 0.96875f)]
    [InlineData(19, Ease.EaseInOutExpo, 0.25f, 0.015625f)]
    [InlineData(20, Ease.EaseInCirc, 0.5f, 0.13397f)]
    [InlineData(21, Ease.EaseOutCirc, 0.5f, 0.86603f)]
    [InlineData(22, Ease.EaseInOutCirc, 0.25f, 0.06699f)]
    [InlineData(23, Ease.EaseInBounce, 0.5f, 0.234375f)]
    [InlineData(24, Ease.EaseOutBounce, 0.5f, 0.765625f)]
    [InlineData(25, Ease.EaseInOutBounce, 0.25f, 0.1171875f)]
    [InlineData(26, Ease.EaseInBack, 0.5f, -0.0876975f)]
    [InlineData(27, Ease.EaseOutBack, 0.5f, 1.0876975f)]
    [InlineData(28, Ease.EaseInOutBack, 0.25f, -0.0996818f)]
    [InlineData(29, Ease.EaseInElastic, 0.5f, -0.015625f)]
    [InlineData(30, Ease.EaseOutElastic, 0.5f, 1.015625f)]
    [InlineData(31, Ease.EaseInOutElastic, 0.5f, 0.5f)]
    public void Curves_keep_their_numbers_and_pass_through_known_points(int number, Ease ease, float t, float expected)
    {
        // Pins the numeric value of the member, so reordering the enum or inserting into it fails
        // here.
        Assert.Equal(number, (int)ease);
        // Four decimals are tight enough to reject an exponential curve that starts at 2^-10,
        // about 0.00098, instead of 0.
        Assert.Equal(0, Easing.Evaluate(ease, 0), 4);
        Assert.Equal(1, Easing.Evaluate(ease, 1), 4);
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Theory]
    [InlineData(32, Ease.Spring)]
    [InlineData(33, Ease.Shake)]
    [InlineData(34, Ease.Punch)]
    public void Spring_overshoots_to_one_and_shake_and_punch_leave_and_return_to_rest(int number, Ease ease)
    {
        Assert.Equal(number, (int)ease);
        Assert.Equal(0, Easing.Evaluate(ease, 0), 4);
        // Samples 0.01 to 0.99 and leaves out both ends, so the maximum and minimum describe the
        // curve between them.
        var inside = Enumerable.Range(1, 99).Select(i => Easing.Evaluate(ease, i / 100f)).ToList();
        if (ease == Ease.Spring)
        {
            Assert.Equal(1, Easing.Evaluate(ease, 1), 4);
            Assert.True(inside.Max() > 1, "a spring overshoots");
        }
        else
        {
            // Shake and punch swing about a rest value, so they end at 0 where a spring ends at 1.
            Assert.Equal(0, Easing.Evaluate(ease, 1), 4);
            Assert.True(inside.Max() > 0.5f && inside.Min() < 0, "it swings either side of rest");
        }
    }

    [Fact]
    public void Move_waits_its_delay_starts_from_where_the_object_is_then_and_completes_once()
    {
        using var stage = new StageTestHost(step: 0.1);
        var obj = stage.Create("o");
        int completed = 0;
        var updates = new List<float>();
        // The delay is five frames of 0.1 s. The second OnComplete adds to the first instead of
        // replacing it, so one completion gives 1 + 10 = 11, and a lost or repeated callback gives
        // another sum.
        Tweens.MoveLocal(obj, new Vector3(10, 0, 0), 1).SetDelay(0.5f).OnUpdate(updates.Add).OnComplete(() => completed++).OnComplete(() => completed += 10);
        stage.Frames(3);
        // Moved while the delay is still running: the tween has to read its start when the delay
        // ends, not when it was created.
        obj.Transform.LocalPosition = new Vector3(-10, 0, 0);
        stage.Frames(1);
        Assert.Empty(updates);
        stage.Frames(6);
        // At 1.0 s the tween has run for half its second, midway from -10 to 10. A start captured
        // at creation would give 5 here.
        Assert.Equal(0, obj.Transform.LocalPosition.X, 3);
        stage.Frames(10);
        Assert.Equal(new Vector3(10, 0, 0), obj.Transform.LocalPosition);
        Assert.Equal(11, completed);
        Assert.Equal(0, Tweens.Count(stage.Host));
    }

    [Fact]
    public void Loops_restart_or_ping_pong_for_their_count()
    {
        using var stage = new StageTestHost(step: 0.25);
        var restart = new List<float>();
        var pingPong = new List<float>();
        Tweens.Value(stage.Host, 0, 4, 1, restart.Add).SetLoops(2, TweenLoop.Restart);
        Tweens.Value(stage.Host, 0, 4, 1, pingPong.Add).SetLoops(2, TweenLoop.PingPong);
        // A quarter of a second moves the value by 1, so two loops fill eight frames, and the last
        // two frames must add nothing.
        stage.Frames(10);
        // The second pass begins at 1, not 0: frame 4 reports the end value and frame 5 is already
        // a quarter into the new loop.
        Assert.Equal([1f, 2, 3, 4, 1, 2, 3, 4], restart);
        Assert.Equal([1f, 2, 3, 4, 3, 2, 1, 0], pingPong);
    }

    [Fact]
    public void Cancel_reset_and_destroyed_targets_end_tweens_without_completing()
    {
        using var stage = new StageTestHost(step: 0.1);
        var a = stage.Create("a");
        var b = stage.Create("b");
        var c = stage.Create("c");
        var done = new List<string>();
        Tweens.Scale(a, new Vector3(2), 1).OnComplete(() => done.Add("a"));
        Tweens.RotateLocal(b, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1), 1).OnComplete(() => done.Add("b"));
        // The value tween is tied to c as its target, so destroying c has to end it although its
        // callback does not touch c.
        Tweens.Value(c, 0, 1, 1, _ => { }).OnComplete(() => done.Add("c"));
        stage.Frames(2);
        // Cancel returns how many tweens it ended on that object.
        Assert.Equal(1, Tweens.Cancel(a));
        stage.Host.Destroy(c);
        stage.Frames(2);
        Assert.False(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(b));
        Tweens.ResetAll(stage.Host);
        // Two seconds is twice the duration of these tweens, so one that had survived would have
        // completed and added its letter.
        stage.Frames(20);
        Assert.Empty(done);
        Assert.Equal(0, Tweens.Count(stage.Host));
        Assert.Equal(0, stage.CountMessages(LogType.Exception));
        // Ending a tween early leaves the object where it had got to; b keeps the rotation from
        // its four frames.
        Assert.True(b.Transform.LocalRotation != Quaternion.Identity);
    }

    [Fact]
    public void Alpha_tweens_a_widget_and_world_move_reaches_its_target()
    {
        using var stage = new StageTestHost(step: 0.1);
        var root = stage.Create("root");
        // Offsetting the parent makes world and local positions differ: world x 1 under a parent
        // at 5 is local x -4.
        root.Transform.LocalPosition = new Vector3(5, 0, 0);
        var obj = stage.Create("w", root.Transform);
        var sprite = obj.AddComponent<UISprite>();
        Tweens.Alpha(obj, 0, 0.5f).SetEase(Ease.EaseInQuad);
        Tweens.Move(obj, new Vector3(1, 2, 3), 0.5f);
        // Six frames give one to spare beyond the 0.5 s duration, and the final values are then
        // compared exactly.
        stage.Frames(6);
        Assert.Equal(0, sprite.Alpha);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
        Assert.Equal(new Vector3(-4, 2, 3), obj.Transform.LocalPosition);
    }

    [Fact]
    public void Component_tween_plays_forward_rewinds_plays_in_reverse_and_reports_each_finish()
    {
        using var stage = new StageTestHost(step: 0.1);
        var obj = stage.Create("label");
        var tween = obj.AddComponent<TweenPosition>();
        tween.From = new Vector3(100, 0, 0);
        tween.To = new Vector3(-100, 0, 0);
        tween.Duration = 1;
        var finished = 0;
        tween.Finished += _ => finished++;
        // No play call is needed the first time: the component runs by itself, finishes after ten
        // of these frames and turns itself off.
        stage.Frames(12);
        Assert.Equal((1, false), (finished, tween.Enabled));
        Assert.Equal(-100, obj.Transform.LocalPosition.X, 3);
        // Applies From to the object at once, since no frame runs before the next assertion.
        tween.ResetToBeginning();
        Assert.Equal(100, obj.Transform.LocalPosition.X, 3);
        // The component switched itself off when it finished, so playing again also has to wake
        // it.
        tween.PlayForward();
        stage.Frames(5);
        Assert.Equal(0, obj.Transform.LocalPosition.X, 3);
        // Reversing midway plays back only the half already covered, 0.5 s, so six frames are
        // enough to reach From.
        tween.PlayReverse();
        stage.Frames(6);
        Assert.Equal(100, obj.Transform.LocalPosition.X, 3);
        // One finish is the first run and the other the reverse run; the forward play that was
        // interrupted halfway reports none.
        Assert.Equal(2, finished);
    }
}
