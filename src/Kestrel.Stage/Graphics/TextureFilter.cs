/*
 * Selects a Texture's sampling filter; textures start as Bilinear, not the zero value Point.
 */
namespace Kestrel.Stage;

public enum TextureFilter
{
    Point,
    Bilinear,
}
