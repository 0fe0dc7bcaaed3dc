/*
 * Gives physics a single sphere sized by radius and scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestrel.Stage;

[TemplateComponent]
public sealed class SphereCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape[] CreateShapes(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        // The largest absolute axis wins: radius 0.5 at scale (1, -3, 2) gives 1.5; zero or
        // negative radii become 0.0001.
        return [new SphereShape(Math.Max(1e-4f, _radius * Math.Max(a.X, Math.Max(a.Y, a.Z))))];
    }
}
