using System.Numerics;

namespace Kestrel.Stage;

/// <summary>
/// Screen-space drawing for UI roots and developer panels: rectangles, textures and text, in pixels (origin top
/// left), clipped by nested rectangles. Consecutive draws with the same texture, material and clip go to the backend
/// as one batch. Reuses its buffers, so a steady frame allocates nothing.
/// </summary>
public sealed class Canvas
{
    private readonly SceneRenderer _owner;
    private readonly List<GlyphQuad> _glyphs = new();
    private readonly Stack<(RectF Rect, Vector2 Softness)> _clips = new();
    /// <summary>Turned rectangles (four screen corners each) that every quad is cut to, innermost last.</summary>
    private readonly List<Vector2[]> _masks = new();
    private BatchVertex[] _vertices = new BatchVertex[1024];
    private int _count;
    private Texture? _texture;
    private Material? _material;
    private RectF? _clip;
    /// <summary>How far inside the current clip's edges drawing fades in, in pixels; zero cuts hard.</summary>
    private Vector2 _softness;
    private RectF? _batchClip;
    private IGraphicsBackend? _graphics;

    internal Canvas(SceneRenderer owner) => _owner = owner;

    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Batches sent to the backend this frame.</summary>
    public int Batches { get; private set; }
    /// <summary>The font text is drawn in when none is given.</summary>
    public Font Font => _owner.DefaultFont;
    public RectF? Clip => _clip;
    /// <summary>Maps every quad drawn from now on (a turned UI widget's); clips are not mapped.</summary>
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    internal void Begin(IGraphicsBackend graphics, int width, int height)
    {
        _graphics = graphics;
        Width = width;
        Height = height;
        _clips.Clear();
        _masks.Clear();
        _clip = null;
        _softness = Vector2.Zero;
        _count = 0;
        _texture = null;
        _material = null;
        Batches = 0;
        Transform = Matrix3x2.Identity;
    }

    internal void End()
    {
        Flush();
        _graphics = null;
    }

    public void DrawRect(RectF destination, Rgba colour, Material? material = null) =>
        Quad(null, material ?? _owner.UiMaterial, destination, default, colour);

    /// <summary>
    /// Draws the texels <paramref name="source"/> (null: the whole texture) into <paramref name="destination"/>.
    /// A filtered texture is sampled half a texel inside the inner edges of the rectangle, so its neighbours never
    /// bleed into it.
    /// </summary>
    public void DrawTexture(Texture texture, RectF destination, RectF? source, Rgba tint, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var uv = SourceUV(texture, source ?? new RectF(0, 0, texture.Width, texture.Height));
        Quad(texture, material ?? _owner.UiMaterial, destination, uv, tint);
    }

    public void DrawText(string text, Vector2 position, float size, Rgba colour, Font? font = null)
    {
        if (string.IsNullOrEmpty(text))
            return;
        font ??= _owner.TryDefaultFont();
        if (font == null)
            return;
        _glyphs.Clear();
        font.Layout(text, new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), size, _glyphs);
        foreach (var g in _glyphs)
        {
            // The pen advances in fractions of a pixel; each glyph lands on whole pixels so it stays sharp.
            var d = g.Destination;
            var dest = new RectF(MathF.Round(d.X), MathF.Round(d.Y), d.Width, d.Height);
            var t = g.Texture;
            var uv = new RectF(g.Source.X / t.Width, g.Source.Y / t.Height, g.Source.Width / t.Width, g.Source.Height / t.Height);
            Quad(t, _owner.TextMaterial, dest, uv, colour);
        }
    }

    /// <summary>One glyph quad laid out earlier (UI labels keep theirs between frames), moved by <paramref name="offset"/>.</summary>
    internal void DrawGlyph(in GlyphQuad g, Vector2 offset, Rgba colour)
    {
        var d = g.Destination;
        var dest = new RectF(MathF.Round(d.X + offset.X), MathF.Round(d.Y + offset.Y), d.Width, d.Height);
        var t = g.Texture;
        var uv = new RectF(g.Source.X / t.Width, g.Source.Y / t.Height, g.Source.Width / t.Width, g.Source.Height / t.Height);
        Quad(t, _owner.TextMaterial, dest, uv, colour);
    }

    public Vector2 MeasureText(string text, float size, Font? font = null) =>
        (font ?? _owner.TryDefaultFont())?.Measure(text, size) ?? Vector2.Zero;

    /// <summary>Clips nest: each is intersected with the one below it. With <paramref name="softness"/>, what is
    /// drawn fades in over that many pixels inside the clip's edges (its own edges; an outer clip's fade stops at
    /// the inner one), except quads drawn under a <see cref="Transform"/>, which are cut hard.</summary>
    public void PushClip(RectF rect, Vector2 softness = default)
    {
        var clip = _clip is { } outer ? outer.Intersect(rect) : rect;
        var soft = Vector2.Max(softness, Vector2.Zero);
        _clips.Push((clip, soft));
        SetClip(clip, soft);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
            throw new InvalidOperationException("PopClip without a matching PushClip");
        _clips.Pop();
        if (_clips.Count > 0)
            SetClip(_clips.Peek().Rect, _clips.Peek().Softness);
        else
            SetClip(null, Vector2.Zero);
    }

    /// <summary>Cuts everything drawn until <see cref="PopMask"/> to a convex quadrilateral in screen pixels
    /// (corners in order around it); masks nest, and they work with any <see cref="Transform"/>.</summary>
    public void PushMask(ReadOnlySpan<Vector2> corners)
    {
        if (corners.Length != 4)
            throw new ArgumentException("a mask has four corners", nameof(corners));
        _masks.Add(corners.ToArray());
    }

    public void PopMask()
    {
        if (_masks.Count == 0)
            throw new InvalidOperationException("PopMask without a matching PushMask");
        _masks.RemoveAt(_masks.Count - 1);
    }

    /// <summary>Sends what is batched so far.</summary>
    public void Flush()
    {
        if (_count == 0 || _graphics == null)
            return;
        _graphics.DrawBatch(_vertices.AsSpan(0, _count), _texture, _material!, _batchClip);
        _count = 0;
        Batches++;
    }

    /// <summary>Texture coordinates of a texel rectangle; see <see cref="DrawTexture"/>.</summary>
    public static RectF SourceUV(Texture texture, RectF source)
    {
        float left = source.X, top = source.Y, right = source.Right, bottom = source.Bottom;
        if (texture.Filter == TextureFilter.Bilinear)
        {
            bool repeat = texture.Wrap == TextureWrap.Repeat;
            float ix = MathF.Min(0.5f, MathF.Abs(source.Width) / 2), iy = MathF.Min(0.5f, MathF.Abs(source.Height) / 2);
            if (repeat || left > 0) left += ix;
            if (repeat || right < texture.Width) right -= ix;
            if (repeat || top > 0) top += iy;
            if (repeat || bottom < texture.Height) bottom -= iy;
        }
        return new RectF(left / texture.Width, top / texture.Height, (right - left) / texture.Width, (bottom - top) / texture.Height);
    }

    private void SetClip(RectF? clip, Vector2 softness)
    {
        _clip = clip;
        _softness = softness;
    }

    private void Quad(Texture? texture, Material material, RectF d, RectF uv, Rgba colour)
    {
        if (_graphics == null)
            throw new InvalidOperationException("the canvas draws only during the render phase");
        if (_clip is { } c && (c.Width <= 0 || c.Height <= 0))
            return;
        if (_count > 0 && (texture != _texture || material != _material || _clip != _batchClip))
            Flush();
        _texture = texture;
        _material = material;
        _batchClip = _clip;
        if (_clip is { } soft && (_softness.X > 0 || _softness.Y > 0) && Transform.IsIdentity && _masks.Count == 0 && !Inside(d, soft, _softness))
        {
            FadedQuad(d, uv, colour, soft);
            return;
        }
        Vector2 pTL = new(d.X, d.Y), pTR = new(d.Right, d.Y), pBR = new(d.Right, d.Bottom), pBL = new(d.X, d.Bottom);
        var m = Transform;
        if (!m.IsIdentity)
        {
            pTL = Vector2.Transform(pTL, m);
            pTR = Vector2.Transform(pTR, m);
            pBR = Vector2.Transform(pBR, m);
            pBL = Vector2.Transform(pBL, m);
        }
        var tl = new BatchVertex(pTL, new Vector2(uv.X, uv.Y), colour);
        var tr = new BatchVertex(pTR, new Vector2(uv.Right, uv.Y), colour);
        var br = new BatchVertex(pBR, new Vector2(uv.Right, uv.Bottom), colour);
        var bl = new BatchVertex(pBL, new Vector2(uv.X, uv.Bottom), colour);
        if (_masks.Count == 0)
            Put(tl, tr, br, bl);
        else
            MaskedQuad(tl, tr, br, bl);
    }

    /// <summary>A quad cut to every mask in turn (convex polygon against convex polygon), drawn as a fan.</summary>
    private void MaskedQuad(in BatchVertex tl, in BatchVertex tr, in BatchVertex br, in BatchVertex bl)
    {
        var poly = new List<BatchVertex>(8) { tl, tr, br, bl };
        var next = new List<BatchVertex>(8);
        foreach (var mask in _masks)
        {
            float winding = Cross(mask[1] - mask[0], mask[2] - mask[1]) >= 0 ? 1 : -1;
            for (int e = 0; e < 4 && poly.Count > 0; e++)
            {
                Vector2 a = mask[e], b = mask[(e + 1) % 4];
                next.Clear();
                for (int i = 0; i < poly.Count; i++)
                {
                    var p = poly[i];
                    var q = poly[(i + 1) % poly.Count];
                    float dp = winding * Cross(b - a, p.Position - a), dq = winding * Cross(b - a, q.Position - a);
                    if (dp >= 0)
                        next.Add(p);
                    if ((dp >= 0) != (dq >= 0))
                        next.Add(Lerp(p, q, dp / (dp - dq)));
                }
                (poly, next) = (next, poly);
            }
            if (poly.Count < 3)
                return;
        }
        if (_count + 3 * (poly.Count - 2) > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _count + 3 * poly.Count));
        for (int i = 1; i + 1 < poly.Count; i++)
        {
            _vertices[_count++] = poly[0];
            _vertices[_count++] = poly[i];
            _vertices[_count++] = poly[i + 1];
        }
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static BatchVertex Lerp(in BatchVertex p, in BatchVertex q, float t)
    {
        var c = new Rgba((byte)MathF.Round(p.Colour.R + (q.Colour.R - p.Colour.R) * t), (byte)MathF.Round(p.Colour.G + (q.Colour.G - p.Colour.G) * t),
            (byte)MathF.Round(p.Colour.B + (q.Colour.B - p.Colour.B) * t), (byte)MathF.Round(p.Colour.A + (q.Colour.A - p.Colour.A) * t));
        return new BatchVertex(Vector2.Lerp(p.Position, q.Position, t), Vector2.Lerp(p.UV, q.UV, t), c);
    }

    /// <summary>Adds a quad as two triangles.</summary>
    private void Put(in BatchVertex tl, in BatchVertex tr, in BatchVertex br, in BatchVertex bl)
    {
        if (_count + 6 > _vertices.Length)
            Array.Resize(ref _vertices, _vertices.Length * 2);
        var v = _vertices;
        v[_count] = tl;
        v[_count + 1] = bl;
        v[_count + 2] = br;
        v[_count + 3] = tl;
        v[_count + 4] = br;
        v[_count + 5] = tr;
        _count += 6;
    }

    /// <summary>Whether a rectangle lies where a soft clip does not fade.</summary>
    private static bool Inside(RectF d, RectF clip, Vector2 soft) =>
        d.X >= clip.X + soft.X && d.Right <= clip.Right - soft.X && d.Y >= clip.Y + soft.Y && d.Bottom <= clip.Bottom - soft.Y;

    /// <summary>A quad crossing a soft clip's fading band, cut where the fade starts and ends so that the alpha,
    /// linear across the band, is carried by the vertices of each piece.</summary>
    private void FadedQuad(RectF d, RectF uv, Rgba colour, RectF clip)
    {
        Span<float> xs = stackalloc float[6];
        Span<float> ys = stackalloc float[6];
        int nx = Cuts(d.X, d.Right, clip.X, clip.Right, _softness.X, xs);
        int ny = Cuts(d.Y, d.Bottom, clip.Y, clip.Bottom, _softness.Y, ys);
        for (int j = 0; j + 1 < ny; j++)
        {
            float y0 = ys[j], y1 = ys[j + 1];
            float fy0 = Fade(y0, clip.Y, clip.Bottom, _softness.Y), fy1 = Fade(y1, clip.Y, clip.Bottom, _softness.Y);
            for (int i = 0; i + 1 < nx; i++)
            {
                float x0 = xs[i], x1 = xs[i + 1];
                float fx0 = Fade(x0, clip.X, clip.Right, _softness.X), fx1 = Fade(x1, clip.X, clip.Right, _softness.X);
                if ((fx0 <= 0 && fx1 <= 0) || (fy0 <= 0 && fy1 <= 0))
                    continue;
                Put(Corner(d, uv, x0, y0, colour, fx0 * fy0), Corner(d, uv, x1, y0, colour, fx1 * fy0),
                    Corner(d, uv, x1, y1, colour, fx1 * fy1), Corner(d, uv, x0, y1, colour, fx0 * fy1));
            }
        }
    }

    /// <summary>The span from <paramref name="a"/> to <paramref name="b"/> cut at each clip edge and where the fade
    /// inside it ends, so that the fade is linear within every piece.</summary>
    private static int Cuts(float a, float b, float low, float high, float soft, Span<float> into)
    {
        int n = 0;
        into[n++] = a;
        if (soft > 0)
        {
            float mid = (low + high) / 2;
            Span<float> marks = [low, MathF.Min(low + soft, mid), MathF.Max(high - soft, mid), high];
            foreach (float m in marks)
                if (m > into[n - 1] && m < b)
                    into[n++] = m;
        }
        into[n++] = b;
        return n;
    }

    /// <summary>0 at a clip edge, rising linearly to 1 at <paramref name="soft"/> inside it.</summary>
    private static float Fade(float p, float low, float high, float soft) =>
        soft <= 0 ? 1 : Math.Clamp(MathF.Min(p - low, high - p) / soft, 0, 1);

    private static BatchVertex Corner(RectF d, RectF uv, float x, float y, Rgba colour, float fade)
    {
        float tx = d.Width != 0 ? (x - d.X) / d.Width : 0, ty = d.Height != 0 ? (y - d.Y) / d.Height : 0;
        var c = colour.WithAlpha((byte)MathF.Round(colour.A * fade));
        return new BatchVertex(new Vector2(x, y), new Vector2(uv.X + uv.Width * tx, uv.Y + uv.Height * ty), c);
    }
}
