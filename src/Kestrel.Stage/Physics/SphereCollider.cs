using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestrel.Stage;

[TemplateComponent]
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override RigidBodyShape[] CreateShapes(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        return [new SphereShape(Math.Max(1e-4f, Radius * Math.Max(a.X, Math.Max(a.Y, a.Z))))];
    }
}
