namespace Kestrel.Art.Drawing;

/// <summary>Coverage 0..1 per pixel over a canvas-sized grid: what a shape, a glyph run or a blur of them covers.</summary>
public sealed class Mask
{
    public Mask(int width, int height)
    {
        Width = width;
        Height = height;
        Values = new float[width * height];
        Bounds = (0, 0, width, height);
    }

    public int Width { get; }
    public int Height { get; }
    public float[] Values { get; }

    /// <summary>
    /// The rectangle (x0, y0, x1 exclusive, y1 exclusive) outside which every value is zero: drawing visits only
    /// it, so a small shape on a large picture costs what the shape covers.
    /// </summary>
    public (int X0, int Y0, int X1, int Y1) Bounds { get; set; }

    private (int, int, int, int) Clamp((int X0, int Y0, int X1, int Y1) b) =>
        (Math.Clamp(b.X0, 0, Width), Math.Clamp(b.Y0, 0, Height), Math.Clamp(b.X1, 0, Width), Math.Clamp(b.Y1, 0, Height));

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
        m.Bounds = (x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
        return m;
    }

    public Mask Clone()
    {
        var m = new Mask(Width, Height);
        Values.CopyTo(m.Values, 0);
        m.Bounds = Bounds;
        return m;
    }

    public Mask Multiply(Mask other)
    {
        var m = Clone();
        for (int i = 0; i < m.Values.Length; i++)
            m.Values[i] *= other.Values[i];
        var (a, b) = (Bounds, other.Bounds);
        m.Bounds = (Math.Max(a.X0, b.X0), Math.Max(a.Y0, b.Y0), Math.Max(Math.Max(a.X0, b.X0), Math.Min(a.X1, b.X1)), Math.Max(Math.Max(a.Y0, b.Y0), Math.Min(a.Y1, b.Y1)));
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
        m.Bounds = (Math.Min(Bounds.X0, other.Bounds.X0), Math.Min(Bounds.Y0, other.Bounds.Y0), Math.Max(Bounds.X1, other.Bounds.X1), Math.Max(Bounds.Y1, other.Bounds.Y1));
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
        m.Bounds = m.Clamp((Bounds.X0 + dx, Bounds.Y0 + dy, Bounds.X1 + dx, Bounds.Y1 + dy));
        return m;
    }

    /// <summary>Three box passes each way: close to a Gaussian of about the given radius.</summary>
    public Mask Blur(float radius)
    {
        var m = Clone();
        int r = Math.Max(1, (int)MathF.Round(radius / 1.7f));
        m.Bounds = m.Clamp((Bounds.X0 - 3 * r - 1, Bounds.Y0 - 3 * r - 1, Bounds.X1 + 3 * r + 1, Bounds.Y1 + 3 * r + 1));
        var tmp = new float[Math.Max(Width, Height)];
        // Outside the grown bounds everything stays zero, so only the lines and spans inside them are blurred.
        var (x0, y0, x1, y1) = m.Bounds;
        for (int pass = 0; pass < 3; pass++)
        {
            for (int y = y0; y < y1; y++)
                BoxLine(m.Values, y * Width + x0, 1, x1 - x0, r, tmp);
            for (int x = x0; x < x1; x++)
                BoxLine(m.Values, y0 * Width + x, Width, y1 - y0, r, tmp);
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
