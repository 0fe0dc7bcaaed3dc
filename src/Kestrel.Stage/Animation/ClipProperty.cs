namespace Kestrel.Stage;

/// <summary>What a clip curve drives on the object at its path.</summary>
public enum ClipProperty
{
    PositionX, PositionY, PositionZ,
    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    EulerX, EulerY, EulerZ,
    /// <summary>Local rotation as quaternion parts, normalised after sampling.</summary>
    RotationX, RotationY, RotationZ, RotationW,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>The object's own active flag: on when the value is 0.5 or more.</summary>
    Active,
    /// <summary>A float of the renderer's own material (<see cref="ClipBinding.MaterialProperty"/> names it).</summary>
    MaterialFloat,
}
