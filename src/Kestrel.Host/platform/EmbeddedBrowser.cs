using System.Collections;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// What the host needs of a web browser engine: navigation, and each console message of the page (source,
/// text). Messages may be raised on any thread; <see cref="EmbeddedBrowser"/> hands them to the main thread.
/// </summary>
public interface IBrowserEngine : IDisposable
{
    void Navigate(string url);

    event Action<string, string>? ConsoleMessage;
}

/// <summary>
/// The embedded browser component. Its engine comes from the host services; without one the page opens in
/// the system browser and a console message "fallback" every 2 seconds stands in for the page's own, so what
/// listens (the browser login's state queries) still runs.
/// </summary>
public sealed class EmbeddedBrowser : Behaviour
{
    public const string FallbackMessage = "fallback";
    public const float FallbackInterval = 2f;

    private IBrowserEngine? _engine;
    private Routine? _fallback;

    /// <summary>One per console message of the page, on the main thread: source, then text.</summary>
    public event Action<string, string>? ConsoleMessage;

    public string Url { get; private set; } = "";

    public bool HasEngine => _engine != null;

    protected override void Awake()
    {
        base.Awake();
        _engine = Host.Services().BrowserEngine();
        if (_engine != null)
            _engine.ConsoleMessage += Posted;
    }

    public void Navigate(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        Url = url;
        if (_engine != null)
        {
            _engine.Navigate(url);
            return;
        }
        Host.Services().OpenPage(url);
        if (_fallback != null)
            StopRoutine(_fallback);
        _fallback = StartRoutine(Fallback());
    }

    protected override void OnDestroy()
    {
        Close();
        base.OnDestroy();
    }

    /// <summary>The engine ends with the program, not only with this object.</summary>
    protected override void OnApplicationQuit()
    {
        Close();
        base.OnApplicationQuit();
    }

    /// <summary>Ends the engine; the component then falls back to the system browser.</summary>
    public void Close()
    {
        if (_engine == null)
            return;
        _engine.ConsoleMessage -= Posted;
        _engine.Dispose();
        _engine = null;
    }

    private void Posted(string source, string text)
    {
        var host = Host;
        host.MainThread.Post(() =>
        {
            if (!IsDestroyed)
                ConsoleMessage?.Invoke(source, text);
        });
    }

    private IEnumerator Fallback()
    {
        while (true)
        {
            yield return Wait.Seconds(FallbackInterval);
            ConsoleMessage?.Invoke(FallbackMessage, FallbackMessage);
        }
    }
}
