using System.Globalization;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Kestrel.Stage;

namespace Kestrel.Desktop.Browser;

/// <summary>
/// A web view's page in the desktop's headless Chromium: a page target of its own whose viewport is the view's
/// area, whose screencast frames are decoded as they come (the newest one waits for the main thread), and which
/// takes the area's pointer, wheel and typed text as DevTools input. Calls are queued and run in order on a
/// worker, so the main thread never waits for the browser.
/// </summary>
public sealed class ChromiumWebView : IWebViewEngine, IThreadPoolWorkItem
{
    public const int JpegQuality = 80;
    /// <summary>Every frame the browser composes is sent: skipping some could skip the last one of a page that then stays still.</summary>
    public const int EveryNthFrame = 1;
    /// <summary>Wheel pixels per notch, as a desktop browser scrolls.</summary>
    public const float WheelStep = 100;

    private readonly ChromiumBrowser _browser;
    private readonly Action<string> _log;
    private readonly Channel<Func<Task>> _work = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _worker;
    private DevToolsPage? _page;
    private string? _targetId;
    // Frames as they come are only kept (the newest replaces the rest) and decoded on pool threads, up to
    // Decoders at once, ahead of the view, so a frame is ready at each draw. Decoded frames wait two deep, in
    // order: the view takes the older, so two landing between draws are both drawn, one draw apart, rather than
    // one replacing the other; a third pushes the oldest out, so the view is never more than a frame behind.
    private const int Decoders = 2;
    private readonly object _frameLock = new();
    private string? _pending;
    private long _pendingSeq, _latestSeq;
    private Image? _latest, _next;
    private int _decoding;
    private int _failed;
    private int _disposed;
    private bool _pressed;
    private int _width = 1, _height = 1;

    public ChromiumWebView(ChromiumBrowser browser, Action<string> log)
    {
        _browser = browser;
        _log = log;
        _browser.Ended += BrowserEnded;
        _worker = Task.Run(Work);
    }

    public event Action<string>? Failed;

    /// <summary>Screencast frames received and decoded so far.</summary>
    public long FramesReceived => Interlocked.Read(ref _framesReceived);
    private long _framesReceived;

    public void Open(int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        int w = _width, h = _height;
        Queue(async () =>
        {
            var page = await Page().ConfigureAwait(false);
            await page.CallAsync("Emulation.setDeviceMetricsOverride", new JsonObject
            {
                ["width"] = w, ["height"] = h, ["deviceScaleFactor"] = 1, ["mobile"] = false,
            }).ConfigureAwait(false);
            await page.CallAsync("Page.startScreencast", new JsonObject
            {
                ["format"] = "jpeg", ["quality"] = JpegQuality, ["maxWidth"] = w, ["maxHeight"] = h, ["everyNthFrame"] = EveryNthFrame,
            }).ConfigureAwait(false);
        });
    }

    public void Load(string url)
    {
        Queue(async () =>
        {
            var page = await Page().ConfigureAwait(false);
            var result = await page.CallAsync("Page.navigate", new JsonObject { ["url"] = url }).ConfigureAwait(false);
            // The page shows the browser's own error page; the log says which address failed and why.
            if ((string?)result?["errorText"] is { Length: > 0 } error)
                _log("webview: " + url + " did not load: " + error);
        });
    }

    public Image? TakeFrame()
    {
        lock (_frameLock)
        {
            var image = _latest;
            _latest = _next;
            _next = null;
            StartDecodeLocked();
            return image;
        }
    }

    /// <summary>Frames decoded so far.</summary>
    public long FramesDecoded => Interlocked.Read(ref _framesDecoded);
    private long _framesDecoded;

    private void StartDecodeLocked()
    {
        if (_pending == null || _decoding >= Decoders || Volatile.Read(ref _disposed) != 0)
            return;
        _decoding++;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        string? data;
        long seq;
        lock (_frameLock)
        {
            data = _pending;
            seq = _pendingSeq;
            _pending = null;
        }
        Image? image = null;
        try
        {
            if (data != null)
                image = ImageCodec.Decode(Convert.FromBase64String(data));
        }
        catch (Exception ex) when (ex is FormatException or ImageDecodeException)
        {
            _log("webview: a frame did not decode: " + ex.Message);
        }
        lock (_frameLock)
        {
            _decoding--;
            if (image != null && seq > _latestSeq)
            {
                if (_latest == null)
                {
                    _latest = image;
                }
                else if (_next == null)
                {
                    _next = image;
                }
                else
                {
                    _latest = _next;
                    _next = image;
                }
                _latestSeq = seq;
                Interlocked.Increment(ref _framesDecoded);
            }
            StartDecodeLocked();
        }
    }

    public void Pointer(WebPointer kind, float x, float y, float wheel = 0)
    {
        var p = new JsonObject
        {
            ["x"] = Math.Round(x, 1), ["y"] = Math.Round(y, 1),
        };
        switch (kind)
        {
            case WebPointer.Down:
                _pressed = true;
                p["type"] = "mousePressed";
                p["button"] = "left";
                p["buttons"] = 1;
                p["clickCount"] = 1;
                break;
            case WebPointer.Up:
                _pressed = false;
                p["type"] = "mouseReleased";
                p["button"] = "left";
                p["buttons"] = 0;
                p["clickCount"] = 1;
                break;
            case WebPointer.Move:
                p["type"] = "mouseMoved";
                p["button"] = _pressed ? "left" : "none";
                p["buttons"] = _pressed ? 1 : 0;
                break;
            case WebPointer.Wheel:
                p["type"] = "mouseWheel";
                p["deltaX"] = 0;
                // A notch away from the user scrolls the page up.
                p["deltaY"] = -wheel * WheelStep;
                break;
        }
        Queue(async () => await (await Page().ConfigureAwait(false)).CallAsync("Input.dispatchMouseEvent", p).ConfigureAwait(false));
    }

    public void InsertText(string text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        Queue(async () => await (await Page().ConfigureAwait(false)).CallAsync("Input.insertText", new JsonObject { ["text"] = text }).ConfigureAwait(false));
    }

    // The key's DOM code and Windows key code, which the page's key events carry.
    private static readonly Dictionary<string, (string Code, int VirtualKey, string? Text)> Keys = new(StringComparer.Ordinal)
    {
        ["Backspace"] = ("Backspace", 8, null), ["Tab"] = ("Tab", 9, null), ["Enter"] = ("Enter", 13, "\r"),
        ["PageUp"] = ("PageUp", 33, null), ["PageDown"] = ("PageDown", 34, null), ["End"] = ("End", 35, null), ["Home"] = ("Home", 36, null),
        ["ArrowLeft"] = ("ArrowLeft", 37, null), ["ArrowUp"] = ("ArrowUp", 38, null), ["ArrowRight"] = ("ArrowRight", 39, null),
        ["ArrowDown"] = ("ArrowDown", 40, null), ["Delete"] = ("Delete", 46, null),
    };

    public void Key(string key)
    {
        if (!Keys.TryGetValue(key, out var k))
            return;
        Queue(async () =>
        {
            var page = await Page().ConfigureAwait(false);
            var down = new JsonObject { ["type"] = k.Text == null ? "rawKeyDown" : "keyDown", ["key"] = key, ["code"] = k.Code, ["windowsVirtualKeyCode"] = k.VirtualKey };
            if (k.Text != null)
                down["text"] = k.Text;
            await page.CallAsync("Input.dispatchKeyEvent", down).ConfigureAwait(false);
            await page.CallAsync("Input.dispatchKeyEvent", new JsonObject { ["type"] = "keyUp", ["key"] = key, ["code"] = k.Code, ["windowsVirtualKeyCode"] = k.VirtualKey }).ConfigureAwait(false);
        });
    }

    /// <summary>Runs a script in the page once the calls before it have run; its result's value.</summary>
    public Task<JsonNode?> EvaluateAsync(string expression)
    {
        var done = new TaskCompletionSource<JsonNode?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Queue(async () =>
        {
            try
            {
                var page = await Page().ConfigureAwait(false);
                var result = await page.CallAsync("Runtime.evaluate", new JsonObject { ["expression"] = expression, ["returnByValue"] = true }).ConfigureAwait(false);
                done.TrySetResult(result?["result"]?["value"]);
            }
            catch (Exception ex)
            {
                done.TrySetException(ex);
                throw;
            }
        });
        return done.Task;
    }

    public void Close()
    {
        lock (_frameLock)
        {
            _latest = _next = null;
            _pending = null;
        }
        Queue(async () =>
        {
            if (_page == null)
                return;
            await _page.CallAsync("Page.stopScreencast").ConfigureAwait(false);
            await _page.CallAsync("Page.navigate", new JsonObject { ["url"] = "about:blank" }).ConfigureAwait(false);
        });
    }

    private void Queue(Func<Task> step)
    {
        if (Volatile.Read(ref _disposed) == 0)
            _work.Writer.TryWrite(step);
    }

    private async Task Work()
    {
        try
        {
            await foreach (var step in _work.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
            {
                if (Volatile.Read(ref _failed) != 0)
                    continue;
                try
                {
                    await step().ConfigureAwait(false);
                }
                // Whatever a step throws, the steps after it still run (or, with the browser gone, are skipped).
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    if (Volatile.Read(ref _disposed) != 0)
                        return;
                    if (!_browser.IsAlive || _page == null)
                        Fail(ex.Message);
                    else
                        _log("webview: " + ex.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task<DevToolsPage> Page()
    {
        if (_page != null)
            return _page;
        if (!_browser.IsAlive)
            throw new InvalidOperationException("chromium is not running");
        var (id, socket) = await _browser.NewPageAsync(_stop.Token).ConfigureAwait(false);
        _targetId = id;
        var page = await DevToolsPage.ConnectAsync(socket, _stop.Token).ConfigureAwait(false);
        page.EventReceived += PageEvent;
        page.Closed += reason => Fail(reason);
        await page.CallAsync("Page.enable").ConfigureAwait(false);
        _page = page;
        return page;
    }

    private void PageEvent(string method, JsonNode? p)
    {
        if (method != "Page.screencastFrame" || p == null)
            return;
        var page = _page;
        if (p["sessionId"] is JsonValue session && page != null)
            _ = page.SendAsync("Page.screencastFrameAck", new JsonObject { ["sessionId"] = session.GetValue<int>() });
        if ((string?)p["data"] is not { } data)
            return;
        Interlocked.Increment(ref _framesReceived);
        lock (_frameLock)
        {
            _pending = data;
            _pendingSeq++;
            StartDecodeLocked();
        }
    }

    private void BrowserEnded(string reason) => Fail(reason);

    private void Fail(string reason)
    {
        if (Volatile.Read(ref _disposed) != 0 || Interlocked.Exchange(ref _failed, 1) != 0)
            return;
        Failed?.Invoke(reason);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _browser.Ended -= BrowserEnded;
        _work.Writer.TryComplete();
        var page = _page;
        string? target = _targetId;
        // Leave the browser as it was: the page target goes with its view.
        if (target != null && _browser.IsAlive)
        {
            try
            {
                _browser.ClosePageAsync(target, CancellationToken.None).Wait(TimeSpan.FromSeconds(5));
            }
            catch (AggregateException ex)
            {
                _log("webview: closing its page: " + ex.GetBaseException().Message);
            }
        }
        _stop.Cancel();
        page?.Dispose();
        try
        {
            _worker.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"chromium page {_targetId} {_width}x{_height}");
}
