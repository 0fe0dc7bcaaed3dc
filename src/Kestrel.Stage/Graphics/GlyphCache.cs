using System.Numerics;

namespace Kestrel.Stage;

/// <summary>
/// One font's atlases, one per size bucket: text at any size is drawn from the nearest bucket at or above it,
/// scaled down, so a tween of a label's size does not rasterise a new atlas every frame.
/// </summary>
public sealed class GlyphCache
{
    static readonly int[] Buckets = [8, 10, 12, 14, 16, 18, 20, 24, 28, 32, 36, 40, 48, 56, 64, 72, 80, 96, 112, 128, 160, 192, 256];

    readonly IGlyphRasterizer _rasterizer;
    readonly Dictionary<int, GlyphAtlas> _atlases = new();

    public GlyphCache(IGlyphRasterizer rasterizer) => _rasterizer = rasterizer;

    public IEnumerable<GlyphAtlas> Atlases => _atlases.Values;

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
            _atlases[bucket] = atlas = new GlyphAtlas(_rasterizer, bucket);
        scale = fontSize / bucket;
        return atlas;
    }

    public Vector2 Measure(string text, float fontSize) => For(fontSize, out float scale).Measure(text, scale);
}
