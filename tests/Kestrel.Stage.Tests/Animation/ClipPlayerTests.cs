/*
 * Runs clips through the two playing components, ClipPlayer and Animator, on a test host whose
 * clock moves only when a test asks for frames or time. Each test builds its objects and clips in
 * code, advances the host and then reads the transforms, flags, materials or recorded events that
 * the clips drove. The expected values follow from curve values and elapsed time, so changing a
 * key, a length or an advance means working them out again.
 */
using System.Numerics;

namespace Kestrel.Stage.Tests;

public class ClipPlayerTests
{
    /// <summary>
    /// Both keys hold the same value, so the part's X does not depend on the clip time and shows
    /// only which clip plays, or how far two are blended.
    /// </summary>
    private static AnimationClip Slide(string name, float to) =>
        new(name, [new ClipBinding("part", ClipProperty.PositionX, AnimationCurve.Linear(0, to, 1, to))], length: 1, wrapMode: WrapMode.Loop);

    [Fact]
    public void Play_by_name_stops_the_others_and_cross_fade_blends_then_stops_the_old_state()
    {
        using var t = new StageTestHost();
        var root = t.Create("root");
        var part = t.Create("part", root.Transform);
        var player = root.AddComponent<ClipPlayer>();
        player.AddClip(Slide("idle", 0));
        player.AddClip(Slide("walk", 10));

        Assert.True(player.Play("walk"));
        // An unknown name returns false and leaves walk playing, as the 10 after the next frame
        // shows.
        Assert.False(player.Play("run"));
        t.Frame();
        Assert.Equal(10, part.Transform.LocalPosition.X, 3);
        Assert.True(player.Play("idle"));
        Assert.False(player.IsStatePlaying("walk"));
        t.Frame();
        Assert.Equal(0, part.Transform.LocalPosition.X, 3);

        player.CrossFade("walk", 1f);
        t.Advance(0.5);
        // Halfway through the one-second fade the blend is about 0.5 * 0 + 0.5 * 10 = 5, and the
        // old state still plays until the fade ends.
        Assert.InRange(part.Transform.LocalPosition.X, 4f, 6f);
        Assert.True(player.IsStatePlaying("idle"));
        t.Advance(0.6);
        Assert.Equal(10, part.Transform.LocalPosition.X, 3);
        Assert.False(player.IsStatePlaying("idle"));
    }

    [Fact]
    public void Curves_drive_rotation_scale_active_and_material_floats_and_unknown_paths_are_skipped()
    {
        using var t = new StageTestHost();
        var root = t.Create("root");
        var part = t.Create("part", root.Transform);
        var flag = t.Create("flag", part.Transform);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(ShaderRegistry.UnlitTexture);
        var clip = new AnimationClip("all",
        [
            new ClipBinding("part", ClipProperty.EulerY, AnimationCurve.Linear(0, 0, 1, 90)),
            new ClipBinding("part", ClipProperty.ScaleZ, AnimationCurve.Linear(0, 1, 1, 3)),
            new ClipBinding("part/flag", ClipProperty.Active, new AnimationCurve([new Keyframe(0, 1), new Keyframe(0.5f, 0)], stepped: true)),
            new ClipBinding("part", ClipProperty.MaterialFloat, AnimationCurve.Linear(0, 0, 1, 1), "_Lerp"),
            new ClipBinding("no/such/child", ClipProperty.PositionX, AnimationCurve.Constant(99)),
        ]);
        var player = root.AddComponent<ClipPlayer>();
        player.Clip = clip;
        // At 0.4 s the stepped curve has not reached its key at 0.5, so the flag is still on. The
        // next 0.8 s pass the end at 1 s, where the last values are held.
        t.Advance(0.4);
        Assert.True(flag.ActiveSelf);
        t.Advance(0.8);

        // A turn of 90 degrees about Y takes the forward axis from +Z to +X.
        var forward = part.Transform.Forward;
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-3f, forward.ToString());
        Assert.Equal(3, part.Transform.LocalScale.Z, 3);
        Assert.False(flag.ActiveSelf);
        Assert.Equal(1, renderer.Material!.GetFloat("_Lerp"), 3);
        // The clip writes to the renderer's own material, so the shared one must not gain the
        // property.
        Assert.False(renderer.SharedMaterial!.HasProperty("_Lerp"));
        renderer.SharedMaterial.Dispose();
    }

    private sealed class Relay : Behaviour
    {
        public readonly List<string> Heard = new();
        public void DicesAnimationPlay() => Heard.Add("dice");
    }

    [Fact]
    public void An_animator_plays_its_default_state_and_delivers_its_clip_events()
    {
        using var t = new StageTestHost();
        var obj = t.Create("hand");
        var relay = obj.AddComponent<Relay>();
        var throwClip = new AnimationClip("button02", [], [new AnimationEvent(0.2f, "DicesAnimationPlay")], length: 0.5f);
        var idle = new AnimationClip("idle", [], [new AnimationEvent(0.1f, "DicesAnimationPlay")], length: 1, wrapMode: WrapMode.Loop);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = new AnimatorController("hand", [idle, throwClip]);
        // Stops short of idle's event at 0.1 s, which would otherwise add a second "dice" to the
        // list.
        t.Advance(0.05);
        Assert.Equal("idle", animator.CurrentState?.Name);
        animator.Play("button02");
        animator.Speed = 2;
        // At speed 2, 0.2 s of host time is 0.4 s of clip time: past the event at 0.2 and before
        // the end at 0.5.
        t.Advance(0.2);
        Assert.Equal(["dice"], relay.Heard);
        animator.Play("nothing");
        Assert.Equal(1, t.CountMessages(LogType.Warning));
    }
}
