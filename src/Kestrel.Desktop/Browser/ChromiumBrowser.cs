/*
 * Runs a headless Chromium as a child process and exchanges DevTools messages with it over
 * loopback. TryStart finds the program, Start launches it with a throwaway profile, and Connect
 * learns the port from its error output and opens the first page's socket. From then on Send
 * writes commands to that socket, while ReceiveLoop passes incoming messages to Handle, which
 * raises ConsoleMessage. Further pages are made through a second, browser-wide session, opened on
 * first need. Dispose sets the flag the other members check, stops the loops, kills the process
 * and then deletes the profile.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Kestrel.Desktop.Browser;

/// <summary>
/// The embedded browser on the desktop: headless Chromium driven over its DevTools protocol on loopback, with
/// a temporary profile that goes with it. Navigation is "Page.navigate"; each "Runtime.consoleAPICalled" of
/// the page is one console message (its script's address, its text).
/// </summary>
public sealed partial class ChromiumBrowser : IBrowserEngine
{
    public const string EnvironmentVariable = "KESTREL_CHROMIUM";
    /// <summary>
    /// Bounds the whole of the port wait, the queries and the socket connect in Connect, and
    /// separately the HTTP query in BrowserSession.
    /// </summary>
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private const int MaxMessageBytes = 4 * 1024 * 1024;

    private readonly Process _process;
    private readonly string _profile;
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Cancelled once, by Dispose; it ends both background loops and any send still waiting.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// ClientWebSocket allows one outstanding send at a time, so sends queue here. Receiving may
    /// run beside a send and needs no lock.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly Action<string> _log;
    /// <summary>
    /// Incremented before use, so the first command has id 1. Replies are not matched to ids in
    /// this class.
    /// </summary>
    private int _nextId;
    /// <summary>
    /// 0 while in use, 1 once Dispose has begun. It is an int so that Interlocked.Exchange can pick
    /// the one call that cleans up.
    /// </summary>
    private int _disposed;

    private ChromiumBrowser(Process process, string profile, Action<string> log)
    {
        _process = process;
        _profile = profile;
        _log = log;
    }

    /// <summary>
    /// The arguments are the script's address, then the text. It is raised from the receive loop,
    /// not from the thread that called TryStart, so handlers must bring their own synchronisation.
    /// </summary>
    public event Action<string, string>? ConsoleMessage;

    /// <summary>The browser's product and version, as it reports them.</summary>
    public string Version { get; private set; } = "";

    /// <summary>The browser's process id.</summary>
    public int ProcessId => _process.Id;

    /// <summary>The port of its DevTools endpoint on 127.0.0.1.</summary>
    public int DebugPort { get; private set; }

    /// <summary>Whether the browser still runs and this object has not been disposed.</summary>
    public bool IsAlive
    {
        get
        {
            // Comes first because a disposed Process throws when asked for HasExited. The catch
            // below covers a Dispose that slips in between the two checks.
            if (Volatile.Read(ref _disposed) != 0)
                return false;
            try
            {
                return !_process.HasExited;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }
    }

    /// <summary>Raised once, on any thread, when the browser process ends while this object is in use.</summary>
    public event Action<string>? Ended;

    /// <summary>
    /// Opens a new page target (about:blank) in a window of its own, so it is never a hidden tab whose frames the
    /// browser throttles, and returns its id and DevTools socket address.
    /// </summary>
    public async Task<(string Id, Uri Socket)> NewPageAsync(CancellationToken cancel)
    {
        // The command goes through the browser-wide session, since _socket is attached to the
        // first page only.
        var browser = await BrowserSession(cancel).ConfigureAwait(false);
        var created = await browser.CallAsync("Target.createTarget", new JsonObject { ["url"] = "about:blank", ["newWindow"] = true }).ConfigureAwait(false);
        string id = (string?)created?["targetId"] ?? throw new InvalidOperationException("chromium made no page");
        // The page's own socket: only ever on the loopback endpoint this browser listens on.
        return (id, new Uri($"ws://127.0.0.1:{DebugPort}/devtools/page/{Uri.EscapeDataString(id)}"));
    }

    /// <summary>
    /// Null until the first NewPageAsync, then shared by later calls. It is assigned only under the
    /// lock below.
    /// </summary>
    private DevToolsPage? _browserSession;
    private readonly SemaphoreSlim _browserSessionLock = new(1, 1);

    private async Task<DevToolsPage> BrowserSession(CancellationToken cancel)
    {
        // Two first callers would otherwise open two sockets. The second waits here and then finds
        // the session already set.
        await _browserSessionLock.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            if (_browserSession != null)
                return _browserSession;
            using var http = new HttpClient { Timeout = StartTimeout };
            var version = JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{DebugPort}/json/version", cancel).ConfigureAwait(false));
            var uri = new Uri((string?)version?["webSocketDebuggerUrl"] ?? throw new InvalidOperationException("chromium has no browser socket"));
            // The address comes out of an HTTP answer, so it must name the very endpoint that was
            // asked. The host is compared as text: "localhost" with the right port is refused as
            // well.
            if (uri.Host != "127.0.0.1" || uri.Port != DebugPort)
                throw new InvalidOperationException("chromium answered a browser socket elsewhere: " + uri.Authority);
            // Assigned only after the connection succeeds, so a failed attempt leaves null and the
            // next call tries again.
            _browserSession = await DevToolsPage.ConnectAsync(uri, cancel).ConfigureAwait(false);
            return _browserSession;
        }
        finally
        {
            _browserSessionLock.Release();
        }
    }

    /// <summary>Closes a page target; a browser that is gone has nothing to close.</summary>
    public async Task ClosePageAsync(string id, CancellationToken cancel)
    {
        if (!IsAlive)
            return;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        // The status is not looked at, so an id the browser no longer knows raises nothing; a
        // failed connection or a timeout still throws.
        using var answer = await http.GetAsync($"http://127.0.0.1:{DebugPort}/json/close/{Uri.EscapeDataString(id)}", cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Starts the engine: <c>KESTREL_CHROMIUM</c> when set, else "chromium" on PATH. Null, with the line
    /// "chromium not found: " and what was tried, when there is none or it does not start.
    /// </summary>
    public static ChromiumBrowser? TryStart(Func<string, string?> environment, Action<string> log)
    {
        var tried = new List<string>();
        string? program = environment(EnvironmentVariable);
        // A non-empty variable is the only candidate: if its file is missing, PATH is not
        // searched, and the log names just that setting.
        if (!string.IsNullOrEmpty(program))
        {
            tried.Add(EnvironmentVariable + "=" + program);
            if (!File.Exists(program))
                program = null;
        }
        else
        {
            // The variable may have been an empty string, which the null test further down would
            // let through.
            program = null;
            foreach (string dir in (environment("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                string candidate = Path.Combine(dir, "chromium");
                tried.Add(candidate);
                if (File.Exists(candidate))
                {
                    program = candidate;
                    break;
                }
            }
            // Without this the log line would end after the colon when PATH has no entries.
            if (tried.Count == 0)
                tried.Add("chromium (PATH is empty)");
        }
        if (program == null)
        {
            log("chromium not found: " + string.Join(", ", tried));
            return null;
        }
        try
        {
            var browser = Start(program, log);
            log("chromium started: " + browser.Version);
            return browser;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or System.ComponentModel.Win32Exception
            or WebSocketException or HttpRequestException or TimeoutException or JsonException)
        {
            log("chromium not found: " + program + " did not start: " + ex.Message);
            return null;
        }
    }

    private static ChromiumBrowser Start(string program, Action<string> log)
    {
        string profile = Directory.CreateTempSubdirectory("kestrel-chromium-").FullName;
        // Both outputs are redirected, so both have to be read for as long as the browser runs:
        // Connect reads errors for the port, then DrainErrors takes over.
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // Debugging port 0 lets Chromium choose a free port, so several browsers can run side by
        // side; Connect reads the chosen one from its error output.
        foreach (string arg in new[]
        {
            "--headless=new", "--remote-debugging-port=0", "--remote-debugging-address=127.0.0.1", "--user-data-dir=" + profile,
            "--no-first-run", "--no-default-browser-check", "--disable-gpu", "--disable-extensions", "--mute-audio",
            "--disable-background-networking", "--disable-component-update", "--disable-sync", "--disable-crash-reporter",
        })
        {
            start.ArgumentList.Add(arg);
        }
        // Everything the browser writes stays in its temporary profile, not in the user's home folders.
        start.Environment["HOME"] = profile;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(profile, "config");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(profile, "cache");
        // Chromium refuses to run as root inside its sandbox; only then is it turned off.
        if (Environment.UserName == "root" || (OperatingSystem.IsLinux() && GetEuid() == 0))
            start.ArgumentList.Add("--no-sandbox");
        // Gives the browser one page at start, which Connect looks for in the target list.
        start.ArgumentList.Add("about:blank");
        var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        var browser = new ChromiumBrowser(process, profile, log);
        // Process raises Exited only when this is on.
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            // Dispose sets the flag before it kills the process, so an intended end is not
            // reported.
            if (Volatile.Read(ref browser._disposed) == 0)
                browser.Ended?.Invoke("chromium exited");
        };
        // Whatever happens to the objects, the browser must not outlive the program.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => browser.Dispose();
        try
        {
            // The text is not used, but a full pipe would block the browser's writes.
            _ = process.StandardOutput.ReadToEndAsync();
            // Blocks the caller until the socket is open and the events are enabled. The awaits
            // inside use ConfigureAwait(false), so they do not need the blocked thread to
            // continue.
            browser.Connect().GetAwaiter().GetResult();
            return browser;
        }
        catch
        {
            // Kills the process and removes the profile before the exception goes on to TryStart,
            // which has no browser object to clean up.
            browser.Dispose();
            throw;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();

    private async Task Connect()
    {
        using var timeout = new CancellationTokenSource(StartTimeout);
        int port = 0;
        while (port == 0)
        {
            string? line = await _process.StandardError.ReadLineAsync(timeout.Token).ConfigureAwait(false)
                ?? throw new InvalidOperationException("chromium ended before it listened");
            var m = ListeningPattern().Match(line);
            if (m.Success)
                port = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        DebugPort = port;
        // Keep draining its messages, so a full pipe never stalls it.
        _ = DrainErrors();
        using var http = new HttpClient { Timeout = StartTimeout };
        var version = JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{port}/json/version", timeout.Token).ConfigureAwait(false));
        Version = (string?)version?["Browser"] ?? "";
        var targets = JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{port}/json/list", timeout.Token).ConfigureAwait(false))!.AsArray();
        // The list may hold targets of other types; the first page that offers a socket address is
        // taken.
        string page = targets.Select(t => t!.AsObject()).Where(t => (string?)t["type"] == "page")
            .Select(t => (string?)t["webSocketDebuggerUrl"]).FirstOrDefault(u => u != null)
            ?? throw new InvalidOperationException("chromium has no page");
        await _socket.ConnectAsync(new Uri(page), timeout.Token).ConfigureAwait(false);
        // Reading starts before the first command, so the replies and events that follow have a
        // reader.
        _ = ReceiveLoop();
        // The protocol reports console calls only after the Runtime domain is enabled, so without
        // this ConsoleMessage would stay silent.
        await Send("Runtime.enable", null).ConfigureAwait(false);
        await Send("Page.enable", null).ConfigureAwait(false);
    }

    private async Task DrainErrors()
    {
        try
        {
            while (await _process.StandardError.ReadLineAsync(_stop.Token).ConfigureAwait(false) != null)
            {
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    public void Navigate(string url)
    {
        // Returns at once. The task ends when the command is written, so the log line reports a
        // failed send, not a page that failed to load. A send cancelled by Dispose is not faulted
        // and logs nothing.
        _ = Send("Page.navigate", new JsonObject { ["url"] = url }).ContinueWith(t =>
        {
            if (t.IsFaulted)
                _log("chromium: navigate failed: " + t.Exception!.GetBaseException().Message);
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Builds one command such as {"id":1,"method":"Runtime.enable"}, leaving out "params" when
    /// there are none. Completion means the bytes were sent; the browser's reply is not awaited.
    /// </summary>
    private async Task Send(string method, JsonObject? parameters)
    {
        var message = new JsonObject { ["id"] = Interlocked.Increment(ref _nextId), ["method"] = method };
        if (parameters != null)
            message["params"] = parameters;
        byte[] bytes = Encoding.UTF8.GetBytes(message.ToJsonString());
        // Waits outside the try, so a cancelled wait does not release a lock it never took.
        await _sendLock.WaitAsync(_stop.Token).ConfigureAwait(false);
        try
        {
            await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, _stop.Token).ConfigureAwait(false);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    private async Task ReceiveLoop()
    {
        try
        {
            await DevToolsMessages.ReceiveAll(_socket, 64 * 1024, MaxMessageBytes, Handle, _stop.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
        }
    }

    private void Handle(ReadOnlySpan<byte> json)
    {
        JsonNode? node;
        try
        {
            // A message that is not valid JSON is dropped, and the loop goes on with the next.
            node = JsonNode.Parse(json);
        }
        catch (JsonException)
        {
            return;
        }
        // Command replies carry no "method", so they end here along with the other events.
        if ((string?)node?["method"] != "Runtime.consoleAPICalled")
            return;
        var p = node!["params"];
        var args = p?["args"] as JsonArray;
        // Plain values are printed as they are, objects by their description, and anything with
        // neither as an empty string. A console.log("a", 5, {}) gives "a 5 Object".
        string text = string.Join(" ", (args ?? []).Select(a => a?["value"] is JsonValue v ? v.ToString() : (string?)a?["description"] ?? ""));
        // The innermost call frame names the script; without a stack trace the source is empty.
        string source = (string?)p?["stackTrace"]?["callFrames"]?[0]?["url"] ?? "";
        ConsoleMessage?.Invoke(source, text);
    }

    /// <summary>Ends the browser and removes its profile.</summary>
    public void Dispose()
    {
        // Start's failure path, the ProcessExit handler and the owner can each call this; only the
        // first gets past.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _stop.Cancel();
        _socket.Dispose();
        _browserSession?.Dispose();
        try
        {
            if (!_process.HasExited)
            {
                // Chromium spreads its work over child processes, so the whole tree is killed. The
                // wait, at most five seconds, gives them time to let go of the profile's files
                // before it is deleted.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        try
        {
            // A profile that cannot be removed is left in the temporary folder rather than making
            // Dispose throw.
            Directory.Delete(_profile, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Group 1 is the port; the slash after it makes sure all its digits have been matched.
    /// </summary>
    [GeneratedRegex(@"DevTools listening on ws://127\.0\.0\.1:([0-9]+)/")]
    private static partial Regex ListeningPattern();
}
