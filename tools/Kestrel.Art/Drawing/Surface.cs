using Kestrel.Stage;

namespace Kestrel.Art.Drawing;

/// <summary>A colour at a point of the canvas.</summary>
public delegate ColourF Paint(float x, float y);

/// <summary>
/// Premultiplied float RGBA, drawn at twice the size a picture is shown and filtered down by <see cref="ToImage"/>,
/// so edges and thin strokes keep their anti-aliasing after the reduction.
/// </summary>
public sealed class Surface
{
    public const int Oversample = 2;

    private readonly float[] _px;

    public Surface(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public Mask Shape(Sdf sdf, (float X, float Y, float W, float H)? bounds = null) => Mask.FromSdf(Width, Height, sdf, bounds);

    public void Fill(Mask mask, ColourF colour, float opacity = 1) => Fill(mask, (_, _) => colour, opacity);

    /// <summary>Source over: each pixel gets the paint weighted by the mask's coverage.</summary>
    public void Fill(Mask mask, Paint paint, float opacity = 1)
    {
        var (x0, y0, x1, y1) = mask.Bounds;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float cover = mask.Values[y * Width + x] * opacity;
                if (cover <= 0) continue;
                var c = paint(x + 0.5f, y + 0.5f);
                float a = c.A * cover;
                if (a <= 0) continue;
                int i = (y * Width + x) * 4;
                float keep = 1 - a;
                _px[i] = c.R * a + _px[i] * keep;
                _px[i + 1] = c.G * a + _px[i + 1] * keep;
                _px[i + 2] = c.B * a + _px[i + 2] * keep;
                _px[i + 3] = a + _px[i + 3] * keep;
            }
    }

    public void Fill(Sdf shape, ColourF colour) => Fill(Shape(shape), colour);

    public void Fill(Sdf shape, Paint paint) => Fill(Shape(shape), paint);

    /// <summary>A soft shadow of the shape, offset and blurred, under what is drawn next.</summary>
    public void Shadow(Mask shape, float dx, float dy, float blur, ColourF colour) =>
        Fill(shape.Offset((int)MathF.Round(dx), (int)MathF.Round(dy)).Blur(blur), colour);

    /// <summary>
    /// Lights the inside of a shape as if it were raised: a blurred copy of the mask is its height, and its slope
    /// towards the light (top left) brightens, away from it darkens. <paramref name="strength"/> 0..1.
    /// </summary>
    public void Emboss(Mask shape, float radius, float strength, bool sunken = false)
    {
        var h = shape.Blur(radius);
        float k = strength * radius * (sunken ? -1 : 1);
        var (x0, y0, x1, y1) = shape.Bounds;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float cover = shape.Values[y * Width + x];
                if (cover <= 0) continue;
                float slope = (h[x - 1, y - 1] - h[x + 1, y + 1]) * k;
                if (MathF.Abs(slope) < 1e-4f) continue;
                float t = Math.Clamp(slope, -1, 1) * cover;
                int i = (y * Width + x) * 4;
                float alpha = _px[i + 3];
                if (t > 0)
                    for (int c = 0; c < 3; c++) _px[i + c] += (alpha - _px[i + c]) * t;
                else
                    for (int c = 0; c < 3; c++) _px[i + c] *= 1 + t;
            }
    }

    /// <summary>Multiplies colour inside the mask (premultiplied, so alpha stays): darkening by a gradient or noise.</summary>
    public void Modulate(Mask mask, Func<float, float, float> factor)
    {
        var (x0, y0, x1, y1) = mask.Bounds;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float cover = mask.Values[y * Width + x];
                if (cover <= 0) continue;
                float f = 1 + (factor(x + 0.5f, y + 0.5f) - 1) * cover;
                int i = (y * Width + x) * 4;
                float a = _px[i + 3];
                for (int c = 0; c < 3; c++) _px[i + c] = Math.Clamp(_px[i + c] * f, 0, a);
            }
    }

    /// <summary>Smears the whole picture up and down, as a strip spinning past the eye looks.</summary>
    public void MotionBlurVertical(int radius)
    {
        var copy = (float[])_px.Clone();
        float inv = 1f / (2 * radius + 1);
        for (int x = 0; x < Width; x++)
            for (int y = 0; y < Height; y++)
                for (int ch = 0; ch < 4; ch++)
                {
                    float sum = 0;
                    for (int k = -radius; k <= radius; k++)
                    {
                        int yy = y + k;
                        if (yy >= 0 && yy < Height) sum += copy[(yy * Width + x) * 4 + ch];
                    }
                    _px[(y * Width + x) * 4 + ch] = sum * inv;
                }
    }

    /// <summary>Reduced by <see cref="Oversample"/> with a box filter, rounded to 8 bits, alpha un-premultiplied.</summary>
    public Image ToImage()
    {
        int w = Width / Oversample, h = Height / Oversample;
        var image = new Image(w, h);
        float inv = 1f / (Oversample * Oversample);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Oversample; sy++)
                    for (int sx = 0; sx < Oversample; sx++)
                    {
                        int i = ((y * Oversample + sy) * Width + x * Oversample + sx) * 4;
                        r += _px[i]; g += _px[i + 1]; b += _px[i + 2]; a += _px[i + 3];
                    }
                r *= inv; g *= inv; b *= inv; a *= inv;
                int o = (y * w + x) * 4;
                if (a <= 0.5f / 255)
                    continue;
                image.Pixels[o] = Byte(r / a);
                image.Pixels[o + 1] = Byte(g / a);
                image.Pixels[o + 2] = Byte(b / a);
                image.Pixels[o + 3] = Byte(a);
            }
        return image;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}

/// <summary>Gradients and textures as paints.</summary>
public static class Paints
{
    public static Paint Solid(ColourF c) => (_, _) => c;

    public static Paint Linear(float x0, float y0, ColourF c0, float x1, float y1, ColourF c1)
    {
        float dx = x1 - x0, dy = y1 - y0, len2 = dx * dx + dy * dy;
        return (x, y) => ColourF.Lerp(c0, c1, Math.Clamp(((x - x0) * dx + (y - y0) * dy) / len2, 0, 1));
    }

    /// <summary>Top to bottom.</summary>
    public static Paint Vertical(float y0, ColourF top, float y1, ColourF bottom) => Linear(0, y0, top, 0, y1, bottom);

    public static Paint Radial(float cx, float cy, float r, ColourF inner, ColourF outer) => (x, y) =>
        ColourF.Lerp(inner, outer, Math.Clamp(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r, 0, 1));

    /// <summary>Light metal: a radial sheen off centre towards the top left.</summary>
    public static Paint Metal(float cx, float cy, float r, ColourF baseColour) =>
        Radial(cx - r * 0.35f, cy - r * 0.4f, r * 1.6f, baseColour.Shade(0.45f), baseColour.Shade(-0.35f));
}
