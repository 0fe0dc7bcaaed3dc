/*
 * Accepts SOCKS5 clients on a loopback TCP port and relays their bytes to the destination each one
 * names. Start binds and listens before the constructor launches AcceptLoop, so a bind failure
 * reaches the caller and no half-started instance exists. AcceptLoop hands each socket to
 * ServeAsync, which gets an onward socket from HandshakeAsync and then runs two PipeAsync copies,
 * one per direction. These tasks share the _stop token; DisposeAsync cancels it to end the accept
 * loop, the handshakes and the pipes.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrel.Desktop.Device;

/// <summary>
/// The desktop's shield: a SOCKS5 proxy on loopback for the no-authentication method and CONNECT (to a
/// host name, or an IPv4 or IPv6 address). Each client is served by its own task; after a successful
/// CONNECT bytes are piped both ways until either side closes.
/// </summary>
public sealed class ShieldProxy : IAsyncDisposable
{
    public const int DefaultPort = 65342;

    /// <summary>A client must finish its handshake, and the onward connect must succeed, within this.</summary>
    public static readonly TimeSpan HandshakeLimit = TimeSpan.FromSeconds(10);

    private readonly Socket _listener;
    /// <summary>
    /// Cancelled once, by DisposeAsync, and read there again as the "already disposed" mark.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Called from the client tasks, so it must bear calls from several threads at once.
    /// </summary>
    private readonly Action<string>? _log;
    /// <summary>
    /// Kept so that DisposeAsync can wait for the loop; client tasks are not kept and wind down by
    /// themselves through _stop.
    /// </summary>
    private readonly Task _accepting;

    private ShieldProxy(Socket listener, Action<string>? log)
    {
        _listener = listener;
        _log = log;
        // Must come last: the loop may run at once on another thread and reads _listener.
        _accepting = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Asked of the bound socket, so a Start with port 0 reports the port the system picked. Throws
    /// once DisposeAsync has closed the listener.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    /// <summary>Binds 127.0.0.1:<paramref name="port"/> (0 picks a free port) and starts serving.</summary>
    public static ShieldProxy Start(int port = DefaultPort, Action<string>? log = null)
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
            listener.Listen(32);
        }
        catch
        {
            // No ShieldProxy owns the socket yet, so it is released before the error goes on to
            // the caller; ShieldService.OnShield turns a SocketException into its failure answer.
            listener.Dispose();
            throw;
        }
        return new ShieldProxy(listener, log);
    }

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested)
            return;
        _stop.Cancel();
        _listener.Close();
        // Does not throw for the cancelled token or the closed listener, because AcceptLoop
        // catches what both raise.
        await _accepting.ConfigureAwait(false);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a slow handshake does not hold up the next accept. From here
            // ServeAsync owns the socket and closes it.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(Socket client)
    {
        Socket? upstream = null;
        try
        {
            // One token for both the time limit and shutdown. It is disposed before the piping
            // starts, so the limit covers greeting, name lookup, connect and reply together but
            // not the relayed connection.
            using (var handshake = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
            {
                handshake.CancelAfter(HandshakeLimit);
                upstream = await HandshakeAsync(client, handshake.Token).ConfigureAwait(false);
            }
            if (upstream == null)
                return;
            var up = PipeAsync(client, upstream);
            var down = PipeAsync(upstream, client);
            // The first direction to finish ends the session: the finally block closes both
            // sockets, which makes the other pipe fail, and PipeAsync swallows that.
            await Task.WhenAny(up, down).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            _log?.Invoke("shield: client dropped: " + ex.Message);
        }
        finally
        {
            upstream?.Close();
            client.Close();
        }
    }

    /// <summary>Answers the greeting and the request; the connected onward socket, or null after an error reply.</summary>
    private async Task<Socket?> HandshakeAsync(Socket client, CancellationToken token)
    {
        // The greeting is the version, a method count and that many method bytes: 05 01 00 gives
        // head {5, 1} and methods {0}, answered with 05 00. A count of zero gives an empty array
        // and so the refusal below.
        var head = await ReadAsync(client, 2, token).ConfigureAwait(false);
        if (head[0] != 5)
            return null;
        var methods = await ReadAsync(client, head[1], token).ConfigureAwait(false);
        if (Array.IndexOf(methods, (byte)0) < 0)
        {
            await client.SendAsync(new byte[] { 5, 0xFF }, SocketFlags.None, token).ConfigureAwait(false);
            return null;
        }
        await client.SendAsync(new byte[] { 5, 0 }, SocketFlags.None, token).ConfigureAwait(false);

        // Version, command, a reserved byte that is not checked, and the address type that decides
        // how many bytes follow.
        var request = await ReadAsync(client, 4, token).ConfigureAwait(false);
        if (request[0] != 5)
            return null;
        string host;
        switch (request[3])
        {
            case 1:
                host = new IPAddress(await ReadAsync(client, 4, token).ConfigureAwait(false)).ToString();
                break;
            case 3:
                int length = (await ReadAsync(client, 1, token).ConfigureAwait(false))[0];
                host = Encoding.ASCII.GetString(await ReadAsync(client, length, token).ConfigureAwait(false));
                break;
            case 4:
                host = new IPAddress(await ReadAsync(client, 16, token).ConfigureAwait(false)).ToString();
                break;
            default:
                await ReplyAsync(client, 8, token).ConfigureAwait(false); // address type not supported
                return null;
        }
        // The port follows the address in network byte order: 01 BB is 443. It is read before the
        // command is judged, so a refused request has been consumed whole.
        int port = BinaryPrimitives.ReadUInt16BigEndian(await ReadAsync(client, 2, token).ConfigureAwait(false));
        if (request[1] != 1)
        {
            await ReplyAsync(client, 7, token).ConfigureAwait(false); // only CONNECT
            return null;
        }

        Socket upstream;
        try
        {
            // A literal address comes back from this call as itself, so the three address forms
            // share one path from here.
            var addresses = await Dns.GetHostAddressesAsync(host, token).ConfigureAwait(false);
            // IPv4 is preferred; with no address at all First throws InvalidOperationException,
            // which the catch below answers with code 4.
            var address = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses.First();
            upstream = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await upstream.ConnectAsync(address, port, token).ConfigureAwait(false);
            }
            catch
            {
                upstream.Dispose();
                throw;
            }
        }
        catch (Exception ex) when (ex is SocketException or InvalidOperationException or ArgumentException)
        {
            // A refused connection is answered with 5, other failures with 4. Cancellation is not
            // caught here, so a time-out goes up to ServeAsync, which closes the client without a
            // reply.
            byte code = ex is SocketException { SocketErrorCode: SocketError.ConnectionRefused } ? (byte)5 : (byte)4;
            _log?.Invoke($"shield: cannot reach {host}:{port}: {ex.Message}");
            await ReplyAsync(client, code, token).ConfigureAwait(false);
            return null;
        }
        await ReplyAsync(client, 0, token).ConfigureAwait(false);
        return upstream;
    }

    /// <summary>A reply with a zero IPv4 bound address.</summary>
    private static async Task ReplyAsync(Socket client, byte code, CancellationToken token) =>
        await client.SendAsync(new byte[] { 5, code, 0, 1, 0, 0, 0, 0, 0, 0 }, SocketFlags.None, token).ConfigureAwait(false);

    /// <summary>
    /// Reads exactly n bytes, over several receives if need be, and never past them, so data a
    /// client sends early stays in the socket for PipeAsync. With n of 0 it returns an empty array
    /// without touching the socket.
    /// </summary>
    private static async Task<byte[]> ReadAsync(Socket socket, int n, CancellationToken token)
    {
        var buffer = new byte[n];
        for (int got = 0; got < n;)
        {
            int read = await socket.ReceiveAsync(buffer.AsMemory(got), SocketFlags.None, token).ConfigureAwait(false);
            if (read == 0)
                throw new IOException("the client closed during the handshake");
            got += read;
        }
        return buffer;
    }

    private async Task PipeAsync(Socket from, Socket to)
    {
        var buffer = new byte[16384];
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer, SocketFlags.None, _stop.Token).ConfigureAwait(false);
                if (n == 0)
                    break;
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, _stop.Token).ConfigureAwait(false);
            }
            // Reached when the source has ended its stream and what it sent has been passed on;
            // this tells the other side that no more will come.
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }
}
