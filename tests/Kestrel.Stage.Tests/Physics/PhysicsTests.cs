/*
 * Runs small scenes through a StageTestHost and checks what its physics does to them: contact and
 * trigger events, falling, forces, ray casts, stacking, bouncing, compound bodies and sleep. Each
 * test builds objects from colliders and rigid bodies, moves time on with Frame or Advance, then
 * reads transforms, the host's ray casts or a ContactLog. Changes to a scene are followed by at
 * least one frame before rays are cast, so that the simulation has taken them up. Tolerances leave
 * room for solver error, and are part of what is tested.
 */
using System.Numerics;

namespace Kestrel.Stage.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Records contact callbacks in order. They override nothing, so their names and signatures are
    /// what connects them; the stay callback for triggers works without a parameter. Others grows
    /// only on enter, so it also counts the contacts begun.
    /// </summary>
    private sealed class ContactLog : Behaviour
    {
        public readonly List<string> Events = new();
        public readonly List<string> Others = new();
        public void OnCollisionEnter(Collision c) { Events.Add("enter"); Others.Add(c.SceneObject.Name); }
        public void OnCollisionStay(Collision c) => Note("stay");
        public void OnCollisionExit(Collision c) => Events.Add("exit");
        public void OnTriggerEnter(Collider other) { Events.Add("t-enter"); Others.Add(other.Name); }
        public void OnTriggerStay() => Note("t-stay");
        public void OnTriggerExit(Collider other) => Events.Add("t-exit");

        private void Note(string e)
        {
            // Runs of stays are kept as one, so sequences read enter, stay, exit.
            if (Events.Count == 0 || Events[^1] != e)
                Events.Add(e);
        }
    }

    /// <summary>
    /// Makes a static box one unit thick whose upper face lies at the given height, as its centre
    /// is half a unit lower. It gets no Rigidbody, so nothing moves it.
    /// </summary>
    private static SceneObject Floor(StageTestHost t, float top = 0)
    {
        var floor = t.Create("floor");
        floor.Transform.Position = new Vector3(0, top - 0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        return floor;
    }

    /// <summary>
    /// The radius of 0.5 means a ball at rest on the default floor has its centre at y = 0.5.
    /// </summary>
    private static (SceneObject, Rigidbody) Ball(StageTestHost t, Vector3 at, string name = "ball")
    {
        var ball = t.Create(name);
        ball.Transform.Position = at;
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        return (ball, ball.AddComponent<Rigidbody>());
    }

    [Fact]
    public void A_dropped_body_rests_on_the_floor_and_reports_enter_stay_then_exit_when_lifted_away()
    {
        using var t = new StageTestHost();
        var floor = Floor(t);
        var floorLog = floor.AddComponent<ContactLog>();
        // Off the middle: the floor's size, set after the collider was added, must have reached the shape.
        var (ball, body) = Ball(t, new Vector3(6, 3, -4));
        var ballLog = ball.AddComponent<ContactLog>();

        // The fall of 2.5 units takes about 0.7 s; the rest is time to settle and fall asleep.
        t.Advance(4);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.05f);
        Assert.True(body.IsSleeping, "a body at rest goes to sleep");
        // No exit may appear here: falling asleep does not end a contact.
        Assert.Equal(["enter", "stay"], ballLog.Events);
        Assert.Equal(["floor"], ballLog.Others);
        Assert.Equal(["ball"], floorLog.Others);

        body.MovePosition(new Vector3(0, 10, 0));
        body.Velocity = Vector3.Zero;
        // Too short for the ball to fall back from y = 10, so no second enter can follow the exit.
        t.Advance(0.1);
        Assert.Equal(["enter", "stay", "exit"], ballLog.Events);
        Assert.Equal(["enter", "stay", "exit"], floorLog.Events);
    }

    [Fact]
    public void A_trigger_reports_overlaps_and_stops_nothing()
    {
        using var t = new StageTestHost();
        var zone = t.Create("zone");
        zone.Transform.Position = new Vector3(0, 0, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 1, 4);
        box.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var (ball, _) = Ball(t, new Vector3(0, 3, 0), "coin");

        // The zone spans y from -0.5 to 0.5, so the ball touches it only while its centre is
        // between 1 and -1. Two seconds of free fall cover almost 20 units, well past both.
        t.Advance(2);
        Assert.True(ball.Transform.Position.Y < -5, $"fell through to {ball.Transform.Position.Y}");
        Assert.Equal(["t-enter", "t-stay", "t-exit"], zoneLog.Events);
        Assert.Equal(["coin"], zoneLog.Others);
    }

    [Fact]
    public void Bodies_fall_by_gravity_in_fixed_steps_and_forces_drag_and_constraints_apply()
    {
        // A frame of 0.05 s is no whole multiple of the 0.02 s physics step, so frames must carry
        // the remainder over.
        using var t = new StageTestHost(step: 0.05);
        var (free, freeBody) = Ball(t, new Vector3(0, 100, 0), "free");
        var (pushed, pushedBody) = Ball(t, new Vector3(10, 100, 0), "pushed");
        pushedBody.Constraints = RigidbodyConstraints.FreezePositionY;
        var (dragged, draggedBody) = Ball(t, new Vector3(20, 100, 0), "dragged");
        draggedBody.Drag = 5;
        t.Frame();
        // VelocityChange ignores mass: the ball gets 4 units per second along Z, about 4 units in
        // the second that follows, while its frozen Y holds it against gravity.
        pushedBody.AddForce(new Vector3(0, 0, 4), ForceMode.VelocityChange);

        t.Advance(1);
        // Semi-implicit Euler at 0.02 s: close to the exact fall of 0.5 g t^2 after about a second.
        float fallen = 100 - free.Transform.Position.Y;
        // With the frame before the push the fall lasts about 1.05 s, which gives roughly 5.4
        // units.
        Assert.InRange(fallen, 4.5f, 6.2f);
        Assert.InRange(-freeBody.Velocity.Y, 9f, 10.8f);
        Assert.Equal(100, pushed.Transform.Position.Y, 0.01f);
        Assert.InRange(pushed.Transform.Position.Z, 3.5f, 4.5f);
        // Drag of 5 levels the speed off near 9.81 / 5, about 2 units per second, against some 10
        // for the free ball.
        Assert.True(-draggedBody.Velocity.Y < 0.5f * -freeBody.Velocity.Y, "drag slows the fall");
    }

    [Fact]
    public void A_collider_below_a_rigid_body_follows_its_own_object_when_that_moves()
    {
        // An animated part of a kinematic hand: rays must find the part where it is now.
        using var t = new StageTestHost();
        var hand = t.Create("hand");
        hand.Transform.Position = new Vector3(0, 0, 10);
        hand.Transform.LocalScale = new Vector3(2, 2, 2);
        hand.AddComponent<Rigidbody>().IsKinematic = true;
        var tile = t.Create("tile", hand.Transform);
        tile.Transform.LocalPosition = new Vector3(1, 0, 0);
        tile.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        t.Frame();
        // The hand's scale doubles the part's offset and size.
        Assert.True(t.Host.Physics.Raycast(new Vector3(2, 0, 0), Vector3.UnitZ, out var hit));
        // The part's centre is at (2, 0, 10) and its doubled box is one unit deep, so its front
        // face is at 10 - 0.5.
        Assert.Equal(9.5f, hit.Distance, 0.01f);

        // Doubled by the hand's scale, this is (-2, 2, 10) in the world. The hand itself stays
        // put, so only the child's own transform tells the physics of the move.
        tile.Transform.LocalPosition = new Vector3(-1, 1, 0);
        t.Frame();
        Assert.False(t.Host.Physics.Raycast(new Vector3(2, 0, 0), Vector3.UnitZ, out _), "the part left its old place");
        Assert.True(t.Host.Physics.Raycast(new Vector3(-2, 2, 0), Vector3.UnitZ, out hit), "the part is found where it went");
        Assert.Equal("tile", hit.Collider.Name);
    }

    /// <summary>
    /// Both boxes are one unit deep, centred at z = 5 (layer 3) and z = 10 (layer 5), so their
    /// front faces are at 4.5 and 9.5. A mask has one bit per layer, and a distance of 4 ends just
    /// before the near box.
    /// </summary>
    public static TheoryData<string, int, float, string?, float> Rays => new()
    {
        // case, layer mask, max distance, collider hit (null: none), distance
        { "nearest first", ~0, 100, "near", 4.5f },
        { "mask skips the near layer", ~(1 << 3), 100, "far", 9.5f },
        { "only the far layer", 1 << 5, 100, "far", 9.5f },
        { "too short", ~0, 4, null, 0 },
        { "no layer in the mask", 1 << 7, 100, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Ray_casts_hit_the_nearest_collider_within_distance_on_the_mask(string name, int mask, float distance, string? expected, float at)
    {
        using var t = new StageTestHost();
        var near = t.Create("near");
        near.Layer = 3;
        near.Transform.Position = new Vector3(0, 0, 5);
        near.AddComponent<BoxCollider>();
        var far = t.Create("far");
        far.Layer = 5;
        far.Transform.Position = new Vector3(0, 0, 10);
        far.AddComponent<BoxCollider>();
        t.Frame();

        // The direction has length 2 on purpose: hit and maximum distances must still be in world
        // units, not multiples of the vector.
        bool hit = t.Host.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var h, distance, mask);
        Assert.Equal(expected != null, hit);
        if (expected == null)
            return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(at, h.Distance, 0.01f);
        Assert.Equal(at, h.Point.Z, 0.01f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, h.Normal) < 0.01f, $"{name}: normal {h.Normal}");
    }

    [Fact]
    public void A_pile_three_boxes_high_stands_still_while_kept_awake()
    {
        // The solver settings trade accuracy for speed; a resting pile must not creep, slide or topple.
        using var t = new StageTestHost();
        // A sleeping pile would pass without being solved at all. Kept awake, it has to hold for
        // the full 20 s.
        t.Host.Physics.AllowSleeping = false;
        Floor(t);
        var boxes = new List<(SceneObject Box, Vector3 Start)>();
        for (int layer = 0; layer < 3; layer++)
            for (int cell = 0; cell < 9; cell++)
            {
                var box = t.Create($"box{layer}.{cell}");
                // Lays each layer out as a 3 by 3 grid: cell 5 gets x = 5 % 3 - 1 = 1 and z = 5 /
                // 3 - 1 = 0. Layers are 0.2 apart, the height of a box, so they touch from the
                // start; sideways there is a gap of 0.01.
                var start = new Vector3(cell % 3 - 1, 0.1f + layer * 0.2f, cell / 3 - 1);
                box.Transform.Position = start;
                box.AddComponent<BoxCollider>().Size = new Vector3(0.99f, 0.2f, 0.99f);
                box.AddComponent<Rigidbody>().Mass = 0.05f;
                boxes.Add((box, start));
            }
        t.Advance(20);
        foreach (var (box, start) in boxes)
        {
            Assert.True(Vector3.Distance(start, box.Transform.Position) < 0.03f, $"{box.Name} moved to {box.Transform.Position}");
            // Takes the absolute value because a quaternion and its negative are the same
            // rotation. The bound allows a turn of about 1.6 degrees.
            Assert.True(Math.Abs(box.Transform.Rotation.W) > 0.9999f, $"{box.Name} tilted to {box.Transform.Rotation}");
        }
    }

    // The physics library's own mix would take the higher bounce of the two, so a lower combined value shows
    // that the combine reached the contact.
    [Theory]
    [InlineData(PhysicsCombine.Maximum, true)]
    [InlineData(PhysicsCombine.Minimum, false)]
    [InlineData(PhysicsCombine.Multiply, false)]
    public void Combined_bounciness_decides_whether_a_ball_bounces(PhysicsCombine mode, bool bounces)
    {
        using var t = new StageTestHost();
        var floor = Floor(t);
        floor.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial { Bounciness = 0 };
        var (ball, _) = Ball(t, new Vector3(0, 3, 0));
        // Against the floor's 0, Maximum keeps 0.9 while Minimum and Multiply both give 0.
        var springy = new PhysicsMaterial { Bounciness = 0.9f, BounceCombine = mode };
        var collider = ball.GetComponent<SphereCollider>()!;
        collider.Material = springy;
        collider.Rebuild();
        float highest = 0;
        bool landed = false;
        for (int i = 0; i < 150; i++)
        {
            t.Frame();
            float y = ball.Transform.Position.Y;
            // Heights count only after the ball has come down to its resting height of 0.5 or near
            // it; otherwise the drop from 3 would pass for a bounce. At 0.9 an ideal rebound
            // reaches about 2.5, well over the 1.5 asked for.
            landed |= y < 0.7f;
            if (landed)
                highest = Math.Max(highest, y);
        }
        Assert.True(landed);
        Assert.True(bounces ? highest > 1.5f : highest < 0.8f, $"{mode}: bounced to {highest}");
    }

    [Fact]
    public void Colliders_below_a_rigid_body_move_with_it_and_report_to_its_object()
    {
        using var t = new StageTestHost();
        Floor(t);
        var dice = t.Create("dice");
        dice.Transform.Position = new Vector3(2, 4, 0);
        // The collider's object comes first, the body second: the collider must move onto the body.
        var face = t.Create("face", dice.Transform);
        face.Transform.LocalPosition = new Vector3(0, -1, 0);
        face.AddComponent<SphereCollider>().Radius = 0.5f;
        var log = dice.AddComponent<ContactLog>();
        dice.AddComponent<Rigidbody>();
        // The floor and the dice: the child's collider must not leave a body of its own behind.
        Assert.Equal(2, t.Host.Physics.BodyCount);

        t.Advance(3);
        // The child sphere rests on the floor, so the body's origin sits one unit above its centre.
        Assert.Equal(0.5f, face.Transform.Position.Y, 0.05f);
        Assert.Equal(1.5f, dice.Transform.Position.Y, 0.05f);
        // The log sits on the dice while the collider is on its child, so contacts are reported to
        // the object with the body.
        Assert.Equal(["enter", "stay"], log.Events);
    }

    [Fact]
    public void A_cylinder_coin_lies_flat_round_not_square_and_keeps_a_pose_it_is_put_to_sleep_in()
    {
        using var t = new StageTestHost();
        Floor(t);
        var coin = t.Create("coin");
        coin.Transform.Position = new Vector3(0, 1, 0);
        var shape = coin.AddComponent<CylinderCollider>();
        shape.Radius = 0.5f;
        shape.Height = 0.1f;
        var body = coin.AddComponent<Rigidbody>();
        t.Advance(3);
        // Half the height of 0.1, so the coin lies flat; standing on its rim it would be at 0.5.
        Assert.Equal(0.05f, coin.Transform.Position.Y, 0.02f);
        Assert.True(body.IsSleeping);

        // Round: a ray down just inside the rim hits the face; one at the corner of the square round it misses.
        Assert.True(t.Host.Physics.Raycast(new Vector3(0.45f, 2, 0), -Vector3.UnitY, out var hit));
        Assert.Same(shape, hit.Collider);
        Assert.Equal(0.1f, hit.Point.Y, 0.02f);
        // This point is about 0.59 from the axis, outside the radius of 0.5 but inside the square
        // around it, so the ray must go on to the floor.
        Assert.True(t.Host.Physics.Raycast(new Vector3(0.42f, 2, 0.42f), -Vector3.UnitY, out var corner));
        Assert.Equal("floor", corner.Collider.SceneObject.Name);

        // A pose set and slept holds: the coin stays where it was put, off the floor, until something wakes it.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        // Tilted by 0.3 radians at this height, the coin's lowest edge is still about 0.1 above
        // the floor, so it would drop if it were awake.
        body.SetPose(new Vector3(2, 0.3f, 1), turn);
        body.Sleep();
        t.Advance(1);
        var rest = coin.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(2, 0.3f, 1), rest) < 1e-4f, $"slept at {rest}");
        Assert.True(Quaternion.Dot(turn, coin.Transform.Rotation) > 0.9999f);
        body.WakeUp();
        t.Advance(3);
        Assert.Equal(0.05f, coin.Transform.Position.Y, 0.03f);

        // A kinematic pusher sliding into the coin asleep on the floor wakes it and shoves it.
        body.Sleep();
        t.Frame();
        Assert.True(body.IsSleeping);
        var pusher = t.Create("pusher");
        pusher.Transform.Position = new Vector3(0.5f, 0.27f, 1);
        // Scaled to half height, the pusher spans y from 0.02 to 0.52: clear of the floor, yet low
        // enough to meet the coin, whose top is at 0.1.
        pusher.Transform.LocalScale = new Vector3(1, 0.5f, 1);
        pusher.AddComponent<BoxCollider>();
        var plate = pusher.AddComponent<Rigidbody>();
        plate.IsKinematic = true;
        plate.UseGravity = false;
        for (int i = 0; i < 60; i++)
        {
            // The move per frame and the velocity describe the same motion: 0.04 units a frame is
            // 1.2 per second at 30 frames a second. The front face starts at x = 1 and meets the
            // coin's rim near 1.5 after some 13 frames.
            pusher.Transform.Position += new Vector3(0.04f, 0, 0);
            plate.Velocity = new Vector3(1.2f, 0, 0);
            t.Frame();
        }
        Assert.False(body.IsSleeping);
        Assert.True(coin.Transform.Position.X > 2.2f, $"the coin was pushed to {coin.Transform.Position}");
    }
}
