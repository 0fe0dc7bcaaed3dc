using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kestrel.Stage;

/// <summary>
/// Moves its object by physics: the colliders on the object are its shapes. Kinematic bodies follow their
/// transform and push others; dynamic ones are moved by gravity, forces and contacts, and write their pose back
/// to the transform after each fixed step. Values set before the body exists are applied when it is made.
/// </summary>
[TemplateComponent]
public sealed class Rigidbody : Behaviour
{
    [SerializeField] private float _mass = 1;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private RigidbodyConstraints _constraints;

    internal PhysicsWorld.BodyLink? Link;

    private RigidBody? Body => Link?.Body;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            _mass = value;
            Host.Physics.ApplySettings(this);
        }
    }

    /// <summary>Linear drag: speed falls by 1 / (1 + drag·step) each step.</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = Math.Max(0, value); Host.Physics.ApplySettings(this); }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = Math.Max(0, value); Host.Physics.ApplySettings(this); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; Host.Physics.ApplySettings(this); }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; Host.Physics.ApplySettings(this); }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; Host.Physics.ApplySettings(this); }
    }

    public Vector3 Velocity
    {
        get => Body is { } b ? PhysicsWorld.ToNumerics(b.Velocity) : Vector3.Zero;
        set
        {
            if (Body is { } b)
            {
                b.Velocity = PhysicsWorld.ToJitter(value);
                b.SetActivationState(true);
            }
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? PhysicsWorld.ToNumerics(b.AngularVelocity) : Vector3.Zero;
        set
        {
            if (Body is { } b)
            {
                b.AngularVelocity = PhysicsWorld.ToJitter(value);
                b.SetActivationState(true);
            }
        }
    }

    /// <summary>At rest and taken out of the simulation until something touches it or it is woken.</summary>
    public bool IsSleeping => Body is { } b && !b.IsActive;

    /// <summary>Stops the body and takes it out of the simulation from the next step on, also right after a
    /// move (which wakes a body), so a restored pile starts at rest where it was put.</summary>
    public void Sleep()
    {
        if (Link is not { } link)
            return;
        link.Body.Velocity = JVector.Zero;
        link.Body.AngularVelocity = JVector.Zero;
        link.SleepPending = true;
    }
    public void WakeUp()
    {
        if (Link is not { } link)
            return;
        link.SleepPending = false;
        link.Body.SetActivationState(true);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || _isKinematic)
            return;
        var f = PhysicsWorld.ToJitter(force);
        switch (mode)
        {
            case ForceMode.Force:
                b.AddForce(f, true);
                break;
            case ForceMode.Acceleration:
                f *= _mass;
                b.AddForce(f, true);
                break;
            case ForceMode.Impulse:
                b.ApplyImpulse(f, true);
                break;
            case ForceMode.VelocityChange:
                b.Velocity += f;
                b.SetActivationState(true);
                break;
        }
    }

    /// <summary>A force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || _isKinematic)
            return;
        var f = PhysicsWorld.ToJitter(force);
        var p = PhysicsWorld.ToJitter(position);
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange)
        {
            if (mode == ForceMode.VelocityChange)
                f *= _mass;
            b.ApplyImpulse(f, p, true);
        }
        else
        {
            if (mode == ForceMode.Acceleration)
                f *= _mass;
            b.AddForce(f, p, true);
        }
    }

    public void AddTorque(Vector3 torque)
    {
        if (Body is not { } b || _isKinematic)
            return;
        b.Torque += PhysicsWorld.ToJitter(torque);
        b.SetActivationState(true);
    }

    /// <summary>The world position; setting it moves the body there at once (see <see cref="MovePosition"/>).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => MovePosition(value);
    }

    /// <summary>The world rotation; setting it turns the body at once.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => MoveRotation(value);
    }

    /// <summary>Puts the body at a world pose in one move, as a restored save places its pieces.</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        Transform.Rotation = Quaternion.Normalize(rotation);
        Host.Physics.TeleportFromTransform(this);
    }

    public void MoveRotation(Quaternion rotation)
    {
        Transform.Rotation = Quaternion.Normalize(rotation);
        Host.Physics.TeleportFromTransform(this);
    }

    /// <summary>Moves the body at once (and its transform), keeping its speed.</summary>
    public void MovePosition(Vector3 position)
    {
        Transform.Position = position;
        Host.Physics.TeleportFromTransform(this);
    }

    protected override void OnEnable() => Host.Physics.AddRigidbody(this);
    protected override void OnDisable() => Host.Physics.RemoveRigidbody(this);

}
