using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestrel.Stage;

/// <summary>A flat-ended cylinder along the object's local Y axis, such as a coin lying flat; <see cref="Height"/>
/// is the whole length between the two faces.</summary>
[TemplateComponent]
public sealed class CylinderCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Rebuild();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape[] CreateShapes(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float r = Math.Max(1e-4f, _radius * Math.Max(a.X, a.Z));
        float h = Math.Max(1e-4f, _height * a.Y);
        return [new CylinderShape(h, r)];
    }
}
