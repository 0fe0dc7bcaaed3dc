/*
 * Selects which components of a movement UIScrollView keeps; its Mask zeroes the other.
 */
namespace Kestrel.Stage.UI;

public enum UIScrollMovement
{
    Horizontal,
    Vertical,
    /// <summary>
    /// The scroll wheel still moves this one vertically.
    /// </summary>
    Unrestricted,
}
