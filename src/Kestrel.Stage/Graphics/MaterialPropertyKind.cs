/*
 * Tags a material value's type; Material's getters treat a value of another kind as absent.
 */
namespace Kestrel.Stage;

public enum MaterialPropertyKind
{
    Float,
    Vector,
    Colour,
    Texture,
}
