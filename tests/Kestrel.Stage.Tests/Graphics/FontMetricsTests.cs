using System.Buffers.Binary;
using Kestrel.Stage;

namespace Kestrel.Stage.Tests.Graphics;

public class FontMetricsTests
{
    sealed class Writer
    {
        private readonly List<byte> _b = new();
        public Writer U16(int v) { _b.Add((byte)(v >> 8)); _b.Add((byte)v); return this; }
        public Writer U32(long v) { U16((int)(v >> 16)); return U16((int)(v & 0xFFFF)); }
        public Writer Zeros(int n) { _b.AddRange(new byte[n]); return this; }
        public byte[] Bytes => _b.ToArray();
    }

    /// <summary>
    /// A font of 6 glyphs with 4 advance entries (glyphs 4 and 5 share the last). cmap format 4 maps
    /// 'A'-'C' to 1-3 by delta and 'x' to 4 through the glyph array; format 12 maps U+1F600 to 5.
    /// </summary>
    private static byte[] BuildFont(bool withFormat12)
    {
        var head = new Writer().Zeros(18).U16(1000).Zeros(34).Bytes; // unitsPerEm at 18
        var hhea = new Writer().U32(0x00010000).U16(800).U16(-200 & 0xFFFF).Zeros(26).U16(4).Bytes;
        var maxp = new Writer().U32(0x00005000).U16(6).Bytes;
        var hmtx = new Writer().U16(500).U16(0).U16(600).U16(0).U16(610).U16(0).U16(620).U16(0).Bytes;

        // Format 4, three segments: 'A'..'C' (delta), 'x' (through the glyph array), and the 0xFFFF terminator.
        var f4 = new Writer().U16(4).U16(0).U16(0)
            .U16(6).U16(0).U16(0).U16(0)                   // segCountX2 = 6, search fields unused
            .U16('C').U16('x').U16(0xFFFF)                  // endCode
            .U16(0)                                         // reservedPad
            .U16('A').U16('x').U16(0xFFFF)                  // startCode
            .U16(1 - 'A' & 0xFFFF).U16(0).U16(1)            // idDelta
            .U16(0).U16(4).U16(0)                           // idRangeOffset: the 'x' entry points 4 bytes on, past the last offset
            .U16(4)                                         // glyphIdArray[0] -> glyph 4
            .Bytes;
        BinaryPrimitives.WriteUInt16BigEndian(f4.AsSpan(2), (ushort)f4.Length);
        var f12 = new Writer().U16(12).U16(0).U32(28).U32(0).U32(1).U32(0x1F600).U32(0x1F600).U32(5).Bytes;

        var cmapW = new Writer().U16(0).U16(withFormat12 ? 2 : 1);
        int first = 4 + (withFormat12 ? 2 : 1) * 8;
        cmapW.U16(3).U16(1).U32(first);
        if (withFormat12) cmapW.U16(3).U16(10).U32(first + f4.Length);
        var cmap = cmapW.Bytes.Concat(f4).Concat(withFormat12 ? f12 : []).ToArray();

        var tables = new (string Tag, byte[] Data)[] { ("cmap", cmap), ("head", head), ("hhea", hhea), ("hmtx", hmtx), ("maxp", maxp) };
        var font = new Writer().U32(0x00010000).U16(tables.Length).U16(0).U16(0).U16(0);
        long at = 12 + tables.Length * 16;
        var body = new List<byte>();
        foreach (var (tag, data) in tables)
        {
            font.U32(BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag))).U32(0).U32(at + body.Count).U32(data.Length);
            body.AddRange(data);
            while (body.Count % 4 != 0) body.Add(0);
        }
        return font.Bytes.Concat(body).ToArray();
    }

    [Fact]
    public void MapsCodepointsAndReadsAdvances()
    {
        var m = new FontMetrics(BuildFont(withFormat12: true));
        Assert.Equal((1000, 800, -200), (m.UnitsPerEm, m.Ascent, m.Descent));
        Assert.Equal(0.024f, m.ScaleForPixelHeight(24), 6);
        var expected = new (int Codepoint, int Glyph, int Advance)[]
        {
            ('A', 1, 600), ('B', 2, 610), ('C', 3, 620), ('x', 4, 620), (0x1F600, 5, 620),
            ('D', 0, 500), ('w', 0, 500), (0xFFFF, 0, 500), (0x10FFFF, 0, 500), (-1, 0, 500),
        };
        foreach (var (cp, glyph, advance) in expected)
        {
            Assert.Equal(glyph, m.GlyphIndex(cp));
            Assert.Equal(advance, m.AdvanceUnits(m.GlyphIndex(cp)));
        }
        // Without a format 12 table, characters beyond the BMP have no glyph.
        Assert.Equal(0, new FontMetrics(BuildFont(withFormat12: false)).GlyphIndex(0x1F600));
    }

    [Fact]
    public void RefusesFontsWhoseTablesDoNotHold()
    {
        byte[] good = BuildFont(true);
        Assert.Throws<InvalidDataException>(() => new FontMetrics(good[..40]));
        Assert.Throws<InvalidDataException>(() => new FontMetrics(new byte[12]));

        // hhea claiming far more metrics than hmtx holds.
        byte[] tooManyMetrics = (byte[])good.Clone();
        int hhea = TableOffset(good, "hhea");
        BinaryPrimitives.WriteUInt16BigEndian(tooManyMetrics.AsSpan(hhea + 34), 60000);
        Assert.Throws<InvalidDataException>(() => new FontMetrics(tooManyMetrics));

        // A format 4 table whose segment count runs past the end fails the lookup, not the process.
        byte[] badSegments = (byte[])good.Clone();
        int cmap = TableOffset(good, "cmap");
        int f4 = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(good.AsSpan(cmap + 8));
        BinaryPrimitives.WriteUInt16BigEndian(badSegments.AsSpan(f4 + 6), 60000);
        Assert.Throws<InvalidDataException>(() => new FontMetrics(badSegments).GlyphIndex('A'));
    }

    [Fact]
    public void TheInstalledChineseFontHasTheLabelsGlyphs()
    {
        var m = new FontMetrics(FontLocator.LoadFaceBytes(FontLocator.Locate().Path));
        foreach (char c in "正在加载资源0123456789%")
            Assert.NotEqual(0, m.GlyphIndex(c));
        Assert.Equal(0, m.GlyphIndex(0x1F600));
        Assert.True(m.AdvanceUnits(m.GlyphIndex('i')) < m.AdvanceUnits(m.GlyphIndex('W')));
        // Ideographs are a full em wide.
        Assert.Equal(m.UnitsPerEm, m.AdvanceUnits(m.GlyphIndex('正')));
    }

    private static int TableOffset(byte[] font, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < n; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + i * 16, 4) == tag)
                return (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + i * 16 + 8));
        throw new ArgumentException(tag);
    }
}
