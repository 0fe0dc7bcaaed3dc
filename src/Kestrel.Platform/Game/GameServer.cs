/*
 * Answers the game server's packets: HandleAsync picks a handler by main and sub id, and what it
 * does not match goes to the base server. A login puts the user id on the session; profile
 * changes, voice and football then rely on that id. Sitting puts the table and seat on the
 * session, and voice relay reads them to find its listeners. Mahjong, football and the coin pusher
 * keep their state in their own classes, while a Dou Di Zhu round lives here in a per-session
 * seat, driven by both the client's packets and a background tick loop. Closing a session clears
 * its table and drops its entry in each game.
 */
using System.Buffers.Binary;
using Kestrel.Platform.Game.Mahjong;
using Kestrel.Platform.Settings;

namespace Kestrel.Platform.Game;

/// <summary>The game server G: login, the room list, sitting at a table, voice relay between the players of a table,
/// and the sample mahjong, Dou Di Zhu, football and coin-pusher tables.</summary>
public sealed class GameServer : PacketServer
{
    /// <summary>How long the echo player waits before sending a message back.</summary>
    public static readonly TimeSpan EchoDelay = TimeSpan.FromSeconds(2);

    private readonly MahjongTables _mahjong;
    private readonly FootballTable _football;
    private readonly PusherTable _pusher;
    private readonly Func<bool> _voiceEcho;
    // Seats are handed out under this lock, so two players sitting at once never share one.
    private readonly object _tables = new();

    private readonly Users.UserStore _users;

    /// <summary>
    /// Optional arguments fall back to default table settings, a user store of this server's own
    /// and no voice echo. The football draws are parsed here, once, so a malformed setting throws
    /// ArgumentException out of this constructor; the mahjong tables get the settings object
    /// itself.
    /// </summary>
    public GameServer(PacketServerOptions options, TableSettings? tables = null, Func<bool>? voiceEcho = null, Users.UserStore? users = null) : base(options)
    {
        _users = users ?? new Users.UserStore();
        _mahjong = new MahjongTables(tables ?? new TableSettings(), options.Time, line => Log(line));
        _football = new FootballTable((tables ?? new TableSettings()).FootballDraws, line => Log(line));
        _pusher = new PusherTable(line => Log(line));
        _voiceEcho = voiceEcho ?? (() => false);
    }

    /// <summary>The sample hall's rooms: id and name.</summary>
    public static readonly IReadOnlyList<(uint Id, string Name)> Rooms = [(1, "新手场"), (2, "初级场"), (3, "高级场")];

    /// <summary>
    /// The first match wins. User, mahjong, Dou Di Zhu, football and pusher take their whole main
    /// id, unknown sub ids included; the other branches need an exact sub id, and a packet that
    /// misses goes on to the base class.
    /// </summary>
    protected override Task HandleAsync(PacketSession session, ushort mainId, ushort subId, byte[] body)
    {
        // The "or" parts belong to the pattern on subId, so the main id test covers all three
        // logins. The plain SubLogonRequest is not among them and reaches the base class.
        if (mainId == GameCommands.MainLogon && subId is GameCommands.SubGuestLogon or GameCommands.SubAccountLogon or GameCommands.SubAccountRegister)
            return UserLogonAsync(session, subId, body);
        if (mainId == GameCommands.MainUser)
            return UserChangeAsync(session, subId, body);
        if (mainId == GameCommands.MainRoom && subId == GameCommands.SubRoomListRequest)
            return SendRoomListAsync(session);
        if (mainId == GameCommands.MainTable && subId == GameCommands.SubSit)
            return SitAsync(session, body);
        if (mainId == GameCommands.MainVoice && subId == GameCommands.SubVoice)
            return RelayVoiceAsync(session, body);
        if (mainId == GameCommands.MainMahjong)
            return _mahjong.HandleAsync(session, subId, body);
        if (mainId == GameCommands.MainRank && subId == GameCommands.SubRankRequest)
            return SendRankListAsync(session);
        if (mainId == DdzTable.MainId)
            return DdzAsync(session, subId, body);
        if (mainId == FootballTable.MainId)
            return _football.HandleAsync(session, subId, body);
        if (mainId == PusherTable.MainId)
            return _pusher.HandleAsync(session, subId, body);
        return base.HandleAsync(session, mainId, subId, body);
    }

    /// <summary>The players guests and accounts log in as.</summary>
    public Users.UserStore Users => _users;

    /// <summary>A guest by device id, or an account by name and password; the reply carries the player's record.</summary>
    private async Task UserLogonAsync(PacketSession session, ushort subId, byte[] body)
    {
        var reader = new ByteBuffer(body);
        Users.UserRecord user;
        try
        {
            if (subId == GameCommands.SubGuestLogon)
            {
                user = _users.Guest(reader.ReadString());
            }
            else
            {
                // The declarators run left to right, so the account is read before the password,
                // as the packet lays them out; swapping them would swap the two values.
                string account = reader.ReadString(), password = reader.ReadString();
                user = subId == GameCommands.SubAccountLogon ? _users.Login(account, password) : _users.Register(account, password);
            }
        }
        catch (Users.UserRefusedException refused)
        {
            // Which part was wrong is not told, nor logged with the password.
            Log($"session {session.Id}: login refused: {refused.Message}");
            var failure = new ByteBuffer();
            failure.WriteString(refused.Message);
            await session.SendAsync(GameCommands.MainLogon, GameCommands.SubLogonFailure, failure.ToBytes()).ConfigureAwait(false);
            return;
        }
        // Reached only when the store gave a user, so a refused login leaves the session's earlier
        // identity as it was. UserChangeAsync needs both this id and the hall flag.
        session.UserId = user.UserId;
        session.IsHallPlayer = true;
        Log($"session {session.Id}: user {user.UserId} logged in ({(user.Account == null ? "guest" : "account")})");
        var reply = new ByteBuffer();
        reply.WriteUInt32(user.UserId);
        reply.WriteUInt32(user.GameId);
        reply.WriteString(user.NickName);
        reply.WriteDouble(user.Coins);
        reply.WriteUInt16(user.FaceId);
        await session.SendAsync(GameCommands.MainLogon, GameCommands.SubLogonSuccess, reply.ToBytes()).ConfigureAwait(false);
        // Sent after the success reply, the order clients are told to expect. This is the one
        // place a token is issued; the record sent after a profile change carries an empty one.
        await SendUserRecordAsync(session, user, _users.IssueToken(user.UserId)).ConfigureAwait(false);
    }

    /// <summary>
    /// Changes the signature or moves coins for the logged-in player and answers with the whole
    /// updated record. Refusals raised here and those raised by the store end in the same catch, so
    /// the client sees one kind of refusal; an unknown sub id gets no answer.
    /// </summary>
    private async Task UserChangeAsync(PacketSession session, ushort subId, byte[] body)
    {
        var reader = new ByteBuffer(body);
        Users.UserRecord user;
        try
        {
            if (session.UserId == 0 || !session.IsHallPlayer)
                throw new Users.UserRefusedException("请先登录");
            if (subId == GameCommands.SubSetSignature)
                user = _users.SetSignature(session.UserId, reader.ReadString());
            else if (subId == GameCommands.SubBankMove)
            {
                double amount = reader.ReadDouble();
                // Only whole amounts within 1e15 either way pass, a range where a double holds
                // each integer exactly, so the cast to long below loses nothing. For example 2.5
                // and infinity are refused, while -300 passes and takes 300 out of the bank.
                if (double.IsNaN(amount) || Math.Abs(amount) > 1e15 || amount != Math.Floor(amount))
                    throw new Users.UserRefusedException("金额无效");
                user = _users.MoveToBank(session.UserId, (long)amount);
            }
            else
                return;
        }
        catch (Users.UserRefusedException refused)
        {
            var failure = new ByteBuffer();
            failure.WriteString(refused.Message);
            await session.SendAsync(GameCommands.MainUser, GameCommands.SubUserRefused, failure.ToBytes()).ConfigureAwait(false);
            return;
        }
        await SendUserRecordAsync(session, user).ConfigureAwait(false);
    }

    /// <summary>
    /// The order of the writes is the wire format described at SubUserRecord; a field added or
    /// moved here must change there and in the client too.
    /// </summary>
    private static Task SendUserRecordAsync(PacketSession session, Users.UserRecord user, string token = "")
    {
        var record = new ByteBuffer();
        record.WriteUInt32(user.UserId);
        record.WriteUInt32(user.GameId);
        record.WriteString(user.NickName);
        record.WriteDouble(user.Coins);
        record.WriteDouble(user.Bank);
        record.WriteString(user.Signature);
        record.WriteUInt16(user.FaceId);
        record.WriteString(token);
        return session.SendAsync(GameCommands.MainUser, GameCommands.SubUserRecord, record.ToBytes());
    }

    /// <summary>Where the head pictures the ranking names are served ("http://127.0.0.1:PORT/heads/"); set once the
    /// web server listens.</summary>
    public string HeadsBaseUrl { get; set; } = "";

    /// <summary>The head pictures' address on the web server of <paramref name="port"/>.</summary>
    public static string HeadsUrlOn(int port) => $"http://127.0.0.1:{port}{Heads.HeadsRoute.Prefix}";

    /// <summary>The ranking: twenty players, best first, each with a head picture of their own.</summary>
    private Task SendRankListAsync(PacketSession session)
    {
        // The rows are computed, not read from the user store: the first is user 20001 with
        // 98765.5, and the twentieth is user 20020 with 98765.5 - 19 x 3210.25 = 37770.75. The
        // score falls with i, which keeps the list best first.
        var reply = new ByteBuffer();
        reply.WriteUInt16(GameCommands.RankListLength);
        for (int i = 0; i < GameCommands.RankListLength; i++)
        {
            uint userId = (uint)(20001 + i);
            reply.WriteUInt32(userId);
            reply.WriteString("高手" + (i + 1));
            reply.WriteDouble(98765.5 - i * 3210.25);
            reply.WriteUInt16(PacketServer.FaceOf(userId));
            reply.WriteString(HeadsBaseUrl + (i + 1) + ".png");
        }
        return session.SendAsync(GameCommands.MainRank, GameCommands.SubRankList, reply.ToBytes());
    }

    /// <summary>The Dou Di Zhu deal for new tables: a seed, "showcase", or empty for a random one.</summary>
    public string DdzDeal { get; set; } = "";

    /// <summary>
    /// The current round of each session, by session id. A tick loop compares its own seat with the
    /// entry here, so replacing or removing the entry also ends the loop.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, DdzSeat> _ddz = new();
    /// <summary>
    /// One running clock for the Dou Di Zhu tables. Received packets and ticks must both take their
    /// seconds from it, or a table would compare times with different starting points.
    /// </summary>
    private static readonly System.Diagnostics.Stopwatch DdzClock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>A client's table, its outgoing packets in order, and one step at a time.</summary>
    private sealed class DdzSeat
    {
        /// <summary>
        /// Admits one step at a time, since a client's packet and a tick can arrive together and
        /// both change Table and Out.
        /// </summary>
        public readonly SemaphoreSlim Gate = new(1, 1);
        public readonly List<(int Sub, byte[] Body)> Out = new();
        public DdzTable Table = null!;
    }

    /// <summary>
    /// Finds or makes the session's round, feeds it the packet, and starts a tick loop if the round
    /// is new. DdzDeal is read when a table is made, so a changed deal applies from the next round.
    /// </summary>
    private async Task DdzAsync(PacketSession session, ushort subId, byte[] body)
    {
        bool fresh = false;
        var seat = _ddz.GetOrAdd(session.Id, _ =>
        {
            fresh = true;
            var s = new DdzSeat();
            s.Table = new DdzTable(DdzDeal, (sub, b) => s.Out.Add((sub, b)));
            return s;
        });
        // Only a sit replaces a finished round; other packets still go to the finished table. The
        // new seat brings its own gate and packet list, so a late step of the old round cannot mix
        // its packets into the new one.
        if (subId == DdzTable.SubSit && seat.Table.IsOver)
        {
            // A new sit after a finished round starts a new round.
            var s = new DdzSeat();
            s.Table = new DdzTable(DdzDeal, (sub, b) => s.Out.Add((sub, b)));
            _ddz[session.Id] = seat = s;
            fresh = true;
        }
        // The first step is awaited before the tick loop starts, so the answer to the sit leaves
        // ahead of anything a tick produces.
        await DdzStepAsync(session, seat, t => t.Receive(subId, body, DdzClock.Elapsed.TotalSeconds)).ConfigureAwait(false);
        if (fresh)
            _ = DdzTickAsync(session, seat);
    }

    /// <summary>
    /// Advances one round about every 50 ms without a client packet. It ends when the session
    /// closes, the round is over, or the session's entry is no longer this seat, so an old loop
    /// never drives a newer round.
    /// </summary>
    private async Task DdzTickAsync(PacketSession session, DdzSeat seat)
    {
        while (!session.IsClosed && !seat.Table.IsOver && _ddz.TryGetValue(session.Id, out var current) && current == seat)
        {
            await Task.Delay(50).ConfigureAwait(false);
            try
            {
                await DdzStepAsync(session, seat, t => t.Tick(DdzClock.Elapsed.TotalSeconds)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or System.Net.Sockets.SocketException)
            {
                // Nobody awaits this loop, so a send that fails on a lost connection ends it
                // quietly here; other exceptions are not caught.
                break;
            }
        }
    }

    /// <summary>
    /// Runs one step on the table and sends what it queued. The gate is held until the last send
    /// completes, so packets of two steps cannot interleave; the cost is that a slow client delays
    /// its own next step.
    /// </summary>
    private static async Task DdzStepAsync(PacketSession session, DdzSeat seat, Action<DdzTable> step)
    {
        await seat.Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            step(seat.Table);
            // Copied and cleared before sending, so packets of a step whose send fails are not
            // sent again by the next one.
            var packets = seat.Out.ToArray();
            seat.Out.Clear();
            foreach (var (sub, b) in packets)
                await session.SendAsync(DdzTable.MainId, sub, b).ConfigureAwait(false);
        }
        finally
        {
            seat.Gate.Release();
        }
    }

    private Task SendRoomListAsync(PacketSession session)
    {
        var reply = new ByteBuffer();
        reply.WriteUInt16((ushort)Rooms.Count);
        // Read once before the loop: each room's row carries the same number, the sessions of this
        // whole server. With 7 sessions, all three rows say 7.
        uint online = (uint)Sessions.Count;
        foreach (var (id, name) in Rooms)
        {
            reply.WriteUInt32(id);
            reply.WriteString(name);
            reply.WriteUInt32(online);
        }
        return session.SendAsync(GameCommands.MainRoom, GameCommands.SubRoomList, reply.ToBytes());
    }

    /// <summary>
    /// Gives the session the lowest free seat at the requested table and confirms both. With seats
    /// 0, 1 and 3 taken by others, the newcomer gets 2.
    /// </summary>
    private Task SitAsync(PacketSession session, byte[] body)
    {
        uint table = new ByteBuffer(body).ReadUInt32();
        ushort seat = 0;
        lock (_tables)
        {
            // Table 0 means sitting nowhere: no seats are compared and the seat stays 0. Sitting
            // at 0 is therefore how a player leaves a table while staying connected.
            if (table != 0)
            {
                // The session itself is left out, so sitting again at the same table does not
                // count its own old seat as taken.
                var taken = Sessions.Where(s => s != session && s.TableId == table).Select(s => s.Seat).ToHashSet();
                while (taken.Contains(seat))
                    seat++;
            }
            // Both are set inside the lock; set after it, another player could search in between
            // and pick the same seat.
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
        // A body too short for the 8-byte header gives 0 here, and the length test below comes
        // before the zero-count test, so the log names the short body and not missing audio.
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
        // The relayed header is 12 bytes against 8 received, hence the 4 in the size test above:
        // 100 bytes of audio arrive as 108 and leave as 112. No reply tells the sender of a drop.
        if (refused != null)
        {
            Log($"session {session.Id}: voice packet dropped: {refused}");
            return;
        }
        uint claimed = BinaryPrimitives.ReadUInt32LittleEndian(body);
        if (claimed != session.UserId)
            Log($"session {session.Id}: voice packet claims user {claimed}; relayed as the login's user {session.UserId}");
        byte[] audio = body.AsSpan(8).ToArray();
        // Taken once, so the relay and the later echo go to the table the message was spoken at,
        // even if the sender moves meanwhile.
        uint table = session.TableId;
        byte[] relayed = VoiceBody(session.UserId, session.Seat, audio);
        foreach (var other in Sessions)
            if (other != session && other.TableId == table)
                await other.SendAsync(GameCommands.MainVoice, GameCommands.SubVoice, relayed).ConfigureAwait(false);
        // The setting is asked for each message, so switching it takes effect at once. The echo is
        // not awaited, which keeps its delay from holding up this handler.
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
        // The table's players are looked up after the wait, so someone who sat down during it
        // hears the echo and someone who left does not.
        foreach (var player in Sessions)
            if (player.TableId == table)
                await player.SendAsync(GameCommands.MainVoice, GameCommands.SubVoice, echoed).ConfigureAwait(false);
    }

    /// <summary>
    /// Builds the relayed layout, all little-endian: user id at 0, seat at 4, audio length at 8,
    /// audio from 12. Live relay and echo share it, so clients read both alike.
    /// </summary>
    private static byte[] VoiceBody(uint userId, uint seat, byte[] audio)
    {
        var relayed = new byte[12 + audio.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(relayed, userId);
        BinaryPrimitives.WriteUInt32LittleEndian(relayed.AsSpan(4), seat);
        BinaryPrimitives.WriteUInt32LittleEndian(relayed.AsSpan(8), (uint)audio.Length);
        audio.CopyTo(relayed.AsSpan(12));
        return relayed;
    }

    /// <summary>
    /// Undoes what the session held here before the base class does its own closing work. The log
    /// line must come first, as it needs the table id.
    /// </summary>
    protected override void OnSessionClosed(PacketSession session)
    {
        if (session.TableId != 0)
            Log($"session {session.Id}: closed; leaves table {session.TableId}");
        // Frees the seat, because SitAsync counts only sessions with the same table id. It takes
        // the same lock so that a seat search never runs halfway through the change.
        lock (_tables)
            session.TableId = 0;
        _mahjong.Forget(session);
        _football.Forget(session);
        _pusher.Forget(session);
        // Also stops the round's tick loop, which looks for this entry before each tick.
        _ddz.TryRemove(session.Id, out _);
        base.OnSessionClosed(session);
    }
}
