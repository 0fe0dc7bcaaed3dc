using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// Shows the exchange shop or its record page in the web view of the same object, over the area between two
/// markers (the corners of a frame in the panel). A page is shown 30 frames after it is asked for, once the panel
/// has settled; disabling the component closes the page and cancels a show still waiting. Main thread only.
/// </summary>
[LuaExport]
[TemplateComponent]
public sealed class ExchangeWebView : Behaviour
{
    public enum showEnum
    {
        none = 0,
        ex = 1,
        exRecord = 2,
    }

    public const int ShowDelayFrames = 30;

    /// <summary>The web view of the same object.</summary>
    public WebView? _webView;
    public SceneObject? _topLeft;
    public SceneObject? _bottomRight;
    /// <summary>The area in screen pixels (top-left origin, y down).</summary>
    public RectF _rect;
    public showEnum show;
    public bool isShow;

    private readonly List<Routine> _pending = new();
    private bool _hasArea;

    protected override void Awake()
    {
        base.Awake();
        _webView ??= GetComponent<WebView>() ?? SceneObject.AddComponent<WebView>();
    }

    protected override void Start() => ComputeArea();

    /// <summary>Works out the area from the markers and gives the web view its margins; false without markers.</summary>
    public bool ComputeArea()
    {
        _hasArea = false;
        if (_topLeft == null || _bottomRight == null || _topLeft.IsDestroyed || _bottomRight.IsDestroyed)
        {
            Util.LogError("ExchangeWebView on " + SceneObject.Name + ": the area's markers are missing, no web view");
            return false;
        }
        int width = Host.Backend.Width, height = Host.Backend.Height;
        GetComponentInParent<UIRoot>()?.Layout(width, height);
        var p1 = ScreenPoint(_topLeft);
        var p2 = ScreenPoint(_bottomRight);
        Util.Log("topLeft:" + Text(p1) + "  bottomRight:" + Text(p2));
        // Crossed or off-screen markers give the part of the screen between them, never a negative size.
        float x1 = Math.Clamp(MathF.Min(p1.X, p2.X), 0, width), x2 = Math.Clamp(MathF.Max(p1.X, p2.X), 0, width);
        float y1 = Math.Clamp(MathF.Min(p1.Y, p2.Y), 0, height), y2 = Math.Clamp(MathF.Max(p1.Y, p2.Y), 0, height);
        _rect = new RectF(x1, y1, x2 - x1, y2 - y1);
        Util.Log("_rect:" + Text(_rect));
        _webView?.SetMargins(top: (int)y1, bottom: height - (int)y2, left: (int)x1, right: width - (int)x2);
        _hasArea = true;
        return true;
    }

    public void ShowExURL(string url) => ShowPage(url, showEnum.ex);

    public void ShowRecordURL(string url) => ShowPage(url, showEnum.exRecord);

    private void ShowPage(string url, showEnum which)
    {
        Util.Log("url:" + url);
        if (_webView == null || !_hasArea && !ComputeArea())
            return;
        if (string.IsNullOrEmpty(url))
        {
            Util.LogError("ExchangeWebView: no address to show");
            return;
        }
        _webView.Close();
        isShow = false;
        show = which;
        Routine? routine = null;
        routine = StartRoutine(ShowLater(url, () => _pending.Remove(routine!)));
        _pending.Add(routine);
    }

    private IEnumerator ShowLater(string url, Action done)
    {
        for (int i = 0; i < ShowDelayFrames; i++)
            yield return Wait.EndOfFrame;
        done();
        if (_webView == null)
            yield break;
        _webView.Show();
        _webView.LoadURL(url);
        isShow = true;
    }

    protected override void OnDisable()
    {
        // A show still waiting would open the page after its panel closed.
        foreach (var r in _pending)
            StopRoutine(r);
        _pending.Clear();
        if (_webView != null)
        {
            _webView.Close();
            show = showEnum.none;
            isShow = false;
        }
        base.OnDisable();
    }

    /// <summary>The screen point of a marker: a widget's pivot, or its object's place under the UI root.</summary>
    private Vector2 ScreenPoint(SceneObject marker)
    {
        if (marker.GetComponent<UIWidget>() is { Root: not null } w)
        {
            var local = w.LocalRect;
            return new Vector2(w.ScreenRect.X - local.X * w.PixelScale.X, w.ScreenRect.Y - local.Y * w.PixelScale.Y);
        }
        var root = marker.GetComponentInParent<UIRoot>();
        var at = marker.Transform.Position;
        var world = new Vector2(at.X, at.Y);
        if (root == null)
            return world;
        var origin = root.Transform.Position;
        return root.ScreenOrigin + (world - new Vector2(origin.X, origin.Y)) * root.PixelScale;
    }

    private static string Text(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.0}, {p.Y:0.0})");

    private static string Text(RectF r) => string.Create(CultureInfo.InvariantCulture, $"(x:{r.X:0.00}, y:{r.Y:0.00}, width:{r.Width:0.00}, height:{r.Height:0.00})");
}
