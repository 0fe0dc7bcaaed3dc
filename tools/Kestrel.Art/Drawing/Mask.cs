namespace Kestrel.Art.Drawing;

/// <summary>Coverage 0..1 per pixel over a canvas-sized grid: what a shape, a glyph run or a blur of them covers.</summary>
public sealed class Mask
{
    public Mask(int width, int height)
    {
        Width = width;
        Height = height;
        Values = new float[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public float[] Values { get; }

    public float this[int x, int y]
    {
        get => x < 0 || y < 0 || x >= Width || y >= Height ? 0 : Values[y * Width + x];
        set => Values[y * Width + x] = value;
    }

    /// <summary>Coverage of a distance field, computed only inside <paramref name="bounds"/> (x, y, w, h) grown by two pixels.</summary>
    public static Mask FromSdf(int width, int height, Sdf shape, (float X, float Y, float W, float H)? bounds = null)
    {
        var m = new Mask(width, height);
        var (bx, by, bw, bh) = bounds ?? (0, 0, width, height);
        int x0 = Math.Max(0, (int)MathF.Floor(bx) - 2), y0 = Math.Max(0, (int)MathF.Floor(by) - 2);
        int x1 = Math.Min(width, (int)MathF.Ceiling(bx + bw) + 2), y1 = Math.Min(height, (int)MathF.Ceiling(by + bh) + 2);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                m.Values[y * width + x] = Math.Clamp(0.5f - shape(x + 0.5f, y + 0.5f), 0, 1);
        return m;
    }

    public Mask Clone()
    {
        var m = new Mask(Width, Height);
        Values.CopyTo(m.Values, 0);
        return m;
    }

    public Mask Multiply(Mask other)
    {
        var m = Clone();
        for (int i = 0; i < m.Values.Length; i++)
            m.Values[i] *= other.Values[i];
        return m;
    }

    public Mask Minus(Mask other)
    {
        var m = Clone();
        for (int i = 0; i < m.Values.Length; i++)
            m.Values[i] *= 1 - other.Values[i];
        return m;
    }

    public Mask Union(Mask other)
    {
        var m = Clone();
        for (int i = 0; i < m.Values.Length; i++)
            m.Values[i] = MathF.Max(m.Values[i], other.Values[i]);
        return m;
    }

    /// <summary>Moved by whole pixels; what leaves the grid is lost.</summary>
    public Mask Offset(int dx, int dy)
    {
        var m = new Mask(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            int sy = y - dy;
            if (sy < 0 || sy >= Height) continue;
            for (int x = 0; x < Width; x++)
            {
                int sx = x - dx;
                if (sx >= 0 && sx < Width)
                    m.Values[y * Width + x] = Values[sy * Width + sx];
            }
        }
        return m;
    }

    /// <summary>Three box passes each way: close to a Gaussian of about the given radius.</summary>
    public Mask Blur(float radius)
    {
        var m = Clone();
        int r = Math.Max(1, (int)MathF.Round(radius / 1.7f));
        var tmp = new float[Math.Max(Width, Height)];
        for (int pass = 0; pass < 3; pass++)
        {
            for (int y = 0; y < Height; y++)
                BoxLine(m.Values, y * Width, 1, Width, r, tmp);
            for (int x = 0; x < Width; x++)
                BoxLine(m.Values, x, Width, Height, r, tmp);
        }
        return m;
    }

    private static void BoxLine(float[] v, int start, int stride, int count, int r, float[] tmp)
    {
        float sum = 0;
        float inv = 1f / (2 * r + 1);
        for (int i = -r; i <= r; i++)
            sum += i >= 0 && i < count ? v[start + i * stride] : 0;
        for (int i = 0; i < count; i++)
        {
            tmp[i] = sum * inv;
            int add = i + r + 1, drop = i - r;
            if (add < count) sum += v[start + add * stride];
            if (drop >= 0) sum -= v[start + drop * stride];
        }
        for (int i = 0; i < count; i++)
            v[start + i * stride] = tmp[i];
    }
}
