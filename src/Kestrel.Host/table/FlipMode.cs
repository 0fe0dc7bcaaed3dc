namespace Kestrel;

/// <summary>Which corner of which page is being turned; scripts pass and read the numbers.</summary>
public enum FlipMode
{
    None = 0,
    RightToLeft = 1,
    RightTopToLeft = 2,
    LeftToRight = 3,
    LeftTopToRight = 4,
}
