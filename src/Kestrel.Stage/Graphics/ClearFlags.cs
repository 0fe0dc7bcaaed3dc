namespace Kestrel.Stage;

/// <summary>What a pass clears in its viewport before it draws.</summary>
[Flags]
public enum ClearFlags
{
    None = 0,
    Colour = 1,
    Depth = 2,
    All = Colour | Depth,
}
