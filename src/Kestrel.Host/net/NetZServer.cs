/*
 * Runs the link to server Z on top of a NetLink, which owns the socket, the receive buffers and
 * the packet queue. ConnectAndSend stores one command and opens the link; once connected, the
 * validation packet goes out, then the stored command, and then receiving starts. Outgoing
 * commands are built by NetPacket, mapped by DataAnalyzer and handed to the link. Incoming packets
 * wait in the link's queue until Update drains it into Lua, with the link's Locker guarding that
 * queue.
 */
using System.Net.Sockets;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The connection to server Z: connect, validate, send and deliver packets with main id ≠ 0 and
/// sub id ≠ 1 to Lua "NetZServer"."HandleData". No heartbeat answer and no loss detection: the scripts
/// notice a lost Z link themselves.
/// </summary>
[LuaExport]
public sealed class NetZServer : Singleton<NetZServer>
{
    private const string HandleDataName = "NetZServer.HandleData";

    public string ValidateKey = "";

    public event Action<SocketEventArgs>? ConnectCompleted;
    public event Action<SocketEventArgs>? SendMessageCompleted;
#pragma warning disable CS0067 // kept for subscribers; packets reach Lua through HandleData instead
    public event Action<SocketEventArgs>? ReceiveMessageCompleted;
#pragma warning restore CS0067

    /// <summary>
    /// These three fields hold the command given to ConnectAndSend until a connect callback sends
    /// it.
    /// </summary>
    private int _mainId;
    private int _assistantID;
    private ByteBuffer? _buffer;
    public readonly int MAX_SIZE = NetLink.MAX_SIZE;
    private byte[]? msg;
    private NetLink? _link;

    /// <summary>
    /// Created on first use. The SendFailed lambda can name Link because it runs only after the
    /// field has been assigned.
    /// </summary>
    private NetLink Link => _link ??= new NetLink("NetZServer", "CloseZServerSocket......", "NetZServer   ReceiveCallback:", Log)
    {
        LogIncomplete = true,
        Connected = OnConnectCallBack,
        Sent = sent => RaiseOnMainThread(SendMessageCompleted, new SocketEventArgs(sent)),
        SendFailed = (_, _) => Link.Close(),
    };

    public bool Connected => Link.Socket is { Connected: true };

    [LuaHide]
    public ByteArrays buffers => Link.Buffers;

    /// <summary>Packets received and not yet delivered.</summary>
    public int PendingPackets
    {
        get
        {
            // Takes the same lock as Update, so the count is not read in the middle of a dequeue.
            lock (Link.Locker)
                return Link.Events.Count;
        }
    }

    /// <summary>Connects anew; a link already open is replaced, and its socket closed.</summary>
    public void ConnectAndSend(int mainId, int assistantID, ByteBuffer? buffer)
    {
        _buffer = buffer;
        _mainId = mainId;
        _assistantID = assistantID;
        Link.Connect(NetConfig.ZSocketAddress, NetConfig.ZSocketPort, NetConfig.ZSocketAddress,
            "Z服务器地址：{0}， 端口：{1}， MSG:{2}", "ZServer", warnAddress: true, socket =>
            {
                // Here the event is raised directly, before anything is sent; OnConnectCallBack
                // sends the validation first and raises the event through RaiseOnMainThread.
                ConnectCompleted?.Invoke(SocketEventArgs.None);
                SendTCP_Validate();
                SendCMD(_mainId, _assistantID, _buffer);
                // Without a socket there is nothing to read from, so receiving is not started.
                if (socket != null)
                    Link.StartReceiving(socket);
            });
    }

    private void OnConnectCallBack(Socket socket)
    {
        SendTCP_Validate();
        RaiseOnMainThread(ConnectCompleted, SocketEventArgs.None);
        SendCMD(_mainId, _assistantID, _buffer);
        Link.StartReceiving(socket);
    }

    /// <summary>One command with the buffer's bytes as body, then closes the buffer.</summary>
    public void SendCMD(int mainId, int assistantID, ByteBuffer? buffer)
    {
        // The bytes must be taken before Close. A null buffer sends a header with an empty body.
        SendData(buffer == null ? [] : buffer.ToBytes(), mainId, assistantID);
        buffer?.Close();
    }

    public void SendData(byte[] bytes, int mainId, int assistantID)
    {
        var packet = NetPacket.Build(mainId, assistantID, bytes);
        Log.Log("send ====> mainId:" + mainId + " assistantID:" + assistantID + " mainMsg.Length:" + packet.Length);
        Async_Send(packet);
    }

    /// <summary>Header-only command; <paramref name="uCheck"/> is accepted for the scripts and not used.</summary>
    public void SendData(int mainId, int assistantID, int uCheck) => Async_Send(NetPacket.Build(mainId, assistantID, []));

    public void Async_Send(byte[] bytes)
    {
        // The mapped bytes go into a separate array of equal length, and that array is what the
        // link sends.
        var wire = new byte[bytes.Length];
        DataAnalyzer.Map(bytes, wire, isFirst: false);
        Link.Send(wire);
    }

    public void Async_FirstSend(byte[] bytes) => Link.Send(NetPacket.FirstPacketWire(bytes), first: true);

    public void SendTCP_Validate() => Link.Send(NetPacket.ValidationWire(ValidateKey, NetConfig.IP), first: true);

    public void CloseServerSocket() => Link.Close();

    public void CallMethod(string func, params object?[] args) => NetLua.CallMethod("NetZServer", func, args);

    protected override void Update()
    {
        var link = Link;
        while (true)
        {
            // The lock is taken anew for each packet and held during the Lua call. It is
            // re-entrant, so a script may read PendingPackets from inside its handler.
            lock (link.Locker)
            {
                var events = link.Events;
                if (events.Count == 0)
                    break;
                msg = events.Dequeue();
                // Caught per packet, so a malformed one or a failing script is logged and the loop
                // goes on to the next.
                try
                {
                    if (!NetPacket.TryReadCommand(msg, out var main, out var sub))
                        throw new InvalidDataException("a packet of " + msg.Length + " bytes has no command");
                    // Both conditions must hold: main 5 with sub 2 is delivered, while 5 with 1
                    // and 0 with 2 are dropped.
                    if (main != 0 && sub != 1)
                    {
                        // A 20-byte packet has a 12-byte body after the 8-byte header; an 8-byte
                        // one passes true for the empty-body argument.
                        int bodyLength = msg.Length - TCP_Head.Size;
                        NetLua.Function(HandleDataName)?.Call(main, sub, bodyLength == 0, new ByteBuffer(msg, TCP_Head.Size, bodyLength));
                    }
                }
                catch (Exception ex)
                {
                    Log.LogError("ZServer 消息解析错误 " + ex.Message);
                }
            }
        }
        msg = null;
    }

    protected override void OnApplicationQuit() => CloseServerSocket();

    /// <summary>
    /// Uses the field rather than the property, so destroying an unused instance does not create a
    /// link.
    /// </summary>
    protected override void OnDestroy() => _link?.Close();

    private void RaiseOnMainThread(Action<SocketEventArgs>? handlers, SocketEventArgs args)
    {
        // The delegate was read when the call was made, so a posted event reaches the handlers
        // subscribed at that moment.
        if (handlers == null)
            return;
        if (Host.MainThread.IsMainThread)
            handlers(args);
        else
            Host.MainThread.Post(() => handlers(args));
    }
}
