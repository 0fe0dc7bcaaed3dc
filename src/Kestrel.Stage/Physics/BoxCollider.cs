/*
 * Gives the physics world one Jitter box, sized from full edges and world scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestrel.Stage;

[TemplateComponent]
public sealed class BoxCollider : Collider
{
    /// <summary>Full edges, in the object's local units.</summary>
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape[] CreateShapes(Vector3 scale)
    {
        // Abs drops mirroring and the floor keeps edges positive: size (1, 0, 2) at scale (-2, 1,
        // 1) gives (2, 0.0001, 2).
        var s = Vector3.Max(_size * Vector3.Abs(scale), new Vector3(1e-4f));
        return [new BoxShape(s.X, s.Y, s.Z)];
    }
}
