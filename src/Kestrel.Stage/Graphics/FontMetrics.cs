using System.Buffers.Binary;

namespace Kestrel.Stage;

/// <summary>
/// The horizontal metrics of a single-face TrueType/OpenType font, read from its own tables: which glyph a
/// codepoint maps to (cmap formats 4 and 12) and its advance in font units (hmtx). The rasteriser rounds advances
/// to whole pixels, which squeezes small text; these are exact. The file is untrusted: every read is bounds-checked.
/// </summary>
public sealed class FontMetrics
{
    private readonly byte[] _font;
    private readonly int _hmtx, _metricCount, _glyphCount;
    private readonly int _cmap4 = -1, _cmap12 = -1;

    public int UnitsPerEm { get; }
    public int Ascent { get; }
    /// <summary>Negative below the baseline.</summary>
    public int Descent { get; }

    public FontMetrics(byte[] face)
    {
        _font = face ?? throw new ArgumentNullException(nameof(face));
        int head = Table("head", 54), hhea = Table("hhea", 36), maxp = Table("maxp", 6);
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm is < 16 or > 16384) throw new InvalidDataException($"font has {UnitsPerEm} units per em");
        Ascent = I16(hhea + 4);
        Descent = I16(hhea + 6);
        if (Ascent - Descent <= 0) throw new InvalidDataException("font has no line height");
        _metricCount = U16(hhea + 34);
        _glyphCount = U16(maxp + 4);
        _hmtx = Table("hmtx", _metricCount * 4L);
        if (_metricCount == 0) throw new InvalidDataException("font has no horizontal metrics");

        int cmap = Table("cmap", 4);
        int subtables = U16(cmap + 2);
        Need(cmap + 4, subtables * 8L);
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            long offset = cmap + (long)U32(rec + 4);
            if (offset + 4 > _font.Length) continue;
            int format = U16((int)offset);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            if (format == 4 && _cmap4 < 0) _cmap4 = (int)offset;
            if (format == 12 && _cmap12 < 0) _cmap12 = (int)offset;
        }
        if (_cmap4 < 0 && _cmap12 < 0) throw new InvalidDataException("font has no Unicode character map");
    }

    /// <summary>The scale from font units to pixels that makes ascent minus descent <paramref name="pixelHeight"/>.</summary>
    public float ScaleForPixelHeight(float pixelHeight) => pixelHeight / (Ascent - Descent);

    /// <summary>The glyph for a codepoint; 0 (the "missing" glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        int g = _cmap12 >= 0 ? Format12(codepoint) : 0;
        if (g == 0 && _cmap4 >= 0 && codepoint <= 0xFFFF) g = Format4(codepoint);
        return g < _glyphCount ? g : 0;
    }

    /// <summary>Advance width in font units; glyphs past the metric count share the last advance.</summary>
    public int AdvanceUnits(int glyph)
    {
        int i = Math.Clamp(glyph, 0, _metricCount - 1);
        return U16(_hmtx + i * 4);
    }

    private int Format4(int cp)
    {
        int t = _cmap4;
        Need(t, 14);
        int segX2 = U16(t + 6);
        if (segX2 < 2) return 0;
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
        Need(ends, segX2 * 4L + 2);
        // Segments are sorted by end code: binary search for the first end >= cp.
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (U16(ends + mid * 2) < cp) lo = mid + 1; else hi = mid;
        }
        int seg = lo * 2;
        int start = U16(starts + seg);
        if (cp < start || cp > U16(ends + seg)) return 0;
        int delta = I16(deltas + seg), rangeOffset = U16(offsets + seg);
        if (rangeOffset == 0) return (cp + delta) & 0xFFFF;
        long at = offsets + seg + rangeOffset + 2L * (cp - start);
        if (at + 2 > _font.Length) return 0;
        int g = U16((int)at);
        return g == 0 ? 0 : (g + delta) & 0xFFFF;
    }

    private int Format12(int cp)
    {
        int t = _cmap12;
        Need(t, 16);
        long groups = U32(t + 12);
        Need(t + 16, groups * 12);
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            int g = t + 16 + (int)mid * 12;
            long first = U32(g), last = U32(g + 4);
            if (cp < first) hi = mid - 1;
            else if (cp > last) lo = mid + 1;
            else return (int)Math.Min(int.MaxValue, U32(g + 8) + (cp - first));
        }
        return 0;
    }

    private int Table(string tag, long minLength)
    {
        Need(0, 12);
        int n = U16(4);
        Need(12, n * 16L);
        uint want = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + i * 16;
            if (U32(rec) != want) continue;
            long offset = U32(rec + 8), length = U32(rec + 12);
            if (length < minLength || offset + length > _font.Length) throw new InvalidDataException($"font table {tag} is short or outside the file");
            return (int)offset;
        }
        throw new InvalidDataException($"font has no {tag} table");
    }

    private void Need(long at, long count)
    {
        if (at < 0 || count < 0 || at + count > _font.Length) throw new InvalidDataException("font table runs past the end of the file");
    }

    private int U16(int at) { Need(at, 2); return BinaryPrimitives.ReadUInt16BigEndian(_font.AsSpan(at)); }
    private int I16(int at) { Need(at, 2); return BinaryPrimitives.ReadInt16BigEndian(_font.AsSpan(at)); }
    private long U32(int at) { Need(at, 4); return BinaryPrimitives.ReadUInt32BigEndian(_font.AsSpan(at)); }
}
