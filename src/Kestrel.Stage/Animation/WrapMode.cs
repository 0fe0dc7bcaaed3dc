namespace Kestrel.Stage;

/// <summary>What a clip does at its end.</summary>
public enum WrapMode
{
    /// <summary>The clip's own mode (for a state), or <see cref="Once"/> (for a clip).</summary>
    Default,
    /// <summary>Plays to the end, keeps the last pose and stops.</summary>
    Once,
    Loop,
    /// <summary>Forward, then backward, and so on.</summary>
    PingPong,
    /// <summary>Plays to the end and keeps the last pose, still playing.</summary>
    ClampForever,
}
