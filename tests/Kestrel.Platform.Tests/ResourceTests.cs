/*
 * Checks how published files are served under /res/: digests and validators, conditional requests,
 * byte ranges, large files, and names that must be refused. InitializeAsync starts a server and
 * publishes one 1000-byte file that several tests request; others publish their own files first.
 * As xUnit makes a new instance per test, a test may overwrite the shared file without disturbing
 * the rest. The last test skips HTTP and calls the path resolver directly.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Kestrel.Platform.Tests;

public sealed class ResourceTests : IAsyncLifetime
{
    /// <summary>
    /// The cast keeps the low eight bits, so index 37 gives 259 and is stored as 3. Neighbouring
    /// bytes differ, which makes a range that is off by one show up in the comparison.
    /// </summary>
    private static readonly byte[] Content = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
    private PlatformFixture _p = null!;

    public async Task InitializeAsync()
    {
        _p = await PlatformFixture.StartAsync();
        _p.WritePublished("Android64/Zips/hall.zip", Content);
    }

    public async Task DisposeAsync() => await _p.DisposeAsync();

    [Fact]
    public async Task A_whole_file_comes_with_its_digest_and_etag_and_an_unchanged_one_gets_304()
    {
        var response = await _p.Http.GetAsync("/res/Android64/Zips/hall.zip?v=20261224");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(Content, await response.Content.ReadAsByteArrayAsync());
        // A missing header becomes null here, so the test fails on the comparison instead of
        // throwing.
        Assert.Equal(Convert.ToBase64String(MD5.HashData(Content)), response.Content.Headers.ContentMD5 is { } md5 ? Convert.ToBase64String(md5) : null);
        var etag = response.Headers.ETag!;
        // The tag is the same MD5 as Content-MD5, but written as quoted lowercase hex instead of
        // base64.
        Assert.Equal("\"" + Convert.ToHexStringLower(MD5.HashData(Content)) + "\"", etag.Tag);

        var again = new HttpRequestMessage(HttpMethod.Get, "/res/Android64/Zips/hall.zip");
        again.Headers.IfNoneMatch.Add(etag);
        Assert.Equal(HttpStatusCode.NotModified, (await _p.Http.SendAsync(again)).StatusCode);
        // A date equal to Last-Modified counts as unchanged. HTTP dates hold whole seconds, so one
        // second earlier, as in the next request, is the smallest step that must bring the file
        // again.
        var since = new HttpRequestMessage(HttpMethod.Get, "/res/Android64/Zips/hall.zip");
        since.Headers.IfModifiedSince = response.Content.Headers.LastModified;
        Assert.Equal(HttpStatusCode.NotModified, (await _p.Http.SendAsync(since)).StatusCode);
        var older = new HttpRequestMessage(HttpMethod.Get, "/res/Android64/Zips/hall.zip");
        older.Headers.IfModifiedSince = response.Content.Headers.LastModified!.Value.AddSeconds(-1);
        Assert.Equal(HttpStatusCode.OK, (await _p.Http.SendAsync(older)).StatusCode);
    }

    /// <summary>
    /// With 1000 bytes the last index is 999: "990-" runs to it, "-5" means the last five bytes
    /// (1000 - 5 = 995), and an end of 5000 is cut back to 999.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 0, 9)]
    [InlineData("bytes=990-", 990, 999)]
    [InlineData("bytes=-5", 995, 999)]
    [InlineData("bytes=500-5000", 500, 999)]
    public async Task A_range_gets_206_with_its_bytes_and_content_range(string range, int first, int last)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "/res/Android64/Zips/hall.zip");
        // Added as raw text, so the header is sent as the test row spells it.
        request.Headers.TryAddWithoutValidation("Range", range);

        var response = await _p.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {first}-{last}/1000", response.Content.Headers.GetValues("Content-Range").Single());
        // The last position is inclusive in HTTP but the end of a C# range is not, hence the + 1:
        // 0-9 is ten bytes.
        Assert.Equal(Content[first..(last + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData(".packstate.json")]
    [InlineData("Android64/.hidden/files.txt")]
    [InlineData("Android64/files.txt.tmp")]
    public async Task The_packers_own_files_are_not_served(string name)
    {
        // The file is written first, so the 404 comes from its name and not from its absence.
        _p.WritePublished(name, [1, 2, 3]);
        Assert.Equal(HttpStatusCode.NotFound, (await _p.Http.GetAsync("/res/" + name)).StatusCode);
    }

    [Fact]
    public async Task A_range_past_the_end_gets_416_and_a_stale_if_range_gets_the_whole_file()
    {
        var past = new HttpRequestMessage(HttpMethod.Get, "/res/Android64/Zips/hall.zip");
        past.Headers.Range = new RangeHeaderValue(1000, 1100);
        var response = await _p.Http.SendAsync(past);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal("bytes */1000", response.Content.Headers.GetValues("Content-Range").Single());

        var stale = new HttpRequestMessage(HttpMethod.Get, "/res/Android64/Zips/hall.zip");
        stale.Headers.Range = new RangeHeaderValue(0, 9);
        // This tag does not match the file, so the server must ignore the range and send all 1000
        // bytes with 200; joining ten new bytes to an old copy would corrupt it.
        stale.Headers.IfRange = new RangeConditionHeaderValue("\"an-old-version\"");
        var whole = await _p.Http.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(1000, (await whole.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task A_changed_file_gets_a_new_etag()
    {
        var first = await _p.Http.GetAsync("/res/Android64/Zips/hall.zip");
        string path = _p.WritePublished("Android64/Zips/hall.zip", [1, 2, 3]);
        // Moves the write time clearly ahead, so the two versions differ in time even if both
        // writes fall within one clock tick.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));

        var second = await _p.Http.GetAsync("/res/Android64/Zips/hall.zip");

        Assert.NotEqual(first.Headers.ETag!.Tag, second.Headers.ETag!.Tag);
        Assert.Equal([1, 2, 3], await second.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The first three rows try to climb out with escaped separators or dots; the last two stay
    /// inside but name a folder and a file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("/res/Android64/..%2F..%2Fsecret.txt")]
    [InlineData("/res/Android64/%2E%2E/%2E%2E/secret.txt")]
    [InlineData("/res/..%5Csecret.txt")]
    [InlineData("/res/Android64/Zips")]
    [InlineData("/res/Android64/missing.txt")]
    public async Task Names_outside_the_folder_and_missing_files_are_not_served(string path)
    {
        string secret = Path.Combine(Path.GetDirectoryName(_p.Publish)!, "secret.txt");
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_p.Server.BaseUrl + path, UriKind.Absolute));

        var response = await _p.Http.SendAsync(request);

        // Either status passes, since the request may be stopped as malformed or as not found.
        Assert.Contains(response.StatusCode, new[] { HttpStatusCode.BadRequest, HttpStatusCode.NotFound });
        Assert.False(File.Exists(secret));
    }

    // Past the size kept in memory, files are read into the response as it goes: whole answers and
    // ranges, including ones that span and end on the reader's chunk edges, must carry the right bytes.
    [Theory]
    [InlineData(null, 0, 700_000 - 1)]
    [InlineData("bytes=262100-524300", 262100, 524300)]
    [InlineData("bytes=-1", 700_000 - 1, 700_000 - 1)]
    [InlineData("bytes=1-262144", 1, 262144)]
    public async Task A_large_file_comes_whole_or_in_ranges_with_its_digest(string? range, int first, int last)
    {
        var big = new byte[700_000];
        // The fixed seed gives the same bytes on each run. The middle range crosses both 262144
        // and 524288, and the last row asks for exactly 262144 bytes starting one byte in.
        new Random(5).NextBytes(big);
        _p.WritePublished("Android64/Zips/big.zip", big);
        var request = new HttpRequestMessage(HttpMethod.Get, "/res/Android64/Zips/big.zip");
        if (range is not null) request.Headers.TryAddWithoutValidation("Range", range);

        var response = await _p.Http.SendAsync(request);

        Assert.Equal(range is null ? HttpStatusCode.OK : HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(big[first..(last + 1)], await response.Content.ReadAsByteArrayAsync());
        // The tag describes the whole file even when only a range is sent, while Content-MD5 is
        // checked below for whole answers alone.
        Assert.Equal("\"" + Convert.ToHexStringLower(MD5.HashData(big)) + "\"", response.Headers.ETag!.Tag);
        if (range is null) Assert.Equal(MD5.HashData(big), response.Content.Headers.ContentMD5);
    }

    /// <summary>
    /// Calling the resolver directly means no client or server tidies the name first. Null is the
    /// refusal, and it also covers an empty name and an empty segment, as in "a//b".
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("a//b")]
    [InlineData("a\\..\\x")]
    [InlineData("")]
    public void Resolving_refuses_names_that_could_leave_the_root(string relative)
    {
        Assert.Null(Kestrel.Platform.Resources.ResourceRoute.Resolve(_p.Publish, relative));
    }
}
