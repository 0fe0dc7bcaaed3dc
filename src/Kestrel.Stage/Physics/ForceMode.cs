namespace Kestrel.Stage;

public enum ForceMode
{
    /// <summary>Newtons, over the next step (mass counts).</summary>
    Force,
    /// <summary>Metres per second squared, over the next step (mass does not count).</summary>
    Acceleration,
    /// <summary>At once, newton-seconds (mass counts).</summary>
    Impulse,
    /// <summary>At once, metres per second (mass does not count).</summary>
    VelocityChange,
}
