/*
 * Tests the local SOCKS5 proxy with the client in Socket5 and the ShieldService wrapper that keeps
 * one proxy running. Proxies and servers use loopback, mostly on ports the system picks, so tests
 * do not collide. The tunnel test checks data in both directions and the closing of one, while the
 * others check how failures are reported.
 */
using System.Net;
using System.Net.Sockets;
using Kestrel.Desktop.Device;

namespace Kestrel.Desktop.Tests.Device;

public class ShieldProxyTests
{
    /// <summary>
    /// Serves one client and returns everything it sends. The listener is already started on
    /// return, so a client can connect before the accept runs, and the task ends when the client
    /// closes its sending side.
    /// </summary>
    private static (TcpListener Listener, Task Serving) EchoServer()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var serving = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[1024];
            int n;
            while ((n = await stream.ReadAsync(buffer)) > 0)
                await stream.WriteAsync(buffer.AsMemory(0, n));
        });
        return (listener, serving);
    }

    [Fact]
    public async Task The_tunnel_carries_bytes_to_a_named_host_and_back()
    {
        await using var proxy = ShieldProxy.Start(0);
        var (echo, serving) = EchoServer();
        using var socket = Socket5.handle_init("127.0.0.1", proxy.Port, "localhost", ((IPEndPoint)echo.LocalEndpoint).Port, out var err);

        Assert.Equal("", err);
        Assert.NotNull(socket);
        socket.Send("through the shield"u8);
        var buffer = new byte[64];
        int got = 0;
        // TCP may deliver the echo in pieces, so reading goes on until all 18 bytes of "through
        // the shield" have arrived.
        while (got < 18)
            got += socket.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
        Assert.Equal("through the shield"u8.ToArray(), buffer[..got]);

        // Closing only the sending side must pass through the tunnel too: the echo loop then reads
        // 0 and its task ends. Awaiting it also surfaces any exception thrown there.
        socket.Shutdown(SocketShutdown.Send);
        await serving.WaitAsync(TimeSpan.FromSeconds(10));
        echo.Stop();
    }

    /// <summary>
    /// The statuses are SOCKS5 reply codes: 5 for a refused connection, 4 for a host that cannot be
    /// reached. Names under ".invalid" are reserved and do not resolve.
    /// </summary>
    [Theory]
    [InlineData("closed port", "localhost", "response error, status is 5")]
    [InlineData("unknown host", "no-such-host.invalid", "response error, status is 4")]
    public async Task Unreachable_targets_get_an_error_reply(string what, string host, string expected)
    {
        await using var proxy = ShieldProxy.Start(0);
        // Bound but not listening: the port refuses connections and no other test can take it meanwhile.
        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        closed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // The proxy's reply may take a while on a loaded machine (it resolves the name first): wait for it.
        var socket = Socket5.handle_init("127.0.0.1", proxy.Port, host, ((IPEndPoint)closed.LocalEndPoint!).Port, 15_000, out var err);
        Assert.True(socket == null, what);
        Assert.Equal(expected, err);
    }

    [Fact]
    public async Task OnShield_answers_the_failure_text_when_the_port_is_taken()
    {
        // Below the source-port range, so no client connection takes it between the two binds.
        var taken = new TcpListener(IPAddress.Loopback, StartupContent.QuietPort());
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        try
        {
            // A taken port is reported by the returned text, not by an exception, and no service
            // is left as current.
            Assert.Equal("OnShield Faile!", ShieldService.OnShield(port, null));
            Assert.Null(ShieldService.Current);
        }
        finally
        {
            taken.Stop();
        }
        Assert.Equal(ShieldService.Started, ShieldService.OnShield(port, null));
        // Starting again on the same port while the shield runs gives the same answer as the first
        // start.
        Assert.Equal(ShieldService.Started, ShieldService.OnShield(port, null));
        Assert.Equal(port, ShieldService.Current!.Port);
        // Current is static, so the shield is stopped here and does not outlive the test.
        await ShieldService.StopAsync();
        Assert.Null(ShieldService.Current);
    }
}
