using System.Net.Sockets;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The connection to the game server G. Connects directly or through the shield proxy, sends the
/// validation packet and a first command, answers heartbeats, and hands every other packet to Lua
/// "NetGServer"."HandleData" on the main thread. While the player is in a game it watches for a dead
/// link and for 23 seconds of silence, and tells Lua "disconnect"; reconnecting is Lua's decision.
/// </summary>
[LuaExport]
public sealed class NetGServer : Singleton<NetGServer>
{
    private const string HandleDataName = "NetGServer.HandleData";

    /// <summary>
    /// Read each time a validation is sent, so set it before ConnectAndSend. Only the first 128
    /// bytes of its UTF-16 form, 64 code units, go out.
    /// </summary>
    public string ValidateKey = "";

    public event Action<SocketEventArgs>? ConnectCompleted;
    public event Action<SocketEventArgs>? SendMessageCompleted;
#pragma warning disable CS0067 // kept for subscribers; packets reach Lua through HandleData instead
    public event Action<SocketEventArgs>? ReceiveMessageCompleted;
#pragma warning restore CS0067

    private int _mainId;
    private int _assistantID;
    private ByteBuffer? _buffer;
    public bool IsManualClose;
    private bool IsInGame;
    public bool IsPause;
    public int WillEnterRoomID;
    public readonly int MAX_SIZE = NetLink.MAX_SIZE;
    public float mConnectTime = 6;
    public bool mIsOpenHeartCheck = true;
    public float mHeartCheckTime = 23;
    private byte[]? msg;
    private NetLink? _link;
    private Action? _disconnect;

    private NetLink Link => _link ??= new NetLink("NetGServer", "CloseGServerSocket......", "NetGServer  ReceiveCallback:", Host)
    {
        Connected = OnConnectCallBack,
        Sent = OnSent,
        SendFailed = OnSendFailed,
        Handle = HandleQueued,
        FailureLog = "GServer 消息解析错误 ",
        Paused = () => IsPause,
    };

    /// <summary>Seconds since the last packet handled or send completed.</summary>
    public float mCurHeartTime
    {
        get => Link.HeartTime;
        set => Link.HeartTime = value;
    }

    public bool IsInGameScene
    {
        get => IsInGame;
        set
        {
            IsInGame = value;
            // Being in the game makes a delayed "disconnect" from InvokeReConnect out of date.
            if (value)
                CancelInvoke(nameof(NetReConnect));
        }
    }

    public bool Connected => Link.Socket is { Connected: true };

    [LuaHide]
    public ByteArrays buffers => Link.Buffers;

    /// <summary>Packets received and not yet delivered.</summary>
    public int PendingPackets => Link.PendingCount;

    /// <summary>Real time one frame spends delivering packets at most.</summary>
    internal TimeSpan DeliveryBudget
    {
        get => Link.DrainBudget;
        set => Link.DrainBudget = value;
    }

    // Connecting ---------------------------------------------------------------------------------------

    public void ConnectAndSend(int mainId, int assistantID, ByteBuffer? buffer)
    {
        CloseServerSocket();
        _buffer = buffer;
        _mainId = mainId;
        _assistantID = assistantID;
        IsManualClose = false;
        IsInGame = false;
        mCurHeartTime = 0;
        Link.Connect(AppConst.GSocketAddress, AppConst.GSocketPort, AppConst.ShieldGSocketAddress,
            "游戏服务器地址：{0}， 端口：{1}， MSG:{2}", "GServer", warnAddress: false, socket =>
            {
                ConnectCompleted?.Invoke(SocketEventArgs.None);
                SendTCP_Validate();
                SendCMD(_mainId, _assistantID, _buffer);
                if (socket != null)
                    Link.StartReceiving(socket);
                mCurHeartTime = 0;
            });
    }

    /// <summary>Socket thread: the direct connect succeeded.</summary>
    private void OnConnectCallBack(Socket socket)
    {
        SendTCP_Validate();
        SendCMD(_mainId, _assistantID, _buffer);
        Link.RaiseOnMainThread(ConnectCompleted, SocketEventArgs.None);
        Link.StartReceiving(socket);
        mCurHeartTime = 0;
    }

    // Sending ------------------------------------------------------------------------------------------

    public void SendCMD(int mainId, int assistantID, ByteBuffer? buffer)
    {
        // A null buffer sends a bare header. The buffer belongs to this method once passed in, so
        // callers must not use it again.
        SendData(buffer == null ? [] : buffer.ToBytes(), mainId, assistantID);
        buffer?.Close();
    }

    public void SendCMDOnly(int mainId, int assistantID)
    {
        Log.LogWarning(" SendCMD mainId " + mainId + " assistantID " + assistantID);
        SendData(mainId, assistantID);
    }

    /// <summary>One command with a body; a body too large for the 16-bit size field is refused with an error.</summary>
    public void SendData(byte[] bytes, int mainId, int assistantID) => Link.SendCommand(bytes, mainId, assistantID);

    public void SendData(int mainId, int assistantID) => Link.SendHeader(mainId, assistantID);

    /// <summary>Scrambles an already framed plain packet and sends it; dropped when not connected.</summary>
    public void Async_Send(byte[] bytes) => Link.SendPlain(bytes);

    /// <summary>Sends an already framed plain packet as a first packet, with the platform code.</summary>
    public void Async_FirstSend(byte[] bytes) => Link.SendFirst(bytes);

    public void SendTCP_Validate() => Link.SendValidate(ValidateKey);

    private void OnSent(byte[] sent)
    {
        Link.RaiseOnMainThread(SendMessageCompleted, new SocketEventArgs(sent));
        mCurHeartTime = 0;
    }

    private void OnSendFailed(Socket socket, SocketError error)
    {
        Log.LogWarning("OnSendMessageComplete socketError!");
        // Marks the link dead but keeps its socket, so the next in-game Update finds the loss and
        // calls Lua from the main thread.
        Link.Disconnect(socket);
        Log.LogError("NetGServer send: " + error);
    }

    // Closing and retrying -----------------------------------------------------------------------------

    public void CloseServerSocket() => Link.Close();

    public void InvokeReConnect()
    {
        // Restarts the wait instead of adding a second call: requests at 0 s and 4 s with a 6 s
        // delay give one "disconnect" at 10 s.
        CancelInvoke(nameof(NetReConnect));
        Invoke(nameof(NetReConnect), mConnectTime);
    }

    private void NetReConnect()
    {
        Log.Log("处理断线重连");
        CallMethod("disconnect");
    }

    public void ResetHeartTime() => mCurHeartTime = 0;

    /// <summary>Network-state changes from the device side; the link's own checks decide.</summary>
    public void CheckNetworkState(bool connected)
    {
    }

    /// <summary>False for no socket, or when the peer has closed (readable with nothing to read).</summary>
    public bool IsSocketConnected(Socket? socket)
    {
        if (socket == null)
            return false;
        // The current link answers from its own flags, without polling.
        if (socket == Link.Socket)
            return Link.IsConnected;
        try
        {
            // Poll waits at most 1000 microseconds, so a call can block for about 1 ms.
            if (socket.Poll(1000, SelectMode.SelectRead) && socket.Available == 0)
                return false;
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            return false;
        }
        return socket.Connected;
    }

    public void CallMethod(string func, params object?[] args) => NetLua.CallMethod(Host, "NetGServer", func, args);

    // Frame --------------------------------------------------------------------------------------------

    protected override void Update()
    {
        var link = Link;
        link.Drain();
        msg = null;
        if (IsInGame)
            link.WatchLoss(ref IsManualClose, "G检测断网", logLossAfterClose: false, mIsOpenHeartCheck, mHeartCheckTime, "GServer 心跳超时检测断网",
                (float)Time.DeltaTime, _disconnect ??= () => CallMethod("disconnect"));
    }

    private void HandleQueued(byte[] packet)
    {
        msg = packet;
        if (packet == null)
        {
            Log.LogError("==============NetGServer mEvents.Dequeue msg == null 主动断网重连");
            CloseServerSocket();
            return;
        }
        HandleServerData(packet);
    }

    private void HandleServerData(byte[] packet)
    {
        if (!NetPacket.TryReadCommand(packet, out var main, out var sub))
            Log.LogError("==============HandleServerData Array.Copy============" + string.Join("-", packet.Take(4)));
        if (main == NetPacket.HeartbeatMain && sub == NetPacket.HeartbeatSub)
        {
            Log.Log("GServer 心跳包=>" + (long)Time.UnscaledTime);
            SendData(NetPacket.HeartbeatMain, NetPacket.HeartbeatSub);
        }
        else
        {
            Link.DeliverToLua(NetLua.Function(Host, HandleDataName), packet, main, sub);
        }
        mCurHeartTime = 0;
    }

    protected override void OnApplicationPause(bool paused) => CallMethod("OnApplicationPause", paused);

    protected override void OnApplicationQuit() => CloseServerSocket();

    /// <summary>
    /// Uses the field, since the Link property would create a link just to close it.
    /// </summary>
    protected override void OnDestroy() => _link?.Close();
}
