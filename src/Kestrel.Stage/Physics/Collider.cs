using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestrel.Stage;

/// <summary>
/// A shape for contacts and ray casts. It belongs to the <see cref="Rigidbody"/> on its object, or, without one,
/// to a static body that follows the object's transform. A collider below a rigid body's object is part of that
/// body and follows its own object's moves at the next physics step. A trigger reports overlaps and pushes
/// nothing. The shape is sized by the object's world scale when the collider is enabled.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private PhysicsMaterial? _material;

    [SerializeField] private Vector3 _center;

    internal int PhysicsId;
    internal PhysicsWorld.BodyLink? Link;
    internal RigidBodyShape[] Shapes = [];
    /// <summary>Where the collider stood below its rigid body's object when its shapes were placed.</summary>
    internal Matrix4x4 Placement;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
                return;
            _isTrigger = value;
            Rebuild();
        }
    }

    public PhysicsMaterial Material
    {
        get => _material ?? PhysicsMaterial.Default;
        set => _material = value;
    }

    /// <summary>Offset of the shape from the object's origin, in its local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Rebuild();
        }
    }

    public Rigidbody? AttachedRigidbody => Link?.Component;

    /// <summary>The shapes at unit placement, already scaled by <paramref name="scale"/>.</summary>
    internal abstract RigidBodyShape[] CreateShapes(Vector3 scale);

    /// <summary>Makes the shape again (after the object's scale changed; size setters call it themselves).</summary>
    public void Rebuild()
    {
        if (IsAttached && Link != null)
        {
            Host.Physics.RemoveCollider(this);
            Host.Physics.AddCollider(this);
        }
    }

    protected override void OnEnable() => Host.Physics.AddCollider(this);
    protected override void OnDisable() => Host.Physics.RemoveCollider(this);
}
