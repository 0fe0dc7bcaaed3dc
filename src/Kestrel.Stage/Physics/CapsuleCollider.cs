using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestrel.Stage;

/// <summary>A capsule along the object's local Y axis; <see cref="Height"/> includes both round ends.</summary>
[TemplateComponent]
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2;

    internal override RigidBodyShape[] CreateShapes(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float r = Math.Max(1e-4f, Radius * Math.Max(a.X, a.Z));
        float h = Height * a.Y;
        return [new CapsuleShape(r, Math.Max(0, h - 2 * r))];
    }
}
