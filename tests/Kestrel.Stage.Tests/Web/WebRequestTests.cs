/*
 * Checks WebRequest end to end, mostly against a LoopbackHttpServer whose handler lambda decides
 * how the server behaves, and otherwise against local files and packages. Most tests build a
 * request from the server's URL and pass it to Run, which sends it, blocks until it settles and
 * pumps one frame before the assertions. Tests that look at a request while it is in flight send
 * it themselves and finish with Settle and a frame. Handlers run on the server's tasks, so the
 * variables they capture are read once the request has ended. WebRequestSlots.Limit is static
 * state, so the test that changes it puts it back.
 */
using System.Collections;
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrel.Stage.Tests;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Upper bound for waits that normally end much sooner: a request that hangs fails its test
    /// instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(30);
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own host
    /// and Dispose ends it.
    /// </summary>
    private readonly StageTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Blocks the calling thread and pumps no frame, so callers run a frame afterwards before they
    /// rely on IsDone or callbacks.
    /// </summary>
    private static void Settle(WebRequest request) =>
        Assert.True(request.Settled.Wait(Generous), $"{request.Url} did not end");

    /// <summary>
    /// The frame has to come after Settle: by then the outcome is known, and a single frame must be
    /// enough to turn IsDone true.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        request.Send(_t.Host.MainThread);
        Settle(request);
        _t.Frame();
        Assert.True(request.IsDone);
        return request;
    }

    [Fact]
    public void Get_hands_text_bytes_headers_and_status_to_the_main_thread()
    {
        HttpExchange? seen = null;
        using var server = new LoopbackHttpServer(e =>
        {
            seen = e;
            // The body starts with the three-byte UTF-8 byte order mark. Text must drop it while
            // Bytes keeps it: 3 + 9 bytes, as each Chinese character takes three and " ok" takes
            // three more.
            byte[] body = [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("大厅 ok")];
            // An extra header must bring its own line break, because Write puts the blank line
            // that ends the head directly after it.
            return e.Respond(200, "OK", body, "text/plain; charset=utf-8", "X-Answer: 42\r\n");
        });
        int mainThread = Environment.CurrentManagedThreadId;
        var completedOn = new List<int>();
        var request = WebRequest.Get(server.Url("/hall?x=1")).SetRequestHeader("X-Token", "abc");
        request.Completed += r => completedOn.Add(Environment.CurrentManagedThreadId);
        Run(request);

        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("大厅 ok", request.Text);
        Assert.Equal(3 + Encoding.UTF8.GetByteCount("大厅 ok"), request.Bytes.Length);
        // Sent as X-Answer and looked up in lower case, so the lookup must ignore case.
        Assert.Equal("42", request.ResponseHeaders["x-answer"]);
        Assert.Equal(1f, request.Progress);
        // Comparing the whole list proves two things: Completed ran exactly once, and on the
        // thread that pumps the frames.
        Assert.Equal(new[] { mainThread }, completedOn);
        Assert.Equal(("GET", "/hall?x=1", "abc"), (seen!.Method, seen.Path, seen.Headers["X-Token"]));
        // A request is good for one Send, even after it has finished.
        Assert.Throws<InvalidOperationException>(() => request.Send(_t.Host.MainThread));
    }

    [Fact]
    public void A_server_whose_certificate_no_authority_signed_is_refused()
    {
        // Stays false only if the client gives up during the handshake, since the server calls the
        // handler after TLS is set up and a request has been parsed.
        bool served = false;
        // Declared before the server so that it is disposed after it; usings unwind in reverse
        // order.
        using var cert = LoopbackHttpServer.SelfSigned();
        using var server = new LoopbackHttpServer(e =>
        {
            served = true;
            return e.Respond(200, "OK", "secret");
        }, cert);
        var request = Run(WebRequest.Get(server.Url("/login")));
        Assert.StartsWith("https://", request.Url);
        Assert.NotNull(request.Error);
        Assert.Contains("SSL", request.Error);
        Assert.Contains("certificate", request.Error);
        Assert.Equal(("", false), (request.Text, served));
    }

    [Fact]
    public void A_compressed_body_arrives_inflated()
    {
        var text = string.Concat(Enumerable.Repeat("files.txt line|", 500));
        var packed = new MemoryStream();
        // The gzip stream must be disposed before packed is read, because disposal writes the last
        // block and the trailer.
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(Encoding.UTF8.GetBytes(text));
        // Content-Length here counts the compressed bytes, while the test expects the 7,500
        // inflated characters.
        using var server = new LoopbackHttpServer(e => e.Respond(200, "OK", packed.ToArray(), "text/plain", "Content-Encoding: gzip\r\n"));
        var request = Run(WebRequest.Get(server.Url()));
        Assert.Null(request.Error);
        Assert.Equal(text, request.Text);
    }

    [Fact]
    public void Progress_moves_while_the_body_arrives()
    {
        // Holds back the second half of the body until the test has looked at Progress, so the
        // request can't finish early.
        var half = new SemaphoreSlim(0);
        byte[] body = new byte[1 << 20];
        Random.Shared.NextBytes(body);
        using var server = new LoopbackHttpServer(async e =>
        {
            // The head is written by hand because Respond would send the whole body in one go.
            await e.Stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\n\r\n"));
            await e.Stream.WriteAsync(body.AsMemory(0, body.Length / 2));
            await e.Stream.FlushAsync();
            await half.WaitAsync(Generous);
            await e.Stream.WriteAsync(body.AsMemory(body.Length / 2));
        });
        var request = WebRequest.Get(server.Url()).Send(_t.Host.MainThread);
        var clock = Stopwatch.StartNew();
        // Pumps frames until half the body has been counted. With 524,288 of 1,048,576 bytes sent,
        // Progress should rest near 0.5; if it never gets there, the range check below fails.
        while (request.Progress < 0.45f && clock.Elapsed < Generous)
        {
            _t.Frame();
            Thread.Yield();
        }
        Assert.InRange(request.Progress, 0.45f, 0.55f);
        Assert.False(request.IsDone);
        half.Release();
        Settle(request);
        _t.Frame();
        Assert.Equal(body, request.Bytes);
        Assert.Equal(body.Length, request.DownloadedBytes);
    }

    /// <summary>
    /// These requests are templates that are never sent: their "/" names no server, so the test
    /// copies the payload into a request for the real URL.
    /// </summary>
    public static IEnumerable<object[]> Posts()
    {
        yield return ["form", WebRequest.Post("/", new Dictionary<string, string> { ["name"] = "张 三", ["n"] = "1&2" })];
        yield return ["multipart", WebRequest.Post("/", new WebForm().AddField("platformType", "1").AddField("userid", 77)
            .AddBinaryData("logtext", "log line\n"u8.ToArray(), "log.txt", "text/plain"))];
        yield return ["bytes", WebRequest.PostBytes("/", [1, 2, 3, 0, 255], "application/x-test")];
    }

    [Theory]
    [InlineData("form")]
    [InlineData("multipart")]
    [InlineData("bytes")]
    public void Posts_send_their_body_with_its_content_type(string kind)
    {
        HttpExchange? seen = null;
        using var server = new LoopbackHttpServer(e =>
        {
            seen = e;
            return e.Respond(201, "Created", "done");
        });
        // The kind must match the first element of exactly one row in Posts, or Single throws.
        var template = (WebRequest)Posts().Single(p => (string)p[0] == kind)[1];
        // Raw bytes travel in UploadBytes with their own content type; the dictionary and the
        // WebForm cases are both read back from Form.
        var request = template.Kind == WebRequestKind.PostBytes
            ? WebRequest.PostBytes(server.Url("/up"), template.UploadBytes!, template.UploadContentType!)
            : WebRequest.Post(server.Url("/up"), template.Form!);
        Run(request);
        Assert.Equal((201, "done", "POST"), (request.ResponseCode, request.Text, seen!.Method));
        // Decoding is only for the text cases. Byte 255 is not valid UTF-8 and would be replaced,
        // so the bytes case compares seen.Body itself.
        string body = Encoding.UTF8.GetString(seen.Body);
        string type = seen.Headers["Content-Type"];
        switch (kind)
        {
            case "form":
                Assert.StartsWith("application/x-www-form-urlencoded", type);
                // The space becomes +, each Chinese character becomes three escaped UTF-8 bytes,
                // and the & inside the value becomes %26 so that it doesn't split the field.
                Assert.Equal("name=%E5%BC%A0+%E4%B8%89&n=1%262", body);
                break;
            case "multipart":
                Assert.StartsWith("multipart/form-data; boundary=", type);
                Assert.Contains("name=platformType\r\n\r\n1\r\n", body);
                Assert.Contains("name=userid\r\n\r\n77\r\n", body);
                Assert.Contains("name=logtext; filename=log.txt", body);
                Assert.Contains("Content-Type: text/plain\r\n", body);
                // A blank line ends the part's headers, the file content keeps its own \n, and the
                // next \r\n belongs to the boundary that follows.
                Assert.Contains("\r\n\r\nlog line\n\r\n--", body);
                break;
            default:
                Assert.Equal("application/x-test", type);
                Assert.Equal(new byte[] { 1, 2, 3, 0, 255 }, seen.Body);
                break;
        }
    }

    /// <summary>
    /// Lets the system pick a free port and then stops listening, so a connection to it is refused.
    /// Call it right before the request, as the port is up for grabs after Stop.
    /// </summary>
    private static int RefusedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Each misbehaving server, the error text it must produce, and whether a status arrived.</summary>
    [Theory]
    [InlineData("stall before headers", "timed out after 0.25 s", 0)]
    [InlineData("stall in the body", "timed out after 0.25 s", 200)]
    [InlineData("body cut short", "ended", 200)]
    [InlineData("not found", "404 Not Found", 404)]
    [InlineData("refused port", "refused", 0)]
    [InlineData("declared over the cap", "over the limit of 1000 bytes", 200)]
    [InlineData("chunked over the cap", "over the limit of 1000 bytes", 200)]
    public void Failures_end_with_an_error_text_within_the_time_out(string fault, string expected, int code)
    {
        // Frees the stalled handlers once the request has ended; the cancelled delay throws, and
        // the server's Serve swallows it.
        using var stalls = new CancellationTokenSource();
        using var server = new LoopbackHttpServer(async e =>
        {
            switch (fault)
            {
                case "stall before headers":
                    await Task.Delay(Timeout.Infinite, stalls.Token);
                    break;
                case "stall in the body":
                    // Ten of 100 declared bytes go out, so the status arrives, and the delay then
                    // keeps the connection open. In the next case the handler returns instead,
                    // which closes the connection 90 bytes short.
                    await e.Write(200, "OK", new byte[10], 100, "application/octet-stream");
                    await Task.Delay(Timeout.Infinite, stalls.Token);
                    break;
                case "body cut short":
                    await e.Write(200, "OK", new byte[10], 100, "application/octet-stream");
                    break;
                case "not found":
                    await e.Respond(404, "Not Found", "no such page");
                    break;
                case "declared over the cap":
                    await e.Respond(200, "OK", new byte[2000]);
                    break;
                case "chunked over the cap":
                    // Sends six chunks of 300 and one of 200 without announcing a total, so the
                    // limit can only be noticed while reading, in the fourth chunk at 1,200 bytes.
                    await e.RespondChunked(new byte[2000], 300);
                    break;
            }
        });
        string url = fault == "refused port" ? $"http://127.0.0.1:{RefusedPort()}/x" : server.Url("/x");
        var request = WebRequest.Get(url);
        // Only the stalls wait out the time-out; the others must end by their own error even on a loaded machine.
        request.TimeoutSeconds = fault.StartsWith("stall", StringComparison.Ordinal) ? 0.25 : 10;
        // Applies to every case, but the other bodies stay below it, so those cases fail for their
        // own reason.
        request.MaxResponseBytes = 1000;
        var clock = Stopwatch.StartNew();
        Run(request);
        stalls.Cancel();
        // Lies above the longest time-out of 10 seconds and below the 30 that Settle allows, so a
        // late end is reported with its duration.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"took {clock.Elapsed}");
        Assert.NotNull(request.Error);
        Assert.Contains(expected, request.Error, StringComparison.OrdinalIgnoreCase);
        // The code is 0 when no response head arrived, and is kept when the failure came later.
        Assert.Equal(code, request.ResponseCode);
        Assert.False(request.IsSuccess);
        // An error status still delivers the page the server sent with it.
        if (fault == "not found")
            Assert.Equal("no such page", request.Text);
    }

    [Theory]
    [InlineData("whole", null)]
    [InlineData("cut short", "ended")]
    [InlineData("not found", "404")]
    [InlineData("not writable", "cannot be written")]
    public void A_download_to_a_file_streams_the_body_there_and_a_failure_leaves_no_file(string fault, string? expected)
    {
        byte[] body = new byte[3_000_000];
        // The fixed seed gives the same bytes on every run.
        new Random(21).NextBytes(body);
        // "not writable" takes the default arm and gets a complete answer, so its failure can come
        // only from the path.
        using var server = new LoopbackHttpServer(e => fault switch
        {
            "cut short" => e.Write(200, "OK", body[..1000], body.Length, "application/zip"),
            "not found" => e.Respond(404, "Not Found", "no such zip"),
            _ => e.Respond(200, "OK", body, "application/zip"),
        });
        string dir = Directory.CreateTempSubdirectory("kestrel-dl-").FullName;
        try
        {
            string path = Path.Combine(dir, "hall.zip.partial");
            // A directory already sitting at the download path keeps a file from being created
            // there.
            if (fault == "not writable")
                Directory.CreateDirectory(path);
            var request = WebRequest.Get(server.Url("/hall.zip"));
            request.DownloadPath = path;
            Run(request);

            // Holds for success and failure alike: a body meant for a file, or an error page in
            // its place, doesn't show up in Bytes.
            Assert.Empty(request.Bytes);
            if (expected == null)
            {
                Assert.Null(request.Error);
                Assert.Equal(body, File.ReadAllBytes(path));
                Assert.Equal(body.Length, request.DownloadedBytes);
                return;
            }
            Assert.Contains(expected, request.Error);
            // WriteFailed tells a local disk problem apart from a server or network one.
            Assert.Equal(fault == "not writable", request.WriteFailed);
            // File.Exists is false for a directory, so this also holds for "not writable", where
            // the directory stays in place.
            Assert.False(File.Exists(path));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Pictures_decode_on_the_worker_and_bad_ones_fail_with_the_cause()
    {
        var image = new Image(3, 2);
        // Only the corner at (2, 1) is set and the sides differ, so swapped axes or flipped rows
        // would show up in the checks below.
        image.SetPixel(2, 1, new Rgba(10, 20, 30));
        byte[] png = ImageCodec.EncodePng(image);
        // The bad answer also claims status 200 and image/png, so nothing but the decoding can
        // reveal it.
        using var server = new LoopbackHttpServer(e => e.Path == "/good.png"
            ? e.Respond(200, "OK", png, "image/png")
            : e.Respond(200, "OK", "<html>not a picture</html>", "image/png"));

        var good = Run(WebRequest.GetTexture(server.Url("/good.png")));
        Assert.Null(good.Error);
        Assert.Equal((3, 2), (good.Image!.Width, good.Image.Height));
        Assert.Equal(new Rgba(10, 20, 30), good.Image.GetPixel(2, 1));
        using (var texture = good.Texture!)
            Assert.Equal((3, 2, good.Url), (texture.Width, texture.Height, texture.Name));

        var bad = Run(WebRequest.GetTexture(server.Url("/bad.png")));
        Assert.Null(bad.Image);
        Assert.Null(bad.Texture);
        Assert.Contains("/bad.png does not decode", bad.Error);
        Assert.Equal(200, bad.ResponseCode);
    }

    [Fact]
    public void File_and_package_urls_read_local_bytes()
    {
        string dir = Directory.CreateTempSubdirectory("kestrel-web-").FullName;
        try
        {
            string file = Path.Combine(dir, "files.txt");
            File.WriteAllText(file, "a|1");
            string apk = Path.Combine(dir, "app.apk");
            // The writer is disposed before the archive, which flushes the entry first and then
            // completes the zip, all before the first request reads it.
            using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
            using (var w = new StreamWriter(zip.CreateEntry("assets/Config/config.xml").Open()))
                w.Write("<config/>");

            Assert.Equal("a|1", Run(WebRequest.Get(new Uri(file).AbsoluteUri)).Text);
            Assert.Equal("<config/>", Run(WebRequest.Get(PackageArchive.JarUrl(apk, "assets/Config/config.xml"))).Text);
            Assert.Contains("missing.txt", Run(WebRequest.Get(new Uri(Path.Combine(dir, "missing.txt")).AbsoluteUri)).Error);
            Assert.Contains("no entry", Run(WebRequest.Get(PackageArchive.JarUrl(apk, "assets/none.xml"))).Error);
            Assert.Contains("unsupported URL scheme", Run(WebRequest.Get("ftp://127.0.0.1/x")).Error);
        }
        finally
        {
            // Comes before the delete, because an archive still held open would keep Windows from
            // removing its directory.
            PackageArchive.Close(Path.Combine(dir, "app.apk"));
            Directory.Delete(dir, true);
        }
    }

    private sealed class Waiter : Behaviour
    {
        public WebRequest? Request;
        public string? Seen;

        /// <summary>
        /// Stores the request in a field before yielding, so the test can wait for it from outside.
        /// Seen stays null until the routine is resumed.
        /// </summary>
        public IEnumerator Fetch(string url)
        {
            Request = WebRequest.Get(url).Send();
            yield return Request;
            Seen = Request.Text;
        }
    }

    [Fact]
    public void A_routine_resumes_when_its_request_is_done()
    {
        using var server = new LoopbackHttpServer(e => e.Respond(200, "OK", "version 7"));
        var waiter = _t.Create().AddComponent<Waiter>();
        waiter.StartRoutine(waiter.Fetch(server.Url()));
        // Relies on StartRoutine having run Fetch up to its first yield, otherwise Request would
        // still be null here.
        Settle(waiter.Request!);
        _t.Frames(2);
        Assert.Equal("version 7", waiter.Seen);
    }

    [Fact]
    public void Waiting_requests_start_by_priority_and_an_aborted_one_never_starts()
    {
        var order = new List<string>();
        // While the handler of /first waits on this, the only slot stays taken and the later
        // requests have to queue.
        var gate = new SemaphoreSlim(0);
        var firstArrived = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(async e =>
        {
            // Handlers for different connections can run at the same time, and List is not
            // thread-safe.
            lock (order)
                order.Add(e.Path);
            if (e.Path == "/first")
            {
                firstArrived.Release();
                await gate.WaitAsync(Generous);
            }
            await e.Respond(200, "OK", e.Path);
        });
        // Saved so that finally can restore it; the limit is shared by every request in the
        // process.
        int limit = WebRequestSlots.Limit;
        WebRequestSlots.Limit = 1;
        try
        {
            var first = WebRequest.Get(server.Url("/first")).Send(_t.Host.MainThread);
            // The one slot is taken once the server holds the first request.
            Assert.True(firstArrived.Wait(Generous), "the first request never arrived");
            // Sent in an order that differs from their priorities, so starting by arrival would be
            // caught. ToList makes the lazy Select send them all now, before the gate opens.
            var requests = new[] { ("/low", 0), ("/high", 5), ("/aborted", 9), ("/middle", 1) }
                .Select(p => { var r = WebRequest.Get(server.Url(p.Item1)); r.Priority = p.Item2; return r.Send(_t.Host.MainThread); })
                .ToList();
            // It has the highest priority, 9, and would start next if it were still waiting, so it
            // must be aborted before the gate opens.
            requests[2].Abort();
            gate.Release();
            foreach (var r in requests.Prepend(first))
                Settle(r);
            _t.Frame();
            // After /first the priorities run 5, 1, 0, and /aborted is missing because the server
            // never saw it.
            Assert.Equal(new[] { "/first", "/high", "/middle", "/low" }, order);
            Assert.Equal("aborted", requests[2].Error);
            Assert.All(requests.Where(r => r != requests[2]), r => Assert.Null(r.Error));
        }
        finally
        {
            WebRequestSlots.Limit = limit;
        }
    }
}
