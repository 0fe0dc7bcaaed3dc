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

    private NetLink Link => _link ??= new NetLink("NetZServer", "CloseZServerSocket......", "NetZServer   ReceiveCallback:", Host)
    {
        LogIncomplete = true,
        Connected = OnConnectCallBack,
        Sent = sent => Link.RaiseOnMainThread(SendMessageCompleted, new SocketEventArgs(sent)),
        SendFailed = (_, _) => Link.Close(),
        Handle = HandleServerData,
        FailureLog = "ZServer 消息解析错误 ",
    };

    public bool Connected => Link.Socket is { Connected: true };

    [LuaHide]
    public ByteArrays buffers => Link.Buffers;

    /// <summary>Packets received and not yet delivered.</summary>
    public int PendingPackets => Link.PendingCount;

    /// <summary>Connects anew; a link already open is replaced, and its socket closed.</summary>
    public void ConnectAndSend(int mainId, int assistantID, ByteBuffer? buffer)
    {
        _buffer = buffer;
        _mainId = mainId;
        _assistantID = assistantID;
        Link.Connect(AppConst.ZSocketAddress, AppConst.ZSocketPort, AppConst.ZSocketAddress,
            "Z服务器地址：{0}， 端口：{1}， MSG:{2}", "ZServer", warnAddress: true, socket =>
            {
                ConnectCompleted?.Invoke(SocketEventArgs.None);
                SendTCP_Validate();
                SendCMD(_mainId, _assistantID, _buffer);
                if (socket != null)
                    Link.StartReceiving(socket);
            });
    }

    private void OnConnectCallBack(Socket socket)
    {
        SendTCP_Validate();
        Link.RaiseOnMainThread(ConnectCompleted, SocketEventArgs.None);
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

    public void SendData(byte[] bytes, int mainId, int assistantID) => Link.SendCommand(bytes, mainId, assistantID);

    /// <summary>Header-only command; <paramref name="uCheck"/> is accepted for the scripts and not used.</summary>
    public void SendData(int mainId, int assistantID, int uCheck) => Link.SendHeader(mainId, assistantID);

    public void Async_Send(byte[] bytes) => Link.SendPlain(bytes);

    public void Async_FirstSend(byte[] bytes) => Link.SendFirst(bytes);

    public void SendTCP_Validate() => Link.SendValidate(ValidateKey);

    public void CloseServerSocket() => Link.Close();

    public void CallMethod(string func, params object?[] args) => NetLua.CallMethod(Host, "NetZServer", func, args);

    protected override void Update()
    {
        Link.Drain();
        msg = null;
    }

    private void HandleServerData(byte[] packet)
    {
        msg = packet;
        if (!NetPacket.TryReadCommand(packet, out var main, out var sub))
            throw new InvalidDataException("a packet of " + packet.Length + " bytes has no command");
        if (main != 0 && sub != 1)
            Link.DeliverToLua(NetLua.Function(Host, HandleDataName), packet, main, sub);
    }

    protected override void OnApplicationQuit() => CloseServerSocket();

    /// <summary>
    /// Uses the field rather than the property, so destroying an unused instance does not create a
    /// link.
    /// </summary>
    protected override void OnDestroy() => _link?.Close();
}
