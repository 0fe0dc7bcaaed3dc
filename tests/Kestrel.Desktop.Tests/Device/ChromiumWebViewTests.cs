/*
 * Runs the exchange web view end to end: an in-process platform server serves the shop, a Chromium
 * engine draws it, and the tests pump stage frames until an effect shows up in frames, log lines
 * or the server's books. The first class builds server, engine and view in its constructor, then
 * feeds pointer and wheel input through the stage. Because browser and server work outside the
 * stage's loop, waits poll a condition with a time limit. The second class names a browser path
 * that does not exist and checks the fallback to the system browser.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kestrel.Desktop.Browser;
using Kestrel.Platform;
using Kestrel.Platform.Records;
using Kestrel.Platform.Settings;
using Kestrel.Platform.Signing;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Desktop.Tests.Device;

/// <summary>The exchange web view in headless Chromium against the in-process platform: the page's frames in
/// the area, the pointer and wheel reaching the page, a page that does not load, and a browser that dies.</summary>
[Collection(DesktopTestCollection.Name)]
public sealed class ChromiumWebViewTests : IDisposable
{
    /// <summary>
    /// Given to the server as its signing key and used again by ShopUrl, so the two must stay the
    /// same for a shop link to be accepted.
    /// </summary>
    private const string Key = "kS7#qP2vX9mW4tZ!rB6nH3yL8cF5dJ1gA";
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-webview-test-").FullName;
    private readonly StageTestHost _stage = new();
    private readonly ChromiumWebViews _views;
    private readonly PlatformServer _platform;
    private readonly ExchangeWebView _view;

    public ChromiumWebViewTests()
    {
        var settings = new PlatformSettings
        {
            SigningKey = Key,
            PayKey = new string('p', 25),
            WeChatAppId = "wx0123456789abcdef",
            WeChatAppSecret = new string('a', 32),
            PublishRoot = Path.Combine(_dir, "publish"),
        };
        // Blocking here is needed because a constructor cannot await; Task.Run keeps the server's
        // continuations off any synchronisation context of the test thread, which would otherwise
        // deadlock.
        _platform = Task.Run(() => PlatformServer.StartAsync(settings)).GetAwaiter().GetResult();
        _views = new ChromiumWebViews(Environment.GetEnvironmentVariable, _stage.Host.Log.Log);
        // OpenPage throws, so an unexpected fallback to the system browser surfaces as an error
        // instead of passing unnoticed.
        HostServices.Attach(_stage.Host, new HostServices
        {
            WebViewEngine = _views.Create,
            OpenPage = _ => throw new InvalidOperationException("no system browser in this test"),
        });
        _stage.Create(ManagerName.Game);
        var root = _stage.Create("UI Root");
        root.AddComponent<UIRoot>().Scaling = UIScaling.PixelPerfect;
        root.AddComponent<UIPanel>();
        var area = _stage.Create("Area", root.Transform);
        // The area is inactive while the component is added, so both corner fields are set before
        // it first becomes active.
        area.SetActive(false);
        _view = area.AddComponent<ExchangeWebView>();
        // Two zero-size sprites mark the corners: 1080 - 200 by 620 - 100 gives the 880 x 520
        // frame the shop test expects.
        _view._topLeft = UIWidget.Create<UISprite>(_stage.Host, "TopLeft", area.Transform, new RectF(200, 100, 0, 0)).SceneObject;
        _view._bottomRight = UIWidget.Create<UISprite>(_stage.Host, "BottomRight", area.Transform, new RectF(1080, 620, 0, 0)).SceneObject;
        area.SetActive(true);
        _stage.Frame();
    }

    public void Dispose()
    {
        // The order runs from user to used: the stage with its view, the browser, the server the
        // page came from, and last the folder that holds the server's publish root.
        _stage.Dispose();
        _views.Dispose();
        Task.Run(() => _platform.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Directory.Delete(_dir, recursive: true);
    }

    private List<string> Logged()
    {
        // The list is shared with whatever logs, so it is read under its lock and copied; callers
        // can then query the copy without holding the lock.
        lock (_stage.Messages)
            return _stage.Messages.Select(m => m.Message).ToList();
    }

    private string ShopUrl(uint user)
    {
        // The time is taken at each call, so every link is freshly stamped. The user id chooses
        // the account: 77 here is the balance read back from the server.
        var pairs = new[]
        {
            new KeyValuePair<string, string>("time", DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)),
            new KeyValuePair<string, string>("userid", user.ToString(CultureInfo.InvariantCulture)),
        };
        return _platform.BaseUrl + "/exchange?" + QuerySignature.Sign(pairs, Key);
    }

    /// <summary>The share of the frame's pixels within a small distance of the colour (JPEG moves them a little).</summary>
    internal static double Share(Image image, Rgba colour)
    {
        // Every fourth pixel each way is sampled, 220 x 130 = 28,600 for an 880 x 520 frame. The
        // distance is the sum of the three channel differences: against (178, 34, 34), a pixel
        // (190, 44, 44) is 12 + 10 + 10 = 32 away and counts, while a sum of 40 does not.
        int near = 0, total = 0;
        for (int y = 0; y < image.Height; y += 4)
        {
            for (int x = 0; x < image.Width; x += 4)
            {
                var c = image.GetPixel(x, y);
                total++;
                if (Math.Abs(c.R - colour.R) + Math.Abs(c.G - colour.G) + Math.Abs(c.B - colour.B) < 40)
                    near++;
            }
        }
        return (double)near / total;
    }

    private void WaitForFrame(string what)
    {
        // The count is taken at the call, so frames shown earlier do not satisfy the wait. The
        // view must already have its web view.
        long start = _view._webView!.FramesShown;
        _stage.RunUntil(() => _view._webView.FramesShown > start, what, TimeSpan.FromSeconds(60));
    }

    [ChromiumFact]
    public void The_shop_fills_the_area_with_its_colour_and_a_press_on_a_goods_button_exchanges_it()
    {
        _view.ShowExURL(ShopUrl(77));
        // The frame count is checked first so the texture is read only once a frame exists; the
        // colour share then rules out a blank frame drawn before the shop.
        _stage.RunUntil(() => _view._webView!.FramesShown > 0 && Share(_view._webView.FrameTexture!.ToImage(), new Rgba(0xB2, 0x22, 0x22)) > 0.5,
            "the shop's first frame", TimeSpan.FromSeconds(60));
        var frame = _view._webView!.FrameTexture!;
        Assert.Equal((880, 520), (frame.Width, frame.Height));
        Assert.Contains(Logged(), l => l.StartsWith("chromium started: ", StringComparison.Ordinal));

        // The first goods' button: its row is the first form under the title and balance, at the right edge.
        var stage = _stage;
        var price = ExchangeBook.Catalogue[0].Price;
        // Read from the server's own book, so it turns true only after the press has gone through
        // page and server.
        bool Exchanged() => _platform.Exchanges.Balance(77) == ExchangeBook.StartingPoints - price;
        // Tries up to 17 heights, 130 to 322 in steps of 12, at stage x 1020. The loop stops at
        // the first exchange, since a second would take the price twice and break the equality.
        for (int y = 130; y < 330 && !Exchanged(); y += 12)
        {
            var at = new Vector2(200 + 880 - 60, 100 + y);
            stage.Press(at);
            stage.Frames(2);
            stage.Release(at);
            var watch = Stopwatch.StartNew();
            // Each press gets up to 400 ms of real time, with frames still pumped, for the browser
            // and server to answer.
            while (watch.ElapsedMilliseconds < 400 && !Exchanged())
            {
                stage.Frame();
                Thread.Sleep(5);
            }
        }
        Assert.True(Exchanged(), "no press reached a goods button; balance " + _platform.Exchanges.Balance(77));
        // The answer page may already have been drawn by now; let it settle before the wheel.
        for (int i = 0; i < 30; i++)
        {
            stage.Frame();
            Thread.Sleep(10);
        }

        // The wheel scrolls the page: new frames arrive while nothing else changes it.
        long before = _view._webView.FramesShown;
        for (int i = 0; i < 5; i++)
        {
            // The pointer is moved inside the area first, so the wheel turns over the page.
            stage.Host.Input.Inject(InputEvent.Move(new Vector2(600, 400)));
            stage.Host.Input.Inject(InputEvent.Wheel(-3));
            stage.Frames(3);
        }
        stage.RunUntil(() => _view._webView.FramesShown > before, "frames of the scrolled page", TimeSpan.FromSeconds(30));

        _view.Enabled = false;
        Assert.False(_view._webView.IsShowing);
    }

    [ChromiumFact]
    public void A_page_that_does_not_load_shows_its_error_page_and_is_logged_and_a_dead_browser_gives_way_to_a_new_one()
    {
        // A loopback port where no server is expected, so the load fails without any outside
        // network.
        _view.ShowExURL("http://127.0.0.1:1/exchange");
        _stage.RunUntil(() => Logged().Any(l => l.StartsWith("webview: http://127.0.0.1:1/exchange did not load: ", StringComparison.Ordinal)),
            "the failed load's line", TimeSpan.FromSeconds(60));
        WaitForFrame("the error page");

        // Kept so that the replacement browser can be told from the one killed here.
        int pid = _views.Browser!.ProcessId;
        Process.GetProcessById(pid).Kill();
        _stage.RunUntil(() => _view._webView!.Notice != null, "the notice after the browser died", TimeSpan.FromSeconds(30));
        Assert.Contains(Logged(), l => l.StartsWith("WebView: the browser stopped: ", StringComparison.Ordinal));

        long shown = _view._webView!.FramesShown;
        _view.ShowExURL(ShopUrl(78));
        // A new frame alone could still come from the old state, so the notice must also be gone
        // and a live browser with another process id must be running.
        _stage.RunUntil(() => _view._webView.FramesShown > shown && _view._webView.Notice == null && _views.Browser is { IsAlive: true } b && b.ProcessId != pid,
            "a page in a new browser", TimeSpan.FromSeconds(60));
    }
}

/// <summary>The web view where no Chromium can be started: the line that says so, the system browser, the notice.</summary>
[Collection(DesktopTestCollection.Name)]
public sealed class WebViewWithoutChromiumTests
{
    [Fact]
    public void Without_chromium_the_page_opens_in_the_system_browser_and_the_area_says_so()
    {
        using var stage = new StageTestHost();
        var opened = new List<string>();
        // Only the browser variable is answered, with a path that does not exist; other lookups
        // give null, so the machine's own settings play no part.
        using var views = new ChromiumWebViews(name => name == ChromiumBrowser.EnvironmentVariable ? "/nonexistent/chromium" : null, stage.Host.Log.Log);
        HostServices.Attach(stage.Host, new HostServices { WebViewEngine = views.Create, OpenPage = opened.Add });
        var view = stage.Create("WebView").AddComponent<Kestrel.WebView>();
        view.SetMargins(100, 100, 100, 100);
        view.Show();
        view.LoadURL("http://127.0.0.1:9/exchange");
        stage.Frame();

        lock (stage.Messages)
            Assert.Contains(stage.Messages, m => m.Message == "chromium not found: KESTREL_CHROMIUM=/nonexistent/chromium");
        // The exact list shows that the page was handed over once, not again on the later frame.
        Assert.Equal(["http://127.0.0.1:9/exchange"], opened);
        Assert.Equal(Kestrel.WebView.OpenedNotice + "\nhttp://127.0.0.1:9/exchange", view.Notice);
        Assert.False(view.HasEngine);
        view.Close();
        Assert.Null(view.Notice);
    }
}
