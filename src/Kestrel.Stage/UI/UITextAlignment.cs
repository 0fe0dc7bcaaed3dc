/*
 * Names three horizontal text placements; a field left unset means Left.
 */
namespace Kestrel.Stage.UI;

public enum UITextAlignment
{
    Left,
    Center,
    Right,
}
