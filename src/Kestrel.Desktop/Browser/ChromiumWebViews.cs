namespace Kestrel.Desktop.Browser;

/// <summary>
/// Makes the web views' pages in one headless Chromium, started at the first page and again after it ended;
/// null (after the line "chromium not found: ...") when there is none. The browser ends with the program.
/// </summary>
public sealed class ChromiumWebViews : IDisposable
{
    private readonly Func<string, string?> _environment;
    private readonly Action<string> _log;
    private readonly object _lock = new();
    private ChromiumBrowser? _browser;

    public ChromiumWebViews(Func<string, string?> environment, Action<string> log)
    {
        _environment = environment;
        _log = log;
    }

    public ChromiumWebView? Create()
    {
        lock (_lock)
        {
            if (_browser is not { IsAlive: true })
            {
                _browser?.Dispose();
                _browser = ChromiumBrowser.TryStart(_environment, _log);
            }
            return _browser == null ? null : new ChromiumWebView(_browser, _log);
        }
    }

    /// <summary>The browser the pages are in, while one runs.</summary>
    public ChromiumBrowser? Browser => _browser;

    public void Dispose()
    {
        lock (_lock)
        {
            _browser?.Dispose();
            _browser = null;
        }
    }
}
