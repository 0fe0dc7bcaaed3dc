namespace Kestrel.Art.Tests;

[Collection(FontCollection.Name)]
public sealed class ArtCacheTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kestrel-art-cache-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static string Digest(int i) => new("0123456789abcdef"[i], 64);

    [Fact]
    public void A_new_digest_keeps_only_the_latest_digests_and_leaves_other_folders_alone()
    {
        var old = DateTime.UtcNow.AddDays(-2);
        for (int i = 0; i < ArtCache.KeptDigests + 3; i++)
        {
            var d = Directory.CreateDirectory(Path.Combine(_root, Digest(i)));
            d.LastWriteTimeUtc = old.AddMinutes(i);
        }
        Directory.CreateDirectory(Path.Combine(_root, "not-a-digest"));

        using var cache = new ArtCache(null, _root);
        var (png, atlas) = cache.Get("table");
        Assert.NotEmpty(png);

        var left = Directory.GetDirectories(_root).Select(Path.GetFileName).ToList();
        Assert.Contains(cache.Digest, left);
        Assert.Contains("not-a-digest", left);
        Assert.Equal(ArtCache.KeptDigests + 1, left.Count);
        // The newest of the old ones survive.
        Assert.Contains(Digest(ArtCache.KeptDigests + 2), left);
        Assert.DoesNotContain(Digest(0), left);
        // What was stored is what a second cache reads back without drawing.
        using var again = new ArtCache(null, _root);
        Assert.Equal(atlas, again.Get("table").Atlas);
    }
}

/// <summary>Tests that locate the font, and the one that hides it, do not run at the same time.</summary>
[CollectionDefinition(Name)]
public sealed class FontCollection
{
    public const string Name = "font";
}
