using System.Numerics;

namespace Kestrel.Stage;

/// <summary>A contact as one side sees it: the other collider and where they touch. One object serves a pair from
/// enter to exit, updated each step, so a receiver must copy what it keeps.</summary>
public sealed class Collision
{
    internal Collision(Collider other) => Collider = other;

    public Collider Collider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Vector3 Point { get; internal set; }
    /// <summary>Points away from the other collider, into this side.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>The other's velocity minus this side's.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
