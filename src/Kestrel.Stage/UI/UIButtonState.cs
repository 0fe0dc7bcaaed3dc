/*
 * Looks a UIButton switches between; unless one is forced, disabled beats pressed, which beats
 * hover.
 */
namespace Kestrel.Stage.UI;

public enum UIButtonState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}
