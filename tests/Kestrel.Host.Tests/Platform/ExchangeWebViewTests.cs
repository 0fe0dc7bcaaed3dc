/*
 * Tests a web view laid over a marked area of the UI, and a button that calls a Lua function after
 * being held. ExchangeWebView takes its rectangle from two marker objects, waits some frames after
 * a show call, and then has its WebView load the page in an engine, display the engine's frames
 * and pass input on. FakeWebEngine logs what it is asked as text, and the factory in the
 * constructor keeps every engine in a list for the tests to inspect. If the factory returns null,
 * the page goes to OpenPage instead.
 */
using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Host.Tests.Platform;

/// <summary>A page engine that records what it is asked and hands out the frames a test gives it.</summary>
internal sealed class FakeWebEngine : IWebViewEngine
{
    /// <summary>
    /// One line per call, in order. The tests compare these lines literally, so the formats below
    /// are part of their expectations: Open(1080, 600) must read "open 1080x600".
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly Queue<Image> Frames = new();
    public bool Disposed;

    public event Action<string>? Failed;

    public void Open(int width, int height) => Calls.Add($"open {width}x{height}");
    public void Load(string url) => Calls.Add("load " + url);
    /// <summary>
    /// Null means that there is no new picture, so the page changes only when a test has queued a
    /// frame.
    /// </summary>
    public Image? TakeFrame() => Frames.Count > 0 ? Frames.Dequeue() : null;
    public void Pointer(WebPointer kind, float x, float y, float wheel = 0) => Calls.Add($"{kind} {x} {y} {wheel}");
    public void InsertText(string text) => Calls.Add("text " + text);
    public void Key(string key) => Calls.Add("key " + key);
    public void Close() => Calls.Add("close");
    public void Dispose() => Disposed = true;
    /// <summary>
    /// Raises the event directly, so a test can play a browser that stops by itself.
    /// </summary>
    public void Fail(string reason) => Failed?.Invoke(reason);
}

[Collection(HostTestCollection.Name)]
public sealed class ExchangeWebViewTests : IDisposable
{
    private readonly List<FakeWebEngine> _engines = new();
    private readonly List<string> _opened = new();
    /// <summary>
    /// Read each time an engine is asked for, so a test can still set it after the constructor has
    /// built the stage.
    /// </summary>
    private bool _noEngine;
    private readonly HostStage _stage;
    private readonly SceneObject _root;

    public ExchangeWebViewTests()
    {
        _stage = new HostStage(new HostServices
        {
            OpenPage = _opened.Add,
            WebViewEngine = () =>
            {
                if (_noEngine)
                    return null;
                var e = new FakeWebEngine();
                _engines.Add(e);
                return e;
            },
        });
        _root = _stage.Test.Create("UI Root");
        // With this scaling one UI unit is one screen pixel, so marker positions can be compared
        // directly with the margins.
        _root.AddComponent<UIRoot>().Scaling = UIScaling.PixelPerfect;
        _root.AddComponent<UIPanel>();
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Builds the view with the markers given; a null one stays unset, which is how the test for
    /// missing markers gets its case.
    /// </summary>
    private ExchangeWebView View(Vector2? topLeft, Vector2? bottomRight)
    {
        var area = _stage.Test.Create("Area", _root.Transform);
        // The object stays inactive while it is put together, so the view does not start before
        // its markers are set. Activation and one frame then let it work out its area.
        area.SetActive(false);
        var view = area.AddComponent<ExchangeWebView>();
        // The marker has no size, since only its position counts.
        if (topLeft is { } a)
            view._topLeft = UIWidget.Create<UISprite>(_stage.Host, "TopLeft", area.Transform, new RectF(a.X, a.Y, 0, 0)).SceneObject;
        if (bottomRight is { } b)
            view._bottomRight = UIWidget.Create<UISprite>(_stage.Host, "BottomRight", area.Transform, new RectF(b.X, b.Y, 0, 0)).SceneObject;
        area.SetActive(true);
        _stage.Test.Frame();
        return view;
    }

    /// <summary>
    /// An area of 1180 - 100 = 1080 by 650 - 50 = 600, whose origin is (100, 50).
    /// </summary>
    private ExchangeWebView Standard() => View(new Vector2(100, 50), new Vector2(1180, 650));

    /// <summary>
    /// The screen is 1280 by 720, so the first row leaves 720 - 650 = 70 below and 1280 - 1180 =
    /// 100 on the right. In the second row the margins come out whole, as if the fractions were cut
    /// from the edges first, while the rectangle keeps them. The third swaps the markers and gets
    /// the same area. The fourth reaches beyond all edges and is cut to the full screen. The last
    /// lies to the right of the screen: both x values become 1280, which leaves a width of 0.
    /// </summary>
    public static TheoryData<float, float, float, float, string, string> Markers => new()
    {
        // top-left, bottom-right -> rectangle, margins (top bottom left right)
        { 100, 50, 1180, 650, "100 50 1080 600", "50 70 100 100" },
        { 100.7f, 50.2f, 1180.9f, 650.5f, "100.7 50.2 1080.2 600.3", "50 70 100 100" },
        { 1180, 650, 100, 50, "100 50 1080 600", "50 70 100 100" },
        { -40, -30, 1400, 900, "0 0 1280 720", "0 0 0 0" },
        { 1300, 100, 1400, 200, "1280 100 0 100", "100 520 1280 0" },
    };

    [Theory]
    [MemberData(nameof(Markers))]
    public void The_area_and_margins_come_from_the_markers_clamped_to_the_screen(float x1, float y1, float x2, float y2, string rect, string margins)
    {
        var view = View(new Vector2(x1, y1), new Vector2(x2, y2));
        var r = view._rect;
        // One decimal hides float noise in differences such as 1180.9 - 100.7, and the invariant
        // culture keeps the decimal point.
        Assert.Equal(rect, FormattableString.Invariant($"{r.X:0.#} {r.Y:0.#} {r.Width:0.#} {r.Height:0.#}"));
        var w = view._webView!;
        Assert.Equal(margins, $"{w.marginTop} {w.marginBottom} {w.marginLeft} {w.marginRight}");
        Assert.True(w.marginTop >= 0 && w.marginBottom >= 0 && w.marginLeft >= 0 && w.marginRight >= 0);
        var logged = _stage.AllLogged();
        Assert.Contains(logged, l => l.StartsWith("topLeft:", StringComparison.Ordinal) && l.Contains("  bottomRight:", StringComparison.Ordinal));
        Assert.Contains(logged, l => l.StartsWith("_rect:", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_markers_are_logged_and_show_no_web_view()
    {
        var view = View(new Vector2(10, 10), null);
        Assert.Contains(_stage.Logged(LogType.Error), l => l.Contains("markers are missing", StringComparison.Ordinal));
        view.ShowExURL("http://127.0.0.1:1/exchange");
        // Forty frames outlast the delay before a show, so a page that was merely late would have
        // appeared by now.
        _stage.Test.Frames(40);
        Assert.Empty(_engines);
        Assert.False(view.isShow);
        Assert.Empty(_opened);
    }

    [Fact]
    public void Two_shows_in_a_row_each_load_their_own_page_after_thirty_frames_and_the_later_shows_last()
    {
        var view = Standard();
        view.ShowExURL("http://p/ex");
        view.ShowRecordURL("http://p/rec");
        Assert.Contains("url:http://p/ex", _stage.AllLogged());
        // The requested kind changes at once, whereas isShow turns true only when the delay is
        // over.
        Assert.Equal(ExchangeWebView.showEnum.exRecord, view.show);
        // One frame short of the delay nothing may have happened, not even the creation of an
        // engine. The two frames after that carry it past the limit.
        _stage.Test.Frames(ExchangeWebView.ShowDelayFrames - 1);
        Assert.False(view.isShow);
        Assert.Empty(_engines);
        _stage.Test.Frames(2);
        Assert.True(view.isShow);
        var engine = Assert.Single(_engines);
        // The second request does not cancel the first. Both run in order on the same engine, so
        // the page asked for last is the one that stays.
        Assert.Equal(["open 1080x600", "load http://p/ex", "open 1080x600", "load http://p/rec"], engine.Calls);
        Assert.Equal("http://p/rec", view._webView!.Url);
        Assert.True(view._webView.IsShowing);
    }

    [Fact]
    public void Disabling_while_a_show_waits_cancels_it_and_disabling_a_shown_page_closes_it()
    {
        var view = Standard();
        view.ShowExURL("http://p/ex");
        // Ten frames lie well inside the delay, so the view is disabled while the show is still
        // pending. The 40 frames that follow would complete it if the wait had survived.
        _stage.Test.Frames(10);
        view.Enabled = false;
        Assert.Equal(ExchangeWebView.showEnum.none, view.show);
        _stage.Test.Frames(40);
        Assert.False(view.isShow);
        Assert.False(view._webView!.IsShowing);
        // No engine exists either, as one is created only when a page is really shown.
        Assert.Empty(_engines);

        view.Enabled = true;
        view.ShowExURL("http://p/ex");
        _stage.Test.Frames(31);
        Assert.True(view._webView.IsShowing);
        var engine = Assert.Single(_engines);
        view.Enabled = false;
        // Closing must be the last thing the engine was told.
        Assert.Equal("close", engine.Calls[^1]);
        Assert.False(view._webView.IsShowing);
        Assert.False(view.isShow);
    }

    [Fact]
    public void Frames_go_into_one_texture_and_pointer_wheel_and_text_inside_the_area_reach_the_page()
    {
        var view = Standard();
        view.ShowExURL("http://p/ex");
        _stage.Test.Frames(31);
        var engine = _engines[0];
        var web = view._webView!;
        // The queued picture has the size of the area, and one stage frame is enough for the view
        // to take it.
        engine.Frames.Enqueue(Solid(1080, 600, new Rgba(0xB2, 0x22, 0x22)));
        _stage.Test.Frame();
        var texture = web.FrameTexture!;
        engine.Frames.Enqueue(Solid(1080, 600, new Rgba(0, 0, 255)));
        _stage.Test.Frame();
        // The second picture goes into the same texture object, so whatever displays that texture
        // needs no new reference. The pixel checked below proves that its content did change.
        Assert.Same(texture, web.FrameTexture);
        Assert.Equal(2, web.FramesShown);
        Assert.Equal(new Rgba(0, 0, 255), texture.ToImage().GetPixel(5, 5));

        // Drops the open and load lines, so that the checks below see only input.
        engine.Calls.Clear();
        // The page receives positions relative to the area: (300, 250) minus the origin (100, 50)
        // gives 200 200.
        _stage.Test.Press(new Vector2(300, 250));
        _stage.Test.Frame();
        _stage.Test.Release(new Vector2(300, 250));
        _stage.Test.Frame();
        // This point is left of and above the area. Passed on regardless, it would arrive as -80
        // -30, which the check on "Down -80" rules out.
        _stage.Test.Press(new Vector2(20, 20));
        _stage.Test.Frame();
        _stage.Test.Release(new Vector2(20, 20));
        _stage.Test.Frame();
        // Outside the area the page has no focus: typing there is not the page's.
        _stage.Host.Input.Inject(InputEvent.Typed('坏'));
        _stage.Test.Frame();
        // The wheel event carries only its amount, so the pointer must be moved first. The page
        // then gets 500 - 100 = 400 and 400 - 50 = 350.
        _stage.Host.Input.Inject(InputEvent.Move(new Vector2(500, 400)));
        _stage.Host.Input.Inject(InputEvent.Wheel(-2));
        _stage.Test.Frame();
        // A press inside the area gives the page the focus, so the next typed character has to
        // reach it.
        _stage.Test.Press(new Vector2(500, 400));
        _stage.Test.Frame();
        _stage.Test.Release(new Vector2(500, 400));
        _stage.Host.Input.Inject(InputEvent.Typed('好'));
        _stage.Test.Frame();
        // Backspace travels as a named key and not as text.
        _stage.Test.KeyDown(Key.Backspace);
        _stage.Test.Frame();
        Assert.Contains("Down 200 200 0", engine.Calls);
        Assert.Contains("Up 200 200 0", engine.Calls);
        Assert.DoesNotContain(engine.Calls, c => c.StartsWith("Down -80", StringComparison.Ordinal));
        Assert.Contains("Wheel 400 350 -2", engine.Calls);
        Assert.Contains("text 好", engine.Calls);
        Assert.DoesNotContain("text 坏", engine.Calls);
        Assert.Contains("key Backspace", engine.Calls);
    }

    [Fact]
    public void Only_web_addresses_are_loaded()
    {
        var view = Standard();
        view.ShowExURL("file:///etc/passwd");
        _stage.Test.Frames(31);
        // Looks through all engines, so it holds whether or not one was created for the refused
        // address.
        Assert.DoesNotContain(_engines.SelectMany(e => e.Calls), c => c.StartsWith("load", StringComparison.Ordinal));
        Assert.Contains(_stage.Logged(LogType.Error), l => l == "WebView: file:///etc/passwd is not a web address, nothing shown");
        // The refused address must not reach the system browser either.
        Assert.Empty(_opened);
    }

    [Fact]
    public void Without_an_engine_the_page_opens_in_the_system_browser_with_a_notice_that_close_removes()
    {
        _noEngine = true;
        var view = Standard();
        view.ShowExURL("http://p/ex");
        _stage.Test.Frames(31);
        Assert.Equal(["http://p/ex"], _opened);
        // The notice is the fixed text with the address on a line of its own.
        Assert.Equal(WebView.OpenedNotice + "\nhttp://p/ex", view._webView!.Notice);
        view.Enabled = false;
        Assert.Null(view._webView.Notice);
        Assert.False(view._webView.IsShowing);
    }

    [Fact]
    public void A_browser_that_dies_is_logged_the_notice_shows_and_the_next_show_starts_a_new_one()
    {
        var view = Standard();
        view.ShowExURL("http://p/ex");
        _stage.Test.Frames(31);
        _engines[0].Fail("exited with 9");
        // The failure is raised between frames, and its effects are checked after one frame has
        // run.
        _stage.Test.Frame();
        Assert.Contains(_stage.Logged(LogType.Error), l => l.Contains("the browser stopped: exited with 9", StringComparison.Ordinal));
        Assert.True(_engines[0].Disposed);
        Assert.StartsWith(WebView.OpenedNotice, view._webView!.Notice);
        view.ShowRecordURL("http://p/rec");
        _stage.Test.Frames(31);
        // The dead engine is not used again: the next show asks the factory for a second one, and
        // the notice gives way to the page.
        Assert.Equal(2, _engines.Count);
        Assert.Equal("load http://p/rec", _engines[1].Calls[^1]);
        Assert.Null(view._webView.Notice);
    }

    private static Image Solid(int w, int h, Rgba c)
    {
        var image = new Image(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                image.SetPixel(x, y, c);
        return image;
    }
}

/// <summary>
/// Tests a button that calls a Lua function, named by table and function, once it has been held for
/// PressTime. The calls are counted in a Lua global, and the press is simulated by calling OnPress
/// and advancing the stage.
/// </summary>
[Collection(HostTestCollection.Name)]
public sealed class BtnQRcodeSaveTests : IDisposable
{
    private readonly HostStage _stage = new();
    private readonly LuaManager _lua;
    private readonly BtnQRcodeSave _button;

    public BtnQRcodeSaveTests()
    {
        _lua = _stage.GameManagerObject.AddComponent<LuaManager>();
        // The manager is registered before the button exists, so the button reaches the same Lua
        // state whose counter the tests read.
        AppFacade.Instance.AddManager(ManagerName.Lua, _lua);
        _lua.State!.DoString("calls = 0 QRTest = { Save = function() calls = calls + 1 end }");
        _button = _stage.Test.Create("SaveQRButton").AddComponent<BtnQRcodeSave>();
        _button.LuaCodeName = "QRTest";
        _button.FuncionName = "Save";
        _button.PressTime = 1.5f;
        _stage.Test.Frame();
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The result is an object whose numeric type depends on the Lua binding; Convert takes an
    /// integer or a floating-point number alike.
    /// </summary>
    private long Calls() => Convert.ToInt64(_lua.State!.DoString("return calls")[0], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The limit is 1.5 s and belongs to the valid side: 1.48 is too short and 1.5 is enough.
    /// Holding for 4 s still gives a single call.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0)]
    [InlineData(1.48, 0)]
    [InlineData(1.5, 1)]
    [InlineData(4.0, 1)]
    public void A_press_calls_the_function_once_when_held_long_enough(double held, int calls)
    {
        // Scaled time stands still, so the call can come only if the button measures the hold in
        // unscaled time.
        _stage.Host.Time.TimeScale = 0;
        _button.OnPress(true);
        _stage.Test.Advance(held);
        _button.OnPress(false);
        // Lets a call left pending by a short press show itself: 1.0 s held plus these 2 s would
        // pass the limit.
        _stage.Test.Advance(2);
        Assert.Equal(calls, Calls());
        Assert.Equal(calls, _stage.AllLogged().Count(l => l == "action!"));
        Assert.False(_button.mIsPressed);

        // The next press counts on its own.
        _button.OnPress(true);
        _stage.Test.Advance(1.6);
        _button.OnPress(false);
        Assert.Equal(calls + 1, Calls());
    }
}
