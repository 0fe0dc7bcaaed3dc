using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrel;

/// <summary>
/// Opens a tunnel through the local shield proxy: a blocking SOCKS5 client for the no-authentication
/// method and CONNECT to a host name. The returned socket then carries the packet protocol unchanged.
/// </summary>
public static class Socket5
{
    public const string ShieldHost = "127.0.0.1";
    public const int ShieldPort = 65342;

    /// <summary>Limit for the connect-time exchanges, each read and each write.</summary>
    public const int TimeoutMs = 2000;

    /// <summary>Longest host name the 256-byte request holds.</summary>
    public const int MaxHostBytes = 249;

    private sealed class HandshakeFailure(string message) : Exception(message);

    /// <summary>A connected socket, or null with <paramref name="err_msg"/> saying which step failed.</summary>
    public static Socket? handle_init(string socks5_host, int socks5_port, string target_addrss, int target_port, out string err_msg) =>
        handle_init(socks5_host, socks5_port, target_addrss, target_port, TimeoutMs, out err_msg);

    /// <summary>As above with another time limit per exchange (tests keep it short).</summary>
    internal static Socket? handle_init(string socks5_host, int socks5_port, string target_addrss, int target_port, int timeoutMs, out string err_msg)
    {
        Socket? socket = null;
        try
        {
            ArgumentNullException.ThrowIfNull(socks5_host);
            ArgumentNullException.ThrowIfNull(target_addrss);
            var family = socks5_host.Contains(':') ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
            socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp)
            {
                SendTimeout = timeoutMs,
                ReceiveTimeout = timeoutMs,
                NoDelay = true,
                LingerState = new LingerOption(true, 3),
            };
            socket.Connect(IPAddress.Parse(socks5_host), socks5_port);

            Send(socket, [0x05, 0x01, 0x00], "send hand shark failed...");
            Receive(socket, 2, "recv hand shark length failed...");

            Send(socket, Request(target_addrss, target_port), "send proxy request failed");
            var head = Receive(socket, 3, "recv proxy resp status failed");
            if (head[0] != 0x05 || head[1] != 0x00 || head[2] != 0x00)
                throw new HandshakeFailure($"response error, status is {head[1]}");

            int type = Receive(socket, 1, "recv proxy response address type failed")[0];
            switch (type)
            {
                case 1:
                    Receive(socket, 4, "recv ip buffer length error");
                    break;
                case 3:
                    int length = Receive(socket, 1, "recv domain size failed")[0];
                    if (length > 64)
                        throw new HandshakeFailure("domain length is too longer");
                    Receive(socket, length, "recv domain buffer length error");
                    break;
                case 4:
                    Receive(socket, 16, "recv ipv6 buffer length error");
                    break;
                default:
                    throw new HandshakeFailure($"unknown address type {type}");
            }
            Receive(socket, 2, "recv port buffer length error");
            err_msg = "";
            return socket;
        }
        catch (HandshakeFailure failure)
        {
            err_msg = failure.Message;
        }
        catch (Exception ex)
        {
            err_msg = "Exception: " + ex.Message;
        }
        // A half-open tunnel is useless to the caller and would hold the proxy's slot.
        socket?.Close();
        return null;
    }

    /// <summary>CONNECT by host name: 05 01 00 03, length, name, port high byte first.</summary>
    internal static byte[] Request(string host, int port)
    {
        var name = Encoding.UTF8.GetBytes(host);
        if (name.Length > MaxHostBytes)
            throw new ArgumentException($"the target host name is {name.Length} bytes; the request holds at most {MaxHostBytes}");
        var request = new byte[name.Length + 7];
        request[0] = 0x05;
        request[1] = 0x01;
        request[2] = 0x00;
        request[3] = 0x03;
        request[4] = (byte)name.Length;
        name.CopyTo(request, 5);
        request[^2] = (byte)(port >> 8);
        request[^1] = (byte)port;
        return request;
    }

    private static void Send(Socket socket, byte[] bytes, string failure)
    {
        if (socket.Send(bytes) != bytes.Length)
            throw new HandshakeFailure(failure);
    }

    /// <summary>Exactly n bytes; reads again after a partial segment, fails when the proxy closes first.</summary>
    private static byte[] Receive(Socket socket, int n, string failure)
    {
        var buffer = new byte[n];
        for (int got = 0; got < n;)
        {
            int read = socket.Receive(buffer, got, n - got, SocketFlags.None);
            if (read <= 0)
                throw new HandshakeFailure(failure);
            got += read;
        }
        return buffer;
    }
}
