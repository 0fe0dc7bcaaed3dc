using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Kestrel.Stage.Tests;

/// <summary>
/// A tiny HTTP/1.1 server on an ephemeral loopback port. Each connection's request is parsed (line, headers,
/// body by Content-Length) and handed to the handler with the raw stream, so a handler can answer properly or
/// misbehave on purpose: stall, cut the body short, close early.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<HttpExchange, Task> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _clients = new();

    private readonly X509Certificate2? _certificate;

    /// <param name="certificate">Serve TLS with it (https URLs).</param>
    public LoopbackHttpServer(Func<HttpExchange, Task> handler, X509Certificate2? certificate = null)
    {
        _handler = handler;
        _certificate = certificate;
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path = "/") => $"{(_certificate == null ? "http" : "https")}://127.0.0.1:{Port}{path}";
    /// <summary>Cancelled when the server is disposed: stalling handlers wait on it.</summary>
    public CancellationToken Stopping => _stop.Token;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            lock (_clients)
                _clients.Add(client);
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            using (client)
            {
                Stream stream = client.GetStream();
                if (_certificate != null)
                {
                    var tls = new SslStream(stream);
                    await tls.AuthenticateAsServerAsync(_certificate);
                    stream = tls;
                }
                var exchange = await HttpExchange.ReadAsync(stream, _stop.Token);
                if (exchange != null)
                    await _handler(exchange);
            }
        }
        catch (Exception)
        {
            // A client that went away or a server shutting down.
        }
    }

    /// <summary>A certificate for 127.0.0.1 that no authority signed.</summary>
    public static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exported and read back so the private key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
            foreach (var c in _clients)
                c.Dispose();
    }
}

public sealed class HttpExchange
{
    private HttpExchange(Stream stream, string method, string path, Dictionary<string, string> headers, byte[] body)
    {
        Stream = stream;
        Method = method;
        Path = path;
        Headers = headers;
        Body = body;
    }

    public Stream Stream { get; }
    public string Method { get; }
    public string Path { get; }
    public Dictionary<string, string> Headers { get; }
    public byte[] Body { get; }

    public static async Task<HttpExchange?> ReadAsync(Stream stream, CancellationToken token)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, token) == 0)
                return null;
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
        await stream.ReadExactlyAsync(body, token);
        return new HttpExchange(stream, parts[0], parts[1], headers, body);
    }

    /// <summary>A complete response with a Content-Length.</summary>
    public Task Respond(int code, string reason, byte[] body, string contentType = "application/octet-stream", string extraHeaders = "") =>
        Write(code, reason, body, body.Length, contentType, extraHeaders);

    public Task Respond(int code, string reason, string body, string contentType = "text/plain; charset=utf-8") =>
        Respond(code, reason, Encoding.UTF8.GetBytes(body), contentType);

    /// <summary>Declares <paramref name="declaredLength"/> but sends <paramref name="body"/>, then closes.</summary>
    public async Task Write(int code, string reason, byte[] body, long declaredLength, string contentType, string extraHeaders = "")
    {
        string head = $"HTTP/1.1 {code} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {declaredLength}\r\nConnection: close\r\n{extraHeaders}\r\n";
        await Stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await Stream.WriteAsync(body);
        await Stream.FlushAsync();
    }

    /// <summary>Chunked, so the client learns the length only at the end.</summary>
    public async Task RespondChunked(byte[] body, int chunk)
    {
        await Stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"));
        for (int i = 0; i < body.Length; i += chunk)
        {
            int n = Math.Min(chunk, body.Length - i);
            await Stream.WriteAsync(Encoding.ASCII.GetBytes($"{n:x}\r\n"));
            await Stream.WriteAsync(body.AsMemory(i, n));
            await Stream.WriteAsync("\r\n"u8.ToArray());
        }
        await Stream.WriteAsync("0\r\n\r\n"u8.ToArray());
        await Stream.FlushAsync();
    }
}
