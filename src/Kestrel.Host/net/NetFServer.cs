/*
 * Keeps one socket link to the chat server and passes its traffic between the network and Lua.
 * ConnectAndSend stores a first command and starts connecting; once connected, the validation
 * packet goes out, then that command, and only then does receiving start. Update drains the
 * received packets each frame into HandleServerData, which answers heartbeats itself and forwards
 * the packets it lets through to Lua. Loss checks run only while mIsActiveSocket is set, and both
 * a detected loss and a delayed retry end in the Lua call "disconnect", so reconnecting is left to
 * the scripts.
 */
using System.Net.Sockets;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The connection to the chat server F. Like the game connection, but loss detection and the heartbeat
/// timeout start only once Lua reports the chat login (<see cref="LoginComplete"/>), and only packets
/// with main id ≠ 0 and sub id ≠ 1 reach Lua "NetFServer"."HandleData".
/// </summary>
[LuaExport]
public sealed class NetFServer : Singleton<NetFServer>
{
    private const string HandleDataName = "NetFServer.HandleData";

    /// <summary>
    /// Read each time a validation packet is sent, so it must be set before ConnectAndSend to count
    /// for that connection.
    /// </summary>
    public string ValidateKey = "";

    public event Action<SocketEventArgs>? ConnectCompleted;
    public event Action<SocketEventArgs>? SendMessageCompleted;
#pragma warning disable CS0067 // kept for subscribers; packets reach Lua through HandleData instead
    public event Action<SocketEventArgs>? ReceiveMessageCompleted;
#pragma warning restore CS0067

    /// <summary>
    /// The first command waits in these three fields until the connect completes; another
    /// ConnectAndSend overwrites it.
    /// </summary>
    private int _mainId;
    private int _assistantID;
    private ByteBuffer? _buffer;
    public readonly int MAX_SIZE = NetLink.MAX_SIZE;
    private bool mIsActiveSocket;
    public bool IsManualClose;
    public float mConnectTime = 6;
    public bool mIsOpenHeartCheck = true;
    public float mHeartCheckTime = 23;
    private byte[]? msg;
    private NetLink? _link;
    private Action? _disconnect;

    /// <summary>
    /// Created on first use, so even reading mCurHeartTime or Connected builds the link.
    /// </summary>
    private NetLink Link => _link ??= new NetLink("NetFServer", "CloseFServerSocket......", "NetFServer   ReceiveCallback:", Host)
    {
        LogIncomplete = true,
        Connected = OnConnectCallBack,
        Sent = OnSent,
        SendFailed = OnSendFailed,
        Handle = HandleServerData,
        FailureLog = "FServer 消息解析错误 ",
    };

    public float mCurHeartTime
    {
        get => Link.HeartTime;
        set => Link.HeartTime = value;
    }

    public bool IsActiveSocket
    {
        get => mIsActiveSocket;
        set
        {
            mIsActiveSocket = value;
            if (!value)
                CancelInvoke(nameof(NetReConnect));
        }
    }

    /// <summary>
    /// Socket.Connected reflects the last socket operation, so it can stay true after the peer has
    /// gone; the loss check in Update covers that case.
    /// </summary>
    public bool Connected => Link.Socket is { Connected: true };

    [LuaHide]
    public ByteArrays buffers => Link.Buffers;

    /// <summary>Packets received and not yet delivered.</summary>
    public int PendingPackets => Link.PendingCount;

    public void ConnectAndSend(int mainId, int assistantID, ByteBuffer? buffer)
    {
        CloseServerSocket();
        _buffer = buffer;
        _mainId = mainId;
        _assistantID = assistantID;
        mCurHeartTime = 0;
        Link.Connect(AppConst.FSocketAddress, AppConst.FSocketPort, AppConst.FSocketAddress,
            "F服务器地址：{0}， 端口：{1}， MSG:{2}", "FServer", warnAddress: true, socket =>
            {
                // Raised directly here, whereas OnConnectCallBack has to hand the event to the
                // main thread.
                ConnectCompleted?.Invoke(SocketEventArgs.None);
                SendTCP_Validate();
                SendMessage(_mainId, _assistantID, _buffer);
                // Without a socket, receiving is not started from here.
                if (socket != null)
                    Link.StartReceiving(socket);
                mCurHeartTime = 0;
            });
    }

    private void OnConnectCallBack(Socket socket)
    {
        SendTCP_Validate();
        SendMessage(_mainId, _assistantID, _buffer);
        Link.RaiseOnMainThread(ConnectCompleted, SocketEventArgs.None);
        Link.StartReceiving(socket);
        mCurHeartTime = 0;
    }

    /// <summary>Reported by Lua once the chat login succeeded: starts loss detection.</summary>
    public void LoginComplete()
    {
        Log.Log("聊天服连接成功");
        // Sets the field, not the property, whose setter cancels a waiting NetReConnect only for
        // false. The cancel below is therefore needed, or a retry queued before the login would
        // report "disconnect" on a working connection.
        mIsActiveSocket = true;
        IsManualClose = false;
        CancelInvoke(nameof(NetReConnect));
    }

    /// <summary>One command with the buffer's bytes as body; the buffer stays open.</summary>
    public void SendMessage(int mainId, int assistantID, ByteBuffer? buffer) =>
        SendData(buffer == null ? [] : buffer.ToBytes(), mainId, assistantID);

    public void SendData(byte[] bytes, int mainId, int assistantID) => Link.SendCommand(bytes, mainId, assistantID);

    /// <summary>Header-only command; <paramref name="uCheck"/> is accepted for the scripts and not used.</summary>
    public void SendData(int mainId, int assistantID, int uCheck) => Link.SendHeader(mainId, assistantID);

    public void Async_Send(byte[] bytes) => Link.SendPlain(bytes);

    public void Async_FirstSend(byte[] bytes) => Link.SendFirst(bytes);

    public void SendTCP_Validate() => Link.SendValidate(ValidateKey);

    private void OnSent(byte[] sent)
    {
        Link.RaiseOnMainThread(SendMessageCompleted, new SocketEventArgs(sent));
        // A completed send counts as activity, just as a handled packet does.
        mCurHeartTime = 0;
    }

    private void OnSendFailed(Socket socket, SocketError error)
    {
        Log.LogWarning("发送失败,网络异常!");
        Link.Disconnect(socket);
        Link.Close();
    }

    public void CloseServerSocket() => Link.Close();

    public void InvokeReConnect()
    {
        // Cancelling first restarts the wait instead of stacking retries: with the default 6
        // seconds, calls at 0 s and 4 s give one run at 10 s.
        CancelInvoke(nameof(NetReConnect));
        Invoke(nameof(NetReConnect), mConnectTime);
    }

    private void NetReConnect()
    {
        Log.Log("处理断线重连");
        CallMethod("disconnect");
    }

    public void ResetHeartTime() => mCurHeartTime = 0;

    public void CallMethod(string func, params object?[] args) => NetLua.CallMethod(Host, "NetFServer", func, args);

    protected override void Update()
    {
        var link = Link;
        // Draining comes before the loss check, so packets already waiting reset the silence timer
        // before it is compared with mHeartCheckTime.
        link.Drain();
        msg = null;
        if (mIsActiveSocket)
            link.WatchLoss(ref IsManualClose, "F检测断网", logLossAfterClose: true, mIsOpenHeartCheck, mHeartCheckTime, "FServer 心跳超时检测断网",
                (float)Time.DeltaTime, _disconnect ??= () => CallMethod("disconnect"));
    }

    private void HandleServerData(byte[] packet)
    {
        msg = packet;
        // Throwing here skips the timer reset at the end, so an unreadable packet does not count
        // as a sign of life.
        if (!NetPacket.TryReadCommand(packet, out var main, out var sub))
            throw new InvalidDataException("a packet of " + packet.Length + " bytes has no command");
        if (main == NetPacket.HeartbeatMain && sub == NetPacket.HeartbeatSub)
        {
            Log.Log("FServer 收到心跳包" + main + " " + sub);
            SendData(NetPacket.HeartbeatMain, NetPacket.HeartbeatSub, 0);
        }
        else if (main != 0 && sub != 1)
        {
            // Both conditions must hold: among packets other than heartbeats, 5/2 is delivered,
            // while 5/1 and 0/7 are dropped without a log but still reset the timer.
            Link.DeliverToLua(NetLua.Function(Host, HandleDataName), packet, main, sub);
        }
        mCurHeartTime = 0;
    }

    protected override void OnApplicationQuit() => CloseServerSocket();

    /// <summary>
    /// Uses the field because the Link property would create a link just to close it.
    /// </summary>
    protected override void OnDestroy() => _link?.Close();
}
