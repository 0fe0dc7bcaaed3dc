using System.Buffers.Binary;

namespace Kestrel.Platform.Game;

/// <summary>The game server G: login, the room list, sitting at a table and voice relay between the players of a table.</summary>
public sealed class GameServer(PacketServerOptions options, Func<bool>? voiceEcho = null) : PacketServer(options)
{
    /// <summary>How long the echo player waits before sending a message back.</summary>
    public static readonly TimeSpan EchoDelay = TimeSpan.FromSeconds(2);

    private readonly Func<bool> _voiceEcho = voiceEcho ?? (() => false);
    // Seats are handed out under this lock, so two players sitting at once never share one.
    private readonly object _tables = new();

    /// <summary>The sample hall's rooms: id and name.</summary>
    public static readonly IReadOnlyList<(uint Id, string Name)> Rooms = [(1, "新手场"), (2, "初级场"), (3, "高级场")];

    protected override Task HandleAsync(PacketSession session, ushort mainId, ushort subId, byte[] body)
    {
        if (mainId == GameCommands.MainRoom && subId == GameCommands.SubRoomListRequest)
            return SendRoomListAsync(session);
        if (mainId == GameCommands.MainTable && subId == GameCommands.SubSit)
            return SitAsync(session, body);
        if (mainId == GameCommands.MainVoice && subId == GameCommands.SubVoice)
            return RelayVoiceAsync(session, body);
        return base.HandleAsync(session, mainId, subId, body);
    }

    private Task SendRoomListAsync(PacketSession session)
    {
        var reply = new ByteBuffer();
        reply.WriteUInt16((ushort)Rooms.Count);
        uint online = (uint)Sessions.Count;
        foreach (var (id, name) in Rooms)
        {
            reply.WriteUInt32(id);
            reply.WriteString(name);
            reply.WriteUInt32(online);
        }
        return session.SendAsync(GameCommands.MainRoom, GameCommands.SubRoomList, reply.ToBytes());
    }

    private Task SitAsync(PacketSession session, byte[] body)
    {
        uint table = new ByteBuffer(body).ReadUInt32();
        ushort seat = 0;
        lock (_tables)
        {
            if (table != 0)
            {
                var taken = Sessions.Where(s => s != session && s.TableId == table).Select(s => s.Seat).ToHashSet();
                while (taken.Contains(seat))
                    seat++;
            }
            session.TableId = table;
            session.Seat = seat;
        }
        var reply = new ByteBuffer();
        reply.WriteUInt32(table);
        reply.WriteUInt16(seat);
        return session.SendAsync(GameCommands.MainTable, GameCommands.SubSitOk, reply.ToBytes());
    }

    /// <summary>
    /// A player's voice message (u32 user id, u32 n, n bytes) goes to the others at the table as the login's user id
    /// (never the one the packet claims), the seat, n and the bytes. Anything else is dropped and logged.
    /// </summary>
    private async Task RelayVoiceAsync(PacketSession session, byte[] body)
    {
        string? refused = null;
        uint count = body.Length >= 8 ? BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(4)) : 0;
        if (session.UserId == 0)
            refused = "the sender has not logged in";
        else if (session.TableId == 0)
            refused = "the sender sits at no table";
        else if (body.Length < 8)
            refused = $"a body of {body.Length} bytes has no count";
        else if (count == 0)
            refused = "no audio";
        else if (count != (uint)(body.Length - 8))
            refused = $"the count says {count} bytes but {body.Length - 8} came";
        else if (body.Length + 4 > NetPacket.MaxBody)
            refused = $"{count} bytes of audio do not fit a relayed packet";
        if (refused != null)
        {
            Log($"session {session.Id}: voice packet dropped: {refused}");
            return;
        }
        uint claimed = BinaryPrimitives.ReadUInt32LittleEndian(body);
        if (claimed != session.UserId)
            Log($"session {session.Id}: voice packet claims user {claimed}; relayed as the login's user {session.UserId}");
        byte[] audio = body.AsSpan(8).ToArray();
        uint table = session.TableId;
        byte[] relayed = VoiceBody(session.UserId, session.Seat, audio);
        foreach (var other in Sessions)
            if (other != session && other.TableId == table)
                await other.SendAsync(GameCommands.MainVoice, GameCommands.SubVoice, relayed).ConfigureAwait(false);
        if (_voiceEcho())
            _ = EchoLaterAsync(table, audio);
    }

    /// <summary>The echo player's copy, 2 s later, to everyone still at the table (the sender included).</summary>
    private async Task EchoLaterAsync(uint table, byte[] audio)
    {
        try
        {
            await Task.Delay(EchoDelay, Options.Time).ConfigureAwait(false);
        }
        catch (ObjectDisposedException)
        {
            return;
        }
        byte[] echoed = VoiceBody(GameCommands.EchoUserId, GameCommands.EchoSeat, audio);
        foreach (var player in Sessions)
            if (player.TableId == table)
                await player.SendAsync(GameCommands.MainVoice, GameCommands.SubVoice, echoed).ConfigureAwait(false);
    }

    private static byte[] VoiceBody(uint userId, uint seat, byte[] audio)
    {
        var relayed = new byte[12 + audio.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(relayed, userId);
        BinaryPrimitives.WriteUInt32LittleEndian(relayed.AsSpan(4), seat);
        BinaryPrimitives.WriteUInt32LittleEndian(relayed.AsSpan(8), (uint)audio.Length);
        audio.CopyTo(relayed.AsSpan(12));
        return relayed;
    }

    protected override void OnSessionClosed(PacketSession session)
    {
        if (session.TableId != 0)
            Log($"session {session.Id}: closed; leaves table {session.TableId}");
        lock (_tables)
            session.TableId = 0;
    }
}
