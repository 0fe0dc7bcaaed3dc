/*
 * Arms faults on a running platform's routes and checks what an HTTP client then sees: error
 * statuses, dropped connections, delays, stalls, and damaged or shortened bodies. InitializeAsync
 * publishes two files, and the tests set properties on Res before they send requests. Faults stay
 * armed until they are used up, switched off or cleared, so a test that moves on to another fault
 * calls Clear first. Where a request has to be under way before the next step, WaitForLog waits
 * for the fault's log line.
 */
using System.Net;
using Kestrel.Platform.Faults;

namespace Kestrel.Platform.Tests;

public sealed class FaultTests : IAsyncLifetime
{
    /// <summary>
    /// The cast wraps at 256, so byte i is i modulo 256: position 10 holds 10 and position 256
    /// holds 0 again.
    /// </summary>
    private static readonly byte[] Content = Enumerable.Range(0, 4096).Select(i => (byte)i).ToArray();
    private const string Url = "/res/Android64/files.txt";
    private PlatformFixture _p = null!;

    public async Task InitializeAsync()
    {
        _p = await PlatformFixture.StartAsync();
        _p.WritePublished("Android64/files.txt", Content);
        _p.WritePublished("Android64/other.txt", Content);
    }

    public async Task DisposeAsync() => await _p.DisposeAsync();

    private RouteFaults Res => _p.Server.Faults[PlatformRoutes.Resources];

    [Fact]
    public async Task Failing_the_next_requests_counts_down_and_honours_the_path_filter()
    {
        // The request for other.txt does not match the filter and must not use up the count: the
        // next two for files.txt still fail, and the third succeeds.
        Res.FailNext = 2;
        Res.PathContains = "files.txt";

        Assert.Equal(HttpStatusCode.OK, (await _p.Http.GetAsync("/res/Android64/other.txt")).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await _p.Http.GetAsync(Url)).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await _p.Http.GetAsync(Url)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await _p.Http.GetAsync(Url)).StatusCode);
        Assert.Contains(_p.Server.Log.Recent(), l => l.StartsWith("fault: failing res", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_failure_status_of_0_drops_the_connection_unanswered()
    {
        Res.FailNext = 1;
        Res.FailStatus = 0;

        // With no status to send, the client gets a transport error instead of a response.
        // FailNext was 1, so the next request is served normally.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _p.Http.GetAsync(Url));
        Assert.Equal(HttpStatusCode.OK, (await _p.Http.GetAsync(Url)).StatusCode);
    }

    [Fact]
    public async Task Stopping_the_platform_ends_a_stalled_request_at_once()
    {
        // The test shuts this platform down midway, so it uses its own and not the shared fixture.
        await using var own = await PlatformFixture.StartAsync();
        own.WritePublished("Android64/files.txt", Content);
        own.Server.Faults[PlatformRoutes.Resources].Stall = true;
        var stalled = own.Http.GetAsync(Url);
        // Stopping before the request has reached the stall would not test what happens to a
        // stalled request.
        await WaitForLog(own, "fault: stalling");

        var stop = own.Server.DisposeAsync().AsTask();

        // The limit is real time: a shutdown that waited for the stalled request would fail here
        // instead of hanging the run.
        await stop.WaitAsync(TimeSpan.FromSeconds(20));
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => stalled);
    }

    [Fact]
    public async Task A_delayed_answer_waits_for_the_platform_clock()
    {
        Res.Delay = TimeSpan.FromSeconds(30);
        Res.Times = 1;

        var pending = _p.Http.GetAsync(Url);
        // The clock may move only once the delay has begun. Advanced earlier, the 30 seconds would
        // be spent before the wait started, and the request would hang.
        await WaitForLog(_p, "fault: delaying");
        Assert.False(pending.IsCompleted);
        _p.Time.Advance(TimeSpan.FromSeconds(30));

        Assert.Equal(Content, await (await pending).Content.ReadAsByteArrayAsync());
        // Times was 1, so this request gets its answer although the clock no longer moves.
        Assert.Equal(HttpStatusCode.OK, (await _p.Http.GetAsync(Url)).StatusCode);
    }

    [Fact]
    public async Task A_stalled_request_never_answers_until_the_client_gives_up()
    {
        Res.Stall = true;
        // The timeout of 300 ms runs on real time, not on the platform clock. HttpClient reports
        // it as a TaskCanceledException.
        using var client = new HttpClient { BaseAddress = new Uri(_p.Server.BaseUrl), Timeout = TimeSpan.FromMilliseconds(300) };

        await Assert.ThrowsAsync<TaskCanceledException>(() => client.GetAsync(Url));
        _p.Time.Advance(TimeSpan.FromDays(1));
        Res.Clear();
        Assert.Equal(HttpStatusCode.OK, (await _p.Http.GetAsync(Url)).StatusCode);
    }

    [Fact]
    public async Task A_body_cut_short_or_declared_too_long_ends_in_a_transfer_error()
    {
        // Only 100 of the 4096 bytes arrive, so the client misses the rest of the declared length.
        Res.CutAfterBytes = 100;
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _p.Http.GetByteArrayAsync(Url));

        Res.Clear();
        // The declared length becomes 4096 + 10 = 4106, and the client waits for ten bytes that do
        // not come.
        Res.LengthDelta = 10;
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _p.Http.GetByteArrayAsync(Url));
    }

    [Fact]
    public async Task A_corrupted_or_short_declared_body_arrives_as_a_success_with_wrong_bytes()
    {
        Res.CorruptAt = 10;
        byte[] corrupted = await _p.Http.GetByteArrayAsync(Url);
        Assert.Equal(Content.Length, corrupted.Length);
        // The damaged byte is inverted: 0x0A at position 10 arrives as 0xF5. Length and later
        // bytes are unchanged, so the HTTP client notices nothing.
        Assert.Equal((byte)(Content[10] ^ 0xFF), corrupted[10]);
        Assert.Equal(Content[11..], corrupted[11..]);

        Res.Clear();
        // The declared length is 4096 - 96 = 4000. The client stops there and takes the shortened
        // body as complete.
        Res.LengthDelta = -96;
        Assert.Equal(Content[..4000], await _p.Http.GetByteArrayAsync(Url));
    }

    [Fact]
    public async Task Header_faults_answer_a_range_whole_or_leave_out_the_digest_for_as_many_requests_as_armed()
    {
        // A factory is needed because an HttpRequestMessage cannot be sent twice. The range 10 to
        // 19 includes both ends.
        var ranged = () => new HttpRequestMessage(HttpMethod.Get, Url) { Headers = { Range = new System.Net.Http.Headers.RangeHeaderValue(10, 19) } };
        Res.IgnoreRange = true;
        Res.Times = 1;
        var whole = await _p.Http.SendAsync(ranged());
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(Content, await whole.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.PartialContent, (await _p.Http.SendAsync(ranged())).StatusCode);

        Res.Clear();
        // Times is not set here, so the digest stays away until the flag is switched off below.
        // The ETag must remain.
        Res.NoContentMd5 = true;
        var bare = await _p.Http.GetAsync(Url);
        Assert.Equal(HttpStatusCode.OK, bare.StatusCode);
        Assert.False(bare.Content.Headers.Contains("Content-MD5"));
        Assert.NotNull(bare.Headers.ETag);
        Res.NoContentMd5 = false;
        Assert.True((await _p.Http.GetAsync(Url)).Content.Headers.Contains("Content-MD5"));
        Assert.Contains(_p.Server.Log.Recent(), l => l.StartsWith("fault: answering res /res/Android64/files.txt whole", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Faults_of_one_route_leave_the_others_alone_and_unknown_routes_are_named()
    {
        _p.Server.Faults[PlatformRoutes.Config].FailNext = 1;

        Assert.Equal(HttpStatusCode.OK, (await _p.Http.GetAsync(Url)).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await _p.Http.GetAsync("/config/default/gameconfig.xml")).StatusCode);
        // An unknown route name throws at the lookup, so a misspelt one cannot arm a fault that
        // never fires.
        var e = Assert.Throws<ArgumentException>(() => _p.Server.Faults["nosuch"]);
        Assert.Contains("res", e.Message);
    }

    private static async Task WaitForLog(PlatformFixture p, string start)
    {
        var seen = new TaskCompletionSource();
        // The handler is attached before Recent is searched. The other way round, a line logged
        // between the two steps would be missed and the wait would time out.
        p.Server.Log.Line += l =>
        {
            if (l.StartsWith(start, StringComparison.Ordinal))
            {
                // TrySetResult tolerates further matching lines, where SetResult would throw on
                // the second.
                seen.TrySetResult();
            }
        };
        if (!p.Server.Log.Recent().Any(l => l.StartsWith(start, StringComparison.Ordinal)))
        {
            await seen.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }
    }
}
