/*
 * Carries colours as immutable four-byte values, opaque unless alpha is given.
 */
namespace Kestrel.Stage;

/// <summary>An 8-bit-per-channel colour, straight (not premultiplied) alpha.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    /// <summary>
    /// Equals default(Rgba), because default skips the constructor's A = 255.
    /// </summary>
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    public Rgba WithAlpha(byte a) => this with { A = a };
}
