/*
 * Exercises small scene components on a simulated stage, together with two plain data types for
 * game items. A component test builds objects through s.Test, adds the component, steps the clock
 * with Frame, Frames or Advance, and then reads back transforms, viewports, materials or logged
 * messages. Time moves only through those calls, so an assertion sees the state at a known moment.
 * Both classes sit in one xUnit collection, so their tests do not run in parallel with each other.
 */
using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.Tweening;
using Kestrel.Stage.UI;

namespace Kestrel.Host.Tests.Ui;

[Collection(HostTestCollection.Name)]
public class SceneEffectTests
{
    /// <summary>
    /// The clock decides this test. The hide is set at 0 and due at 2; the destroy is set at 1 and
    /// due at 3. At 2.5 nothing may have run, which shows that the hide was dropped and that the
    /// destroy counts from its own start. At 3.1 only the destroy has run.
    /// </summary>
    [Fact]
    public void A_later_destroy_action_replaces_a_pending_hide_and_runs_once_at_its_own_time()
    {
        using var s = new HostStage();
        var o = s.Test.Create("Tip");
        var d = o.AddComponent<DelayAction>();
        var ran = new List<string>();
        // Starting inactive lets the check after SetEnabledAction show that setting the action
        // switches the object on.
        o.SetActive(false);
        d.SetEnabledAction(2, () => ran.Add("f"));
        Assert.True(o.ActiveSelf);
        s.Test.Advance(1);
        // The callback records the time it runs at, rounded to one decimal because it fires on a
        // step that need not land exactly on 3.
        d.SetDestoryAction(2, () => ran.Add("g@" + Math.Round(s.Test.Time.Time, 1)));
        s.Test.Advance(1.5);
        Assert.Empty(ran);
        s.Test.Advance(0.6);
        Assert.Equal(["g@3"], ran);
        Assert.True(o.IsDestroyed);

        var hide = s.Test.Create("Hint").AddComponent<DelayAction>();
        hide.SetEnabledAction(0.5f, () => ran.Add("h"));
        s.Test.Advance(0.6);
        Assert.False(hide.SceneObject.ActiveSelf);
        // A cancelled destroy must leave both its callback uncalled and its object alive, even
        // when the clock passes the due time.
        var cancelled = s.Test.Create("Gone").AddComponent<DelayAction>();
        cancelled.SetDestoryAction(0.5f, () => ran.Add("never"));
        cancelled.CancelAction();
        s.Test.Advance(1);
        Assert.Equal(["g@3", "h"], ran);
        Assert.False(cancelled.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_shake_set_with_a_duration_lasts_that_long_and_a_false_shake_restores_the_viewport()
    {
        using var s = new HostStage();
        var cam = s.Test.Create("Camera").AddComponent<Camera>();
        var shake = s.Test.Create("fx").AddComponent<ShakeCamera>();
        s.Test.Frame();
        shake.BindCamera(cam);
        var offsets = new List<float>();
        shake.SetShake(true, 0.5f, 0.01f);
        // Thirty frames are enough to outlast the half second, so the shake must have ended by
        // itself after the loop, while the first twenty samples are treated as lying inside it.
        for (int i = 0; i < 30; i++)
        {
            s.Test.Frame();
            offsets.Add(cam.Viewport.X);
        }
        Assert.False(shake.isshakeCamera);
        // The allowed range runs from minus one to plus two times the 0.01 passed to SetShake,
        // with 0.0001 of slack for rounding.
        Assert.All(offsets.Take(20), x => Assert.InRange(x, -0.0101f, 0.0201f));
        // A viewport that never moved would also pass the range check, so several distinct offsets
        // are required.
        Assert.True(offsets.Take(20).Distinct().Count() > 3);
        Assert.Equal(new RectF(0, 0, 1, 1), cam.Viewport);
        // The duration given for one shake must not stay behind: shakeTime reads as the constant
        // again once the shake is over.
        Assert.Equal(ShakeCamera.c_shakeTime, shake.shakeTime);
        shake.SetShake(true, 0, 0.01f);
        s.Test.Frames(5);
        // No frame is stepped after this call, so the viewport has to be restored by the call
        // itself.
        shake.SetShake(false, 0, 0);
        Assert.Equal(new RectF(0, 0, 1, 1), cam.Viewport);
    }

    [Fact]
    public void Game_items_compare_by_id_and_a_moved_info_clones_field_by_field()
    {
        var a = new GameItemInfo { GameID = 501, GameName = "斗地主" };
        var b = new GameItemInfo { GameID = 501, GameName = "other" };
        var c = new GameItemInfo { GameID = 161 };
        // The names of a and b differ, so a result of 0 shows that only the id counts. 501 against
        // 161 must give exactly 1, and the reverse exactly -1.
        Assert.Equal((0, 1, -1), (a.CompareTo(b), a.CompareTo(c), c.CompareTo(a)));
        Assert.True(a.Equals(b));
        Assert.False(a.Equals(c));
        // The string equals what a.ToString() returns, yet an object of another type must not
        // compare equal.
        Assert.False(a.Equals("501|斗地主"));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.Equal("501|斗地主", a.ToString());
        var m = new MoveGameInfo { Position = new Vector3(1, 2, 3), Scale = Vector3.One, Depth = 7 };
        var copy = m.Clone();
        Assert.NotSame(m, copy);
        Assert.Equal((m.Position, m.Scale, m.Depth), (copy.Position, copy.Scale, copy.Depth));
    }

    /// <summary>
    /// Straight up and straight down are included because a rotation built from a direction and a
    /// vertical up vector degenerates there. Lengths differ on purpose, as only the direction
    /// should matter.
    /// </summary>
    public static TheoryData<Vector3> FishMoves => new()
    {
        new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(-2, 0, 1), new Vector3(0, 1, 0), new Vector3(0, -3, 0), new Vector3(1, 1, 0),
    };

    [Theory]
    [MemberData(nameof(FishMoves))]
    public void A_fish_turns_its_side_along_the_movement_even_straight_up(Vector3 move)
    {
        using var s = new HostStage();
        var fish = s.Test.Create("fish");
        FishUtil.Rotaion(fish, new Vector3(2, 2, 2), new Vector3(2, 2, 2) + move);
        var r = fish.Transform.Rotation;
        // A NaN would fail the distance check below as well; testing for it first gives a message
        // that names the cause.
        Assert.False(float.IsNaN(r.X) || float.IsNaN(r.Y) || float.IsNaN(r.Z) || float.IsNaN(r.W), "NaN rotation");
        // The quarter turn back leaves the model's +X along the movement.
        Assert.True(Vector3.Distance(Vector3.Normalize(move), Vector3.Transform(Vector3.UnitX, r)) < 1e-4f);
        // Equal start and end points give no direction to turn to, so the rotation already set
        // must be kept.
        var before = fish.Transform.Rotation;
        FishUtil.Rotaion(fish, Vector3.One, Vector3.One);
        Assert.Equal(before, fish.Transform.Rotation);
    }

    [Fact]
    public void The_glide_front_tweens_refuses_unknown_easings_and_is_found_by_name()
    {
        using var s = new HostStage();
        var o = s.Test.Create("chip");
        var glide = Assert.IsType<GlideManager>(LuaHelper.GetGlideManager());
        Assert.Same(GlideManager.GetInstance(), glide);
        glide.moveLocal(o, new Vector3(10, 0, 0), 0.5f, (int)Ease.EaseOutQuad);
        // The 0.6 seconds pass the tween's 0.5, so the position must equal the target exactly and
        // not merely be close.
        s.Test.Advance(0.6);
        Assert.Equal(new Vector3(10, 0, 0), o.Transform.LocalPosition);
        // Easings are passed as plain integers, so a number that is no accepted easing has to be
        // refused at the call. Both 999 and 0 are tried.
        Assert.Throws<ArgumentOutOfRangeException>(() => glide.scale(o, Vector3.One, 1, 999));
        Assert.Throws<ArgumentOutOfRangeException>(() => glide.moveLocal(o, Vector3.One, 1, 0));
        glide.scale(o, new Vector3(2, 2, 2), 1, (int)Ease.Linear);
        // Only 0.2 of the tween's 1 second has passed, so it is still running when cancel is
        // called.
        s.Test.Advance(0.2);
        Assert.True(Tweens.IsTweening(o));
        glide.cancel(o);
        Assert.False(Tweens.IsTweening(o));
    }

    [Fact]
    public void Shader_finder_keeps_a_shader_it_cannot_find_and_the_queue_of_those_it_swaps()
    {
        using var s = new HostStage();
        var root = s.Test.Create("fx");
        var child = s.Test.Create("hidden", root.Transform);
        child.SetActive(false);
        var renderer = child.AddComponent<MeshRenderer>();
        // The lookup of this shader name is expected to fail. The material must then keep its
        // shader and its own queue of 3100.
        var missing = new Material(new Shader("Nowhere/Missing", "v", "f"), "m") { RenderQueue = 3100 };
        renderer.SharedMaterials = [missing];
        root.AddComponent<ShaderFinder>();
        Assert.Equal("Nowhere/Missing", missing.Shader.Name);
        Assert.Equal(3100, missing.RenderQueue);
    }

    [Fact]
    public void Blur_and_combined_textures_free_what_they_made_and_remake_it_on_enable()
    {
        using var s = new HostStage();
        var o = s.Test.Create("view");
        var ui = o.AddComponent<UITexture>();
        var cam = s.Test.Create("cam").AddComponent<Camera>();
        var combine = o.AddComponent<CombineTexture>();
        combine._cam = cam;
        // The camera is assigned after AddComponent, so the component is switched off and on to
        // run its enable step with the camera in place.
        combine.Enabled = false;
        combine.Enabled = true;
        // The reference is kept in a local so that IsDisposed can still be read after the
        // component has let the texture go.
        var tex = combine._tex!;
        Assert.Same(tex, cam.TargetTexture);
        Assert.Same(tex, ui.MainTexture);
        // Disabling must clear the camera's target and the widget's texture as well as dispose the
        // texture, or both would go on pointing at a disposed object.
        combine.Enabled = false;
        Assert.Null(cam.TargetTexture);
        Assert.Null(ui.MainTexture);
        Assert.True(tex.IsDisposed);
        combine.Enabled = true;
        Assert.NotNull(ui.MainTexture);

        var blur = o.AddComponent<UIBlur>();
        s.Test.Frame();
        var m = blur.myMaterial!;
        Assert.Equal(5, m.GetFloat("_blurSizeXY"));
        blur.Enabled = false;
        Assert.True(m.IsDisposed);
        Assert.Null(ui.Material);
    }

    [Fact]
    public void Parallax_follows_the_table_and_a_missing_child_or_zero_ratio_logs_once()
    {
        using var s = new HostStage();
        var root = s.Test.Create("Lobby");
        var table = s.Test.Create("Scroll View Table", root.Transform);
        var window = s.Test.Create("Window", root.Transform);
        window.Transform.LocalPosition = new Vector3(5, 7, 0);
        root.AddComponent<TableEffectMove>();
        table.Transform.LocalPosition = new Vector3(-200, 0, 0);
        s.Test.Frame();
        // The table moved by -200 and the window by -10, from 5 to -5, which is a twentieth of the
        // way. Its y of 7 is untouched.
        Assert.Equal(new Vector3(-5, 7, 0), window.Transform.LocalPosition);

        var bare = s.Test.Create("Bare").AddComponent<TableEffectMove>();
        var zero = root.AddComponent<TableEffectMove>();
        zero.moveRatio = 0;
        // Two components are at fault here, one without the children it needs and one with a zero
        // ratio. Three frames must still give two errors in all, not one per frame.
        s.Test.Frames(3);
        Assert.Equal(2, s.Logged(LogType.Error).Count(m => m.StartsWith("TableEffectMove")));

        var uv = s.Test.Create("Strip").AddComponent<UVTextureMove>();
        s.Test.Frame();
        Assert.Single(s.Logged(LogType.Error), m => m == "UITexture not exist!");
        var scroll = s.Test.Create("Flow");
        scroll.AddComponent<UITexture>().UvRect = new RectF(0, 0, 0.5f, 1);
        var mover = scroll.AddComponent<UVTextureMove>();
        s.Test.Frame();
        mover.SetOffsetTime(3);
        // An offset time of 3 gives 0.3 on both axes, while the width of 0.5 and height of 1 set
        // above are kept.
        Assert.Equal(new RectF(0.3f, 0.3f, 0.5f, 1), scroll.GetComponent<UITexture>()!.UvRect);
        // The component is needed only for the error it logs; the discard marks the variable as
        // used.
        _ = bare;
    }

    [Fact]
    public void Range_play_waits_between_min_and_max()
    {
        using var s = new HostStage();
        var o = s.Test.Create("Idle");
        var range = o.AddComponent<AniRangePlay>();
        (range.mMinTime, range.mMaxTime) = (1, 3);
        // A fixed random value makes the wait predictable: 1 + 0.75 * (3 - 1) = 2.5.
        range.Random = () => 0.75;
        s.Test.Frame();
        Assert.Equal(2.5f, range.mTargetTime);
        Assert.Contains(s.Logged(LogType.Log), m => m == "time = 2.5");
    }
}

[Collection(HostTestCollection.Name)]
public class RoomItemCentreTests
{
    /// <summary>
    /// Covers both ways SetItemCenter can work. Without a UICenterOnChild on the list it puts a
    /// spring on the clipping panel; once that component is added, the room becomes its centred
    /// object instead.
    /// </summary>
    [Fact]
    public void A_room_centres_through_the_centring_component_or_springs_its_clipping_panel_along_the_list()
    {
        using var s = new HostStage();
        var root = s.Test.Create("UI Root");
        root.AddComponent<UIRoot>();
        var panelObj = s.Test.Create("RoomPanel", root.Transform);
        panelObj.Transform.LocalPosition = new Vector3(10, 20, 0);
        var panel = panelObj.AddComponent<UIPanel>();
        panel.Clipping = UIClipping.SoftClip;
        panelObj.AddComponent<UIScrollView>().Movement = UIScrollMovement.Horizontal;
        var list = s.Test.Create("RoomList", panelObj.Transform);
        list.Transform.LocalPosition = new Vector3(-100, 0, 0);
        var room = s.Test.Create("Room_3", list.Transform);
        room.Transform.LocalPosition = new Vector3(400, 30, 0);
        var item = room.AddComponent<RoomItem>();
        s.Test.Frame();

        item.SetItemCenter();
        var spring = panelObj.GetComponent<UISpringPanel>();
        Assert.NotNull(spring);
        // The room lies at -100 + 400 = 300 inside the panel, so the panel has to move 300 to the
        // left of its 10. The room's y of 30 is ignored because the view scrolls horizontally, and
        // the panel keeps its 20.
        Assert.Equal(new Vector3(10 - 300, 20, 0), spring.Target);
        Assert.Equal(RoomItem.SpringStrength, spring.Strength);

        var centre = list.AddComponent<UICenterOnChild>();
        item.SetItemCenter();
        Assert.Same(room.Transform, centre.CenteredObject);
        // Both calls log the same line, whichever way the centring was done.
        Assert.Equal(2, s.Logged(LogType.Log).Count(m => m == "RoomItem.SetItemCenter() => Room_3"));
    }
}
