using System.Globalization;

namespace Kestrel.Art.Drawing;

/// <summary>A colour in 0..1 floats, straight alpha. Drawing works in floats so layers blend without banding.</summary>
public readonly record struct ColourF(float R, float G, float B, float A = 1)
{
    public static readonly ColourF White = new(1, 1, 1);
    public static readonly ColourF Black = new(0, 0, 0);
    public static readonly ColourF Clear = new(0, 0, 0, 0);

    public ColourF WithAlpha(float a) => this with { A = a };

    public static ColourF Lerp(ColourF a, ColourF b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Towards white (t &gt; 0) or black (t &lt; 0), alpha kept.</summary>
    public ColourF Shade(float t) => t >= 0 ? Lerp(this, White.WithAlpha(A), t) : Lerp(this, Black.WithAlpha(A), -t);

    public ColourF Scale(float k) => new(Math.Clamp(R * k, 0, 1), Math.Clamp(G * k, 0, 1), Math.Clamp(B * k, 0, 1), A);

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParse(string? text, out ColourF colour)
    {
        colour = default;
        if (text is not { Length: 7 or 9 } || text[0] != '#')
            return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            return false;
        if (text.Length == 7)
            v = (v << 8) | 0xFF;
        colour = new ColourF(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static ColourF Hex(string text) =>
        TryParse(text, out var c) ? c : throw new ArgumentException($"'{text}' is not a #rrggbb colour", nameof(text));

    /// <summary>Perceived lightness, for choosing a legible ink over a background.</summary>
    public float Luma => 0.299f * R + 0.587f * G + 0.114f * B;
}
