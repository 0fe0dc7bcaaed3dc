using System.Numerics;

namespace Kestrel.Stage;

/// <summary>
/// One font's atlases, one per size bucket: text at any size is drawn from the nearest bucket at or above it,
/// scaled down, so a tween of a label's size does not rasterise a new atlas every frame. The pages of all buckets
/// share one budget: past it, the least recently used page is dropped (never one the current call uses).
/// </summary>
public sealed class GlyphCache
{
    public const long DefaultBudgetBytes = 64L * 1024 * 1024;
    private static readonly int[] Buckets = [8, 10, 12, 14, 16, 18, 20, 24, 28, 32, 36, 40, 48, 56, 64, 72, 80, 96, 112, 128, 160, 192, 256];

    private readonly IGlyphRasterizer _rasterizer;
    private readonly Dictionary<int, GlyphAtlas> _atlases = new();
    private readonly int _maxPageSize;
    private long _tick;

    public GlyphCache(IGlyphRasterizer rasterizer, long budgetBytes = DefaultBudgetBytes, int maxPageSize = GlyphAtlas.MaxPageSize)
    {
        _rasterizer = rasterizer;
        BudgetBytes = budgetBytes;
        _maxPageSize = maxPageSize;
    }

    public IEnumerable<GlyphAtlas> Atlases => _atlases.Values;
    public long BudgetBytes { get; set; }
    public int Evictions { get; private set; }

    public long PageBytes
    {
        get
        {
            long n = 0;
            foreach (var a in _atlases.Values) n += a.PageBytes;
            return n;
        }
    }

    /// <summary>The pixel size text of <paramref name="fontSize"/> is rasterised at.</summary>
    public static int BucketFor(float fontSize)
    {
        foreach (int b in Buckets) if (b >= fontSize - 0.01f) return b;
        return Buckets[^1];
    }

    /// <summary>The atlas for <paramref name="fontSize"/> and the scale from its pixel size to the requested size.</summary>
    public GlyphAtlas For(float fontSize, out float scale)
    {
        if (!(fontSize > 0) || float.IsInfinity(fontSize)) fontSize = 1;
        int bucket = BucketFor(fontSize);
        if (!_atlases.TryGetValue(bucket, out var atlas))
            _atlases[bucket] = atlas = new GlyphAtlas(_rasterizer, bucket, Math.Max(_maxPageSize, bucket * 4));
        scale = fontSize / bucket;
        return atlas;
    }

    public Vector2 Measure(string text, float fontSize)
    {
        var atlas = For(fontSize, out float scale);
        atlas.Tick = ++_tick;
        var size = atlas.Measure(text, scale);
        KeepWithinBudget();
        return size;
    }

    public void Layout(string text, Vector2 origin, float fontSize, List<GlyphQuad> into)
    {
        var atlas = For(fontSize, out float scale);
        atlas.Tick = ++_tick;
        atlas.Layout(text, origin, scale, into);
        KeepWithinBudget();
    }

    public void Clear()
    {
        foreach (var a in _atlases.Values) a.Clear();
        _atlases.Clear();
    }

    private void KeepWithinBudget()
    {
        while (PageBytes > BudgetBytes)
        {
            GlyphAtlas? owner = null;
            AtlasPage? oldest = null;
            foreach (var a in _atlases.Values)
                foreach (var p in a.Pages)
                    if (p != null && p.LastUsed < _tick && (oldest == null || p.LastUsed < oldest.LastUsed))
                    {
                        oldest = p;
                        owner = a;
                    }
            if (oldest == null) return;
            owner!.Evict(oldest);
            Evictions++;
        }
    }
}
