/*
 * Tests the packet servers over loopback links: validation, heartbeats, login and lists, voice
 * between players at a table, trumpet lines on the chat server, and the switches that damage the
 * stream on purpose. Each test runs against its own started GameServers, with a clock it moves by
 * hand and a log it can search. The server works on its own tasks, so the tests need a way to know
 * that it has caught up. They send an echo and wait for its answer, or poll the sessions or the
 * log up to a time limit.
 */
using System.Buffers.Binary;
using Kestrel.Platform.Game;
using Microsoft.Extensions.Time.Testing;

namespace Kestrel.Platform.Tests.Game;

public sealed class PacketServerTests : IAsyncLifetime
{
    /// <summary>
    /// Heartbeats, the validation time-out and the voice echo run on this clock, so they happen
    /// only when a test advances it.
    /// </summary>
    private readonly FakeTimeProvider _time = new();
    /// <summary>
    /// Filled from the servers' tasks while tests read it, so each access takes the lock.
    /// </summary>
    private readonly List<string> _log = new();
    private GameServers _servers = null!;

    public Task InitializeAsync()
    {
        _servers = new GameServers(new GameServersSettings { ValidateKey = "table-key", HeartbeatSeconds = 10 }, line =>
        {
            lock (_log)
                _log.Add(line);
        }, _time);
        _servers.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _servers.DisposeAsync();

    [Fact]
    public void Listener_lines_name_each_server_and_its_port()
    {
        Assert.Equal(
            [$"game 127.0.0.1:{_servers.Game.Port}", $"chat 127.0.0.1:{_servers.Chat.Port}", $"z 127.0.0.1:{_servers.Z.Port}"],
            _servers.ListenerLines);
        // The text after the colon is the port; three distinct values show that no two servers
        // share one.
        Assert.Equal(3, _servers.ListenerLines.Select(l => l.Split(':')[1]).Distinct().Count());
    }

    /// <summary>
    /// Each function gets a good validation packet and returns what is sent in its place. Two of
    /// them spoil a byte of it, and the other two ignore it and build a packet of their own.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BadValidations => new()
    {
        { "wrong key", _ => NetPacket.ValidationWire("other", null) },
        { "no platform code", w => { w[8] = 4; return w; } },
        { "flipped body byte", w => { w[60] ^= 1; return w; } },
        { "ordinary packet first", _ => NetPacket.BuildScrambled(GameCommands.MainEcho, GameCommands.SubEcho, [1]) },
    };

    [Theory]
    [MemberData(nameof(BadValidations))]
    public void A_client_without_a_good_validation_packet_is_dropped(string what, Func<byte[], byte[]> spoil)
    {
        using var client = new WireClient(_servers.Game);
        client.SendWire(spoil(NetPacket.ValidationWire("table-key", "127.0.0.1")));
        // A server that wrongly accepted the client would answer this echo, and the byte count
        // below would not stay at 0.
        client.Send(GameCommands.MainEcho, GameCommands.SubEcho, [1]);
        Assert.True(client.ReadsToClose(), what);
        Assert.Equal(0, client.BytesReceived);
    }

    [Fact]
    public void Validated_clients_get_a_heartbeat_every_interval_and_the_answer_is_taken()
    {
        using var client = WireClient.Validated(_servers.Game, "table-key");
        var answers = 0;
        // The handler runs on the server's side while the test thread reads the count, hence
        // Interlocked and Volatile.
        _servers.Game.PacketReceived += (_, main, sub, _) =>
        {
            if (main == 0 && sub == 1)
                Interlocked.Increment(ref answers);
        };

        // The two steps add up to exactly the interval of 10 seconds.
        _time.Advance(TimeSpan.FromSeconds(9.9));
        _time.Advance(TimeSpan.FromSeconds(0.1));
        // The pattern with var always matches; it only gives the received packet a name, so that
        // Receive is called once and two of its fields are compared.
        Assert.Equal((0, 1), (client.Receive(heartbeats: true) is var h ? (h.Main, h.Sub) : default));
        client.Send(0, 1);
        _time.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(0, client.Receive(heartbeats: true).Main);
        // Packets of one link are handled in order, so once this echo is back the heartbeat answer
        // sent before it has been counted. Without it the check below would be a race.
        client.Send(GameCommands.MainEcho, GameCommands.SubEcho, [7]);
        Assert.Equal(new byte[] { 7 }, client.Receive().Body);
        Assert.Equal(1, Volatile.Read(ref answers));
    }

    [Fact]
    public void Login_and_the_room_list_answer_the_sample_hall()
    {
        using var client = WireClient.Validated(_servers.Game, "table-key");
        var login = new ByteBuffer();
        login.WriteUInt32(501);
        login.WriteString("token");
        client.Send(GameCommands.MainLogon, GameCommands.SubLogonRequest, login.ToBytes());
        var ok = client.Receive();
        Assert.Equal((GameCommands.MainLogon, GameCommands.SubLogonSuccess), (ok.Main, ok.Sub));
        var okBody = new ByteBuffer(ok.Body);
        Assert.Equal((501u, 100501u, "玩家501"), (okBody.ReadUInt32(), okBody.ReadUInt32(), okBody.ReadString()));
        Assert.Equal((PacketServer.ScoreOf(501), PacketServer.FaceOf(501)), (okBody.ReadDouble(), okBody.ReadUInt16()));
        Assert.InRange(PacketServer.FaceOf(501), 0, 47);
        // Nothing may be left over, so an extra field in the reply fails the test.
        Assert.Equal(okBody.getLength(), okBody.getCurReadLength());

        // The address is set before the ranking is asked for, as the head links in the reply are
        // built from it. Nothing is fetched from it here.
        _servers.Game.HeadsBaseUrl = "http://127.0.0.1:1/heads/";
        client.Send(GameCommands.MainRank, GameCommands.SubRankRequest);
        var rank = client.Receive();
        Assert.Equal((GameCommands.MainRank, GameCommands.SubRankList), (rank.Main, rank.Sub));
        var ranking = new ByteBuffer(rank.Body);
        Assert.Equal(20, ranking.ReadUInt16());
        // The fields of a tuple are read from left to right, and ToList runs the reads at once.
        // Left lazy, they would not have happened when the length is checked below.
        var players = Enumerable.Range(0, 20).Select(_ => (Id: ranking.ReadUInt32(), Name: ranking.ReadString(), Score: ranking.ReadDouble(),
            Face: ranking.ReadUInt16(), Head: ranking.ReadString())).ToList();
        Assert.Equal(ranking.getLength(), ranking.getCurReadLength());
        Assert.Equal(20, players.Select(p => p.Head).Distinct().Count());
        Assert.All(players, p => Assert.Matches(@"^http://127\.0\.0\.1:1/heads/\d+\.png$", p.Head));
        Assert.Equal(players.Select(p => p.Score).OrderDescending(), players.Select(p => p.Score));

        client.Send(GameCommands.MainRoom, GameCommands.SubRoomListRequest);
        var rooms = new ByteBuffer(client.Receive().Body);
        Assert.Equal(3, rooms.ReadUInt16());
        Assert.Equal((1u, "新手场", 1u), (rooms.ReadUInt32(), rooms.ReadString(), rooms.ReadUInt32()));

        var refused = new ByteBuffer();
        // User id 0 is refused as a login, even on a link that has already logged in.
        refused.WriteUInt32(0);
        client.Send(GameCommands.MainLogon, GameCommands.SubLogonRequest, refused.ToBytes());
        Assert.Equal(GameCommands.SubLogonFailure, client.Receive().Sub);
    }

    private static void Login(WireClient client, uint userId)
    {
        var login = new ByteBuffer();
        login.WriteUInt32(userId);
        login.WriteString("token");
        client.Send(GameCommands.MainLogon, GameCommands.SubLogonRequest, login.ToBytes());
        Assert.Equal(GameCommands.SubLogonSuccess, client.Receive().Sub);
    }

    /// <summary>
    /// Takes a seat at the table and returns its number. The reply holds the table in four bytes
    /// and then the seat in two, low byte first.
    /// </summary>
    private static ushort Sit(WireClient client, uint table)
    {
        var sit = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(sit, table);
        client.Send(GameCommands.MainTable, GameCommands.SubSit, sit);
        var reply = client.Receive();
        Assert.Equal(GameCommands.SubSitOk, reply.Sub);
        Assert.Equal(table, BinaryPrimitives.ReadUInt32LittleEndian(reply.Body));
        return BinaryPrimitives.ReadUInt16LittleEndian(reply.Body.AsSpan(4));
    }

    /// <summary>
    /// A voice packet as a client sends it: eight bytes of header, then the audio. User and count
    /// are written as given, even when they do not fit the audio, so that tests can send false
    /// ones.
    /// </summary>
    private static byte[] Voice(uint claimedUser, uint count, byte[] audio)
    {
        var b = new ByteBuffer();
        b.WriteUInt32(claimedUser);
        b.WriteUInt32(count);
        b.WriteBytes(audio);
        return b.ToBytes();
    }

    /// <summary>
    /// The packet the others at the table should get: twelve bytes of header with the user, the
    /// seat and the true length, then the audio.
    /// </summary>
    private static byte[] Relayed(uint user, uint seat, byte[] audio)
    {
        var b = new ByteBuffer();
        b.WriteUInt32(user);
        b.WriteUInt32(seat);
        b.WriteUInt32((uint)audio.Length);
        b.WriteBytes(audio);
        return b.ToBytes();
    }

    /// <summary>What reached the client before an echo it asks for now: voice bodies, in order.</summary>
    private static List<byte[]> VoiceUntilEcho(WireClient client)
    {
        // The echo serves as a fence: voice sent to this client earlier arrives before the answer.
        // The loop can then stop without a time-out, and an empty list means that nothing was
        // sent.
        client.Send(GameCommands.MainEcho, GameCommands.SubEcho, [1]);
        var got = new List<byte[]>();
        for (var p = client.Receive(); p.Main != GameCommands.MainEcho; p = client.Receive())
        {
            Assert.Equal((GameCommands.MainVoice, GameCommands.SubVoice), (p.Main, p.Sub));
            got.Add(p.Body);
        }
        return got;
    }

    /// <summary>
    /// A one-letter outcome names the client that must receive the voice, and a longer one is the
    /// end of the expected log line. Null means that nobody gets it and no log line is looked for.
    /// </summary>
    public static TheoryData<string, string, byte[], string?> RelayCases => new()
    {
        // case, sender, body, who receives it (null: nobody; the log names the reason)
        { "same table", "a", Voice(501, 3, [9, 8, 7]), "b" },
        { "spoofed user id", "a", Voice(777, 2, [5, 5]), "b" },
        { "other table", "c", Voice(503, 1, [1]), null },
        { "unseated player", "d", Voice(504, 1, [1]), "sits at no table" },
        { "not logged in", "e", Voice(0, 1, [1]), "has not logged in" },
        { "count too large", "a", Voice(501, 1000, [1, 2]), "the count says 1000 bytes but 2 came" },
        { "count too small", "a", Voice(501, 1, [1, 2]), "the count says 1 bytes but 2 came" },
        { "no audio", "a", Voice(501, 0, []), "no audio" },
        { "no count", "a", [1, 2, 3], "has no count" },
    };

    [Theory]
    [MemberData(nameof(RelayCases))]
    public void Voice_goes_as_the_login_and_seat_to_the_others_at_the_table_only(string name, string sender, byte[] body, string? outcome)
    {
        var clients = new Dictionary<string, WireClient>();
        try
        {
            // User 0 stands for no login and table 0 for no seat. Since a sits down before b, a
            // has seat 0 at table 7, which the expected packet below relies on.
            foreach (var (who, user, table) in new[] { ("a", 501u, 7u), ("b", 502u, 7u), ("c", 503u, 8u), ("d", 504u, 0u), ("e", 0u, 0u) })
            {
                var client = WireClient.Validated(_servers.Game, "table-key");
                clients[who] = client;
                if (user != 0)
                    Login(client, user);
                if (table != 0)
                    Sit(client, table);
            }
            clients[sender].Send(GameCommands.MainVoice, GameCommands.SubVoice, body);
            // The sender must not hear itself. Its echo also proves that the server has dealt with
            // the voice packet, so this has to come before the other clients are asked.
            Assert.Empty(VoiceUntilEcho(clients[sender]));
            foreach (var (who, client) in clients.Where(c => c.Key != sender))
            {
                var got = VoiceUntilEcho(client);
                // The expected user is 501 even where the packet claimed 777, as the server goes
                // by the login. The audio starts after the eight bytes of header.
                if (who == outcome)
                    Assert.Equal(Relayed(501, 0, body[8..]), Assert.Single(got));
                else
                    Assert.True(got.Count == 0, name + ": " + who + " got a voice packet");
            }
            // Single letters name a client, so only longer texts are looked up in the log; null
            // does not match the pattern.
            if (outcome is { Length: > 1 })
                lock (_log)
                    Assert.Contains(_log, l => l.Contains("voice packet dropped: ", StringComparison.Ordinal) && l.EndsWith(outcome, StringComparison.Ordinal));
        }
        finally
        {
            // Also closes the clients opened before a failure part of the way through the set-up.
            foreach (var client in clients.Values)
                client.Dispose();
        }
    }

    [Fact]
    public async Task A_closed_connection_leaves_its_seat_and_the_echo_player_sends_messages_back_after_two_seconds()
    {
        using var a = WireClient.Validated(_servers.Game, "table-key");
        Login(a, 501);
        Assert.Equal(0, Sit(a, 7));
        var b = WireClient.Validated(_servers.Game, "table-key");
        Login(b, 502);
        Assert.Equal(1, Sit(b, 7));
        b.Dispose();
        using var c = WireClient.Validated(_servers.Game, "table-key");
        Login(c, 503);
        // Three sessions are open until the server notices that b has gone. Sitting down before
        // that would give c the next seat instead of the one b left.
        SpinWait.SpinUntil(() => _servers.Game.Sessions.Count == 2, TimeSpan.FromSeconds(10));
        Assert.Equal(1, Sit(c, 7));

        // This server is not one of _servers, so the test starts it and disposes of it itself. It
        // shares the test clock, which drives the delay of the echo.
        var echoing = new GameServer(new PacketServerOptions { ValidateKey = "table-key", Time = _time }, voiceEcho: () => true);
        echoing.Start();
        try
        {
            using var solo = WireClient.Validated(echoing, "table-key");
            Login(solo, 601);
            Sit(solo, 3);
            solo.Send(GameCommands.MainVoice, GameCommands.SubVoice, Voice(601, 2, [4, 2]));
            // The voice does not come back at once. The fence also makes sure the packet was
            // handled before the clock moves; otherwise the delay could start too late to run out.
            Assert.Empty(VoiceUntilEcho(solo));
            _time.Advance(GameServer.EchoDelay);
            var back = solo.Receive();
            // The audio returns under the echo player's own id and seat, not those of the sender.
            Assert.Equal(Relayed(GameCommands.EchoUserId, GameCommands.EchoSeat, [4, 2]), back.Body);
        }
        finally
        {
            await echoing.DisposeAsync();
        }
    }

    [Fact]
    public void Trumpet_lines_go_to_every_chat_client()
    {
        using var a = WireClient.Validated(_servers.Chat, "table-key");
        using var b = WireClient.Validated(_servers.Chat, "table-key");
        var line = new ByteBuffer();
        line.WriteString("大家好");
        a.Send(GameCommands.MainTrumpet, GameCommands.SubTrumpetSend, line.ToBytes());

        // The sender is in the list as well: it gets its own line back like everyone else.
        foreach (var client in new[] { a, b })
        {
            var got = client.Receive();
            Assert.Equal((GameCommands.MainTrumpet, GameCommands.SubTrumpetLine), (got.Main, got.Sub));
            var body = new ByteBuffer(got.Body);
            // Neither client has logged in, and the line carries user id 0.
            Assert.Equal((0u, "大家好"), (body.ReadUInt32(), body.ReadString()));
        }
    }

    [Fact]
    public void Fault_switches_corrupt_misframe_cut_and_stall_the_stream()
    {
        using var client = WireClient.Validated(_servers.Z, "table-key");

        // The switch works for one packet: the answer to [1] fails the client's check and is
        // skipped, so [2] is the first body to arrive.
        _servers.Z.Faults.CorruptNextPacket = true;
        client.Send(GameCommands.MainEcho, GameCommands.SubEcho, [1]);
        client.Send(GameCommands.MainEcho, GameCommands.SubEcho, [2]);
        Assert.Equal(new byte[] { 2 }, client.Receive().Body);
        Assert.Equal(1, client.CheckFailures);

        _servers.Z.Faults.Stall = true;
        // While stalled the server sends nothing back, so the semaphore is how the test learns
        // that it has taken in packet [3].
        using var seen = new SemaphoreSlim(0);
        _servers.Z.PacketReceived += (_, _, _, body) =>
        {
            if (body is [3])
                seen.Release();
        };
        client.Send(GameCommands.MainEcho, GameCommands.SubEcho, [3]);
        Assert.True(seen.Wait(TimeSpan.FromSeconds(10)));
        // A stalled session still counts as sent to: the heartbeat call returns the number of
        // sessions.
        Assert.Equal(0, _servers.Z.SendHeartbeats() - _servers.Z.Sessions.Count);
        _servers.Z.Faults.Stall = false;
        client.Send(GameCommands.MainEcho, GameCommands.SubEcho, [4]);
        // Heartbeats are let through here and still [4] comes first, so what was sent during the
        // stall was thrown away and not queued.
        Assert.Equal(new byte[] { 4 }, client.Receive(heartbeats: true).Body);

        long before = client.BytesReceived;
        // The limit counts from the start of the session, so 12 is added to what has already gone
        // out. The echo of 20 bytes is longer than that and is cut in the middle of the packet.
        _servers.Z.Faults.DropAfterBytes = _servers.Z.Sessions.Single().BytesSent + 12;
        client.Send(GameCommands.MainEcho, GameCommands.SubEcho, new byte[20]);
        Assert.True(client.ReadsToClose());
        Assert.Equal(12, client.BytesReceived - before);
    }

    [Fact]
    public void A_size_field_below_a_header_reaches_the_client()
    {
        using var client = WireClient.Validated(_servers.Game, "table-key");
        _servers.Game.Faults.ShortSizeNextPacket = true;
        client.Send(GameCommands.MainEcho, GameCommands.SubEcho, [1]);
        // Reads on until the client sees a size it cannot frame. That is a different fault from a
        // failed check code, whose count must stay at 0.
        while (!client.Misaligned)
            client.FillOnce();
        Assert.Equal(0, client.CheckFailures);
    }

    [Fact]
    public void A_client_that_never_validates_is_closed_after_the_time_out()
    {
        using var silent = new WireClient(_servers.Game);
        using var partial = new WireClient(_servers.Chat);
        // The first 20 bytes of a good packet must not stop the timer: a partial validation counts
        // as none.
        partial.SendWire(NetPacket.ValidationWire("table-key", "127.0.0.1")[..20]);
        // Each session's timer starts on the server's own task: time moves until both have gone off.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The limit here is real time, so a timer that never fires fails the test instead of
        // hanging it. Each step of 11 seconds is longer than the time-out of 10.
        while (CountLogged("not validated within 10 s; closing") < 2 && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            _time.Advance(TimeSpan.FromSeconds(11));
            // Gives the server's tasks real time to start their timers and write their lines.
            Thread.Sleep(20);
        }
        Assert.True(silent.ReadsToClose());
        Assert.True(partial.ReadsToClose());
        // One line for each of the two links, however many times the clock was moved.
        Assert.Equal(2, CountLogged("not validated within 10 s; closing"));
    }

    [Fact]
    public void A_flood_of_packets_failing_the_check_code_is_logged_once_with_its_count()
    {
        var client = WireClient.Validated(_servers.Game, "table-key");
        for (int i = 0; i < 200; i++)
        {
            byte[] bad = NetPacket.BuildScrambled(GameCommands.MainEcho, GameCommands.SubEcho, [1, 2, 3]);
            // Changing the last byte after the packet is built leaves its check code wrong for the
            // contents.
            bad[^1] ^= 0x5A;
            client.SendWire(bad);
        }
        // An answer shows that the link outlived all 200 bad packets, and that the server has read
        // them, as they came first.
        client.Send(GameCommands.MainEcho, GameCommands.SubEcho, [7]);
        Assert.Equal(GameCommands.MainEcho, client.Receive().Main);
        // The total is written once the link has closed, so the client is disposed of before the
        // wait and not by a using.
        client.Dispose();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!Logged("200 packet(s) failed the check code") && watch.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(10);
        lock (_log)
        {
            // One line when the dropping starts and one with the total: 200 bad packets must not
            // make 200 lines.
            Assert.Single(_log, l => l.EndsWith("packets failing the check code are dropped", StringComparison.Ordinal));
            Assert.Single(_log, l => l.EndsWith("200 packet(s) failed the check code and were dropped", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Counts under the lock, since a server task adding a line during the search would break the
    /// enumeration.
    /// </summary>
    private int CountLogged(string text)
    {
        lock (_log)
            return _log.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    private bool Logged(string text)
    {
        lock (_log)
            return _log.Any(l => l.Contains(text, StringComparison.Ordinal));
    }
}
