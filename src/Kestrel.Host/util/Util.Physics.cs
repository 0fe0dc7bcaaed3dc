using Kestrel.Stage;

namespace Kestrel;

/// <summary>Ray and rigid-body wrappers for the scripts.</summary>
public partial class Util
{
    /// <summary>How far a touch ray reaches.</summary>
    public const float TouchRayLength = 10000;

    /// <summary>The object whose collider a ray from the camera through the first touch (the mouse on the desktop) meets first, on any layer; null when none.</summary>
    public static SceneObject? getTouchCollideObj(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var ray = camera.ScreenPointToRay(camera.Host.Input.PointerPosition);
        return camera.Host.Physics.Raycast(ray, out var hit, TouchRayLength) ? hit.Collider.SceneObject : null;
    }

    /// <summary>The first touch (the mouse's left button) went down this frame: scripts pick with a ray only then.</summary>
    public static bool getTouchDown() => StageHost.Current?.Input.GetButtonDown(0) ?? false;

    /// <summary>Whether the touch ray's first hit is <paramref name="obj"/>.</summary>
    public static bool getTouchCollide(Camera camera, SceneObject? obj) => obj != null && getTouchCollideObj(camera) == obj;

    /// <summary>Sets the body's constraint flags (the values of <see cref="RigidbodyConstraints"/>, combined).</summary>
    public static void SetRigidbody(Rigidbody body, int constraints)
    {
        ArgumentNullException.ThrowIfNull(body);
        const int all = (int)RigidbodyConstraints.FreezeAll;
        if ((constraints & ~all) != 0)
            throw new ArgumentOutOfRangeException(nameof(constraints), constraints, "not a combination of constraint flags");
        body.Constraints = (RigidbodyConstraints)constraints;
    }

    /// <summary>Adds a force in a mode (the values of <see cref="ForceMode"/>).</summary>
    public static void AddForce(Rigidbody body, System.Numerics.Vector3 force, int mode)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!Enum.IsDefined((ForceMode)mode))
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "not a force mode");
        body.AddForce(force, (ForceMode)mode);
    }

    /// <summary>
    /// Type 1 sets the bounce combine mode, type 0 the friction combine mode (the values of <see cref="PhysicsCombine"/>);
    /// the friction is set only when it lies in 0 to 1, so scripts pass -1 to keep it. The collider gets a material
    /// of its own, so colliders sharing the old one are not changed.
    /// </summary>
    public static void SetPhysicMaterialCombine(Collider collider, int type, int combine, float dynamicFriction)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if ((type == 0 || type == 1) && !Enum.IsDefined((PhysicsCombine)combine))
            throw new ArgumentOutOfRangeException(nameof(combine), combine, "not a combine mode");
        var old = collider.Material;
        var own = new PhysicsMaterial(old.Name)
        {
            Friction = old.Friction,
            Bounciness = old.Bounciness,
            FrictionCombine = old.FrictionCombine,
            BounceCombine = old.BounceCombine,
        };
        if (type == 1)
            own.BounceCombine = (PhysicsCombine)combine;
        else if (type == 0)
            own.FrictionCombine = (PhysicsCombine)combine;
        if (dynamicFriction >= 0 && dynamicFriction <= 1)
            own.Friction = dynamicFriction;
        collider.Material = own;
        collider.Rebuild();
    }
}
