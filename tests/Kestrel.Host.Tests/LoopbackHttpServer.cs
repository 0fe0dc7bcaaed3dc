/*
 * Accepts loopback connections in a background loop and serves each in its own task: read the
 * head, read the body, record the request, write one reply and close. Tests set Answer or
 * AnswerBytes to choose the reply and read Requests to see what arrived. The tasks run beside the
 * test, which is why Requests is a concurrent queue.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrel.Host.Tests;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 and an ephemeral port: it records each request (path, body) and
/// answers with what <see cref="Answer"/> returns for it. One request per connection.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; BaseUrl reads the real one after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer()
    {
        _listener.Start();
        _ = AcceptLoop();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
    public ConcurrentQueue<(string Path, byte[] Body)> Requests { get; } = new();
    public Func<(string Path, byte[] Body), string> Answer { get; set; } = _ => "true";
    /// <summary>When set, answers instead of <see cref="Answer"/> with a status and binary body.</summary>
    public Func<(string Path, byte[] Body), (int Status, byte[] Body)>? AnswerBytes { get; set; }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                // Reached when Dispose has cancelled, whether the accept failed through the token
                // or through the stopped listener.
                return;
            }
            // Not awaited, so a slow request does not hold up the next connection.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var head = new MemoryStream();
            var one = new byte[1];
            // Reads byte by byte so that no body bytes are swallowed with the head; stops at the
            // blank line or when the stream ends.
            while (!EndsWithBlankLine(head) && await stream.ReadAsync(one) == 1)
                head.WriteByte(one[0]);
            string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
            string path = lines[0].Split(' ')[1];
            // "Content-Length:" is 15 characters, so "Content-Length: 12" yields 12; without the
            // header the length is 0 and the body empty.
            int length = lines.Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                .Select(l => int.Parse(l[15..].Trim())).FirstOrDefault();
            var body = new byte[length];
            int got = 0;
            while (got < length)
            {
                // One read may return just part of the body, so reading goes on at the offset
                // reached until it is full or the peer closes.
                int n = await stream.ReadAsync(body.AsMemory(got));
                if (n == 0)
                    break;
                got += n;
            }
            var request = (path, body);
            // Recorded before the reply is worked out, so a client that has its answer can already
            // find the request here.
            Requests.Enqueue(request);
            var (status, answer) = AnswerBytes?.Invoke(request) ?? (200, Encoding.UTF8.GetBytes(Answer(request)));
            byte[] reply = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: text/plain\r\nContent-Length: {answer.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(reply);
            await stream.WriteAsync(answer);
        }
    }

    private static bool EndsWithBlankLine(MemoryStream s)
    {
        if (s.Length < 4)
            return false;
        // GetBuffer avoids a copy per byte read, but the array can be longer than the data, so the
        // indexes count back from Length.
        var b = s.GetBuffer();
        long n = s.Length;
        return b[n - 4] == '\r' && b[n - 3] == '\n' && b[n - 2] == '\r' && b[n - 1] == '\n';
    }

    public void Dispose()
    {
        // Cancelling first makes the accept loop's filter see the stop when the listener then
        // fails the pending accept.
        _stop.Cancel();
        _listener.Stop();
    }
}
