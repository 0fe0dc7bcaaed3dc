/*
 * Selects a Texture's wrap mode; textures start as Clamp, and assigning a different value calls
 * Changed.
 */
namespace Kestrel.Stage;

public enum TextureWrap
{
    Clamp,
    Repeat,
}
