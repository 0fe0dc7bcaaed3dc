using System.Numerics;

namespace Kestrel.Stage;

/// <summary>
/// A rectangle of a texture, in texels from the top left, with a border (left, top, right, bottom texels) that
/// sliced drawing keeps unscaled, and a pivot (0..1 of the rectangle, from the top left).
/// </summary>
public sealed class Sprite : IAsset
{
    public Sprite(string name, Texture texture, RectF rect, Vector4 border = default, Vector2? pivot = null)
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
    public Texture Texture { get; }
    public RectF Rect { get; }
    /// <summary>Left, top, right, bottom, in texels.</summary>
    public Vector4 Border { get; }
    public Vector2 Pivot { get; }
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>
    /// The pieces of sliced drawing into <paramref name="destination"/>: corners keep their texel size, edges
    /// stretch along one axis, the centre along both. When the destination is smaller than the two borders,
    /// the borders shrink in proportion so the corners never overlap. Empty pieces are left out.
    /// </summary>
    public List<(RectF Destination, RectF Source)> Slices(RectF destination)
    {
        float l = Border.X, t = Border.Y, r = Border.Z, b = Border.W;
        float sx = l + r > destination.Width && l + r > 0 ? destination.Width / (l + r) : 1;
        float sy = t + b > destination.Height && t + b > 0 ? destination.Height / (t + b) : 1;
        float[] dx = [destination.X, destination.X + l * sx, destination.Right - r * sx, destination.Right];
        float[] dy = [destination.Y, destination.Y + t * sy, destination.Bottom - b * sy, destination.Bottom];
        float[] tx = [Rect.X, Rect.X + l, Rect.Right - r, Rect.Right];
        float[] ty = [Rect.Y, Rect.Y + t, Rect.Bottom - b, Rect.Bottom];
        var pieces = new List<(RectF, RectF)>(9);
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var d = new RectF(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                var s = new RectF(tx[col], ty[row], tx[col + 1] - tx[col], ty[row + 1] - ty[row]);
                if (d.Width > 0 && d.Height > 0 && s.Width > 0 && s.Height > 0)
                    pieces.Add((d, s));
            }
        return pieces;
    }

    /// <summary>The rectangle in 0..1 texture coordinates (top left origin).</summary>
    public RectF Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>
    /// A texture of its own holding the given frames side by side, left to right, top-aligned (one frame: a copy
    /// of it), for what samples a whole texture rather than a rectangle of an atlas. Needs the atlases' CPU texels.
    /// </summary>
    /// <exception cref="ArgumentException">No frames, a texture without CPU texels, or a result above <see cref="Texture.MaxSize"/>.</exception>
    public static Texture Join(IReadOnlyList<Sprite> frames, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Count == 0)
            throw new ArgumentException("no frames to join", nameof(frames));
        var rects = frames.Select(f => (X: (int)f.Rect.X, Y: (int)f.Rect.Y, W: (int)MathF.Round(f.Rect.Width), H: (int)MathF.Round(f.Rect.Height))).ToArray();
        long width = rects.Sum(r => (long)r.W);
        int height = rects.Max(r => r.H);
        if (width > Texture.MaxSize || height > Texture.MaxSize)
            throw new ArgumentException($"joined frames of {width}x{height} exceed {Texture.MaxSize}", nameof(frames));
        var image = new Image((int)width, height);
        int left = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            var source = frames[i].Texture.Pixels is { } ? frames[i].Texture.ToImage()
                : throw new ArgumentException($"sprite '{frames[i].Name}' has no CPU texels", nameof(frames));
            var r = rects[i];
            for (int y = 0; y < r.H; y++)
                Buffer.BlockCopy(source.Pixels, ((r.Y + y) * source.Width + r.X) * 4, image.Pixels, (y * image.Width + left) * 4, r.W * 4);
            left += r.W;
        }
        return new Texture(image, name ?? string.Join("+", frames.Select(f => f.Name)));
    }
}
