/*
 * Runs Socket5.handle_init, which opens a SOCKS5 tunnel, against a loopback proxy that answers
 * with bytes chosen by the test. ScriptedProxy listens as soon as it is constructed and plays its
 * script on a pool task: read the greeting, reply, read the request, reply, half-close, and note
 * whether the client closes too. The theory breaks the answers off at successive points and
 * expects a certain message for each. The other tests cover a complete tunnel, socket exceptions
 * and the time limit.
 */
using System.Net;
using System.Net.Sockets;

namespace Kestrel.Host.Tests.Net;

public class Socket5Tests
{
    /// <summary>A one-connection proxy that reads the greeting and the request and answers from a script.</summary>
    private sealed class ScriptedProxy : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly Task _run;
        public byte[] Request = [];
        public bool SawClose;

        /// <summary>
        /// A null greetingReply closes without answering, and one shorter than two bytes ends the
        /// script before a request is awaited. A null reply closes after the request has been read.
        /// With hang set, the connection stays open but silent.
        /// </summary>
        public ScriptedProxy(byte[]? greetingReply, byte[]? reply, bool hang = false)
        {
            _listener.Start();
            _run = Task.Run(async () =>
            {
                using var client = await _listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                // The greeting is three bytes: version, number of methods and one method. Its
                // content is not checked.
                await stream.ReadExactlyAsync(new byte[3]);
                if (hang)
                {
                    // Longer than the 300 ms limit of the client under test, but shorter than the
                    // six seconds Dispose waits.
                    await Task.Delay(2600);
                    return;
                }
                var buffer = new byte[512];
                if (greetingReply != null)
                {
                    await stream.WriteAsync(greetingReply);
                    if (greetingReply.Length >= 2)
                    {
                        // One read is expected to bring the whole request. The buffer is large
                        // enough, as a name length of one byte allows at most 7 + 255 = 262 bytes.
                        int n = await stream.ReadAsync(buffer);
                        Request = buffer[..n];
                        if (reply != null)
                            await stream.WriteAsync(reply);
                    }
                }
                // Half-close, then see whether the client closes its side in turn.
                client.Client.Shutdown(SocketShutdown.Send);
                // Bounds the wait, so a client that keeps its socket open leaves SawClose false
                // instead of blocking the script.
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                try
                {
                    SawClose = await stream.ReadAsync(buffer, wait.Token) == 0;
                }
                catch (Exception ex) when (ex is OperationCanceledException or IOException)
                {
                }
            });
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        /// <summary>Waits for the script to end; true when the client closed its side.</summary>
        public bool ClientClosed()
        {
            // SawClose is written by the pool task, so the task must end before it is read. Ten
            // seconds outlast the five the script may spend waiting for the close.
            _run.Wait(TimeSpan.FromSeconds(10));
            return SawClose;
        }

        public void Dispose()
        {
            // Stopping first makes an accept that is still pending fail, which ends the task. Wait
            // then throws an AggregateException, which is swallowed below.
            _listener.Stop();
            try
            {
                _run.Wait(6000);
            }
            catch (AggregateException)
            {
            }
        }
    }

    /// <summary>
    /// Version 5 and method 0, which means no authentication.
    /// </summary>
    private static readonly byte[] Ok = [5, 0];
    /// <summary>
    /// Version 5, status 0 for success and a reserved zero. The address type must come next.
    /// </summary>
    private static readonly byte[] Head = [5, 0, 0];

    /// <summary>
    /// Each row holds a description, the greeting reply, the request reply and the exact error
    /// text. After Head come the address type (1 for IPv4, 3 for a domain with a length byte, 4 for
    /// IPv6), the address and two port bytes. For example, 3, 5, 'a', 'b' announces five characters
    /// and ends after two. The 65-byte domain is refused on its length byte alone, as no name
    /// follows. A wrong version shares the status message, hence "status is 0".
    /// </summary>
    public static TheoryData<string, byte[]?, byte[]?, string> Failures => new()
    {
        { "closes before the greeting reply", null, null, "recv hand shark length failed..." },
        { "answers the greeting with one byte", [5], null, "recv hand shark length failed..." },
        { "closes after the request", Ok, null, "recv proxy resp status failed" },
        { "refuses the connection", Ok, [5, 5, 0], "response error, status is 5" },
        { "answers another version", Ok, [4, 0, 0], "response error, status is 0" },
        { "ends after the reply head", Ok, Head, "recv proxy response address type failed" },
        { "sends half an IPv4 address", Ok, [.. Head, 1, 127, 0], "recv ip buffer length error" },
        { "sends no domain length", Ok, [.. Head, 3], "recv domain size failed" },
        { "sends a 65-byte domain", Ok, [.. Head, 3, 65], "domain length is too longer" },
        { "sends part of the domain", Ok, [.. Head, 3, 5, (byte)'a', (byte)'b'], "recv domain buffer length error" },
        { "sends part of an IPv6 address", Ok, [.. Head, 4, 0, 0, 0], "recv ipv6 buffer length error" },
        { "sends an unknown address type", Ok, [.. Head, 9], "unknown address type 9" },
        { "sends one port byte", Ok, [.. Head, 1, 127, 0, 0, 1, 0x1F], "recv port buffer length error" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_broken_proxy_answer_gives_its_message_and_no_socket(string what, byte[]? greetingReply, byte[]? reply, string expected)
    {
        using var proxy = new ScriptedProxy(greetingReply, reply);
        var socket = Socket5.handle_init("127.0.0.1", proxy.Port, "game.local", 8080, out var err);
        // The description only serves to name the failing row.
        Assert.True(socket == null, what);
        Assert.Equal(expected, err);
        Assert.True(proxy.ClientClosed(), "the failed tunnel's socket is closed");
    }

    [Fact]
    public void A_domain_name_request_is_sent_and_a_full_reply_gives_a_connected_socket()
    {
        using var proxy = new ScriptedProxy(Ok, [.. Head, 3, 4, (byte)'h', (byte)'o', (byte)'s', (byte)'t', 0x1F, 0x90]);
        using var socket = Socket5.handle_init("127.0.0.1", proxy.Port, "game.test", 8080, out var err);

        Assert.Equal("", err);
        Assert.NotNull(socket);
        Assert.True(socket.Connected);
        // Version 5, command 1 (connect), a reserved zero, type 3 (domain), length 9, the name,
        // and the port in network byte order: 8080 is 0x1F90.
        byte[] expected = [5, 1, 0, 3, 9, .. "game.test"u8.ToArray(), 0x1F, 0x90];
        Assert.Equal(expected, proxy.Request);
    }

    [Fact]
    public void Socket_errors_are_reported_as_exceptions()
    {
        // Starting and stopping a listener yields a port number on which nothing listens any more,
        // so the connection is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        Assert.Null(Socket5.handle_init("127.0.0.1", port, "game.test", 1, out var refused));
        Assert.StartsWith("Exception: ", refused);
        Assert.Null(Socket5.handle_init("not an address", port, "game.test", 1, out var invalid));
        Assert.StartsWith("Exception: ", invalid);

        using var proxy = new ScriptedProxy(Ok, null);
        // With 250 characters the name is one over the 249 that the message has to mention.
        Assert.Null(Socket5.handle_init("127.0.0.1", proxy.Port, new string('h', 250), 1, out var tooLong));
        Assert.StartsWith("Exception: ", tooLong);
        Assert.Contains("249", tooLong);
    }

    [Fact]
    public void A_silent_proxy_ends_with_the_time_limit()
    {
        using var proxy = new ScriptedProxy(null, null, hang: true);
        var started = System.Diagnostics.Stopwatch.StartNew();
        Assert.Null(Socket5.handle_init("127.0.0.1", proxy.Port, "game.test", 1, timeoutMs: 300, out var err));
        Assert.StartsWith("Exception: ", err);
        // The lower bound shows that the client really waited instead of failing at once. It lies
        // below 300 ms to allow for coarse timers.
        Assert.True(started.Elapsed >= TimeSpan.FromMilliseconds(250), $"gave up after {started.Elapsed}");
    }
}
