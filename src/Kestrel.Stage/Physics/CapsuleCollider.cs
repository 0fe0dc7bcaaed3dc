/*
 * Gives the physics world one Jitter capsule, sized from radius, total height and world scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestrel.Stage;

/// <summary>A capsule along the object's local Y axis; <see cref="Height"/> includes both round ends.</summary>
[TemplateComponent]
public sealed class CapsuleCollider : Collider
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

    [SerializeField] private float _height = 2;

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
        // A capsule stays round, so the larger of the X and Z scales widens it both ways.
        float r = Math.Max(1e-4f, _radius * Math.Max(a.X, a.Z));
        float h = _height * a.Y;
        // Jitter takes the straight part's length, without the ends: radius 0.5 and height 2 at
        // scale 1 give 1. A height below 2r gives 0, a sphere.
        return [new CapsuleShape(r, Math.Max(0, h - 2 * r))];
    }
}
