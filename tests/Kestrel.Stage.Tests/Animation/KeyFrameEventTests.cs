/*
 * Checks that a ClipPlayer calls the methods named by a clip's key-frame events at the right times
 * and in the right order. Make builds a host object with a player and a Receiver side by side; the
 * test then starts the clip, runs host frames, and compares what the Receiver noted with the
 * expected letters. The wrap modes, speeds and frame steps come from one table. Two further tests
 * change the player or the hierarchy from inside an event call, while the player is still in its
 * frame.
 */
using System.Numerics;

namespace Kestrel.Stage.Tests;

public class KeyFrameEventTests
{
    /// <summary>Notes each key-frame call with the player's time when it came.</summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<(string Arg, double Time)> Calls = new();
        public ClipPlayer Player = null!;
        public Action<string>? OnHit;

        public void Hit(string arg)
        {
            // The call is noted before OnHit runs, so it is kept even when OnHit stops the player.
            Calls.Add((arg, Player.States[0].Time));
            OnHit?.Invoke(arg);
        }
    }

    /// <summary>
    /// Over its one second x goes from 0 to 10, so x is ten times the clip time. The event for
    /// "Missing" has no method on the Receiver; it sits at the same time as "b" and must not
    /// disturb it.
    /// </summary>
    private static AnimationClip Clip(WrapMode wrap = WrapMode.Once) => new(
        "move",
        [new ClipBinding("", ClipProperty.PositionX, AnimationCurve.Linear(0, 0, 1, 10))],
        [new AnimationEvent(0.25f, "Hit", "a"), new AnimationEvent(0.5f, "Hit", "b"), new AnimationEvent(0.75f, "Hit", "c"),
         new AnimationEvent(0.5f, "Missing", "nobody has this")],
        length: 1, wrapMode: wrap);

    private static (ClipPlayer, Receiver) Make(StageTestHost t, AnimationClip clip)
    {
        var obj = t.Create("hand");
        var player = obj.AddComponent<ClipPlayer>();
        // Turned off so that a frame run before Play cannot start the clip and add calls of its
        // own.
        player.PlayAutomatically = false;
        player.AddClip(clip);
        var r = obj.AddComponent<Receiver>();
        r.Player = player;
        return (player, r);
    }

    /// <summary>
    /// The letters follow from seconds times speed. Loop for 2.6 s is two whole passes and 0.6 of a
    /// third, which gets past "a" and "b": abc abc ab. Ping-pong for 2.6 s runs forward, back and
    /// forward to 0.6: abc cba ab. The long-frame loop makes 7 frames of 0.42, 2.94 in all, so its
    /// third pass still reaches "c".
    /// </summary>
    public static TheoryData<string, double, float, WrapMode, double, string> Passes => new()
    {
        // name, frame step, speed, wrap, seconds run, the calls expected in order
        { "forward", 0.02, 1f, WrapMode.Once, 1.5, "abc" },
        { "speed 1.4", 0.02, 1.4f, WrapMode.Once, 1.5, "abc" },
        { "backwards", 0.02, -1f, WrapMode.Once, 1.5, "cba" },
        { "one frame skips several", 0.3, 1f, WrapMode.Once, 0.9, "abc" },
        { "loop, once per pass", 0.02, 1f, WrapMode.Loop, 2.6, "abcabcab" },
        { "loop with long frames", 0.3, 1.4f, WrapMode.Loop, 2.1, "abcabcabc" },
        { "ping-pong", 0.02, 1f, WrapMode.PingPong, 2.6, "abccbaab" },
        { "clamp forever", 0.02, 1f, WrapMode.ClampForever, 3, "abc" },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void Events_fire_once_per_pass_at_their_times(string name, double step, float speed, WrapMode wrap, double seconds, string expected)
    {
        using var t = new StageTestHost(step);
        var (player, r) = Make(t, Clip(wrap));
        t.Frame();
        player.States[0].Speed = speed;
        Assert.True(player.Play("move"), name);
        t.Advance(seconds);

        Assert.Equal(expected, string.Concat(r.Calls.Select(c => c.Arg)));
        // Each call comes in the frame that passes its time: the clip's unwrapped time lies within one step past it.
        var times = new Dictionary<string, float> { ["a"] = 0.25f, ["b"] = 0.5f, ["c"] = 0.75f };
        // The furthest the clip moves in one frame, such as 0.3 * 1.4 = 0.42, with a little added
        // for rounding.
        double frameMove = step * Math.Abs(speed) + 1e-6;
        foreach (var (arg, time) in r.Calls)
        {
            double within = wrap == WrapMode.Loop ? time % 1 : time;
            if (wrap == WrapMode.PingPong)
            {
                // Odd passes run backwards, so the time is mirrored: a player time of 1.26 is pass
                // 1 and gives 1 - 0.26 = 0.74, which is 0.01 past "c" on the way back.
                double pass = Math.Floor(time);
                within = pass % 2 == 0 ? time - pass : 1 - (time - pass);
            }
            double distance = Math.Abs(within - times[arg]);
            // The second test covers a frame that crosses the loop's seam. With a move of 0.42,
            // "c" can come at time 2.10: that folds to 0.10, 0.65 away from 0.75, but 0.35 when
            // measured across the seam.
            Assert.True(distance <= frameMove || Math.Abs(distance - 1) <= frameMove, $"{name}: {arg} at {time}");
        }
        // This also covers the event without a receiver: it may not log an error or an exception.
        Assert.DoesNotContain(t.Messages, m => m.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_once_clip_stops_at_its_end_keeping_the_last_pose()
    {
        using var t = new StageTestHost();
        var (player, _) = Make(t, Clip());
        player.Play("move");
        t.Advance(0.5);
        Assert.True(player.IsPlaying);
        // Here 0.3 is a tolerance, 0.03 s of movement, which leaves room for the frame step. The 3
        // in the end check below is a number of decimals, as the last pose must be exact.
        Assert.Equal(5, player.Transform.LocalPosition.X, 0.3f);
        t.Advance(0.6);
        Assert.False(player.IsPlaying);
        Assert.Equal(10, player.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Stopping_the_clip_inside_an_event_stops_its_later_events()
    {
        // With steps of 0.3 "a" comes at 0.3, while "b" and "c" would follow at 0.6 and 0.9, well
        // inside the 1.2 s that are run.
        using var t = new StageTestHost(0.3);
        var (player, r) = Make(t, Clip());
        r.OnHit = arg =>
        {
            if (arg == "a")
                player.Stop();
        };
        player.Play("move");
        t.Advance(1.2);
        Assert.Equal("a", string.Concat(r.Calls.Select(c => c.Arg)));
    }

    /// <summary>The pattern of the hands on the mahjong table: one key frame hangs a tile on a moving bone,
    /// a later one puts it down under its destination where the bone left it.</summary>
    private sealed class Hand : Behaviour
    {
        public Transform Tile = null!, Bone = null!, Destination = null!;
        public Vector3 BeforeHang, AfterHang, BeforeDrop, AfterDrop;

        public void Hang()
        {
            BeforeHang = Tile.Position;
            Tile.SetParent(Bone, keepWorld: true);
            AfterHang = Tile.Position;
        }

        public void Drop()
        {
            BeforeDrop = Tile.Position;
            Tile.SetParent(Destination, keepWorld: true);
            AfterDrop = Tile.Position;
        }
    }

    [Fact]
    public void Reparenting_inside_an_event_keeps_the_world_position()
    {
        using var t = new StageTestHost();
        var hand = t.Create("hand");
        var arm = t.Create("arm", hand.Transform);
        var bone = t.Create("bone", arm.Transform);
        bone.Transform.LocalPosition = new Vector3(0, 1, 0);
        var tile = t.Create("tile");
        tile.Transform.Position = new Vector3(3, 1, 0);
        var destination = t.Create("discards");
        destination.Transform.Position = new Vector3(-5, 0, 2);
        // The turn makes the destination's axes differ from the world's, so a tile that kept its
        // local values instead of its world position would land elsewhere.
        destination.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

        var clip = new AnimationClip("putcard01",
            [new ClipBinding("arm", ClipProperty.PositionX, AnimationCurve.Linear(0, 3, 1, -4)),
             new ClipBinding("arm", ClipProperty.EulerY, AnimationCurve.Linear(0, 0, 1, 90))],
            [new AnimationEvent(0.3f, "Hang"), new AnimationEvent(0.8f, "Drop")]);
        var player = hand.AddComponent<ClipPlayer>();
        // Play is not called in this test: the player has to start its Clip by itself.
        player.Clip = clip;
        var h = hand.AddComponent<Hand>();
        (h.Tile, h.Bone, h.Destination) = (tile.Transform, bone.Transform, destination.Transform);
        t.Advance(1.2);

        Assert.Same(destination.Transform, tile.Transform.Parent);
        AssertNear(h.BeforeHang, h.AfterHang);
        AssertNear(h.BeforeDrop, h.AfterDrop);
        // The arm goes on moving from 0.8 s to 1 s, so a tile still tied to the bone would have
        // left this spot.
        AssertNear(h.AfterDrop, tile.Transform.Position);
        // The tile rode on the bone between the two key frames.
        Assert.NotEqual(h.AfterHang.X, h.BeforeDrop.X, 1);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
