/*
 * Accepts TCP clients on the loopback address and runs the packet protocol with each of them.
 * Start binds the listener, then launches AcceptLoop and the heartbeat timer; each accepted socket
 * becomes a PacketSession served by its own ServeAsync task. That task gathers bytes, lets
 * TryValidate take the first packet, splits the rest with PacketSplitter and passes each packet to
 * PacketReceived and then HandleAsync. The session dictionary is shared by these tasks, the timer
 * and outside callers, and the stop token ends the accept and the pending receives. Start has to
 * run before EndPoint or Port is read.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Kestrel.Platform.Game;

/// <summary>
/// A loopback server of the packet protocol: checks each client's validation packet, sends heartbeats to
/// validated clients and hands every later packet to <see cref="HandleAsync"/>. The game, chat and Z
/// servers add their commands on top. Each client is read by its own task.
/// </summary>
public class PacketServer : IAsyncDisposable
{
    /// <summary>
    /// Most bytes taken in one receive. It does not limit packet size, since a partial packet waits
    /// in ServeAsync's held buffer for the next receive.
    /// </summary>
    private const int ReadSize = 16384;

    /// <summary>
    /// Keyed by session id and holding unvalidated clients too, which Sessions filters out.
    /// AcceptLoop adds entries and ServeAsync removes them.
    /// </summary>
    private readonly ConcurrentDictionary<int, PacketSession> _sessions = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Stays null until Start has bound it and is listening.
    /// </summary>
    private Socket? _listener;
    private ITimer? _heartbeat;
    private Task? _accepting;
    /// <summary>
    /// Last id handed out; it is incremented before use, so the first session is 1.
    /// </summary>
    private int _nextId;

    public PacketServer(PacketServerOptions options)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
    }

    public PacketServerOptions Options { get; }
    public PacketFaults Faults { get; } = new();
    public string Name => Options.Name;
    /// <summary>
    /// Asks the bound socket, not the options, because port 0 lets the system pick and only the
    /// socket knows the result.
    /// </summary>
    public IPEndPoint EndPoint => (IPEndPoint)(_listener?.LocalEndPoint ?? throw new InvalidOperationException($"the {Name} server is not started"));
    public int Port => EndPoint.Port;

    /// <summary>The line the platform prints for this listener.</summary>
    public string ListenerLine => $"{Name} 127.0.0.1:{Port}";

    /// <summary>Validated clients that are still connected.</summary>
    public IReadOnlyList<PacketSession> Sessions =>
        _sessions.Values.Where(s => s.IsValidated && !s.IsClosed).OrderBy(s => s.Id).ToList();

    /// <summary>Every packet from a validated client (heartbeat answers included, and while stalled), on the client's reading task.</summary>
    public event Action<PacketSession, ushort, ushort, byte[]>? PacketReceived;

    /// <summary>A client passed validation: its key and address.</summary>
    public event Action<PacketSession, TCP_Validate>? ClientValidated;

    public void Start()
    {
        if (_listener != null)
            throw new InvalidOperationException($"the {Name} server is already started");
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, Options.Port));
            listener.Listen(64);
        }
        catch
        {
            // A failed bind, such as a port in use, leaves _listener null, so Start can be called
            // again.
            listener.Dispose();
            throw;
        }
        // Must be set before the accept task starts, because AcceptLoop reads this field.
        _listener = listener;
        _accepting = Task.Run(AcceptLoop);
        var interval = Options.HeartbeatInterval;
        // The first heartbeat comes one full interval after the start, not at once.
        _heartbeat = Options.Time.CreateTimer(_ => SendHeartbeats(), null, interval, interval);
    }

    /// <summary>Sends main 0 / sub 1 to every validated client now; returns how many were sent one.</summary>
    public int SendHeartbeats()
    {
        int n = 0;
        foreach (var session in Sessions)
        {
            // Not awaited, so a client that is slow to take bytes does not hold up the others. The
            // count is therefore of sends started, not of sends completed.
            _ = session.SendAsync(NetPacket.HeartbeatMain, NetPacket.HeartbeatSub, ReadOnlyMemory<byte>.Empty);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Sends to one client after another, so a slow one delays those behind it. Sessions builds a
    /// new list, so clients joining during the loop are not included.
    /// </summary>
    public async Task BroadcastAsync(int mainId, int subId, ReadOnlyMemory<byte> body, PacketSession? except = null)
    {
        foreach (var session in Sessions)
            if (session != except)
                await session.SendAsync(mainId, subId, body).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested)
            return;
        // Cancelling comes first, so the accept loop and the receives see a stop, and a second
        // call returns at the check above.
        _stop.Cancel();
        _heartbeat?.Dispose();
        _listener?.Close();
        foreach (var session in _sessions.Values)
            session.Close();
        // Only the accept loop is awaited; the ServeAsync tasks may still be running their
        // clean-up when this returns.
        if (_accepting != null)
            await _accepting.ConfigureAwait(false);
        GC.SuppressFinalize(this);
    }

    /// <summary>One packet from a validated client; the body follows the 8-byte header.</summary>
    protected virtual Task HandleAsync(PacketSession session, ushort mainId, ushort subId, byte[] body)
    {
        if (mainId == GameCommands.MainEcho && subId == GameCommands.SubEcho)
            return session.SendAsync(mainId, subId, body);
        if (mainId == GameCommands.MainEcho && subId == GameCommands.SubBurst)
            return BurstAsync(session, body);
        if (mainId == GameCommands.MainLogon && subId == GameCommands.SubLogonRequest)
            return LogonAsync(session, body);
        // An unknown command gets no answer. An override has to call this base method if it wants
        // to keep echo, burst and logon.
        return Task.CompletedTask;
    }

    protected void Log(string line) => Options.Log?.Invoke($"[{Name}] {line}");

    /// <summary>
    /// The body is a u32 count and a u16 item size. The size is capped at the largest body a packet
    /// can hold, a count of 0 sends nothing, and a closed session ends the loop early.
    /// </summary>
    private async Task BurstAsync(PacketSession session, byte[] body)
    {
        var reader = new ByteBuffer(body);
        uint count = reader.ReadUInt32();
        ushort size = reader.ReadUInt16();
        var item = new byte[Math.Min((int)size, NetPacket.MaxBody)];
        for (uint i = 0; i < count && !session.IsClosed; i++)
        {
            // The first four bytes carry the item's index, and shorter items stay all zero. One
            // array serves every item, which works because each send is awaited before the next
            // index is written.
            if (item.Length >= 4)
                BinaryPrimitives.WriteUInt32LittleEndian(item, i);
            await session.SendAsync(GameCommands.MainEcho, GameCommands.SubBurstItem, item).ConfigureAwait(false);
        }
    }

    /// <summary>A player's score and face id follow from the user id, so every login of one player sees the same.</summary>
    public static double ScoreOf(uint userId) => 1000 + userId % 9000 + (userId % 4) * 0.25;

    /// <summary>Below the host's 48 default heads.</summary>
    public static ushort FaceOf(uint userId) => (ushort)(userId % 48);

    private async Task LogonAsync(PacketSession session, byte[] body)
    {
        var reader = new ByteBuffer(body);
        uint userId = reader.ReadUInt32();
        var reply = new ByteBuffer();
        // User id 0 asks for a guest login. If the option also gives 0, the login is refused below
        // and the session keeps its former state.
        if (userId == 0)
            userId = Options.GuestUserId();
        if (userId == 0)
        {
            reply.WriteString("login refused: no user id");
            await session.SendAsync(GameCommands.MainLogon, GameCommands.SubLogonFailure, reply.ToBytes()).ConfigureAwait(false);
            return;
        }
        session.UserId = userId;
        // Cleared because this login names only a user id: a session that was a hall player's
        // loses its right to change the record.
        session.IsHallPlayer = false;
        reply.WriteUInt32(userId);
        reply.WriteUInt32(userId + 100000);
        reply.WriteString("玩家" + userId);
        // For user 10007 the score is 1000 + 1007 + 3 × 0.25 = 2007.75 and the face is 10007 % 48
        // = 23.
        reply.WriteDouble(ScoreOf(userId));
        reply.WriteUInt16(FaceOf(userId));
        await session.SendAsync(GameCommands.MainLogon, GameCommands.SubLogonSuccess, reply.ToBytes()).ConfigureAwait(false);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener!.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // DisposeAsync cancels the token and closes the listener, and either shows up here
                // as an exception. Ending quietly lets it await this task without a throw.
                break;
            }
            // Turns off Nagle's algorithm, so small packets leave at once and do not wait to be
            // merged.
            client.NoDelay = true;
            var session = new PacketSession(Interlocked.Increment(ref _nextId), client, Faults, Log);
            // Registered before its task starts, so the removal at the end of ServeAsync cannot
            // run ahead of the insertion.
            _sessions[session.Id] = session;
            _ = Task.Run(() => ServeAsync(session));
        }
    }

    /// <summary>
    /// Holds what one splitter pass finds. The sink's methods return void and cannot await a
    /// handler, so ServeAsync drains the list after the pass. An unfinished packet needs no action,
    /// as its remaining bytes come with a later receive.
    /// </summary>
    private sealed class Collector : IPacketSink
    {
        public readonly List<byte[]> Packets = new();
        public int Failed;
        public void OnPacket(byte[] plain) => Packets.Add(plain);
        public void OnCheckFailed() => Failed++;
        public void OnIncomplete() { }
    }

    /// <summary>
    /// Handlers are awaited one by one, so a client's packets are handled in order and a slow
    /// handler also pauses reading from that client.
    /// </summary>
    private async Task ServeAsync(PacketSession session)
    {
        var buffer = new byte[ReadSize];
        var held = new ByteArrays();
        var sink = new Collector();
        long checkFailures = 0;
        // Fires once. Closing the session also closes its socket, which makes the pending receive
        // fail and so ends the loop below.
        using var validateTimer = Options.Time.CreateTimer(_ =>
        {
            if (session.IsValidated || session.IsClosed)
                return;
            Log($"session {session.Id}: not validated within {Options.ValidateTimeout.TotalSeconds:0.#} s; closing");
            session.Close();
        }, null, Options.ValidateTimeout, Timeout.InfiniteTimeSpan);
        try
        {
            while (!session.IsClosed)
            {
                int n = await session.Socket.ReceiveAsync(buffer, SocketFlags.None, _stop.Token).ConfigureAwait(false);
                // Zero bytes mean the client has finished sending.
                if (n == 0)
                    break;
                held.Write(buffer.AsSpan(0, n));
                // False means the first packet is not whole yet. Once it passes, control goes
                // straight on to the splitter, because the same receive may already hold later
                // packets.
                if (!session.IsValidated && !TryValidate(session, held))
                    continue;
                // With an impossible size the start of the next packet is unknown, so the stream
                // cannot be picked up again.
                if (!PacketSplitter.Run(held, sink))
                {
                    Log($"session {session.Id}: a size field below 8; closing");
                    break;
                }
                if (sink.Failed > 0)
                {
                    // Once per connection: a flood of bad packets must not become a flood of lines. The count
                    // is logged when the connection ends.
                    if (checkFailures == 0)
                        Log($"session {session.Id}: packets failing the check code are dropped");
                    checkFailures += sink.Failed;
                    sink.Failed = 0;
                }
                foreach (var plain in sink.Packets)
                {
                    NetPacket.TryReadCommand(plain, out var main, out var sub);
                    var body = plain.AsSpan(TCP_Head.Size).ToArray();
                    PacketReceived?.Invoke(session, main, sub, body);
                    // Only the handler is skipped. The packet is dropped with the list, so it is
                    // not handled later when the switch is cleared.
                    if (Faults.Stall)
                        continue;
                    // A body the handler cannot read costs only that packet; the connection and
                    // the packets after it go on.
                    try
                    {
                        await HandleAsync(session, main, sub, body).ConfigureAwait(false);
                    }
                    catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or ArgumentException)
                    {
                        Log($"session {session.Id}: bad body for {main}/{sub}: {ex.Message}");
                    }
                }
                sink.Packets.Clear();
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        catch (InvalidDataException ex)
        {
            // The refusals thrown by TryValidate arrive here and end the connection.
            Log($"session {session.Id}: {ex.Message}; closing");
        }
        finally
        {
            if (checkFailures > 0)
                Log($"session {session.Id}: {checkFailures} packet(s) failed the check code and were dropped");
            // Does nothing if the session is already closed. The entry is removed before the hook
            // runs, so an override no longer finds this client in Sessions.
            session.Close();
            _sessions.TryRemove(session.Id, out _);
            OnSessionClosed(session);
        }
    }

    /// <summary>
    /// Also runs for clients that never validated or logged in, so an override must expect a UserId
    /// of 0.
    /// </summary>
    protected virtual void OnSessionClosed(PacketSession session)
    {
    }

    /// <summary>
    /// Checks the first packet once it is whole: 142 bytes, the platform code after the header, a good
    /// check code over the rest, command 0/2 and the configured key. Throws to drop a client that fails.
    /// </summary>
    private bool TryValidate(PacketSession session, ByteArrays held)
    {
        // The size field can be read only once this much has arrived.
        if (held.Length < TCP_Info.Size)
            return false;
        // Only looks: the bytes stay in held, so a later call can start again from the same place.
        var info = held.GetBytes(TCP_Info.Size);
        int size = BinaryPrimitives.ReadUInt16LittleEndian(info.AsSpan(2));
        // Tested before waiting for the rest, so a wrong size is refused at once.
        if (size != NetPacket.ValidationWireSize)
            throw new InvalidDataException($"first packet of {size} bytes is not a validation packet");
        if (held.Length < size)
            return false;
        var wire = held.Read(size);
        if (BinaryPrimitives.ReadUInt16LittleEndian(wire.AsSpan(TCP_Head.Size)) != DataAnalyzer.PlatformCode)
            throw new InvalidDataException("validation packet without this platform's code");
        // Cuts the two-byte platform code out from behind the header. Of 142 bytes, 0-7 stay in
        // place and 10-141 move to 8-139, leaving 140 to unscramble.
        var scrambled = new byte[size - 2];
        wire.AsSpan(0, TCP_Head.Size).CopyTo(scrambled);
        wire.AsSpan(TCP_Head.Size + 2).CopyTo(scrambled.AsSpan(TCP_Head.Size));
        // The header must be flagged as scrambled before Unmap is tried. Unmap works in place, so
        // the reads below see plain bytes.
        if ((scrambled[1] & DataAnalyzer.DK_MAPPED) == 0 || !DataAnalyzer.Unmap(scrambled, scrambled))
            throw new InvalidDataException("validation packet failed its check code");
        NetPacket.TryReadCommand(scrambled, out var main, out var sub);
        if (main != NetPacket.ValidateMain || sub != NetPacket.ValidateSub)
            throw new InvalidDataException($"first packet is command {main}/{sub}, not validation");
        var record = DataParse.BytesToStruct<TCP_Validate>(scrambled.AsSpan(TCP_Head.Size).ToArray());
        // Compares the whole key field, so the bytes after a short key have to match as well.
        if (!record.szValidateKey.AsSpan().SequenceEqual(NetPacket.KeyBytes(Options.ValidateKey)))
            throw new InvalidDataException("validation key does not match");
        // Set before the event is raised, so its handlers already find this client in Sessions; it
        // also disarms the time-out.
        session.IsValidated = true;
        Log($"session {session.Id}: validated, client address {new IPAddress(record.dwClientAddr)}");
        ClientValidated?.Invoke(session, record);
        return true;
    }
}
