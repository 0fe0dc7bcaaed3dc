namespace Kestrel.Stage;

/// <summary>
/// One atlas texture (one byte of coverage per texel): shelves packed top-down. It doubles (keeping every placed
/// glyph where it is) until the atlas's largest page size, then the atlas starts another page.
/// </summary>
public sealed class AtlasPage
{
    private readonly List<(int Y, int Height, int X)> _shelves = new();
    private int _usedHeight;
    private readonly int _maxSize;

    public int Index { get; }
    public Texture Texture { get; }
    /// <summary>Bumped on every change of texels or size; the backend re-uploads when it differs from what it has.</summary>
    public int Version => Texture.Version;
    internal long LastUsed { get; set; }

    internal AtlasPage(int index, int size, int maxSize)
    {
        Index = index;
        _maxSize = maxSize;
        Texture = new Texture(size, size, TextureFormat.R8, $"glyph page {index}");
    }

    /// <summary>The coverage at a texel.</summary>
    public byte CoverageAt(int x, int y) => Texture.Pixels![y * Texture.Width + x];

    internal bool TryPlace(int w, int h, out (int X, int Y) at)
    {
        while (true)
        {
            int size = Texture.Width;
            for (int i = 0; i < _shelves.Count; i++)
            {
                var s = _shelves[i];
                // A shelf takes glyphs up to its own height, and not much shorter, so it does not waste rows.
                if (h <= s.Height && h * 4 >= s.Height * 3 && s.X + w <= size)
                {
                    at = (s.X, s.Y);
                    _shelves[i] = (s.Y, s.Height, s.X + w);
                    return true;
                }
            }
            if (_usedHeight + h <= size && w <= size)
            {
                at = (0, _usedHeight);
                _shelves.Add((_usedHeight, h, w));
                _usedHeight += h;
                return true;
            }
            if (size >= _maxSize) { at = default; return false; }
            Grow(size * 2);
        }
    }

    private void Grow(int size)
    {
        int old = Texture.Width;
        var bigger = new byte[size * size];
        var px = Texture.Pixels!;
        for (int y = 0; y < old; y++)
            Buffer.BlockCopy(px, y * old, bigger, y * size, old);
        Texture.Replace(size, size, TextureFormat.R8, bigger);
    }

    internal void Blit(int x, int y, int w, int h, byte[] coverage, int stride)
    {
        var px = Texture.Pixels!;
        int row = Texture.Width;
        for (int j = 0; j < h; j++)
            Buffer.BlockCopy(coverage, j * stride, px, (y + j) * row + x, w);
        Texture.Apply();
    }
}
