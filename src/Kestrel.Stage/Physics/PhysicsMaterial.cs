namespace Kestrel.Stage;

/// <summary>How two surfaces' values make the contact's: the higher-ranked mode of the two wins (Maximum over Multiply over Minimum over Average).</summary>
public enum PhysicsCombine { Average, Minimum, Multiply, Maximum }

/// <summary>Surface friction and bounce of a collider.</summary>
public sealed class PhysicsMaterial : IAsset
{
    public PhysicsMaterial(string name = "Default") => Name = name;

    public string Name { get; }
    public float Friction { get; set; } = 0.6f;
    /// <summary>0: no bounce; 1: all speed kept.</summary>
    public float Bounciness { get; set; }
    public PhysicsCombine FrictionCombine { get; set; }
    public PhysicsCombine BounceCombine { get; set; }

    internal static readonly PhysicsMaterial Default = new();

    public static float Combine(float a, PhysicsCombine ma, float b, PhysicsCombine mb) =>
        (PhysicsCombine)Math.Max((int)ma, (int)mb) switch
        {
            PhysicsCombine.Maximum => Math.Max(a, b),
            PhysicsCombine.Multiply => a * b,
            PhysicsCombine.Minimum => Math.Min(a, b),
            _ => (a + b) / 2,
        };
}
