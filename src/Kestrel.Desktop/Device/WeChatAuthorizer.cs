using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Web;

namespace Kestrel.Desktop.Device;

/// <summary>
/// The messenger authorisation as a native desktop app does it: the platform's authorisation page in the
/// system browser, the answer on a one-shot redirect listener at 127.0.0.1 on an ephemeral port, a random
/// state that must come back unchanged, and a PKCE S256 challenge whose verifier only this process knows.
/// The code goes to the host as a message; neither the code nor the verifier is ever logged.
/// </summary>
public sealed class WeChatAuthorizer : IDisposable
{
    public const string CallbackPath = "/wechat/callback";
    public static readonly TimeSpan AnswerTimeout = TimeSpan.FromMinutes(5);
    private const int MaxRequestHeadBytes = 16 * 1024;
    private const int MaxVerifiers = 16;

    private readonly Action<string> _log;
    private readonly Action<string> _openPage;
    private readonly Action<string> _deliverCode;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, string> _verifiers = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private Pending? _pending;

    /// <param name="log">Where the stand-in's lines go.</param>
    /// <param name="openPage">Opens an address in the system browser.</param>
    /// <param name="deliverCode">Hands the code to the host (any thread).</param>
    public WeChatAuthorizer(Action<string> log, Action<string> openPage, Action<string> deliverCode, TimeProvider? time = null)
    {
        _log = log;
        _openPage = openPage;
        _deliverCode = deliverCode;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>The task of the authorisation under way (done once its listener has closed); for tests.</summary>
    public Task Current
    {
        get
        {
            lock (_lock)
                return _pending?.Done ?? Task.CompletedTask;
        }
    }

    /// <summary>Starts an authorisation at <paramref name="endpoint"/> for <paramref name="appId"/>; one started
    /// earlier and not answered is abandoned.</summary>
    public void Start(string endpoint, string appId)
    {
        if (string.IsNullOrEmpty(appId) || !Uri.TryCreate(endpoint, UriKind.Absolute, out var api) || api.Scheme is not ("http" or "https"))
        {
            _log("StartWeiXin: no app id or authorisation endpoint; nothing started");
            return;
        }
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        string redirect = $"http://127.0.0.1:{port}{CallbackPath}";
        string state = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        string verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        string challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        string url = api.GetLeftPart(UriPartial.Authority) + api.AbsolutePath.TrimEnd('/') + "/sns/oauth2/authorize"
            + "?appid=" + Uri.EscapeDataString(appId)
            + "&redirect_uri=" + Uri.EscapeDataString(redirect)
            + "&response_type=code&scope=snsapi_userinfo"
            + "&state=" + state
            + "&code_challenge=" + challenge + "&code_challenge_method=S256";

        var stop = new CancellationTokenSource();
        Pending pending;
        lock (_lock)
        {
            _pending?.Stop.Cancel();
            pending = new Pending(stop, Task.CompletedTask);
            _pending = pending;
        }
        // Armed before anything can answer, so the time-out counts from the moment the page opens.
        var timer = Task.Delay(AnswerTimeout, _time, stop.Token);
        pending.Done = Task.Run(() => Listen(listener, timer, state, verifier, stop.Token));
        _log("StartWeiXin: authorisation page opened in the browser; answer expected at " + redirect);
        _openPage(url);
    }

    /// <summary>The verifier made for the authorisation that gave <paramref name="code"/>, once; empty when none.</summary>
    public string VerifierFor(string code) =>
        !string.IsNullOrEmpty(code) && _verifiers.TryRemove(code, out var verifier) ? verifier : "";

    public void Dispose()
    {
        lock (_lock)
            _pending?.Stop.Cancel();
    }

    private async Task Listen(TcpListener listener, Task timer, string state, string verifier, CancellationToken stop)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        try
        {
            var accept = listener.AcceptTcpClientAsync(timeout.Token).AsTask();
            var first = await Task.WhenAny(accept, timer).ConfigureAwait(false);
            if (first != accept)
            {
                await timeout.CancelAsync().ConfigureAwait(false);
                if (!stop.IsCancellationRequested)
                    _log("StartWeiXin: no answer within 5 minutes; the redirect listener is closed");
                return;
            }
            using var client = await accept.ConfigureAwait(false);
            // The one request is all this listener ever takes.
            listener.Stop();
            await Answer(client, state, verifier, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception ex) when (ex is SocketException or IOException)
        {
            _log("StartWeiXin: the redirect failed: " + ex.Message);
        }
        finally
        {
            await timeout.CancelAsync().ConfigureAwait(false);
            listener.Stop();
        }
    }

    private async Task Answer(TcpClient client, string state, string verifier, CancellationToken cancel)
    {
        var stream = client.GetStream();
        string? target = await ReadRequestTarget(stream, cancel).ConfigureAwait(false);
        string page;
        if (target == null || !target.StartsWith(CallbackPath, StringComparison.Ordinal))
        {
            _log("StartWeiXin: the redirect was not the authorisation's answer; the login is abandoned");
            page = "登录未完成。";
        }
        else
        {
            int q = target.IndexOf('?', StringComparison.Ordinal);
            var query = HttpUtility.ParseQueryString(q < 0 ? "" : target[(q + 1)..]);
            string answered = query["state"] ?? "";
            string code = query["code"] ?? "";
            string error = query["error"] ?? "";
            if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(answered), Encoding.ASCII.GetBytes(state)))
            {
                _log("StartWeiXin: the answer's state is not the one sent; ignored");
                page = "登录未完成。";
            }
            else if (error.Length > 0 || code.Length == 0)
            {
                _log("StartWeiXin: authorisation " + (error == "access_denied" ? "denied" : "failed: " + Clean(error)));
                page = "已取消登录。";
            }
            else
            {
                if (_verifiers.Count >= MaxVerifiers)
                    _verifiers.Clear();
                _verifiers[code] = verifier;
                _log("StartWeiXin: authorised; the code goes to the host");
                _deliverCode(code);
                page = "登录成功，请回到游戏。";
            }
        }
        byte[] body = Encoding.UTF8.GetBytes("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Kestrel</title></head><body><p>" + page + "</p></body></html>");
        byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head, cancel).ConfigureAwait(false);
        await stream.WriteAsync(body, cancel).ConfigureAwait(false);
    }

    /// <summary>The request line's target of a GET, or null; reads no more than the head's bound.</summary>
    private static async Task<string?> ReadRequestTarget(NetworkStream stream, CancellationToken cancel)
    {
        var head = new List<byte>();
        var buffer = new byte[1024];
        while (head.Count < MaxRequestHeadBytes)
        {
            int n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (n == 0)
                break;
            head.AddRange(buffer.AsSpan(0, n));
            if (EndsHead(head))
                break;
        }
        string text = Encoding.ASCII.GetString(head.ToArray());
        int end = text.IndexOf("\r\n", StringComparison.Ordinal);
        string[] line = (end < 0 ? text : text[..end]).Split(' ');
        return line.Length == 3 && line[0] == "GET" ? line[1] : null;
    }

    private static bool EndsHead(List<byte> b)
    {
        for (int i = Math.Max(0, b.Count - 1100); i + 3 < b.Count; i++)
        {
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n')
                return true;
        }
        return false;
    }

    private static string Clean(string text) => new(text.Take(64).Where(c => c is >= ' ' and < (char)0x7F).ToArray());

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private sealed class Pending(CancellationTokenSource stop, Task done)
    {
        public CancellationTokenSource Stop { get; } = stop;
        public Task Done { get; set; } = done;
    }
}
