using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// A web page laid over a part of the screen, above all UI: the screen less its margins. Its engine comes from the
/// host services (a page of the desktop's browser); the page's frames are drawn into one reused texture, and the
/// pointer, wheel and typed text inside the area go to the page. Without an engine the page opens in the system
/// browser and the area says so. Main thread only.
/// </summary>
[LuaExport]
[TemplateComponent]
public sealed class WebView : Behaviour
{
    public const string OpenedNotice = "页面已在浏览器中打开";
    public const string NoBrowserNotice = "无法显示页面：未安装 chromium";
    private static readonly Rgba NoticeBackground = new(250, 246, 236), NoticeText = new(70, 52, 40), PageBackground = Rgba.White;

    public int marginTop, marginBottom, marginLeft, marginRight;

    private IWebViewEngine? _engine;
    private bool _engineTried;
    private Texture? _frame;
    private bool _pressedInside;
    // Typed text and keys go to the page after a press inside the area, until a press outside it.
    private bool _focused;
    private volatile string? _failure;
    private bool _pageDrawn;

    /// <summary>True between <see cref="Show"/> and <see cref="Close"/>.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>The address loaded last.</summary>
    public string Url { get; private set; } = "";

    /// <summary>What the area says instead of the page (no browser, or it ended); null while the page shows.</summary>
    public string? Notice { get; private set; }

    /// <summary>The texture the page's frames are drawn into; the same one for every frame.</summary>
    public Texture? FrameTexture => _frame;

    /// <summary>Frames put into <see cref="FrameTexture"/> so far.</summary>
    public long FramesShown { get; private set; }

    /// <summary>The area in screen pixels: the screen less the margins.</summary>
    public RectF Area
    {
        get
        {
            int w = Host.Backend.Width, h = Host.Backend.Height;
            return new RectF(marginLeft, marginTop, Math.Max(0, w - marginLeft - marginRight), Math.Max(0, h - marginTop - marginBottom));
        }
    }

    public bool HasEngine => _engine != null;

    public void SetMargins(int top, int bottom, int left, int right)
    {
        marginTop = Math.Max(0, top);
        marginBottom = Math.Max(0, bottom);
        marginLeft = Math.Max(0, left);
        marginRight = Math.Max(0, right);
    }

    public void Show()
    {
        IsShowing = true;
        Notice = null;
        var engine = Engine();
        var area = Area;
        engine?.Open(Math.Max(1, (int)area.Width), Math.Max(1, (int)area.Height));
    }

    public void LoadURL(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        // Addresses come from downloaded scripts: only web pages, never the machine's own files.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Util.LogError("WebView: " + url + " is not a web address, nothing shown");
            return;
        }
        Url = url;
        _pageDrawn = false;
        if (_engine != null)
        {
            Notice = null;
            _engine.Load(url);
            return;
        }
        Fallback(url);
    }

    /// <summary>Stops the page's frames, leaves the page and draws nothing more.</summary>
    public void Close()
    {
        IsShowing = false;
        Notice = null;
        _pressedInside = false;
        _focused = false;
        _engine?.Close();
    }

    private IWebViewEngine? Engine()
    {
        if (_engine != null || _engineTried)
            return _engine;
        _engineTried = true;
        _engine = Host.Services().WebViewEngine();
        if (_engine != null)
            _engine.Failed += EngineFailed;
        return _engine;
    }

    private void EngineFailed(string reason) => _failure = reason;

    private void Fallback(string url)
    {
        try
        {
            Host.Services().OpenPage(url);
            Notice = OpenedNotice + "\n" + url;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IOException)
        {
            Util.LogWarning("WebView: " + url + " cannot be opened: " + ex.Message);
            Notice = NoBrowserNotice;
        }
    }

    protected override void Update()
    {
        if (_failure is { } reason)
        {
            _failure = null;
            Util.LogError("WebView: the browser stopped: " + reason);
            DropEngine();
            // The next show asks for a new engine.
            _engineTried = false;
            if (IsShowing && Url.Length > 0)
                Fallback(Url);
        }
        if (_engine == null || !IsShowing)
            return;
        if (_engine.TakeFrame() is { } image)
        {
            if (_frame == null || _frame.IsDisposed)
                _frame = new Texture(image, "WebView") { Filter = TextureFilter.Bilinear };
            else
                _frame.SetPixels(image);
            FramesShown++;
            if (!_pageDrawn)
            {
                _pageDrawn = true;
                Util.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "WebView: page shown in {0}x{1}", image.Width, image.Height));
            }
        }
        Forward();
    }

    private void Forward()
    {
        var area = Area;
        var engine = _engine!;
        foreach (var e in Input.Events)
        {
            var p = e.Position;
            switch (e.Kind)
            {
                case InputEventKind.PointerDown when !area.Contains(p):
                    _focused = false;
                    break;
                case InputEventKind.PointerDown when e.Button == 0:
                    _pressedInside = true;
                    _focused = true;
                    engine.Pointer(WebPointer.Down, p.X - area.X, p.Y - area.Y);
                    break;
                case InputEventKind.PointerUp when e.Button == 0 && _pressedInside:
                    _pressedInside = false;
                    engine.Pointer(WebPointer.Up, p.X - area.X, p.Y - area.Y);
                    break;
                case InputEventKind.PointerMove when _pressedInside || area.Contains(p):
                    engine.Pointer(WebPointer.Move, p.X - area.X, p.Y - area.Y);
                    break;
                case InputEventKind.Scroll when area.Contains(Input.PointerPosition):
                    var at = Input.PointerPosition;
                    engine.Pointer(WebPointer.Wheel, at.X - area.X, at.Y - area.Y, p.Y);
                    break;
            }
        }
        if (!_focused)
            return;
        if (Input.TypedText is { Length: > 0 } typed)
            engine.InsertText(typed);
        foreach (var e in Input.Events)
        {
            if (e.Kind == InputEventKind.KeyDown && KeyName(e.Key) is { } name)
                engine.Key(name);
        }
    }

    private static string? KeyName(Key key) => key switch
    {
        Stage.Key.Backspace => "Backspace",
        Stage.Key.Delete => "Delete",
        Stage.Key.Enter => "Enter",
        Stage.Key.Tab => "Tab",
        Stage.Key.Left => "ArrowLeft",
        Stage.Key.Right => "ArrowRight",
        Stage.Key.Up => "ArrowUp",
        Stage.Key.Down => "ArrowDown",
        Stage.Key.Home => "Home",
        Stage.Key.End => "End",
        Stage.Key.PageUp => "PageUp",
        Stage.Key.PageDown => "PageDown",
        _ => null,
    };

    protected override void OnGUI()
    {
        if (!IsShowing)
            return;
        var canvas = Host.Rendering.Canvas;
        var area = Area;
        if (area.Width <= 0 || area.Height <= 0)
            return;
        if (Notice != null)
        {
            canvas.DrawRect(area, NoticeBackground);
            float size = Math.Clamp(area.Height / 14, 14, 28);
            float y = area.Y + area.Height / 2 - size * 1.5f;
            foreach (string line in Notice.Split('\n'))
            {
                var measured = canvas.MeasureText(line, size);
                float scale = measured.X > area.Width - 20 ? (area.Width - 20) / measured.X : 1;
                var m = measured * scale;
                canvas.DrawText(line, new Vector2(area.X + (area.Width - m.X) / 2, y), size * scale, NoticeText);
                y += size * 1.6f;
            }
            return;
        }
        if (_frame is { IsDisposed: false } frame)
            canvas.DrawTexture(frame, area, null, Rgba.White);
        else
            canvas.DrawRect(area, PageBackground);
    }

    protected override void OnDestroy()
    {
        DropEngine();
        base.OnDestroy();
    }

    /// <summary>The page's browser ends with the program.</summary>
    protected override void OnApplicationQuit()
    {
        DropEngine();
        base.OnApplicationQuit();
    }

    private void DropEngine()
    {
        if (_engine == null)
            return;
        _engine.Failed -= EngineFailed;
        try
        {
            _engine.Dispose();
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ObjectDisposedException)
        {
            Util.LogWarning("WebView: closing the browser page: " + ex.Message);
        }
        _engine = null;
    }
}
