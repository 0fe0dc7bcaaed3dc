/*
 * Keeps a picture as one packed byte array whose length the constructor enforces, so pixel access
 * is plain index arithmetic.
 */
namespace Kestrel.Stage;

/// <summary>A CPU-side RGBA8 picture, rows top to bottom. Decoding and encoding live in <c>ImageCodec</c>.</summary>
public sealed class Image
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Width * Height * 4 bytes, R G B A.</summary>
    public byte[] Pixels { get; }

    public Image(int width, int height, byte[]? pixels = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        // Computed as long because 32768x32768x4 is 2^32, which would wrap to 0 in int and match
        // an empty array.
        long size = (long)width * height * 4;
        if (pixels != null && pixels.Length != size)
            throw new ArgumentException($"expected {size} bytes of RGBA for {width}x{height}, got {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        // The caller's array is kept, not copied, so later writes to it show here.
        Pixels = pixels ?? new byte[size];
    }

    public Rgba GetPixel(int x, int y)
    {
        // At Width 10, (3, 2) gives byte 92; x must stay below Width, as x = 10 addresses the next
        // row.
        int i = (y * Width + x) * 4;
        return new Rgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Rgba c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }
}
