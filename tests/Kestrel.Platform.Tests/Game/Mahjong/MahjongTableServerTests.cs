/*
 * Tests the mahjong table as a client sees it, over a loopback link to running game servers with
 * the showcase wall and a clock moved by hand. LoggedOn opens a validated and logged-on link, Next
 * reads one mahjong message, and PlayOn answers prompts until the round ends, a move is refused or
 * the link closes. The tests follow a table through a dropped link, its restore and its expiry.
 * The last two check the wall setting and compare the command ids in the protocol document, the C#
 * constants and the Lua script.
 */
using System.Text.RegularExpressions;
using Kestrel.Platform.Game;
using Kestrel.Platform.Game.Mahjong;
using Kestrel.Platform.Settings;
using Microsoft.Extensions.Time.Testing;

namespace Kestrel.Platform.Tests.Game.Mahjong;

public sealed class MahjongTableServerTests : IAsyncLifetime
{
    /// <summary>
    /// The servers write to this list from their own tasks, so it is read and written only under
    /// its lock.
    /// </summary>
    private readonly List<string> _log = new();
    /// <summary>
    /// A fixed wall makes the round repeatable, and a pause of zero keeps the computer's seats from
    /// waiting between moves.
    /// </summary>
    private readonly TableSettings _tables = new() { MahjongWall = "showcase", BotPause = TimeSpan.Zero };
    private GameServers _servers = null!;
    /// <summary>
    /// Time stands still until a test advances it, so the half-hour wait for a player can be passed
    /// at once.
    /// </summary>
    private readonly FakeTimeProvider _time = new();

    public Task InitializeAsync()
    {
        _servers = new GameServers(new GameServersSettings { HeartbeatSeconds = 10, Tables = _tables }, line =>
        {
            lock (_log)
                _log.Add(line);
        }, _time);
        _servers.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _servers.DisposeAsync();

    private static (int Sub, byte[] Body) Next(WireClient client)
    {
        var (main, sub, body) = client.Receive();
        Assert.Equal(GameCommands.MainMahjong, main);
        return (sub, body);
    }

    private static void Expect(WireClient client, int sub, params byte[] body)
    {
        var got = Next(client);
        Assert.Equal(sub, got.Sub);
        Assert.Equal(body, got.Body);
    }

    private WireClient LoggedOn(uint userId)
    {
        var client = WireClient.Validated(_servers.Game);
        var logon = new ByteBuffer();
        logon.WriteUInt32(userId);
        logon.WriteString("");
        client.Send(GameCommands.MainLogon, GameCommands.SubLogonRequest, logon.ToBytes());
        Assert.Equal(GameCommands.SubLogonSuccess, client.Receive().Sub);
        return client;
    }

    /// <summary>Answers every prompt with the table's suggestion until the round ends or the server closes the link.</summary>
    private static (bool Closed, List<(int Sub, byte[] Body)> Seen) PlayOn(WireClient client, (int Sub, byte[] Body)? first = null)
    {
        // Messages are kept in the order they came, so the last entry is the one that ended the
        // loop, or the last to arrive before the link closed.
        var seen = new List<(int, byte[])>();
        while (true)
        {
            (int Sub, byte[] Body) e;
            try
            {
                // A prompt the caller has already read is used for the first pass only; from then
                // on messages come from the link.
                e = first ?? Next(client);
                first = null;
            }
            catch (IOException)
            {
                // The server closing the link is an expected outcome here, not a failure; the
                // caller checks the flag.
                return (true, seen);
            }
            seen.Add(e);
            var b = new ByteBuffer(e.Body);
            // A refusal also ends the loop, so a caller expecting several refusals calls again to
            // go on with the same round.
            if (e.Sub == GameCommands.SubMahjongRoundEnd || e.Sub == GameCommands.SubMahjongRefused)
                return (false, seen);
            // Bytes 4 and 5 of the prompt are the suggested claim and the low tile of its chow,
            // sent back as they came.
            if (e.Sub == GameCommands.SubMahjongClaimPrompt)
                client.Send(GameCommands.MainMahjong, GameCommands.SubMahjongClaim, [e.Body[4], e.Body[5]]);
            else if (e.Sub == GameCommands.SubMahjongTurn && b.ReadUInt16() == 1)
            {
                byte suggested = b.ReadByte(), zimo = b.ReadByte(), kong = b.ReadByte();
                // A win goes before a kong and a kong before a discard. A kong tile of 0 means
                // that none is on offer.
                if (zimo == 1)
                    client.Send(GameCommands.MainMahjong, GameCommands.SubMahjongZimo);
                else if (kong != 0)
                    client.Send(GameCommands.MainMahjong, GameCommands.SubMahjongKong, [kong]);
                else
                    client.Send(GameCommands.MainMahjong, GameCommands.SubMahjongDiscard, [suggested]);
            }
        }
    }

    [Fact]
    public void The_showcase_drops_the_player_after_the_added_kong_and_the_table_waits_to_be_restored()
    {
        using (var first = LoggedOn(4321))
        {
            first.Send(GameCommands.MainMahjong, GameCommands.SubMahjongSit);
            var seated = new ByteBuffer(Next(first).Body);
            Assert.Equal((1, 4), (seated.ReadUInt16(), seated.ReadUInt16()));
            // The seat takes two bytes with the low one first, so 1, 0 is seat 1, followed by the
            // dice 3 and 4.
            Expect(first, GameCommands.SubMahjongDice, 1, 0, 3, 4);
            Assert.Equal(GameCommands.SubMahjongDeal, Next(first).Sub);
            // Moves that are not open now are refused; a body of the wrong size is dropped.
            first.Send(GameCommands.MainMahjong, GameCommands.SubMahjongClaim, [2, 0]);
            first.Send(GameCommands.MainMahjong, GameCommands.SubMahjongAgain);
            first.Send(GameCommands.MainMahjong, GameCommands.SubMahjongKong, [0x31, 0x31]);
            // The size is right this time, as the claim of [2, 0] was answered with a refusal; it
            // is the value 9 that gets the packet dropped.
            first.Send(GameCommands.MainMahjong, GameCommands.SubMahjongClaim, [9, 0]);
            // Two of the four moves above are refused and two are dropped without an answer, so
            // the first two calls each end at a refusal and the third plays on until the link
            // closes.
            var (closed, seen) = PlayOn(first);
            Assert.False(closed);
            Assert.Equal(GameCommands.SubMahjongRefused, seen[^1].Sub);
            (closed, seen) = PlayOn(first);
            Assert.Equal(GameCommands.SubMahjongRefused, seen[^1].Sub);
            (closed, seen) = PlayOn(first);
            Assert.True(closed, "the showcase kept the link after the added kong");
            var last = seen[^1];
            Assert.Equal(GameCommands.SubMahjongMeld, last.Sub);
            // The kind of meld follows the two-byte seat.
            Assert.Equal((byte)MeldKind.AddKong, last.Body[2]);
            Assert.Contains(seen, e => e.Sub == GameCommands.SubMahjongFlower);
        }
        lock (_log)
        {
            Assert.Contains(_log, l => l.Contains("a mahjong kong of 2 bytes; dropped", StringComparison.Ordinal));
            Assert.Contains(_log, l => l.Contains("a mahjong claim of 2 bytes; dropped", StringComparison.Ordinal));
        }

        // Another login of the same player: the table stood still and is answered as it stands.
        using var again = LoggedOn(4321);
        again.Send(GameCommands.MainMahjong, GameCommands.SubMahjongRestore);
        var snap = Next(again);
        Assert.Equal(GameCommands.SubMahjongSnapshot, snap.Sub);
        var r = new ByteBuffer(snap.Body);
        // From here the body is read strictly in the order it was written; one field skipped or
        // misread would shift all that follow.
        int turn = r.ReadUInt16();
        r.ReadUInt16();
        bool claim = r.ReadByte() == 1;
        var counts = new Dictionary<int, int>();
        var melds = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            int seat = r.ReadUInt16(), n = r.ReadByte();
            counts[seat] = n;
            // Only the player's own tiles are listed. For the other seats the count stands alone,
            // so reading tiles there would run into the melds.
            for (int k = 0; k < (seat == 1 ? n : 0); k++)
                r.ReadByte();
            // Each meld is a kind byte, a two-byte field and a counted list of tiles. Two more
            // counted lists close the seat's entry.
            for (int m = r.ReadByte(); m > 0; m--)
            {
                melds.Add(r.ReadByte());
                r.ReadUInt16();
                for (int k = r.ReadByte(); k > 0; k--)
                    r.ReadByte();
            }
            for (int k = r.ReadByte(); k > 0; k--)
                r.ReadByte();
            for (int k = r.ReadByte(); k > 0; k--)
                r.ReadByte();
        }
        // Reading to exactly the end shows that the loops above match the layout sent.
        Assert.Equal(r.getLength(), r.getCurReadLength());
        Assert.Equal(1, turn);
        Assert.Contains((int)MeldKind.AddKong, melds);
        Assert.All(counts.Values, n => Assert.InRange(n, 1, 14));
        // The snapshot is followed by the open prompt, and the claim flag in the snapshot tells
        // which of the two kinds it is.
        var prompt = Next(again);
        Assert.Equal(claim ? GameCommands.SubMahjongClaimPrompt : GameCommands.SubMahjongTurn, prompt.Sub);
        // Play on from the prompt the restore asked again.
        var (gone, rest) = PlayOn(again, prompt);
        Assert.False(gone);
        var end = rest[^1];
        Assert.Equal(GameCommands.SubMahjongRoundEnd, end.Sub);
        Assert.True(end.Body[..3].SequenceEqual(new byte[] { 1, 1, 0 }), Convert.ToHexString(end.Body) + " after " + rest.Count);

        // The same command was refused during the round; now that the round is over it starts a
        // new one, beginning with the dice.
        again.Send(GameCommands.MainMahjong, GameCommands.SubMahjongAgain);
        Assert.Equal(GameCommands.SubMahjongDice, Next(again).Sub);
    }

    [Fact]
    public void A_restore_without_a_table_is_refused_and_a_table_without_a_login_goes_with_its_link()
    {
        using (var anonymous = WireClient.Validated(_servers.Game))
        {
            anonymous.Send(GameCommands.MainMahjong, GameCommands.SubMahjongRestore);
            Assert.Equal(GameCommands.SubMahjongRefused, Next(anonymous).Sub);
            anonymous.Send(GameCommands.MainMahjong, GameCommands.SubMahjongSit);
            Assert.Equal(GameCommands.SubMahjongSeated, Next(anonymous).Sub);
        }
        // Without a login nothing ties the old table to a new link, so there is nothing to
        // restore.
        using (var next = WireClient.Validated(_servers.Game))
        {
            next.Send(GameCommands.MainMahjong, GameCommands.SubMahjongRestore);
            Assert.Equal(GameCommands.SubMahjongRefused, Next(next).Sub);
        }

        // A player's table waits half an hour for the player, then goes.
        using (var player = LoggedOn(77))
        {
            player.Send(GameCommands.MainMahjong, GameCommands.SubMahjongSit);
            Assert.Equal(GameCommands.SubMahjongSeated, Next(player).Sub);
        }
        using (var back = LoggedOn(77))
        {
            // No time has passed on the test clock, so the table is still there.
            back.Send(GameCommands.MainMahjong, GameCommands.SubMahjongRestore);
            Assert.Equal(GameCommands.SubMahjongSnapshot, Next(back).Sub);
        }
        // The server sees each link go on its own reading task: a try before it has is answered, and is tried again.
        int answer = 0;
        // If the clock moves before the server has begun the table's wait, the restore finds the
        // table and answers with a snapshot. The link is then closed at the end of the pass and
        // the next pass tries again, up to 50 times.
        for (int i = 0; i < 50 && answer != GameCommands.SubMahjongRefused; i++)
        {
            // The old link must be gone from the sessions before the clock moves, including the
            // one opened by the pass before.
            Assert.True(SpinWait.SpinUntil(() => _servers.Game.Sessions.All(x => x.UserId != 77), TimeSpan.FromSeconds(10)));
            _time.Advance(TimeSpan.FromMinutes(31));
            using var late = LoggedOn(77);
            late.Send(GameCommands.MainMahjong, GameCommands.SubMahjongRestore);
            answer = Next(late).Sub;
            if (answer == GameCommands.SubMahjongSnapshot)
                Next(late);
        }
        Assert.Equal(GameCommands.SubMahjongRefused, answer);
    }

    [Fact]
    public void The_wall_setting_takes_a_seed_or_showcase_and_is_listed()
    {
        var settings = new PlatformSettings();
        Assert.Contains("Tables.MahjongWall", SettingAssigner.Names());
        SettingAssigner.Assign(settings, "Tables.MahjongWall=42");
        // A number is accepted as a seed: the call passes by not throwing.
        GameServerOptions.For(settings);
        SettingAssigner.Assign(settings, "Tables.MahjongWall=dealer");
        // Assigning the word raises nothing; it is refused when the server options are built, with
        // the setting's name in the message.
        var ex = Assert.Throws<ArgumentException>(() => GameServerOptions.For(settings));
        Assert.Contains("Tables.MahjongWall", ex.Message);
    }

    [Fact]
    public void The_commands_are_written_once_and_both_sides_use_the_written_ids()
    {
        // Walks up from the test binaries to the folder with the solution file. At the root of the
        // drive GetDirectoryName returns null, which ends the search with an error.
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Kestrel.sln")))
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no repository above the tests");
        string game = Path.Combine(root, "content", "games", "Game_301");
        // Takes only table rows with a name and a number, which leaves out headings. A name
        // written twice makes ToDictionary throw.
        var written = Regex.Matches(File.ReadAllText(Path.Combine(game, "protocol.md")), @"^\| (\w+) \| (\d+) \|", RegexOptions.Multiline)
            .ToDictionary(m => m.Groups[1].Value, m => int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        // The fixed count guards against a pattern that no longer matches some rows. A new command
        // needs this number changed along with all three lists.
        Assert.Equal(19, written.Count);
        Assert.Contains("under main id 301", File.ReadAllText(Path.Combine(game, "protocol.md")));

        // The constants are found by reflection and lose their prefix, so SubMahjongSit is
        // compared as Sit.
        var platform = typeof(GameCommands).GetFields().Where(f => f.Name.StartsWith("SubMahjong", StringComparison.Ordinal))
            .ToDictionary(f => f.Name["SubMahjong".Length..], f => (int)f.GetValue(null)!);
        Assert.Equal(written.OrderBy(p => p.Key), platform.OrderBy(p => p.Key));
        Assert.Equal(301, GameCommands.MainMahjong);

        var lua = Regex.Matches(File.ReadAllText(Path.Combine(game, "lua", "Game_301", "MJProtocol.lua")), @"^\s*(\w+) = (\d+),", RegexOptions.Multiline)
            .ToDictionary(m => m.Groups[1].Value, m => int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(301, lua["Main"]);
        // The main id matches the same pattern as the commands but is not in the document's table,
        // so it goes before the comparison.
        lua.Remove("Main");
        Assert.Equal(written.OrderBy(p => p.Key), lua.OrderBy(p => p.Key));
    }
}
