/*
 * Tests 2D skeletons at two levels. Skeleton is posed by hand at chosen times and compared with
 * positions worked out on paper, while SkeletonPlayer is driven by host frames to show looping,
 * mixing, completion events and drawing. Both use the same arm description, so a change to its
 * bones or keys moves the expected numbers in several tests. The last test feeds in broken files
 * and checks that the error names the file and the place.
 */
using System.Numerics;
using System.Text;

namespace Kestrel.Stage.Tests;

public class SkeletonTests
{
    // An arm: the root turned by 90 degrees at (100, 0); the upper arm 10 along the root, rotating 0 -> 90 over
    // 1 s in "wave"; the forearm 5 along the upper arm, grown twice as long on x from 0.5 s in "wave".
    private const string Arm = """
        { "format": 1,
          "bones": [
            { "name": "forearm", "parent": "upper", "x": 5 },
            { "name": "root", "x": 100, "rotation": 90 },
            { "name": "upper", "parent": "root", "x": 10 } ],
          "slots": [ { "name": "hand", "bone": "forearm", "attachment": "open" } ],
          "attachments": { "open": { "width": 2, "height": 2 }, "fist": { "image": "fist", "width": 1, "height": 1 } },
          "animations": {
            "wave": {
              "bones": {
                "upper": { "rotate": [[0, 0], [1, 90]] },
                "forearm": { "scale": [[0, 1, 1], [0.5, 1, 1], [1, 2, 1]] } },
              "slots": { "hand": { "attachment": [[0, "open"], [0.5, "fist"], [0.9, null]] } } },
            "rest": { "bones": { "upper": { "rotate": [[0, -90]] } } } } }
        """;

    /// <summary>
    /// Takes the text through UTF-8 bytes, as from a file; the name serves the error messages,
    /// which the bad file test checks.
    /// </summary>
    private static SkeletonData Load(string json, string file = "arm.json") => SkeletonData.Load(file, Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Compares by distance with a tolerance of 0.001, since the positions come from float sines
    /// and cosines.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void Poses_at_known_times_match_hand_computed_bone_positions()
    {
        // The file lists the forearm before its parent, so this also shows that bones may come in
        // any order. A new skeleton has its world positions ready without a call to
        // UpdateWorldTransform.
        var skeleton = new Skeleton(Load(Arm));
        // Setup: the root points up (+y), so the arm goes straight up from (100, 0).
        Near(new Vector2(100, 10), skeleton.FindBone("upper")!.WorldPosition, "upper at setup");
        Near(new Vector2(100, 15), skeleton.FindBone("forearm")!.WorldPosition, "forearm at setup");

        var wave = skeleton.Data.FindAnimation("wave")!;
        Assert.Equal(1, wave.Duration);
        // The order matters: reset to the setup pose, apply the animation, then recompute the
        // world positions, which are what the checks read.
        skeleton.SetToSetupPose();
        skeleton.Apply(wave, 0.5f);
        skeleton.UpdateWorldTransform();
        // The upper arm turned 45 of its 90: world angle 135, so the forearm lies 5 along (-cos45, sin45).
        float h = 5 * MathF.Sqrt(0.5f);
        Near(new Vector2(100 - h, 10 + h), skeleton.FindBone("forearm")!.WorldPosition, "forearm at 0.5 s");
        // The root's 90 and the upper arm's 45 add up; the forearm has no rotation of its own.
        Assert.Equal(135, skeleton.FindBone("forearm")!.WorldRotation, 3);
        // A key takes effect at its exact time, so at 0.5 s the fist has already replaced the open
        // hand.
        Assert.Equal("fist", skeleton.SlotAttachment(0));

        skeleton.SetToSetupPose();
        skeleton.Apply(wave, 1);
        skeleton.UpdateWorldTransform();
        var forearm = skeleton.FindBone("forearm")!;
        // With the upper arm at its full 90 the world angle is 180, so the forearm lies 5 to the
        // left of (100, 10).
        Near(new Vector2(95, 10), forearm.WorldPosition, "forearm at the end");
        // Its x axis is doubled: a point 1 along it lands 2 further left.
        Near(new Vector2(93, 10), forearm.LocalToWorld(Vector2.UnitX), "forearm's scaled axis");
        // The null key at 0.9 s empties the slot.
        Assert.Null(skeleton.SlotAttachment(0));
    }

    [Fact]
    public void The_player_loops_with_a_completion_each_pass_mixes_into_the_next_animation_and_draws_its_slots()
    {
        using var t = new StageTestHost(step: 0.1);
        var obj = t.Create("dealer");
        var player = obj.AddComponent<SkeletonPlayer>();
        player.SkeletonFile = new TextAsset("arm.json", Arm);
        player.AnimationName = "wave";
        var completed = new List<string>();
        player.Completed += (_, name) => completed.Add(name);
        // 25 frames of 0.1 s make 2.5 s, which pass the end of the one-second wave twice.
        // AnimationTime keeps counting across loops instead of wrapping to 0.5.
        t.Frames(25);
        Assert.Equal(["wave", "wave"], completed);
        Assert.Equal(2.5f, player.AnimationTime, 3);

        // With a step of 0.1 s, a mix of 0.4 s takes four frames, so the single frame below is a
        // quarter of it. The old animation keeps running meanwhile, from 2.5 to 2.6 s.
        player.MixDuration = 0.4f;
        Assert.True(player.Play("rest", loop: false));
        t.Frame();
        // A quarter into the mix from wave, now at 0.6 s (54), toward rest (-90): 54 + (-90 - 54) / 4, on the root's 90.
        Assert.Equal(90 + 54 - 144f / 4, player.Skeleton!.FindBone("upper")!.WorldRotation, 2);
        // Six frames in all are past the mix, so only rest is left: 90 - 90 = 0.
        t.Frames(5);
        Assert.Equal(0, player.Skeleton.FindBone("upper")!.WorldRotation, 2);
        // The only key of rest is at time 0, and played without a loop it reports its completion
        // once, not on each frame.
        Assert.Equal(["wave", "wave", "rest"], completed);
        Assert.False(player.Play("fly", loop: true));

        t.Create("camera").AddComponent<Camera>().Transform.Position = new Vector3(100, 10, -50);
        t.Frame();
        // The skeleton's mesh is named after its scene object, which is how its draws are picked
        // out of the frame.
        var draws = t.Backend.LastFrameCalls().Where(d => d.Kind == Kestrel.Stage.Backends.DrawCallKind.Mesh && d.Mesh?.Name == "dealer (skeleton)").ToList();
        // The hand's attachment is on again (the wave is left), one slot: one draw.
        Assert.Single(draws);
    }

    [Fact]
    public void A_slot_whose_image_is_an_atlas_sprite_draws_that_part_of_the_atlas_texture()
    {
        using var t = new StageTestHost(step: 0.1);
        var atlas = new Texture(200, 100, TextureFormat.Rgba8, "table");
        var player = t.Create("coin").AddComponent<SkeletonPlayer>();
        player.SkeletonFile = new TextAsset("arm.json", Arm);
        // The attachment "open" names no image, so the sprite is matched by the attachment's own
        // name. No animation is set; the slot shows "open" from the setup pose.
        player.Sprites = [new Sprite("open", atlas, new RectF(50, 25, 100, 50))];
        t.Create("camera").AddComponent<Camera>().Transform.Position = new Vector3(100, 10, -50);
        t.Frame();
        var draw = t.Backend.LastFrameCalls().Single(d => d.Kind == Kestrel.Stage.Backends.DrawCallKind.Mesh && d.Mesh?.Name == "coin (skeleton)");
        Assert.Same(atlas, draw.Material!.MainTexture);
        var uvs = draw.Mesh!.UVs.ToArray();
        // The frame runs from (50, 25) to (150, 75) in a 200 by 100 texture: 50/200 and 150/200
        // give 0.25 and 0.75 across, 25/100 and 75/100 the same down.
        Assert.Equal([new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.25f), new Vector2(0.75f, 0.75f), new Vector2(0.25f, 0.75f)], uvs[..4]);
    }

    /// <summary>
    /// Each row holds a label for the failure output, the broken text and a part of the expected
    /// message. The cycle case includes a proper root, so that the loop between a and b is its only
    /// error. 1e99 is valid JSON but beyond the range of a float.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "unknown parent", """{"bones":[{"name":"a"},{"name":"b","parent":"zz"}]}""", "$.bones[1].parent: unknown bone 'zz'" },
        { "cycle", """{"bones":[{"name":"r"},{"name":"a","parent":"b"},{"name":"b","parent":"a"}]}""", "$.bones[1].parent: bone 'a' is its own ancestor" },
        { "bad number", """{"bones":[{"name":"a","x":"ten"}]}""", "$.bones[0].x: bad number \"ten\"" },
        { "bad key number", """{"bones":[{"name":"a"}],"animations":{"go":{"bones":{"a":{"rotate":[[0,1],[1,1e99]]}}}}}""", "$.animations.go.bones.a.rotate[1][1]: bad number 1e99" },
        { "unknown animated bone", """{"bones":[{"name":"a"}],"animations":{"go":{"bones":{"b":{"rotate":[[0,1]]}}}}}""", "$.animations.go.bones.b: unknown bone 'b'" },
        { "unknown slot bone", """{"bones":[{"name":"a"}],"slots":[{"name":"s","bone":"q"}]}""", "$.slots[0].bone: unknown bone 'q'" },
        { "two roots", """{"bones":[{"name":"a"},{"name":"b"}]}""", "$.bones: a skeleton has exactly one root bone, not 2" },
        { "broken JSON", """{"bones":[{"name":"a"}""", "line 1" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_fails_its_load_naming_the_file_and_the_place(string name, string json, string expected)
    {
        var e = Assert.Throws<AssetLoadException>(() => Load(json, "bad/dealer.json"));
        Assert.Contains("bad/dealer.json", e.Message);
        Assert.True(e.Message.Contains(expected), $"{name}: {e.Message}");
    }
}
