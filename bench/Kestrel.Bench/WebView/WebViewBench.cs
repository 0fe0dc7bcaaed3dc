/*
 * Compares how many frames per second a web view shows on a headless stage with what a minimal
 * DevTools client receives from the same page. Run starts a platform server and Chromium, loads
 * the signed exchange page, sets it scrolling and then measures two rounds in which both clients
 * count side by side. RawClient opens its own tab in that browser, with Begin and End marking its
 * counting window. Paced drives the stage throughout, either until a condition holds or simply for
 * a given time. A last window repeats the web view's count at the slower program rate, without the
 * second client.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Kestrel.Desktop.Browser;
using Kestrel.Platform;
using Kestrel.Platform.Settings;
using Kestrel.Platform.Signing;
using Kestrel.Stage;

namespace Kestrel.Bench.WebView;

/// <summary>
/// The exchange page in headless Chromium while it scrolls by itself: frames a web view draws per second on a
/// headless stage paced at a display's 60 frames a second, beside the frames a bare DevTools client gets from the
/// same page in the same browser at the same time (no decoding, no drawing); the managed bytes allocated per drawn
/// frame; and the frames drawn at the program's own pace of 30 a second.
/// </summary>
public sealed class WebViewBench : IBenchSuite
{
    /// <summary>
    /// The platform gets this key as SigningKey and the page's URL is signed with it; the two must
    /// agree.
    /// </summary>
    private const string Key = "bench-signing-key-0123456789abcdefg";
    /// <summary>
    /// The view's margins, the raw client's viewport and its screencast limits all use this size,
    /// so both clients ask for equally large pictures.
    /// </summary>
    private const int Width = 960, Height = 490, DisplayRate = 60, ProgramRate = 30;
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(8);

    // Scrolls the page down and up for as long as it is shown.
    private const string AutoScroll = """
        (function () {
          let d = 1;
          function step() {
            const max = document.documentElement.scrollHeight - innerHeight;
            let y = scrollY + d * 6;
            if (y >= max) { y = max; d = -1; }
            if (y <= 0) { y = 0; d = 1; }
            scrollTo(0, y);
            requestAnimationFrame(step);
          }
          requestAnimationFrame(step);
          return document.documentElement.scrollHeight;
        })()
        """;

    public string Name => "webview";

    public void Run(Action<string, double, string> report)
    {
        var settings = new PlatformSettings
        {
            SigningKey = Key,
            PayKey = new string('p', 25),
            WeChatAppId = "wx0123456789abcdef",
            WeChatAppSecret = new string('a', 32),
            PublishRoot = Directory.CreateTempSubdirectory("kestrel-bench-webview-").FullName,
        };
        // Task.Run keeps the continuations off the caller's synchronization context, so blocking
        // on the result here cannot deadlock with them.
        var platform = Task.Run(() => PlatformServer.StartAsync(settings)).GetAwaiter().GetResult();
        using var stage = new StageTestHost(step: 1.0 / DisplayRate);
        stage.Log.ConsoleOutput = false;
        var lines = new List<string>();
        // The log callback may come from another thread, hence the lock; the collected lines
        // explain a failed browser start below.
        using var views = new ChromiumWebViews(Environment.GetEnvironmentVariable, line => { lock (lines) lines.Add(line); });
        ChromiumWebView? engine = null;
        HostServices.Attach(stage.Host, new HostServices
        {
            WebViewEngine = () => engine = views.Create(),
            OpenPage = _ => throw new InvalidOperationException("no system browser here"),
        });
        try
        {
            string url = platform.BaseUrl + "/exchange?" + QuerySignature.Sign(
            [
                new("time", DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)),
                new("userid", "9"),
            ], Key);
            var view = stage.Create("ExchangeWebView").AddComponent<Kestrel.WebView>();
            int w = stage.Host.Backend.Width, h = stage.Host.Backend.Height;
            // The margins leave exactly Width by Height for the page. On a 1280x720 stage, for
            // example, right is 1280 - 160 - 960 = 160 and bottom is 720 - 180 - 490 = 50.
            view.SetMargins(top: 180, bottom: h - 180 - Height, left: 160, right: w - 160 - Width);
            view.Show();
            if (engine == null)
                throw new InvalidOperationException("chromium did not start: " + string.Join("; ", lines));
            view.LoadURL(url);
            Paced(stage, () => view.FramesShown > 0, TimeSpan.FromSeconds(60), "the page's first frame");
            var loaded = Stopwatch.StartNew();
            // An empty start page also reports "complete", but its protocol is "about:"; asking
            // for "http:" as well makes sure that the exchange page itself has loaded.
            while ((string?)engine.EvaluateAsync("document.readyState + ' ' + location.protocol").WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult() != "complete http:")
            {
                if (loaded.Elapsed > TimeSpan.FromSeconds(60))
                    throw new TimeoutException("the exchange page did not load");
                // Keeps the stage running for 200 ms between two polls; the condition never holds,
                // so the time limit ends the call.
                Paced(stage, () => false, TimeSpan.FromMilliseconds(200), null);
            }
            // The script returns the page's height; no result becomes 0 and is rejected by the
            // next check.
            double pageHeight = engine.EvaluateAsync(AutoScroll).WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult()?.GetValue<double>() ?? 0;
            // A page that fits the view would stand still, and a still page gives the screencast
            // next to nothing to send.
            if (pageHeight <= Height)
                throw new InvalidOperationException($"the page is {pageHeight} px high and cannot scroll in {Height} px");

            var browser = views.Browser ?? throw new InvalidOperationException("no browser");
            double rawFrames = 0, rawSeconds = 0, oursFrames = 0, oursSeconds = 0, receivedFrames = 0, decodedFrames = 0;
            long mainBytes = 0, allBytes = 0;
            // Two unmeasured seconds let the scrolling get going before the first round.
            Paced(stage, () => false, TimeSpan.FromSeconds(2), null);
            // Both clients count at the same time, so both see the same browser under the same load.
            for (int round = 0; round < 2; round++)
            {
                // Opening the second tab takes seconds, so it is done before the counters are
                // read.
                var rawClient = RawClient.Start(browser, url);
                long shown = view.FramesShown, received = engine.FramesReceived, decoded = engine.FramesDecoded;
                // The first counter covers the stage's thread, which runs the frames; the second
                // covers the whole process, the raw client included.
                long main = GC.GetAllocatedBytesForCurrentThread(), all = GC.GetTotalAllocatedBytes(precise: true);
                var watch = Stopwatch.StartNew();
                rawClient.Begin();
                Paced(stage, () => false, Window, null, DisplayRate);
                var (frames, seconds) = rawClient.End();
                oursSeconds += watch.Elapsed.TotalSeconds;
                oursFrames += view.FramesShown - shown;
                receivedFrames += engine.FramesReceived - received;
                decodedFrames += engine.FramesDecoded - decoded;
                mainBytes += GC.GetAllocatedBytesForCurrentThread() - main;
                allBytes += GC.GetTotalAllocatedBytes(precise: true) - all;
                rawFrames += frames;
                rawSeconds += seconds;
            }
            // Both totals are divisors below, so a run without frames fails here and reports no
            // infinite or undefined figures.
            if (oursFrames == 0 || rawFrames == 0)
                throw new InvalidOperationException($"no frames while scrolling (ours {oursFrames}, raw {rawFrames})");
            double fps = oursFrames / oursSeconds, raw = rawFrames / rawSeconds;
            report("webview.screencast.fps", fps, "fps");
            report("webview.screencast.raw_fps", raw, "fps");
            // With 54 frames a second shown and 60 received by the raw client, the ratio is 0.9.
            report("webview.screencast.ratio_raw", fps / raw, "x");
            report("webview.screencast.received_fps", receivedFrames / oursSeconds, "fps");
            report("webview.screencast.decoded_fps", decodedFrames / oursSeconds, "fps");
            report("webview.frame.alloc", mainBytes / oursFrames, "B/frame");
            report("webview.frame.alloc_all_threads", allBytes / oursFrames, "B/frame");
            // A computed yardstick for the two allocation figures, not a measurement: 960 * 490 *
            // 4 = 1,881,600 bytes.
            report("webview.frame.decoded_image", (double)Width * Height * 4, "B/frame");

            // The page is still scrolling from before, so the slower window needs no new setup.
            long before = view.FramesShown;
            var slow = Stopwatch.StartNew();
            Paced(stage, () => false, Window, null, ProgramRate);
            report("webview.screencast.fps_program_pace", (view.FramesShown - before) / slow.Elapsed.TotalSeconds, "fps");
            view.Close();
        }
        finally
        {
            // The view goes before the server that its page came from, and the publish folder
            // last, once the server has let go of it.
            stage.Host.DestroyImmediate(stage.Host.FindObjectOfType<Kestrel.WebView>()!.SceneObject);
            Task.Run(() => platform.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            Directory.Delete(settings.PublishRoot, recursive: true);
        }
    }

    /// <summary>A client that only acknowledges the page's screencast frames and counts them.</summary>
    private sealed class RawClient
    {
        private ChromiumBrowser _browser = null!;
        private DevToolsPage _page = null!;
        private string _id = "";
        /// <summary>
        /// Raised from the connection's event handler and read by End, so it is accessed through
        /// Interlocked.
        /// </summary>
        private long _frames;
        /// <summary>
        /// 0 or 1. Frames that arrive while it is 0 are still acknowledged, which keeps the stream
        /// flowing, but not counted.
        /// </summary>
        private int _counting;
        private readonly Stopwatch _watch = new();

        /// <summary>
        /// Blocks the caller until the tab is scrolling and its screencast has run for a second;
        /// the stage draws no frames meanwhile.
        /// </summary>
        public static RawClient Start(ChromiumBrowser browser, string url) => Task.Run(async () =>
        {
            var c = new RawClient { _browser = browser };
            var (id, socket) = await browser.NewPageAsync(CancellationToken.None);
            c._id = id;
            c._page = await DevToolsPage.ConnectAsync(socket, CancellationToken.None);
            // Attached before the page's events are enabled, so none can be missed.
            c._page.EventReceived += (method, p) =>
            {
                if (method != "Page.screencastFrame" || p?["sessionId"] is not JsonValue session)
                    return;
                // Chromium holds back further frames while earlier ones stay unacknowledged. The
                // send is not awaited, so the handler returns at once.
                _ = c._page.SendAsync("Page.screencastFrameAck", new JsonObject { ["sessionId"] = session.GetValue<int>() });
                if (Volatile.Read(ref c._counting) != 0)
                    Interlocked.Increment(ref c._frames);
            };
            await c._page.CallAsync("Page.enable");
            await c._page.CallAsync("Emulation.setDeviceMetricsOverride", new JsonObject
            {
                ["width"] = Width, ["height"] = Height, ["deviceScaleFactor"] = 1, ["mobile"] = false,
            });
            await c._page.CallAsync("Page.navigate", new JsonObject { ["url"] = url });
            // Gives the navigation time to replace the empty page; a script evaluated too early
            // would run in the old document and vanish with it.
            await Task.Delay(1000);
            await c._page.CallAsync("Runtime.evaluate", new JsonObject { ["expression"] = AutoScroll, ["returnByValue"] = true });
            // Quality and frame skipping are taken from ChromiumWebView, so the browser encodes
            // the same kind of stream for both clients.
            await c._page.CallAsync("Page.startScreencast", new JsonObject
            {
                ["format"] = "jpeg", ["quality"] = ChromiumWebView.JpegQuality, ["maxWidth"] = Width, ["maxHeight"] = Height, ["everyNthFrame"] = ChromiumWebView.EveryNthFrame,
            });
            await Task.Delay(1000);
            return c;
        }).GetAwaiter().GetResult();

        public void Begin()
        {
            _watch.Start();
            Volatile.Write(ref _counting, 1);
        }

        public (long Frames, double Seconds) End()
        {
            // Counting stops and the time is taken before the tab is closed, so the teardown does
            // not lower the raw rate.
            Volatile.Write(ref _counting, 0);
            double seconds = _watch.Elapsed.TotalSeconds;
            // The connection is disposed after these calls, because stopping the screencast still
            // goes through it.
            Task.Run(async () =>
            {
                await _page.CallAsync("Page.stopScreencast");
                await _browser.ClosePageAsync(_id, CancellationToken.None);
            }).GetAwaiter().GetResult();
            _page.Dispose();
            return (Interlocked.Read(ref _frames), seconds);
        }
    }

    /// <summary>Runs the stage's frames at the program's pace until the condition holds or the time is up.</summary>
    private static void Paced(StageTestHost stage, Func<bool> done, TimeSpan limit, string? what, int rate = DisplayRate)
    {
        var watch = Stopwatch.StartNew();
        long frame = 0;
        while (!done())
        {
            // Checked after the condition, so a condition that holds in time wins over the limit.
            if (watch.Elapsed > limit)
            {
                // A named wait is a requirement and fails when its time is up; with null, running
                // for that long was the purpose.
                if (what != null)
                    throw new TimeoutException("waited " + limit.TotalSeconds + " s for " + what);
                return;
            }
            stage.Frame();
            frame++;
            // Due times count from the start, not from the previous frame: at 60 a second, frame
            // 30 is due at 0.5 s. Late frames are followed by others without a sleep until the
            // schedule is met again.
            var due = TimeSpan.FromSeconds(frame / (double)rate) - watch.Elapsed;
            if (due > TimeSpan.Zero)
                Thread.Sleep(due);
        }
    }
}
