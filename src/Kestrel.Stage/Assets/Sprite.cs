using System.Numerics;

namespace Kestrel.Stage;

/// <summary>
/// A rectangle of a texture, in texels from the top left, with a border (left, top, right, bottom texels) that
/// sliced drawing keeps unscaled, and a pivot (0..1 of the rectangle, from the top left).
/// </summary>
public sealed class Sprite : IAsset
{
    public Sprite(string name, Image texture, RectF rect, Vector4 border = default, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.Right > texture.Width || rect.Bottom > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite '{name}' rectangle {rect} is not inside its {texture.Width}x{texture.Height} texture");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), $"sprite '{name}' border {border} does not fit its {rect.Width}x{rect.Height} rectangle");
        Name = name ?? "";
        Texture = texture;
        Rect = rect;
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string Name { get; }
    public Image Texture { get; }
    public RectF Rect { get; }
    /// <summary>Left, top, right, bottom, in texels.</summary>
    public Vector4 Border { get; }
    public Vector2 Pivot { get; }
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The rectangle in 0..1 texture coordinates (top left origin).</summary>
    public RectF Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
