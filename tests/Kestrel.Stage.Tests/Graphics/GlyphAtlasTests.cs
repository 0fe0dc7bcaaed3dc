using System.Numerics;
using Kestrel.Stage;

namespace Kestrel.Stage.Tests.Graphics;

public class GlyphAtlasTests
{
    /// <summary>
    /// Glyphs whose size and coverage depend on the codepoint, so a glyph copied to the wrong place, or moved when
    /// the page grows, shows up. Codepoints in <see cref="Lacking"/> are absent from the "font".
    /// </summary>
    sealed class FakeRasterizer : IGlyphRasterizer
    {
        public readonly List<int[]> Calls = new();
        public HashSet<int> Lacking { get; } = new();

        public static (int W, int H) SizeOf(int cp, int px) => (px / 2 + cp % 7, px - cp % 5);
        public static byte CoverageAt(int cp, int x, int y) => (byte)(1 + (cp * 31 + x * 7 + y * 13) % 254);

        public GlyphBitmap[] Rasterize(int pixelSize, ReadOnlySpan<int> codepoints)
        {
            Calls.Add(codepoints.ToArray());
            var result = new GlyphBitmap[codepoints.Length];
            for (int i = 0; i < codepoints.Length; i++)
            {
                int cp = codepoints[i];
                if (Lacking.Contains(cp)) { result[i] = GlyphBitmap.Missing(cp); continue; }
                if (cp == ' ') { result[i] = new GlyphBitmap(cp, true, 3, 3, 0, 0, pixelSize / 3, new byte[9]); continue; }
                var (w, h) = SizeOf(cp, pixelSize);
                var cov = new byte[w * h];
                for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) cov[y * w + x] = CoverageAt(cp, x, y);
                result[i] = new GlyphBitmap(cp, true, w, h, 1, pixelSize - h, w + 2, cov);
            }
            return result;
        }
    }

    private static void AssertGlyphPixels(GlyphAtlas atlas, int cp)
    {
        Assert.True(atlas.TryGetGlyph(cp, out var g));
        var (w, h) = FakeRasterizer.SizeOf(cp, atlas.PixelSize);
        Assert.Equal((w, h), ((int)g.Source.Width, (int)g.Source.Height));
        var page = atlas.Pages[g.Page]!;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Assert.Equal(FakeRasterizer.CoverageAt(cp, x, y), page.CoverageAt((int)g.Source.X + x, (int)g.Source.Y + y));
    }

    [Fact]
    public void RasterisesOnlyNewCodepointsOneBatchPerCall()
    {
        var r = new FakeRasterizer();
        var atlas = new GlyphAtlas(r, 24);
        atlas.Ensure("正在加载资源 正在");
        Assert.Equal([['正', '在', '加', '载', '资', '源', ' ']], r.Calls);
        int version = atlas.Pages[0]!.Version;

        atlas.Ensure("资源加载");
        Assert.Single(r.Calls);
        Assert.Equal(version, atlas.Pages[0]!.Version);

        atlas.Ensure("加载 100%\n");
        Assert.Equal(['1', '0', '%'], r.Calls[1]);
        Assert.NotEqual(version, atlas.Pages[0]!.Version);
        foreach (var cp in "正在加载资源10%") AssertGlyphPixels(atlas, cp);
        // A blank glyph takes no atlas space but keeps its advance.
        Assert.True(atlas.TryGetGlyph(' ', out var space));
        Assert.Equal((0f, 8f), (space.Source.Width, space.Advance));
    }

    [Fact]
    public void GrowingAndAddingPagesNeverMovesPlacedGlyphs()
    {
        var r = new FakeRasterizer();
        var atlas = new GlyphAtlas(r, 32, maxPageSize: 512);
        atlas.Ensure("甲乙丙");
        int firstSize = atlas.Pages[0]!.Texture.Width;

        // A thousand distinct ideographs force the first page to double up to its limit, then more pages.
        string many = string.Concat(Enumerable.Range(0x4E00, 1000).Select(c => (char)c));
        atlas.Ensure(many);
        Assert.Equal((256, 512), (firstSize, atlas.Pages[0]!.Texture.Width));
        Assert.True(atlas.Pages.Count >= 2, $"{atlas.Pages.Count} pages");
        foreach (var cp in "甲乙丙") AssertGlyphPixels(atlas, cp);
        foreach (var cp in new[] { 0x4E00, 0x4E00 + 500, 0x4E00 + 999 }) AssertGlyphPixels(atlas, cp);

        // No two glyphs overlap on a page.
        var rects = many.Select(c => { atlas.TryGetGlyph(c, out var g); return g; }).ToList();
        foreach (var group in rects.GroupBy(g => g.Page))
        {
            var list = group.ToList();
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                    Assert.Equal(0f, list[i].Source.Intersect(list[j].Source).Width * list[i].Source.Intersect(list[j].Source).Height);
        }
    }

    [Fact]
    public void LaysOutLinesWithAdvancesScaleAndFallbackForMissingGlyphs()
    {
        var r = new FakeRasterizer();
        r.Lacking.Add(0x1F600);
        var atlas = new GlyphAtlas(r, 32);
        var quads = new List<GlyphQuad>();
        atlas.Layout("AB\nC😀", new Vector2(100, 50), 0.5f, quads);
        Assert.Equal(4, quads.Count);

        atlas.TryGetGlyph('A', out var a);
        Assert.True(atlas.TryGetGlyph(GlyphAtlas.MissingGlyph, out var q));
        var (aw, ah) = FakeRasterizer.SizeOf('A', 32);
        Assert.Equal(new RectF(100 + 0.5f, 50 + (32 - ah) * 0.5f, aw * 0.5f, ah * 0.5f), quads[0].Destination);
        Assert.Equal(a.Source, quads[0].Source);
        Assert.Equal(100 + a.Advance * 0.5f + 0.5f, quads[1].Destination.X);
        // Second line starts at the origin, one line (the pixel size, scaled) lower.
        Assert.Equal(100.5f, quads[2].Destination.X);
        Assert.Equal(50 + 16 + (32 - FakeRasterizer.SizeOf('C', 32).H) * 0.5f, quads[2].Destination.Y);
        // The missing emoji is drawn as the missing-glyph box: a hollow outline.
        Assert.Equal(q.Source, quads[3].Source);
        var boxPage = atlas.Pages[q.Page]!;
        Assert.Equal(255, boxPage.CoverageAt((int)q.Source.X, (int)q.Source.Y));
        Assert.Equal(0, boxPage.CoverageAt((int)(q.Source.X + q.Source.Width / 2), (int)(q.Source.Y + q.Source.Height / 2)));

        var size = atlas.Measure("AB\nC😀", 0.5f);
        atlas.TryGetGlyph('B', out var b);
        atlas.TryGetGlyph('C', out var c);
        Assert.Equal(new Vector2(MathF.Max(a.Advance + b.Advance, c.Advance + q.Advance) * 0.5f, 32), size);
    }

    [Theory]
    [InlineData(1f, 8)]
    [InlineData(12f, 12)]
    [InlineData(12.5f, 14)]
    [InlineData(26f, 28)]
    [InlineData(1000f, 256)]
    public void SizesShareBuckets(float size, int bucket)
    {
        Assert.Equal(bucket, GlyphCache.BucketFor(size));
        var cache = new GlyphCache(new FakeRasterizer());
        var atlas = cache.For(size, out float scale);
        Assert.Equal(bucket, atlas.PixelSize);
        Assert.Equal(size / bucket, scale, 5);
        Assert.Same(atlas, cache.For(bucket, out _));
    }

    [Fact]
    public void PagesAreSingleChannelAndTheLeastRecentlyUsedIsDroppedPastTheBudget()
    {
        var r = new FakeRasterizer();
        // Small pages and a budget of two of them: 128x128 bytes each.
        var font = new Font(r, 24, "fake", maxPageSize: 128);
        font.BudgetBytes = 2 * 128 * 128;
        using var owned = font;
        string Block(int start) => string.Concat(Enumerable.Range(start, 40).Select(c => (char)c));
        var quads = new List<GlyphQuad>();
        // A codepoint the font lacks: drawn as the missing-glyph box, whose page is the first to go.
        r.Lacking.Add(0x1F600);
        font.Layout("😀", Vector2.Zero, 24, quads);
        var blocks = Enumerable.Range(0, 5).Select(i => Block(0x4E00 + i * 100)).ToArray();
        foreach (var block in blocks)
        {
            quads.Clear();
            font.Layout(block, Vector2.Zero, 24, quads);
            Assert.True(font.Glyphs.PageBytes <= font.BudgetBytes, $"{font.Glyphs.PageBytes} bytes after a block");
        }
        Assert.All(quads, q => Assert.Equal(TextureFormat.R8, q.Texture.Format));
        Assert.True(font.Glyphs.Evictions > 0);
        var atlas = font.Glyphs.For(24, out _);
        // The pages of the call in progress are never the ones dropped.
        Assert.All(blocks[^1], cp => Assert.True(atlas.TryGetGlyph(cp, out _)));
        Assert.All(quads, q => Assert.False(q.Texture.IsDisposed));
        Assert.False(atlas.TryGetGlyph(blocks[0][0], out _));
        Assert.False(atlas.TryGetGlyph(GlyphAtlas.MissingGlyph, out _));
        quads.Clear();
        font.Layout("😀", Vector2.Zero, 24, quads);
        Assert.Single(quads);

        // An evicted glyph is rasterised again when asked for, and lands with its own pixels.
        int calls = r.Calls.Count;
        font.Layout(blocks[0][..1], Vector2.Zero, 24, quads);
        Assert.Equal(calls + 1, r.Calls.Count);
        AssertGlyphPixels(atlas, blocks[0][0]);
    }

    [Fact]
    public void The_system_font_measures_the_same_without_a_window()
    {
        FontLocation found;
        try { found = FontLocator.Locate(); }
        catch (FontNotFoundException) { return; }
        using var font = new Font(found.Path, Kestrel.Stage.Backends.RaylibGlyphRasterizer.Source);
        var size = font.Measure("正在加载资源", 40);
        // Six full-width characters: about one em each (the line box is a little taller than the em).
        Assert.InRange(size.X, 6 * 40 * 0.75f, 6 * 40 * 1.1f);
        Assert.Equal(40, size.Y);
        Assert.True(font.Measure("iiii", 40).X < font.Measure("WWWW", 40).X);
    }
}
