using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kestrel.Stage;

/// <summary>
/// The stage's physics: one Jitter world stepped once per fixed step (0.02 s by default) in the frame's fixed
/// phase, single-threaded, with contact and trigger callbacks by name after each step, always enter, then stay on
/// every later step while touching, then exit. Each object with colliders has one body: its
/// <see cref="Rigidbody"/>'s, or a static one that follows the transform. Main thread only.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Contacts closer than this count as touching (the solver keeps resting bodies a hair apart).</summary>
    private const float TouchSlop = 0.02f;

    private readonly StageHost _host;
    private readonly World _world;
    private readonly Dictionary<SceneObject, BodyLink> _links = new();
    private readonly List<BodyLink> _linkList = new();
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwners = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, Collider> _shapeIds = new();
    private readonly Dictionary<long, ContactPair> _pairs = new();
    private readonly List<ContactPair> _ended = new();
    private readonly List<(ContactPair Pair, ContactDispatch.Kind Kind)> _events = new();
    private readonly List<Collider> _moved = new();
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private int _nextColliderId = 1;
    private long _stepCount;
    private int _rayMask;
    private bool _rayTriggers;

    internal sealed class BodyLink
    {
        public required SceneObject Owner;
        public required RigidBody Body;
        public Rigidbody? Component;
        public readonly List<Collider> Colliders = new();
        /// <summary>Colliders on objects below the owner, whose placement is checked each step.</summary>
        public int ChildColliders;
        /// <summary>The pose last written to or read from the transform, to see when game code moved it.</summary>
        public Vector3 Position;
        public Quaternion Rotation;
        /// <summary>Put to sleep at the start of the next step, after any wake-up its moves asked for.</summary>
        public bool SleepPending;
    }

    internal sealed class ContactPair
    {
        public required Collider A, B;
        public bool Trigger;
        public bool Entered;
        public long LastSeen;
        public Collision? ForA, ForB;
        public Vector3 Point, Normal;
        /// <summary>The combined friction and bounce last written to the pair's contact.</summary>
        public float Friction = float.NaN, Restitution = float.NaN;
    }

    internal PhysicsWorld(StageHost host)
    {
        _host = host;
        // Cheaper than the library's defaults (full manifolds every step, 6 and 4 iterations) at no cost to how
        // the table's piles rest or how dropped coins settle; see FullContactManifolds and SolverIterations.
        _world = new World { EnableAuxiliaryContactPoints = false, SolverIterations = (4, 2) };
        _world.NarrowPhaseFilter = new ContactFilter(this, _world.NarrowPhaseFilter);
        _rayFilter = RayAccepts;
        host.Hooks.PhysicsStep.Add(Step);
    }

    public Vector3 Gravity
    {
        get => ToNumerics(_world.Gravity);
        set => _world.Gravity = ToJitter(value);
    }

    /// <summary>Whether bodies at rest go to sleep (on by default); off, every body is solved every step.</summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    /// <summary>Whether flat faces that touch get a full set of contact points on every step (off by default).
    /// Off, a contact gains its points over a few steps and keeps them, which rests as steadily and solves a
    /// resting pile in about two thirds of the time; on, a body landing flat has all its support at once.</summary>
    public bool FullContactManifolds
    {
        get => _world.EnableAuxiliaryContactPoints;
        set => _world.EnableAuxiliaryContactPoints = value;
    }

    /// <summary>Solver and velocity-relaxation iterations per step, (4, 2) by default: a pile three boxes high
    /// stands as still as with more, and dropped coins settle within a few steps of the same time. Raise them for
    /// tall stacks, chains or heavy bodies resting on light ones.</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _world.SolverIterations;
        set => _world.SolverIterations = value;
    }

    /// <summary>Bodies in the world (dynamic, kinematic and static).</summary>
    public int BodyCount => _linkList.Count;

    /// <summary>Pairs touching or overlapping after the last step.</summary>
    public int ContactCount => _pairs.Count;

    // Ray casts ---------------------------------------------------------------------------------------------

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/> on a layer of
    /// <paramref name="layerMask"/> (bit n: layer n); triggers count unless <paramref name="hitTriggers"/> is false.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~0, bool hitTriggers = true)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0))
            return false;
        var dir = Vector3.Normalize(direction);
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        bool found = _world.DynamicTree.RayCast(ToJitter(origin), ToJitter(dir), maxDistance, _rayFilter, null,
            out var proxy, out var normal, out float lambda);
        if (!found || proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape, out var collider) || lambda > maxDistance)
            return false;
        hit = new RaycastHit(collider, origin + dir * lambda, ToNumerics(normal), lambda);
        return true;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    private bool RayAccepts(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && _shapeOwners.TryGetValue(s, out var c)
        && (_rayMask & (1 << (c.SceneObject.Layer & 31))) != 0 && (_rayTriggers || !c.IsTrigger);

    // Membership ------------------------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (c.Link != null)
            return;
        if (c.PhysicsId == 0)
            c.PhysicsId = _nextColliderId++;
        var owner = BodyOwner(c.SceneObject);
        var link = LinkFor(owner);
        c.Link = link;
        link.Colliders.Add(c);
        var t = c.Transform;
        var scale = t.LossyScale;
        var shapes = c.CreateShapes(scale);
        // A collider below its rigid body's object is part of that body, placed where it stands now, in the
        // body's unscaled space; it is placed again when anything between the two moves.
        var offset = Vector3.Zero;
        var turn = Quaternion.Identity;
        if (owner != c.SceneObject)
        {
            var body = owner.Transform;
            var inverse = Quaternion.Inverse(body.Rotation);
            offset = Vector3.Transform(t.Position - body.Position, inverse);
            turn = Quaternion.Normalize(inverse * t.Rotation);
            c.Placement = PlacementBelow(t, body);
            link.ChildColliders++;
        }
        offset += Vector3.Transform(c.Center * scale, turn);
        if (offset != Vector3.Zero || turn != Quaternion.Identity)
        {
            var orientation = JMatrix.CreateFromQuaternion(new JQuaternion(turn.X, turn.Y, turn.Z, turn.W));
            var translation = ToJitter(offset);
            for (int i = 0; i < shapes.Length; i++)
                shapes[i] = new TransformedShape(shapes[i], translation, orientation);
        }
        c.Shapes = shapes;
        foreach (var s in shapes)
        {
            _shapeOwners[s] = c;
            _shapeIds[s.ShapeId] = c;
        }
        if (shapes.Length > 0)
            link.Body.AddShapes(shapes, c is MeshCollider ? MassInertiaUpdateMode.Preserve : MassInertiaUpdateMode.Update);
        Configure(link);
    }

    /// <summary>A collider's transform below its body's object as the product of the local transforms between
    /// them: exact, so it changes only when one of them is moved, not as the body itself moves.</summary>
    private static Matrix4x4 PlacementBelow(Transform t, Transform owner)
    {
        var m = Matrix4x4.Identity;
        for (var x = t; x != null && x != owner; x = x.Parent)
            m *= x.LocalMatrix;
        return m;
    }

    /// <summary>The object whose body a collider joins: the nearest enabled rigid body's at or above it, else its own.</summary>
    private static SceneObject BodyOwner(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Rigidbody>() is { Link: not null } rb)
                return rb.SceneObject;
        return obj;
    }

    /// <summary>Colliders below <paramref name="root"/> made again, so each joins the body it now belongs to.</summary>
    private void Rehome(SceneObject root, BodyLink except)
    {
        foreach (var c in root.GetComponentsInChildren<Collider>())
        {
            if (c.Link == null || c.Link == except)
                continue;
            RemoveCollider(c);
            AddCollider(c);
        }
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Link is not { } link)
            return;
        if (c.Shapes.Length > 0)
            link.Body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Update);
        foreach (var s in c.Shapes)
        {
            _shapeOwners.Remove(s);
            _shapeIds.Remove(s.ShapeId);
        }
        c.Shapes = [];
        link.Colliders.Remove(c);
        if (c.SceneObject != link.Owner)
            link.ChildColliders--;
        c.Link = null;
        DropIfEmpty(link);
        if (_links.ContainsKey(link.Owner))
            Configure(link);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        var link = LinkFor(rb.SceneObject);
        link.Component = rb;
        rb.Link = link;
        Configure(link);
        // Colliders below, on static bodies of their own or an outer rigid body's, now belong to this one.
        Rehome(rb.SceneObject, link);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.Link is not { } link)
            return;
        link.Component = null;
        rb.Link = null;
        // Child colliders go back to their own static bodies, or to an outer rigid body.
        foreach (var c in link.Colliders.ToArray())
        {
            if (c.SceneObject == link.Owner)
                continue;
            RemoveCollider(c);
            AddCollider(c);
        }
        DropIfEmpty(link);
        if (_links.ContainsKey(link.Owner))
            Configure(link);
    }

    internal void ApplySettings(Rigidbody rb)
    {
        if (rb.Link is { } link)
            Configure(link);
    }

    internal void TeleportFromTransform(Rigidbody rb)
    {
        if (rb.Link is { } link)
            ReadTransform(link, force: true);
    }

    private BodyLink LinkFor(SceneObject obj)
    {
        if (_links.TryGetValue(obj, out var link))
            return link;
        var body = _world.CreateRigidBody();
        body.Tag = obj;
        link = new BodyLink { Owner = obj, Body = body };
        _links[obj] = link;
        _linkList.Add(link);
        ReadTransform(link, force: true);
        return link;
    }

    private void DropIfEmpty(BodyLink link)
    {
        if (link.Colliders.Count > 0 || link.Component != null)
            return;
        _links.Remove(link.Owner);
        _linkList.Remove(link);
        _world.Remove(link.Body);
    }

    private void Configure(BodyLink link)
    {
        var body = link.Body;
        var rb = link.Component;
        if (rb == null)
        {
            body.MotionType = MotionType.Static;
        }
        else
        {
            body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (!rb.IsKinematic)
            {
                if (body.Shapes.Count > 0 && link.Colliders.TrueForAll(c => c is not MeshCollider))
                    body.SetMassInertia(rb.Mass);
                body.AffectedByGravity = rb.UseGravity;
                float step = (float)_host.Time.FixedDeltaTime;
                body.Damping = (DragFactor(rb.Drag, step), DragFactor(rb.AngularDrag, step));
                body.AllowedMotion = Allowed(rb.Constraints);
            }
            body.SetActivationState(true);
        }
        // The body's own values cover contacts begun before any per-pair combine.
        var first = link.Colliders.Count > 0 ? link.Colliders[0].Material : PhysicsMaterial.Default;
        body.Friction = first.Friction;
        body.Restitution = first.Bounciness;
    }

    private static float DragFactor(float drag, float step) => Math.Clamp(1 - 1 / (1 + drag * step), 0, 1);

    private static MotionAxes Allowed(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    // The step ----------------------------------------------------------------------------------------------

    /// <summary>One fixed step: transforms moved by game code into the bodies, the simulation, poses back out,
    /// then the callbacks of this step's contacts.</summary>
    internal void Step(double dt)
    {
        foreach (var link in _linkList)
        {
            if (link.ChildColliders > 0)
                foreach (var c in link.Colliders)
                    if (c.SceneObject != link.Owner && PlacementBelow(c.Transform, link.Owner.Transform) != c.Placement)
                        _moved.Add(c);
            ReadTransform(link, force: false);
        }
        foreach (var c in _moved)
        {
            RemoveCollider(c);
            AddCollider(c);
        }
        _moved.Clear();
        WakeAroundKinematics();
        foreach (var link in _linkList)
        {
            if (!link.SleepPending)
                continue;
            link.SleepPending = false;
            // A sleep request alone waits for the body to be slow, which a body in the air never is.
            _world.ForceSleepIsland(link.Body.Island);
        }
        _stepCount++;
        _world.Step((float)dt, false);
        foreach (var link in _linkList)
            if (link.Component is { IsKinematic: false } && link.Body.IsActive)
                WriteTransform(link);
        DeliverContacts();
    }

    private readonly List<IDynamicTreeProxy> _near = new();

    /// <summary>
    /// A sleeping body is not woken by a kinematic one that moves into it (the library wakes islands only
    /// through contacts of active dynamic bodies), so a pusher would slide through a pile put to sleep. Wakes the
    /// dynamic bodies within reach of every moving kinematic body.
    /// </summary>
    private void WakeAroundKinematics()
    {
        foreach (var link in _linkList)
        {
            if (link.Component is not { IsKinematic: true } || link.Body.Velocity.LengthSquared() < 1e-8f)
                continue;
            var reach = link.Body.Velocity * (float)(_host.Time.FixedDeltaTime * 2);
            foreach (var shape in link.Body.Shapes)
            {
                var box = shape.WorldBoundingBox;
                var grow = new JVector(MathF.Abs(reach.X) + TouchSlop, MathF.Abs(reach.Y) + TouchSlop, MathF.Abs(reach.Z) + TouchSlop);
                var query = new JBoundingBox(box.Min - grow, box.Max + grow);
                _near.Clear();
                _world.DynamicTree.Query(_near, query);
                foreach (var proxy in _near)
                    if (proxy is RigidBodyShape { RigidBody: { } other } && other != link.Body && !other.IsActive
                        && other.MotionType == MotionType.Dynamic)
                        other.SetActivationState(true);
            }
        }
    }

    private void ReadTransform(BodyLink link, bool force)
    {
        var t = link.Owner.Transform;
        var p = t.Position;
        var r = t.Rotation;
        if (!force && p == link.Position && r == link.Rotation)
            return;
        link.Position = p;
        link.Rotation = r;
        link.Body.Position = ToJitter(p);
        link.Body.Orientation = new JQuaternion(r.X, r.Y, r.Z, r.W);
        if (link.Component != null)
            link.Body.SetActivationState(true);
    }

    private static void WriteTransform(BodyLink link)
    {
        var t = link.Owner.Transform;
        var q = link.Body.Orientation;
        var p = ToNumerics(link.Body.Position);
        var r = Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));
        if (t.Parent == null)
            t.SetLocalPositionAndRotation(p, r);
        else
        {
            t.Position = p;
            t.Rotation = r;
        }
        link.Position = t.Position;
        link.Rotation = t.Rotation;
    }

    // Contacts ----------------------------------------------------------------------------------------------

    /// <summary>Called by the narrow phase for every touching shape pair; triggers are noted and given no contact.</summary>
    private bool Touching(RigidBodyShape a, RigidBodyShape b, in JVector pointA, in JVector normal, float penetration)
    {
        if (!_shapeOwners.TryGetValue(a, out var ca) || !_shapeOwners.TryGetValue(b, out var cb))
            return true;
        bool trigger = ca.IsTrigger || cb.IsTrigger;
        if (penetration < -TouchSlop)
            return !trigger;
        if (ca.PhysicsId > cb.PhysicsId)
            (ca, cb) = (cb, ca);
        long key = ((long)ca.PhysicsId << 32) | (uint)cb.PhysicsId;
        if (!_pairs.TryGetValue(key, out var pair))
        {
            pair = new ContactPair { A = ca, B = cb, Trigger = trigger };
            _pairs[key] = pair;
        }
        pair.LastSeen = _stepCount;
        pair.Point = ToNumerics(pointA);
        pair.Normal = ToNumerics(normal);
        if (!trigger && a.RigidBody is { } ba && b.RigidBody is { } bb)
            Combine(pair, a, b, ba, bb);
        return !trigger;
    }

    private void DeliverContacts()
    {
        if (_pairs.Count == 0)
            return;
        _events.Clear();
        _ended.Clear();
        foreach (var pair in _pairs.Values)
        {
            if (pair.LastSeen != _stepCount)
            {
                // Sleeping and static bodies are not tested again, yet they still touch.
                if (pair.A.Link != null && pair.B.Link != null && !pair.A.Link.Body.IsActive && !pair.B.Link.Body.IsActive)
                    pair.LastSeen = _stepCount;
                else
                {
                    _ended.Add(pair);
                    if (pair.Entered)
                        _events.Add((pair, pair.Trigger ? ContactDispatch.Kind.TriggerExit : ContactDispatch.Kind.CollisionExit));
                    continue;
                }
            }
            var kind = pair.Entered ? ContactDispatch.Kind.CollisionStay : ContactDispatch.Kind.CollisionEnter;
            if (pair.Trigger)
                kind = pair.Entered ? ContactDispatch.Kind.TriggerStay : ContactDispatch.Kind.TriggerEnter;
            pair.Entered = true;
            _events.Add((pair, kind));
        }
        foreach (var pair in _ended)
            _pairs.Remove(Key(pair));
        foreach (var (pair, kind) in _events)
        {
            if (pair.Trigger)
            {
                ContactDispatch.Trigger(_host, pair.A, pair.B, kind);
                ContactDispatch.Trigger(_host, pair.B, pair.A, kind);
            }
            else
            {
                pair.ForA ??= new Collision(pair.B);
                pair.ForB ??= new Collision(pair.A);
                Fill(pair.ForA, pair, pair.A, pair.B, -pair.Normal);
                Fill(pair.ForB, pair, pair.B, pair.A, pair.Normal);
                ContactDispatch.Collide(_host, pair.A, pair.ForA, kind);
                ContactDispatch.Collide(_host, pair.B, pair.ForB, kind);
            }
        }
        _events.Clear();
        _ended.Clear();
    }

    private static void Fill(Collision c, ContactPair pair, Collider self, Collider other, Vector3 normal)
    {
        c.Point = pair.Point;
        c.Normal = normal;
        var vSelf = self.Link is { } ls ? ToNumerics(ls.Body.Velocity) : Vector3.Zero;
        var vOther = other.Link is { } lo ? ToNumerics(lo.Body.Velocity) : Vector3.Zero;
        c.RelativeVelocity = vOther - vSelf;
    }

    private static long Key(ContactPair p) => ((long)p.A.PhysicsId << 32) | (uint)p.B.PhysicsId;

    /// <summary>Friction and bounce of a contact from both colliders' materials and combine modes.</summary>
    /// <remarks>The contact is fetched and written here, before Jitter registers its points, so the solver sees
    /// the combined values from the first touch. Jitter gives a contact it makes itself the higher of the two
    /// bodies' values; where that is already the combined value of a pair seen before, the contact holds the
    /// right values whether or not Jitter made it again since, and the lookup is skipped.</remarks>
    private void Combine(ContactPair pair, RigidBodyShape a, RigidBodyShape b, RigidBody ba, RigidBody bb)
    {
        var ma = pair.A.Material;
        var mb = pair.B.Material;
        float friction = PhysicsMaterial.Combine(ma.Friction, ma.FrictionCombine, mb.Friction, mb.FrictionCombine);
        float restitution = PhysicsMaterial.Combine(ma.Bounciness, ma.BounceCombine, mb.Bounciness, mb.BounceCombine);
        if (friction == pair.Friction && restitution == pair.Restitution
            && friction == Math.Max(ba.Friction, bb.Friction) && restitution == Math.Max(ba.Restitution, bb.Restitution))
            return;
        _world.GetOrCreateArbiter(a.ShapeId, b.ShapeId, ba, bb, out var arbiter);
        ref var data = ref arbiter.Handle.Data;
        data.Friction = friction;
        data.Restitution = restitution;
        pair.Friction = friction;
        pair.Restitution = restitution;
    }

    public void Dispose()
    {
        _host.Hooks.PhysicsStep.Remove(Step);
        _world.Dispose();
    }

    internal static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToNumerics(JVector v) => new(v.X, v.Y, v.Z);

    private sealed class ContactFilter(PhysicsWorld owner, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (inner != null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
                return false;
            return owner.Touching(shapeA, shapeB, pointA, normal, penetration);
        }
    }
}
