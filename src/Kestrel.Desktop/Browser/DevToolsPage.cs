/*
 * Matches DevTools answers to the calls waiting for them over one web socket. ConnectAsync opens
 * the socket and starts ReceiveLoop, which feeds each whole message to Handle; CallAsync parks a
 * completion in the shared `_calls` table under a fresh id, and Handle completes it when a message
 * with that id arrives. Messages without an integer id go out as events. When the loop ends it
 * fails the calls still waiting, and reports the end unless Dispose came first.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrel.Desktop.Browser;

/// <summary>
/// One DevTools connection to a page target: calls answered by id, and the page's events handed to
/// <see cref="EventReceived"/> on the receiving thread. Messages over <see cref="MaxMessageBytes"/> are skipped.
/// </summary>
public sealed class DevToolsPage : IDisposable
{
    public const int MaxMessageBytes = 16 * 1024 * 1024;
    /// <summary>
    /// Limits only the wait for an answer; the time spent sending comes before it.
    /// </summary>
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(30);

    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// A ClientWebSocket allows one send at a time, while input, calls and frame acknowledgements
    /// may come from different threads.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonNode?>> _calls = new();
    private int _nextId;
    private int _disposed;

    private DevToolsPage()
    {
    }

    /// <summary>A page event: its method and its params (the whole message is parsed once).</summary>
    public event Action<string, JsonNode?>? EventReceived;

    /// <summary>Raised once when the connection ends without <see cref="Dispose"/>: the reason.</summary>
    public event Action<string>? Closed;

    public static async Task<DevToolsPage> ConnectAsync(Uri socket, CancellationToken cancel)
    {
        var page = new DevToolsPage();
        // Zero turns the socket's own keep-alive frames off.
        page._socket.Options.KeepAliveInterval = TimeSpan.Zero;
        try
        {
            await page._socket.ConnectAsync(socket, cancel).ConfigureAwait(false);
        }
        catch
        {
            // The caller never gets this page, so nobody else could dispose it.
            page.Dispose();
            throw;
        }
        _ = page.ReceiveLoop();
        return page;
    }

    /// <summary>Calls a method and waits for its result; a DevTools error becomes an <see cref="InvalidOperationException"/>.</summary>
    public async Task<JsonNode?> CallAsync(string method, JsonObject? parameters = null)
    {
        int id = Interlocked.Increment(ref _nextId);
        // Continuations run elsewhere, so a caller resuming after its answer does not hold up the
        // receiving loop.
        var done = new TaskCompletionSource<JsonNode?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the send, or a quick answer could arrive and find no entry.
        _calls[id] = done;
        try
        {
            await SendAsync(id, method, parameters).ConfigureAwait(false);
            return await done.Task.WaitAsync(CallTimeout, _stop.Token).ConfigureAwait(false);
        }
        finally
        {
            // Runs on result, error, timeout and cancel alike; an answer later than this finds no
            // entry and is dropped.
            _calls.TryRemove(id, out _);
        }
    }

    /// <summary>Sends a call without waiting for its answer (input, frame acknowledgements).</summary>
    public Task SendAsync(string method, JsonObject? parameters = null) => SendAsync(Interlocked.Increment(ref _nextId), method, parameters);

    private async Task SendAsync(int id, string method, JsonObject? parameters)
    {
        var message = new JsonObject { ["id"] = id, ["method"] = method };
        if (parameters != null)
            message["params"] = parameters;
        byte[] bytes = Encoding.UTF8.GetBytes(message.ToJsonString());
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
        string reason = "the page's connection closed";
        try
        {
            await DevToolsMessages.ReceiveAll(_socket, 256 * 1024, MaxMessageBytes, Handle, _stop.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            reason = "the page's connection failed: " + ex.Message;
        }
        // Without this, waiting calls would sit out their full timeout on a dead connection.
        foreach (var call in _calls.Values)
            call.TrySetException(new InvalidOperationException(reason));
        if (Volatile.Read(ref _disposed) == 0)
            Closed?.Invoke(reason);
    }

    /// <summary>
    /// The span lies in a buffer ReceiveAll reuses for the next message, so it is valid only during
    /// this call.
    /// </summary>
    private void Handle(ReadOnlySpan<byte> json)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json);
        }
        catch (JsonException)
        {
            return;
        }
        if (node is not JsonObject o)
            return;
        // An integer id marks an answer, and it stops here even when no call waits for it, as with
        // SendAsync's unawaited messages.
        if (o["id"] is JsonValue idValue && idValue.TryGetValue(out int id))
        {
            if (_calls.TryGetValue(id, out var call))
            {
                if (o["error"] is { } error)
                    call.TrySetException(new InvalidOperationException((string?)error["message"] ?? error.ToJsonString()));
                else
                    call.TrySetResult(o["result"]);
            }
            return;
        }
        if ((string?)o["method"] is { } method)
            EventReceived?.Invoke(method, o["params"]);
    }

    public void Dispose()
    {
        // The flag is set before the cancel, so the loop it ends sees it and does not raise
        // Closed.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _stop.Cancel();
        _socket.Dispose();
    }
}
