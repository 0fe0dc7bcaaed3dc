using System.Net;
using System.Net.Sockets;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The socket machinery the three connections share: asynchronous connect, send and receive, the
/// receive accumulator and splitter, and the queue of plain packets for the main thread.
/// Completions run on socket threads; each carries the socket it was started on, and a completion whose
/// socket is no longer the current one is ignored, so a dropped link can never feed or send through a new one.
/// </summary>
internal sealed class NetLink : IPacketSink
{
    public const int MAX_SIZE = 16384;

    private readonly string _tag;
    private readonly string _closeLog;
    private readonly StageLog _log;
    private Socket? _socket;
    private volatile bool _peerClosed;
    /// <summary>Set once the first packet (the validation) has been handed to the socket; other sends wait for it.</summary>
    private volatile bool _ready;

    private readonly string _receiveLog;

    public NetLink(string tag, string closeLog, string receiveLog, StageLog log)
    {
        _tag = tag;
        _closeLog = closeLog;
        _receiveLog = receiveLog;
        _log = log;
    }

    /// <summary>Guards <see cref="Events"/>: the receive thread enqueues under it, the main thread dequeues under it.</summary>
    public readonly object Locker = new();

    /// <summary>Plain packets waiting for the main thread; replaced by <see cref="Close"/>.</summary>
    public Queue<byte[]> Events = new();

    public readonly ByteArrays Buffers = new();

    /// <summary>Logs "continue receive message!" while a packet is incomplete (chat and Z links).</summary>
    public bool LogIncomplete { get; init; }

    /// <summary>Runs on the socket thread once a direct connect succeeds.</summary>
    public Action<Socket>? Connected { get; init; }

    /// <summary>Runs on the socket thread after a send completes without error.</summary>
    public Action<byte[]>? Sent { get; init; }

    /// <summary>Runs on the socket thread after a send fails.</summary>
    public Action<Socket, SocketError>? SendFailed { get; init; }

    public Socket? Socket => Volatile.Read(ref _socket);

    /// <summary>A socket exists, reports connected, has sent its first packet, and its peer has not been seen closing.</summary>
    public bool IsConnected => Socket is { Connected: true } && !_peerClosed && _ready;

    /// <summary>Makes <paramref name="socket"/> the current one; the previous one, if any, is closed.</summary>
    public void Adopt(Socket? socket)
    {
        _ready = false;
        var old = Interlocked.Exchange(ref _socket, socket);
        _peerClosed = false;
        if (old != null && old != socket)
            CloseQuietly(old);
    }

    /// <summary>
    /// Resolves <paramref name="address"/> and connects: through the shield proxy when it is on (blocking,
    /// then <paramref name="afterTunnel"/> runs here with the tunnel's socket or null), or directly and
    /// asynchronously (then <see cref="Connected"/> runs on the socket thread). Missing settings and
    /// failures are logged.
    /// </summary>
    public void Connect(string address, int port, string shieldTarget, string shieldLogFormat, string directName, bool warnAddress, Action<Socket?> afterTunnel)
    {
        if (string.IsNullOrEmpty(address) || port <= 0)
        {
            _log.LogError("ip和端口配置!");
            return;
        }
        try
        {
            var ip = Dns.GetHostAddresses(address)[0];
            bool ipv6 = ip.ToString().Contains(':');
            if (ipv6)
                _log.Log("ipv6 " + ipv6);
            if (NetConfig.OpenShield)
            {
                var socket = Socket5.handle_init(Socket5.ShieldHost, NetConfig.ShieldPort, shieldTarget, port, out var err);
                _log.Log(string.Format(shieldLogFormat, shieldTarget, port, err));
                if (warnAddress)
                    _log.LogWarning(shieldTarget + ":" + port);
                if (err.Length > 0)
                    _log.LogError(err);
                Adopt(socket);
                afterTunnel(socket);
                return;
            }
            var direct = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            direct.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            _log.Log("Connnect" + directName + "! Address=>" + ip + " Port=>" + port);
            BeginConnect(direct, new IPEndPoint(ip, port));
        }
        catch (Exception ex)
        {
            _log.LogError(_tag + " Connect Exception ; " + ex.Message);
        }
    }

    public void BeginConnect(Socket socket, IPEndPoint endPoint)
    {
        Adopt(socket);
        var args = new SocketAsyncEventArgs { RemoteEndPoint = endPoint, UserToken = socket };
        args.Completed += (_, e) => ConnectDone(e);
        if (!socket.ConnectAsync(args))
            ConnectDone(args);
    }

    private void ConnectDone(SocketAsyncEventArgs args)
    {
        var socket = (Socket)args.UserToken!;
        var error = args.SocketError;
        args.Dispose();
        if (socket != Socket)
        {
            CloseQuietly(socket);
            return;
        }
        try
        {
            if (error != SocketError.Success)
                throw new SocketException((int)error);
            Connected?.Invoke(socket);
        }
        catch (Exception ex)
        {
            _log.LogError(_tag + " OnConnectCallBack ; " + ex.Message);
        }
    }

    public void StartReceiving(Socket socket)
    {
        var state = new StateObject(socket, MAX_SIZE);
        var args = new SocketAsyncEventArgs { UserToken = state };
        args.SetBuffer(state.sBuffer, 0, MAX_SIZE);
        args.Completed += (_, e) => ReceiveLoop(e, completed: true);
        ReceiveLoop(args, completed: false);
    }

    /// <summary>Handles a finished read and starts the next, looping while reads complete at once.</summary>
    private void ReceiveLoop(SocketAsyncEventArgs args, bool completed)
    {
        var state = (StateObject)args.UserToken!;
        while (true)
        {
            if (completed && !HandleRead(args, state))
            {
                args.Dispose();
                return;
            }
            completed = true;
            try
            {
                if (state.sSocket!.ReceiveAsync(args))
                    return;
            }
            catch (Exception ex) when (ex is ObjectDisposedException or SocketException or InvalidOperationException)
            {
                if (state.sSocket == Socket)
                {
                    _peerClosed = true;
                    _log.LogError(_receiveLog + ex.Message);
                }
                args.Dispose();
                return;
            }
        }
    }

    /// <summary>True to read again.</summary>
    private bool HandleRead(SocketAsyncEventArgs args, StateObject state)
    {
        var socket = state.sSocket;
        if (socket == null)
        {
            _log.LogError("套接字为空，获得消息失败");
            return false;
        }
        if (socket != Socket)
            return false;
        try
        {
            if (args.SocketError != SocketError.Success)
            {
                // A failed read will fail again: stop, and let loss detection see the dead link.
                _peerClosed = true;
                throw new SocketException((int)args.SocketError);
            }
            if (!socket.Connected)
            {
                _log.LogError("连接断开");
                Close();
                return false;
            }
            int n = args.BytesTransferred;
            if (n > 0)
            {
                Buffers.Write(state.sBuffer.AsSpan(0, n));
                if (!PacketSplitter.Run(Buffers, this))
                {
                    _log.LogError(_tag + " 收到的包长度小于包头, 断开连接 buffers.Length=>" + Buffers.Length);
                    _peerClosed = true;
                    Close();
                    return false;
                }
                return true;
            }
            _peerClosed = true;
            _log.LogError("length error  接收到的数据小于0 _socket.Connected=>" + socket.Connected + "  buffers.Length=>" + Buffers.Length);
            return false;
        }
        catch (Exception ex)
        {
            _log.LogError(_receiveLog + ex.Message);
            return !_peerClosed && socket == Socket;
        }
    }

    public void OnPacket(byte[] plain)
    {
        lock (Locker)
            Events.Enqueue(plain);
    }

    public void OnCheckFailed() => _log.LogError(PacketSplitter.CheckFailedLog);

    public void OnIncomplete()
    {
        if (LogIncomplete)
            _log.Log("continue receive message!");
    }

    /// <summary>
    /// Sends an already scrambled packet when connected; otherwise drops it. The first packet of a link
    /// (<paramref name="first"/>) goes before any other, so no script send can overtake the validation.
    /// </summary>
    public void Send(byte[] wire, bool first = false)
    {
        var socket = Socket;
        if (socket is not { Connected: true } || _peerClosed || (!first && !_ready))
            return;
        var args = new SocketAsyncEventArgs { UserToken = socket };
        args.SetBuffer(wire, 0, wire.Length);
        args.Completed += (_, e) => SendDone(e);
        try
        {
            if (!socket.SendAsync(args))
                SendDone(args);
        }
        catch (Exception ex) when (ex is ObjectDisposedException or SocketException or InvalidOperationException)
        {
            args.Dispose();
        }
        if (first && socket == Socket)
            _ready = true;
    }

    private void SendDone(SocketAsyncEventArgs args)
    {
        var socket = (Socket)args.UserToken!;
        var error = args.SocketError;
        var sent = args.Buffer!;
        args.Dispose();
        if (socket != Socket)
            return;
        if (error != SocketError.Success)
            SendFailed?.Invoke(socket, error);
        else
            Sent?.Invoke(sent);
    }

    /// <summary>Drops the link: closes the socket (cancelling an outstanding connect), empties the queue and the accumulator.</summary>
    public void Close()
    {
        _log.Log(_closeLog);
        var socket = Interlocked.Exchange(ref _socket, null);
        if (socket != null)
        {
            try
            {
                if (socket.Connected)
                    socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                _log.LogError(_tag + ":" + ex.Message);
            }
            socket.Close();
        }
        Events = new Queue<byte[]>();
        Buffers.Clear();
    }

    /// <summary>Shuts a socket down after a failed send, leaving the object for loss detection to report.</summary>
    public void Disconnect(Socket socket)
    {
        _peerClosed = true;
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
    }

    private static void CloseQuietly(Socket socket)
    {
        try
        {
            socket.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
