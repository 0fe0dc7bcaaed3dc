/*
 * Holds one ray hit, reading body and transform from the collider at each access.
 */
using System.Numerics;

namespace Kestrel.Stage;

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
}
