using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Kestrel.Stage;

/// <summary>
/// One HTTP(S), file:// or jar:file:// request. Set it up on the main thread, <see cref="Send()"/> it, then
/// yield it from a routine or wait for <see cref="Completed"/>. The transfer runs on the shared HttpClient's
/// workers; every result and every progress step is handed to the main thread through its
/// <see cref="MainThreadQueue"/>, so all properties change only there and no callback runs elsewhere.
/// A request ends exactly once: with a response (<see cref="Error"/> null for 2xx) or with an error text
/// (refused, timed out, cut short, over its cap, undecodable picture, aborted).
/// </summary>
public sealed class WebRequest : IAsyncOperation
{
    /// <summary>Bodies larger than this are refused unless <see cref="MaxResponseBytes"/> says otherwise.</summary>
    public const long DefaultMaxResponseBytes = 64L * 1024 * 1024;
    public const double DefaultTimeoutSeconds = 60;

    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private readonly TaskCompletionSource _settled = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _abort = new();
    private MainThreadQueue? _queue;
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private byte[]? _body;
    private string? _text;
    private Image? _image;
    private Texture? _texture;
    private float _progress;
    private int _sent;
    // The worker's own record of what it last handed over; the main thread never reads these.
    private float _postedProgress;
    private long _postedBytes;

    private WebRequest(string url, WebRequestKind kind, WebForm? form, byte[]? bytes, string? contentType)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        Url = url;
        Kind = kind;
        Form = form;
        UploadBytes = bytes;
        UploadContentType = contentType;
    }

    public static WebRequest Get(string url) => new(url, WebRequestKind.Get, null, null, null);

    /// <summary>GET of a PNG or JPEG; on success <see cref="Image"/> holds the decoded picture.</summary>
    public static WebRequest GetTexture(string url) => new(url, WebRequestKind.GetTexture, null, null, null);

    public static WebRequest Post(string url, WebForm form) =>
        new(url, WebRequestKind.PostForm, form ?? throw new ArgumentNullException(nameof(form)), null, null);

    /// <summary>URL-encoded text fields.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var form = new WebForm();
        foreach (var (k, v) in fields)
            form.AddField(k, v);
        return Post(url, form);
    }

    public static WebRequest PostBytes(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, WebRequestKind.PostBytes, null, body ?? throw new ArgumentNullException(nameof(body)), contentType);

    public string Url { get; }
    public WebRequestKind Kind { get; }
    public WebForm? Form { get; }
    public byte[]? UploadBytes { get; }
    public string? UploadContentType { get; }

    /// <summary>Whole request, from the first byte sent to the last byte read.</summary>
    public double TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;
    /// <summary>Among requests waiting for a connection slot, higher goes first.</summary>
    public int Priority { get; set; }
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    /// <summary>When set before sending, the body is streamed into this file (created or truncated) instead of
    /// being held in memory, and <see cref="Bytes"/> stays empty. A request that fails removes the file, so
    /// nothing partial is left on a full disk; a response longer than the free space is refused before it is
    /// written.</summary>
    public string? DownloadPath { get; set; }

    /// <summary>The request failed while writing <see cref="DownloadPath"/> (no space, not writable), not on the wire.</summary>
    public bool WriteFailed { get; private set; }

    public bool IsSent => _sent != 0;
    public bool IsDone { get; private set; }
    /// <summary>Download progress 0 to 1 (0 until the length is known when the server does not say it); 1 when done.</summary>
    public float Progress => IsDone ? 1 : _progress;
    public long DownloadedBytes { get; private set; }
    /// <summary>The HTTP status, or 0 when no response arrived (and for file URLs).</summary>
    public int ResponseCode { get; private set; }
    /// <summary>Null when the request succeeded; otherwise what went wrong, naming the URL's part at fault.</summary>
    public string? Error { get; private set; }
    public bool IsSuccess => IsDone && Error == null;
    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;
    /// <summary>The body (also of an error response); empty until done.</summary>
    public byte[] Bytes => _body ?? Array.Empty<byte>();
    /// <summary>The body as text, in the charset the response names (UTF-8 otherwise), without a byte-order mark.</summary>
    public string Text => _text ??= DecodeText(Bytes, ResponseHeaders.GetValueOrDefault("Content-Type"));
    /// <summary>The decoded picture of a <see cref="GetTexture"/> request that succeeded.</summary>
    public Image? Image => _image;

    /// <summary>The picture as a texture, made on first use (uploaded when first drawn). The caller owns it and disposes it.</summary>
    public Texture? Texture => _texture ??= _image == null ? null : new Texture(_image, Url);

    /// <summary>Raised once on the main thread when the request ends, successful or not.</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>Ends with the worker's last hand-over queued (tests wait on it, then run a frame).</summary>
    internal Task Settled => _settled.Task;

    public WebRequest SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (IsSent)
            throw new InvalidOperationException("headers cannot change after the request is sent");
        _requestHeaders.Add(new(name, value ?? ""));
        return this;
    }

    /// <summary>Sends through the queue of the stage running on this thread.</summary>
    public WebRequest Send() =>
        Send((StageHost.Current ?? throw new InvalidOperationException("no StageHost on this thread; pass its MainThread")).MainThread);

    public WebRequest Send(MainThreadQueue mainThread)
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        if (Interlocked.Exchange(ref _sent, 1) != 0)
            throw new InvalidOperationException($"request to {Url} was already sent");
        if (!(TimeoutSeconds > 0))
            throw new InvalidOperationException("TimeoutSeconds must be positive");
        _queue = mainThread;
        WebRequestSlots.Enqueue(this);
        return this;
    }

    /// <summary>Ends the request with the error "aborted" unless it has already ended.</summary>
    public void Abort()
    {
        if (!IsSent || IsDone)
            return;
        if (WebRequestSlots.Remove(this))
        {
            Finish(new Outcome { Error = "aborted" }, releaseSlot: false);
            return;
        }
        _abort.Cancel();
    }

    internal void StartOnWorker() => _ = Task.Run(RunAsync);

    private async Task RunAsync()
    {
        Outcome outcome;
        try
        {
            outcome = await TransferAsync().ConfigureAwait(false);
            if (outcome.Error == null && Kind == WebRequestKind.GetTexture)
                outcome = DecodePicture(outcome);
        }
        catch (Exception e)
        {
            outcome = new Outcome { Error = $"{Url}: {e.Message}" };
        }
        Finish(outcome, releaseSlot: true);
    }

    private async Task<Outcome> TransferAsync()
    {
        if (Url.StartsWith("jar:file://", StringComparison.OrdinalIgnoreCase))
            return ReadLocal(() => PackageArchive.Read(Url, MaxResponseBytes));
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            return new Outcome { Error = $"not an absolute URL: {Url}" };
        if (uri.IsFile)
            return ReadLocal(() => ReadFile(uri.LocalPath));
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return new Outcome { Error = $"unsupported URL scheme '{uri.Scheme}': {Url}" };

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _abort.Token);
        var outcome = new Outcome();
        try
        {
            using var message = BuildMessage(uri);
            using var response = await WebClientShared.Client
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            outcome.Code = (int)response.StatusCode;
            outcome.Headers = CollectHeaders(response);
            long? length = response.Content.Headers.ContentLength;
            if (length > MaxResponseBytes)
                return outcome with { Error = OverCap() };
            if (DownloadPath != null)
                return await ReadToFileAsync(response, outcome, length, linked.Token).ConfigureAwait(false);
            var body = await ReadBodyAsync(response.Content, length, linked.Token).ConfigureAwait(false);
            if (body == null)
                return outcome with { Error = OverCap() };
            outcome.Body = body;
            if (!response.IsSuccessStatusCode)
                outcome.Error = $"{outcome.Code} {response.ReasonPhrase}".TrimEnd();
            return outcome;
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            return outcome with { Error = "aborted" };
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return outcome with { Error = string.Create(CultureInfo.InvariantCulture, $"request timed out after {TimeoutSeconds:0.###} s: {Url}") };
        }
        catch (HttpRequestException e)
        {
            return outcome with { Error = Describe(e) };
        }
        catch (IOException e)
        {
            return outcome with { Error = Describe(e) };
        }
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        HttpContent? content = Kind switch
        {
            WebRequestKind.PostForm => Form!.ToContent(),
            WebRequestKind.PostBytes => new ByteArrayContent(UploadBytes!),
            _ => null,
        };
        if (content is ByteArrayContent && Kind == WebRequestKind.PostBytes)
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(UploadContentType!);
        var message = new HttpRequestMessage(content == null ? HttpMethod.Get : HttpMethod.Post, uri) { Content = content };
        foreach (var (name, value) in _requestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
                continue;
            if (content != null)
            {
                content.Headers.Remove(name);
                content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    /// <summary>Null when the body grows past the cap.</summary>
    private async Task<byte[]?> ReadBodyAsync(HttpContent content, long? length, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var output = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length.Value : 0);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            long total = 0;
            while (true)
            {
                int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
                if (n == 0)
                    break;
                total += n;
                if (total > MaxResponseBytes)
                    return null;
                output.Write(buffer, 0, n);
                ReportProgress(total, length);
            }
            if (length != null && total != length)
                throw new IOException($"the body ended after {total} of {length} bytes");
            return output.ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task<Outcome> ReadToFileAsync(HttpResponseMessage response, Outcome outcome, long? length, CancellationToken token)
    {
        string path = DownloadPath!;
        if (!response.IsSuccessStatusCode)
            return outcome with { Error = $"{outcome.Code} {response.ReasonPhrase}".TrimEnd() };
        FileStream output;
        try
        {
            if (length is > 0 && FreeSpace(path) is long free && free < length)
                return outcome with { Error = $"not enough free space for {path}: {length} bytes needed, {free} free", WriteFailed = true };
            output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return outcome with { Error = $"{path} cannot be written: {e.Message}", WriteFailed = true };
        }
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        long total = 0;
        try
        {
            await using (output.ConfigureAwait(false))
            {
                while (true)
                {
                    int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
                    if (n == 0)
                        break;
                    total += n;
                    if (total > MaxResponseBytes)
                        return outcome with { Error = OverCap() };
                    try
                    {
                        await output.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                    }
                    catch (IOException e)
                    {
                        return outcome with { Error = $"{path} cannot be written: {e.Message}", WriteFailed = true };
                    }
                    ReportProgress(total, length);
                }
                if (length != null && total != length)
                    throw new IOException($"the body ended after {total} of {length} bytes");
                try
                {
                    await output.FlushAsync(token).ConfigureAwait(false);
                }
                catch (IOException e)
                {
                    return outcome with { Error = $"{path} cannot be written: {e.Message}", WriteFailed = true };
                }
            }
            outcome.FileBytes = total;
            return outcome;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static long? FreeSpace(string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            return folder == null ? null : new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void RemoveDownload()
    {
        try
        {
            if (DownloadPath != null)
                File.Delete(DownloadPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next attempt, which truncates it.
        }
    }

    // At most about a hundred hand-overs per request however small the reads; without a length, one per 64 KB.
    private void ReportProgress(long total, long? length)
    {
        float p = length is > 0 ? (float)((double)total / length.Value) : 0;
        if (length is > 0 ? p - _postedProgress < 0.01f && p < 1 : total - _postedBytes < 64 * 1024)
            return;
        _postedProgress = p;
        _postedBytes = total;
        _queue!.Post(() =>
        {
            if (IsDone)
                return;
            _progress = p;
            DownloadedBytes = total;
        });
    }

    private Outcome ReadLocal(Func<byte[]> read)
    {
        try
        {
            byte[] body = read();
            if (DownloadPath == null)
                return new Outcome { Body = body };
            try
            {
                File.WriteAllBytes(DownloadPath, body);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new Outcome { Error = $"{DownloadPath} cannot be written: {e.Message}", WriteFailed = true };
            }
            return new Outcome { FileBytes = body.LongLength };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            return new Outcome { Error = $"{Url}: {e.Message}" };
        }
    }

    private byte[] ReadFile(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (file.Length > MaxResponseBytes)
            throw new InvalidDataException(OverCap());
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }

    private Outcome DecodePicture(Outcome outcome)
    {
        try
        {
            return outcome with { Image = ImageCodec.Decode(outcome.Body!) };
        }
        catch (ImageDecodeException e)
        {
            return outcome with { Error = $"picture from {Url} does not decode: {e.Message}" };
        }
    }

    private string OverCap() => $"response from {Url} is over the limit of {MaxResponseBytes} bytes";

    private string Describe(Exception e)
    {
        var text = new StringBuilder(e.Message);
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
        {
            if (!text.ToString().Contains(inner.Message, StringComparison.Ordinal))
                text.Append(": ").Append(inner.Message);
        }
        return $"{text}: {Url}";
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers)
            headers[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers)
            headers[name] = string.Join(", ", values);
        return headers;
    }

    private void Finish(Outcome outcome, bool releaseSlot)
    {
        if (releaseSlot)
            WebRequestSlots.Release();
        if (outcome.Error != null)
            RemoveDownload();
        _queue!.Post(() =>
        {
            if (IsDone)
                return;
            ResponseCode = outcome.Code;
            _responseHeaders = outcome.Headers ?? _responseHeaders;
            _body = outcome.Body;
            _image = outcome.Image;
            Error = outcome.Error;
            WriteFailed = outcome.WriteFailed;
            DownloadedBytes = outcome.FileBytes ?? _body?.LongLength ?? DownloadedBytes;
            _progress = 1;
            IsDone = true;
            Completed?.Invoke(this);
        });
        _settled.TrySetResult();
    }

    private static string DecodeText(byte[] bytes, string? contentType)
    {
        Encoding encoding = Encoding.UTF8;
        if (contentType != null && MediaTypeHeaderValue.TryParse(contentType, out var media) && media.CharSet is { Length: > 0 } charset)
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset reads as UTF-8 rather than failing the whole response.
            }
        }
        var span = bytes.AsSpan();
        var preamble = encoding.Preamble;
        if (preamble.Length > 0 && span.StartsWith(preamble))
            span = span[preamble.Length..];
        return encoding.GetString(span);
    }

    private sealed record Outcome
    {
        public int Code { get; set; }
        public Dictionary<string, string>? Headers { get; set; }
        public byte[]? Body { get; set; }
        public Image? Image { get; set; }
        public string? Error { get; set; }
        public bool WriteFailed { get; set; }
        public long? FileBytes { get; set; }
    }
}
