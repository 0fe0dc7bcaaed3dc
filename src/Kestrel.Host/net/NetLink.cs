using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The connection core the game, chat and Z connections share: asynchronous connect, send and receive, the
/// receive accumulator and splitter, the queue of plain packets for the main thread and its drain, the
/// validation and command sends, the heartbeat timer and loss watch, and the hand-over of bodies to Lua.
/// Completions run on socket threads; each carries the socket it was started on, and a completion whose
/// socket is no longer the current one is ignored, so a dropped link can never feed or send through a new one.
/// </summary>
internal sealed class NetLink : IPacketSink
{
    public const int MAX_SIZE = 16384;

    /// <summary>Packets held at most while the scripts pause delivery; the oldest go first. Unpaused, the queue is
    /// drained every frame and holds what one burst brings.</summary>
    public const int MaxQueuedPackets = 4096;

    /// <summary>Real time one frame spends delivering packets at most; the rest wait for the next frame.</summary>
    public static readonly TimeSpan DefaultDrainBudget = TimeSpan.FromMilliseconds(15);

    public const string HandlerFailedLog = "==============HandleServerData Catch Errors============";

    private readonly string _tag;
    private readonly string _closeLog;
    private readonly string _receiveLog;
    private readonly StageLog _log;
    private readonly IWireLog _wireLog;
    private readonly MainThreadQueue _mainThread;
    private Socket? _socket;
    private volatile bool _peerClosed;
    /// <summary>Set once the first packet (the validation) has been handed to the socket; other sends wait for it.</summary>
    private volatile bool _ready;
    private float _heartTime;
    private readonly int _shieldPort;

    /// <summary>Guards <see cref="_events"/> and <see cref="_dropped"/>: the receive thread enqueues under it, the
    /// main thread dequeues and handles each packet under it, so a receive waits for the handler to return.</summary>
    private readonly object _locker = new();
    private Queue<byte[]> _events = new();
    private int _dropped;

    public NetLink(string tag, string closeLog, string receiveLog, StageHost host)
    {
        _tag = tag;
        _closeLog = closeLog;
        _receiveLog = receiveLog;
        _log = host.Log;
        _wireLog = new StageWireLog(host.Log);
        _mainThread = host.MainThread;
        _shieldPort = host.Services().ShieldPort;
    }

    public readonly ByteArrays Buffers = new();

    /// <summary>Main thread: hands one plain packet to the connection; an exception is logged with <see cref="FailureLog"/>.</summary>
    public Action<byte[]>? Handle { get; init; }

    /// <summary>The per-frame delivery's log prefix for a packet that fails ("GServer 消息解析错误 ").</summary>
    public string FailureLog { get; init; } = "";

    /// <summary>Delivery waits while this says so (the game connection's pause).</summary>
    public Func<bool>? Paused { get; init; }

    /// <summary>Real time one <see cref="Drain"/> may spend; at least one packet is delivered per call.</summary>
    public TimeSpan DrainBudget { get; set; } = DefaultDrainBudget;

    /// <summary>Packets received and not yet delivered.</summary>
    public int PendingCount
    {
        get
        {
            lock (_locker)
                return _events.Count;
        }
    }

    /// <summary>Seconds since the last packet handled or send completed; written by socket threads too.</summary>
    public float HeartTime
    {
        get => Volatile.Read(ref _heartTime);
        set => Volatile.Write(ref _heartTime, value);
    }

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

    /// <summary>Makes <paramref name="socket"/> the current one; the previous one, if any, is closed. The
    /// accumulator starts empty: bytes of the old link would misframe the new one's packets.</summary>
    public void Adopt(Socket? socket)
    {
        _ready = false;
        var old = Interlocked.Exchange(ref _socket, socket);
        _peerClosed = false;
        if (old != null && old != socket)
            CloseQuietly(old);
        Buffers.Clear();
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
            if (AppConst.OpenShield)
            {
                var socket = Socket5.handle_init(Socket5.ShieldHost, _shieldPort, shieldTarget, port, out var err);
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


    /// <summary>Receive thread. While delivery is paused a full queue drops its oldest packet: the first drop is
    /// warned of, the count is reported once delivery goes on.</summary>
    public void OnPacket(byte[] plain)
    {
        NetCounters.CountReceived();
        bool firstDrop = false;
        lock (_locker)
        {
            if (_events.Count >= MaxQueuedPackets && Paused?.Invoke() == true)
            {
                _events.Dequeue();
                firstDrop = _dropped++ == 0;
            }
            _events.Enqueue(plain);
        }
        if (firstDrop)
            _log.LogWarning(_tag + ": " + MaxQueuedPackets + " packets wait undelivered; the oldest are dropped until delivery goes on");
    }

    /// <summary>
    /// Main thread, once a frame: hands queued packets to <see cref="Handle"/> in order, each under the queue's
    /// lock, until the queue is empty, delivery is paused, or <see cref="DrainBudget"/> is spent.
    /// </summary>
    public void Drain()
    {
        long start = Stopwatch.GetTimestamp();
        bool first = true;
        while (Paused?.Invoke() != true && (first || Stopwatch.GetElapsedTime(start) < DrainBudget))
        {
            first = false;
            lock (_locker)
            {
                if (_dropped > 0)
                {
                    _log.LogWarning(_tag + ": " + _dropped + " packets were dropped while delivery waited");
                    _dropped = 0;
                }
                if (_events.Count == 0)
                    return;
                var packet = _events.Dequeue();
                try
                {
                    Handle?.Invoke(packet);
                }
                catch (Exception ex)
                {
                    _log.LogError(FailureLog + ex.Message);
                }
            }
        }
    }

    /// <summary>Main thread: Lua "HandleData"(main, sub, no-body flag, body) for a packet; a failure inside Lua is
    /// logged with the handler's text and goes no further.</summary>
    public void DeliverToLua(LuaFunction? handleData, byte[] packet, ushort main, ushort sub)
    {
        int bodyLength = Math.Max(0, packet.Length - TCP_Head.Size);
        var body = new ByteBuffer(packet, Math.Min(packet.Length, TCP_Head.Size), bodyLength) { Log = _wireLog };
        try
        {
            handleData?.Call(main, sub, bodyLength == 0, body);
        }
        catch (Exception ex)
        {
            _log.LogError(HandlerFailedLog + ex);
        }
    }

    /// <summary>
    /// Main thread, each frame while the link is watched: the link found dead, or silent for longer than
    /// <paramref name="limit"/> seconds, is closed and reported once (<paramref name="manualClose"/> is set and
    /// <paramref name="disconnect"/> runs). True when it was closed.
    /// </summary>
    public bool WatchLoss(ref bool manualClose, string lossLog, bool logLossAfterClose, bool heartCheck, float limit, string timeoutLog,
        float elapsed, Action disconnect)
    {
        if (!IsConnected && !manualClose)
        {
            manualClose = true;
            if (!logLossAfterClose)
                _log.LogError(lossLog);
            Close();
            if (logLossAfterClose)
                _log.LogError(lossLog);
            disconnect();
            return true;
        }
        if (!heartCheck || manualClose)
            return false;
        if (HeartTime > limit)
        {
            manualClose = true;
            _log.LogError(timeoutLog);
            Close();
            disconnect();
            return true;
        }
        HeartTime += elapsed;
        return false;
    }

    // Sending ------------------------------------------------------------------------------------------

    /// <summary>One command with a body: framed, logged as the connections do, scrambled and sent.</summary>
    public void SendCommand(ReadOnlySpan<byte> body, int mainId, int assistantID)
    {
        var packet = NetPacket.Build(mainId, assistantID, body);
        _log.Log("send ====> mainId:" + mainId + " assistantID:" + assistantID + " mainMsg.Length:" + packet.Length);
        SendPlain(packet);
    }

    /// <summary>A header-only command, not logged.</summary>
    public void SendHeader(int mainId, int assistantID) => SendPlain(NetPacket.Build(mainId, assistantID, []));

    /// <summary>Scrambles an already framed plain packet and sends it; dropped when not connected.</summary>
    public void SendPlain(byte[] plain)
    {
        var wire = new byte[plain.Length];
        DataAnalyzer.Map(plain, wire, isFirst: false);
        if (wire.Length != plain.Length)
            _log.LogError("发送数据异常!");
        Send(wire);
    }

    /// <summary>An already framed plain packet as a first packet, with the platform code.</summary>
    public void SendFirst(byte[] plain) => Send(NetPacket.FirstPacketWire(plain), first: true);

    /// <summary>The validation packet: the key and the public address (<see cref="AppConst.IP"/>).</summary>
    public void SendValidate(string? validateKey) => Send(NetPacket.ValidationWire(validateKey, AppConst.IP), first: true);

    /// <summary>Runs subscribers on the main thread: they may be Lua functions.</summary>
    public void RaiseOnMainThread(Action<SocketEventArgs>? handlers, SocketEventArgs args)
    {
        if (handlers == null)
            return;
        if (_mainThread.IsMainThread)
            handlers(args);
        else
            _mainThread.Post(() => handlers(args));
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
        lock (_locker)
        {
            _events = new Queue<byte[]>();
            _dropped = 0;
        }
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
