namespace Kestrel;

/// <summary>Phase of a spinning reel; the numbers are what scripts read back.</summary>
public enum SpeedType
{
    NONE = 0,
    SPEEDUP = 1,
    NORMAL = 2,
    SPEEDDOWN = 3,
}
