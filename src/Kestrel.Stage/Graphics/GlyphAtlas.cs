using System.Numerics;

namespace Kestrel.Stage;

/// <summary>
/// The glyphs of one font at one pixel size, packed into single-channel pages (coverage) that grow as new
/// codepoints appear. Glyphs are rasterised on first use, in one batch per call, and never move once packed, so a
/// backend only re-uploads a page whose <see cref="AtlasPage.Version"/> changed. A page may be dropped
/// (<see cref="Evict"/>) to keep a font within its memory budget; its glyphs are rasterised again when next needed.
/// </summary>
public sealed class GlyphAtlas
{
    private const int Padding = 1;
    private const int FirstPageSize = 256;
    public const int MaxPageSize = 4096;
    private readonly int _maxPageSize;

    private readonly IGlyphRasterizer _rasterizer;
    private readonly Dictionary<int, AtlasGlyph> _glyphs = new();
    private readonly List<AtlasPage?> _pages = new();
    private readonly List<int> _missing = new();
    private readonly HashSet<int> _missingSet = new();

    public int PixelSize { get; }
    /// <summary>By index; an evicted page leaves a null until a new page takes its place.</summary>
    public IReadOnlyList<AtlasPage?> Pages => _pages;
    /// <summary>Stamped on the pages each call touches, so the least recently used can be found.</summary>
    internal long Tick { get; set; }
    public int GlyphCount => _glyphs.Count;
    /// <summary>How many times the rasteriser was called; a frame that needs no new glyph leaves it unchanged.</summary>
    public int RasterizeCalls { get; private set; }

    /// <param name="maxPageSize">A power of two; pages double up to it. Tests use small pages.</param>
    public GlyphAtlas(IGlyphRasterizer rasterizer, int pixelSize, int maxPageSize = MaxPageSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pixelSize, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxPageSize, MaxPageSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(pixelSize, maxPageSize / 4);
        _rasterizer = rasterizer;
        PixelSize = pixelSize;
        _maxPageSize = maxPageSize;
    }

    /// <summary>Rasterises, in one batch, every codepoint of <paramref name="text"/> not yet in the atlas.</summary>
    public void Ensure(string text)
    {
        _missing.Clear();
        _missingSet.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (IsLayoutControl(cp) || _glyphs.ContainsKey(cp) || !_missingSet.Add(cp)) continue;
            _missing.Add(cp);
        }
        if (_missing.Count > 0)
        {
            RasterizeCalls++;
            var bitmaps = _rasterizer.Rasterize(PixelSize, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_missing));
            if (bitmaps.Length != _missing.Count)
                throw new InvalidOperationException($"rasteriser returned {bitmaps.Length} glyphs for {_missing.Count} codepoints");
            for (int i = 0; i < bitmaps.Length; i++) Add(_missing[i], bitmaps[i]);
        }
        // Text that hits a codepoint the font lacks shows the missing-glyph box, which must then be packed too
        // (again after its page was evicted, for text whose lacking codepoints are already known).
        if (!_glyphs.ContainsKey(MissingGlyph) && HasLacking(text)) Add(MissingGlyph, MissingBox());
    }

    /// <summary>The atlas key of the box drawn for codepoints the font lacks (not a codepoint itself).</summary>
    public const int MissingGlyph = -1;

    /// <summary>A hollow box about the size of a capital, the usual mark of a character the font cannot show.</summary>
    private GlyphBitmap MissingBox()
    {
        int w = Math.Max(3, (int)MathF.Round(PixelSize * 0.5f)), h = Math.Max(4, (int)MathF.Round(PixelSize * 0.7f));
        int stroke = Math.Max(1, PixelSize / 16), side = Math.Max(1, PixelSize / 12);
        var coverage = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (x < stroke || y < stroke || x >= w - stroke || y >= h - stroke) coverage[y * w + x] = 255;
        return new GlyphBitmap(MissingGlyph, true, w, h, side, (int)MathF.Round(PixelSize * 0.15f), w + 2 * side, coverage);
    }

    private bool HasLacking(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (_glyphs.TryGetValue(rune.Value, out var g) && !g.Found) return true;
        return false;
    }

    public bool TryGetGlyph(int codepoint, out AtlasGlyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>Lays out <paramref name="text"/> with its line box's top left at <paramref name="origin"/>, scaled by <paramref name="scale"/>.</summary>
    public void Layout(string text, Vector2 origin, float scale, List<GlyphQuad> into)
    {
        Ensure(text);
        float x = origin.X, y = origin.Y, lineHeight = PixelSize * scale;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n') { x = origin.X; y += lineHeight; continue; }
            if (cp == '\r') continue;
            var g = Resolve(cp, out float advance);
            if (g.Source.Width > 0)
            {
                var page = _pages[g.Page]!;
                page.LastUsed = Tick;
                into.Add(new GlyphQuad(page.Texture, g.Source,
                    new RectF(x + g.OffsetX * scale, y + g.OffsetY * scale, g.Source.Width * scale, g.Source.Height * scale)));
            }
            x += advance * scale;
        }
    }

    /// <summary>Width of the widest line and height of all lines, in pixels at <paramref name="scale"/>.</summary>
    public Vector2 Measure(string text, float scale)
    {
        if (text.Length == 0) return Vector2.Zero;
        Ensure(text);
        float width = 0, line = 0;
        int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n') { width = MathF.Max(width, line); line = 0; lines++; continue; }
            if (cp == '\r') continue;
            Resolve(cp, out float advance);
            line += advance;
        }
        return new Vector2(MathF.Max(width, line) * scale, lines * PixelSize * scale);
    }

    private AtlasGlyph Resolve(int cp, out float advance)
    {
        if (cp == '\t')
        {
            advance = 4 * (_glyphs.TryGetValue(' ', out var space) ? space.Advance : PixelSize / 2f);
            return default;
        }
        var g = _glyphs[cp];
        if (!g.Found && _glyphs.TryGetValue(MissingGlyph, out var box)) g = box;
        advance = g.Advance;
        return g;
    }

    private static bool IsLayoutControl(int cp) => cp is '\n' or '\r' or '\t';

    private void Add(int cp, GlyphBitmap bmp)
    {
        float advance = bmp.Advance;
        bool found = bmp.Found;
        // Blank glyphs (spaces of every width) come back from some rasterisers with no advance; give them one.
        if (!found && System.Text.Rune.IsWhiteSpace(new System.Text.Rune(cp))) { found = true; advance = cp == 0x3000 ? PixelSize : PixelSize / 2f; }
        else if (found && advance <= 0 && bmp.Width == 0) advance = PixelSize / 2f;

        if (!found || bmp.Width == 0 || bmp.Height == 0 || IsBlank(bmp.Coverage))
        {
            _glyphs[cp] = new AtlasGlyph(0, default, bmp.OffsetX, bmp.OffsetY, advance, found);
            return;
        }
        if (bmp.Coverage.Length < (long)bmp.Width * bmp.Height)
            throw new InvalidOperationException($"glyph U+{cp:X4} has {bmp.Coverage.Length} coverage bytes for {bmp.Width}x{bmp.Height}");
        int w = Math.Min(bmp.Width, _maxPageSize - 2 * Padding), h = Math.Min(bmp.Height, _maxPageSize - 2 * Padding);
        var (page, at) = Place(w + 2 * Padding, h + 2 * Padding);
        page.Blit(at.X + Padding, at.Y + Padding, w, h, bmp.Coverage, bmp.Width);
        _glyphs[cp] = new AtlasGlyph(page.Index, new RectF(at.X + Padding, at.Y + Padding, w, h), bmp.OffsetX, bmp.OffsetY, advance, true);
    }

    private static bool IsBlank(byte[] coverage) => coverage.AsSpan().IndexOfAnyExcept((byte)0) < 0;

    /// <summary>Drops a page and forgets its glyphs; they come back (rasterised again) when next asked for.</summary>
    public void Evict(AtlasPage page)
    {
        if (page.Index >= _pages.Count || _pages[page.Index] != page) return;
        _pages[page.Index] = null;
        if (_current == page) _current = null;
        _evicted.Clear();
        foreach (var (cp, g) in _glyphs)
            if (g.Page == page.Index && g.Source.Width > 0) _evicted.Add(cp);
        foreach (int cp in _evicted) _glyphs.Remove(cp);
        page.Texture.Dispose();
    }

    /// <summary>Disposes every page.</summary>
    public void Clear()
    {
        foreach (var p in _pages) p?.Texture.Dispose();
        _pages.Clear();
        _glyphs.Clear();
        _current = null;
    }

    /// <summary>Bytes of texels held by the live pages.</summary>
    public long PageBytes
    {
        get
        {
            long n = 0;
            foreach (var p in _pages) if (p != null) n += (long)p.Texture.Width * p.Texture.Height;
            return n;
        }
    }

    private readonly List<int> _evicted = new();
    private AtlasPage? _current;

    (AtlasPage, (int X, int Y)) Place(int w, int h)
    {
        if (_current != null && _current.TryPlace(w, h, out var at)) { _current.LastUsed = Tick; return (_current, at); }
        int index = _pages.IndexOf(null);
        if (index < 0) { index = _pages.Count; _pages.Add(null); }
        var page = new AtlasPage(index, Math.Min(_maxPageSize, Math.Max(FirstPageSize, NextPowerOfTwo(PixelSize * 4))), _maxPageSize) { LastUsed = Tick };
        _pages[index] = page;
        _current = page;
        if (!page.TryPlace(w, h, out var first)) throw new InvalidOperationException($"glyph of {w}x{h} does not fit an empty page");
        return (page, first);
    }

    private static int NextPowerOfTwo(int n) => (int)Math.Min(MaxPageSize, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, n)));
}
