/*
 * Runs the Mahjong table's Lua script against the packed table, with a MahjongRound playing the
 * server. ScriptTable joins the two: Feed encodes the round's events and passes them to
 * MJGame.HandleData, a Lua replacement for MJGame.Send records what the script sends, and PlayOut
 * turns those records into moves on the round and feeds the answers back. Results are read mostly
 * from the script's log lines beginning with "MJ ", whose exact form the tests depend on, and
 * compared with the round's own state.
 */
using Kestrel.Lua;
using Kestrel.Pack.Bundles;
using Kestrel.Platform.Game.Mahjong;
using System.Text.RegularExpressions;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Table;

/// <summary>The sample game's table script on the packed table, fed the showcase round as the server sends it.</summary>
[Collection(HostTestCollection.Name)]
public class MJGameScriptTests
{
    /// <summary>
    /// Climbs from the test binaries to the folder holding Kestrel.sln, so the scripts are read
    /// from the repository's content folder. GetDirectoryName gives null above the root, which
    /// becomes the exception.
    /// </summary>
    private static string GameFolder()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Kestrel.sln")))
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no repository above the tests");
        return Path.Combine(root, "content", "games", "Game_301");
    }

    /// <summary>The packed table with the game's script entered, and a table server answering what the script sends.</summary>
    private sealed class ScriptTable : IDisposable
    {
        public readonly HostStage Stage = new();
        public readonly LuaState Lua;
        public readonly SceneObject Table;
        /// <summary>
        /// The server's side of the game. It keeps its own state when the link is cut, so it can be
        /// ahead of what the script has seen.
        /// </summary>
        public MahjongRound Round;
        private readonly Bundle _bundle;
        /// <summary>
        /// Index of the first entry in the Lua list "sent" that has not been answered. The list
        /// only grows, so the index stays good from one round to the next.
        /// </summary>
        private int _sentSeen;
        // The showcase's dropped connection: events past the added kong never reach the script.
        public bool Cut;
        /// <summary>
        /// The last claim question or turn of seat 1, kept so that a test can send it again after a
        /// reconnect.
        /// </summary>
        public MahjongEvent? LastPrompt;

        public ScriptTable()
        {
            string game = GameFolder();
            var load = Bundle.LoadFromMemoryAsync(MahjongBundleTests.Packed, "MJTable.stage3d", Stage.Host.MainThread);
            // The load is given the host's main thread, so frames are run while waiting; the yield
            // lets other threads get on with their work.
            while (!load.IsDone)
            {
                Stage.Test.Frame();
                Thread.Yield();
            }
            _bundle = load.Bundle!;
            Table = Stage.Host.Instantiate((Template)_bundle.MainAsset!);
            Lua = HostLuaState.Create(log: Stage.Host.Log);
            Lua.DoFile(Path.Combine(game, "lua", "Game_301", "MJProtocol.lua"));
            Lua.DoFile(Path.Combine(game, "lua", "Game_301", "MJGame.lua"));
            // Send can be replaced only once the script has defined MJGame, and it must be done
            // before Enter so that nothing sent on entering is missed. A command is kept as text:
            // discarding tile 5 reads "3:5", and one without a body ends at the colon, as in "8:".
            Lua.DoString("""
                sent = {}
                function MJGame.Send(sub, bytes) sent[#sent + 1] = sub .. ":" .. table.concat(bytes or {}, ",") end
                function enter(t) MJGame.Enter(t) end
                """);
            Lua.Call("enter", Table);
            Round = MahjongRound.FromSetting("showcase", 0);
        }

        public List<string> Logs => Stage.Logged(LogType.Log).Where(l => l.StartsWith("MJ ", StringComparison.Ordinal)).ToList();

        public List<string> Sent
        {
            get
            {
                // The table handle is disposed after each read, because PlayOut reads the list on
                // every step and would otherwise pile up references.
                using var sent = (LuaTable)Lua.DoString("return sent")[0]!;
                return sent.Pairs().Select(p => (string)p.Value!).ToList();
            }
        }

        public void Feed(IEnumerable<MahjongEvent> events)
        {
            // The table remembers the last question also when the link is gone before it is sent.
            foreach (var e in events)
                if (e is ClaimEvent or TurnEvent { Seat: 1 })
                    LastPrompt = e;
            // This second walk over the same events sends them. The first has already noted the
            // prompt, even one that lies behind the cut.
            foreach (var e in events)
            {
                if (Cut)
                    return;
                Send(MahjongWire.Encode(e));
                // The added kong itself still reaches the script, then the link drops: the rest of
                // this batch and later ones go nowhere until a test clears Cut.
                if (e is MeldEvent { Kind: MeldKind.AddKong } && CutAfterAddedKong)
                    Cut = true;
            }
        }

        /// <summary>
        /// Nothing clears this after the first cut, so another added kong would cut the link again.
        /// </summary>
        public bool CutAfterAddedKong;

        /// <summary>Runs frames until the script has played everything it received.</summary>
        public void Drain()
        {
            // Makes at most 4000 steps of 0.05, or 200 seconds of game time, and answers nothing
            // the script sends. Reaching the limit raises no error.
            for (int i = 0; i < 4000 && !(bool)Lua.DoString("return MJGame.Idle()")[0]!; i++)
            {
                Stage.Test.Advance(0.05);
                // The script's time starts from 100 and grows with a counter shared with PlayOut,
                // so it does not jump back when a test goes from one method to the other.
                Lua.Call("MJGame.Update", 100 + (_clock += 0.05));
            }
        }

        public void Send((int Sub, byte[] Body) packet) => Lua.Call("MJGame.HandleData", packet.Sub, new ByteBuffer(packet.Body));

        /// <summary>Runs frames, answering each command the script sends as the table server would, until the round ends.</summary>
        public void PlayOut(double seconds)
        {
            // Stops when the time is used up, the link is cut or a new round-end line appears.
            // Running out of time does not fail here, so callers assert Cut or IsOver themselves.
            for (double t = 0; t < seconds && !Cut; t += 0.05)
            {
                Stage.Test.Advance(0.05);
                Lua.Call("MJGame.Update", 100 + (_clock += 0.05));
                var sent = Sent;
                for (; _sentSeen < sent.Count; _sentSeen++)
                {
                    var parts = sent[_sentSeen].Split(':');
                    int sub = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
                    var body = parts[1].Length == 0 ? [] : parts[1].Split(',').Select(b => byte.Parse(b, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                    // Commands 3, 4, 6 and 7 are moves on the round; other numbers get an empty
                    // answer. Null means that the round refused the move, and the test fails with
                    // the command's text.
                    var events = sub switch
                    {
                        3 => Round.Discard(body[0]),
                        4 => Round.Zimo(),
                        6 => Round.Claim((MahjongClaim)body[0], body[1]),
                        7 => Round.Kong(body[0]),
                        _ => [],
                    };
                    Assert.True(events != null, "the table refused " + sent[_sentSeen]);
                    Feed(events);
                }
                // Round-end lines of earlier rounds stay in the log, so one is new only when there
                // are more of them than _ends. In the third round that takes three lines, with
                // _ends at 2.
                if (Logs.Any(l => l.StartsWith("MJ round-end", StringComparison.Ordinal)) && Round.IsOver && Logs.Count(l => l.StartsWith("MJ round-end", StringComparison.Ordinal)) > _ends)
                {
                    _ends++;
                    return;
                }
            }
        }

        private double _clock;
        private int _ends;

        public void Dispose()
        {
            // The table goes first, while the bundle it was made from and the Lua state it was
            // handed to are still alive.
            Stage.Host.DestroyImmediate(Table);
            _bundle.Unload(true);
            Lua.Dispose();
            Stage.Dispose();
        }
    }

    [Fact]
    public void The_showcase_round_lays_every_meld_sets_flowers_aside_restores_after_the_drop_and_ends_with_the_push()
    {
        using var t = new ScriptTable { CutAfterAddedKong = true };
        // Recording has to be on before the first event, since the clacks are compared with all
        // the discards logged.
        t.Stage.Test.Backend.RecordCalls = true;
        var tile = (int i) => t.Table.Transform.Find("UI_3D/MJ_Table/SelfTiles/Tile_" + i)!.SceneObject;
        t.Feed(t.Round.Start());
        Assert.Equal("MJ dice seat=1 d1=3 d2=4", t.Logs[0]);
        var faces = Enumerable.Range(1, 13).Where(i => tile(i).ActiveSelf)
            .Select(i => tile(i).Transform.Find("face")!.SceneObject.GetComponent<MeshAtlasFrame>()!.Frame).ToList();
        Assert.All(faces, f => Assert.Matches("^mj_([wtb][1-9]|east|south|west|north|zhong|fa|bai)$", f));
        // With auto on, the script makes seat 1's moves itself, so PlayOut can run without taps
        // until the added kong cuts the link.
        t.Lua.DoString("MJGame.SetAuto(true)");
        t.PlayOut(600);
        Assert.True(t.Cut, "the round never reached the added kong");
        // The link is gone; what arrived before plays out.
        t.Drain();

        // Every discard clacked on the table with the generated sound.
        int clacks = t.Stage.Test.Backend.Played.Count(p => p.Clip.Name == "clack");
        Assert.Equal(t.Logs.Count(l => l.StartsWith("MJ discard ", StringComparison.Ordinal)), clacks);

        // The script's release logs: a meld's places are local to its row, two decimals, face up or down.
        var logs = t.Logs;
        var melds = logs.Where(l => l.StartsWith("MJ meld ", StringComparison.Ordinal)).ToList();
        Assert.Contains(melds, l => l.StartsWith("MJ meld kind=addkong ", StringComparison.Ordinal) && l.Contains(" from=0 ", StringComparison.Ordinal));
        var firstChow = melds.First(l => l.Contains("kind=chow", StringComparison.Ordinal));
        // Only x may vary within the meld; y and z are 0.00 for all three tiles. An up of 1.00 is
        // face up, against -1.00 for kind=ankong below.
        Assert.Matches(@"^MJ meld kind=chow seat=\d from=\d tiles=\d+,\d+,\d+ at=-?\d+\.\d\d,0\.00,0\.00;-?\d+\.\d\d,0\.00,0\.00;-?\d+\.\d\d,0\.00,0\.00 up=1\.00;1\.00;1\.00$", firstChow);
        Assert.Contains(melds, l => l.Contains("kind=ankong", StringComparison.Ordinal) && l.EndsWith("up=-1.00;-1.00;-1.00;-1.00", StringComparison.Ordinal));
        var flowers = logs.Where(l => l.StartsWith("MJ flower ", StringComparison.Ordinal)).ToList();
        // The third word of such a line is the seat, so this asks for flowers from at least two
        // seats.
        Assert.True(flowers.Select(l => l.Split(' ')[2]).Distinct().Count() >= 2, string.Join("\n", flowers));
        Assert.Matches(@"^MJ flower seat=\d tile=6\d at=-?\d+\.00,0\.00,0\.00$", flowers[0]);
        Assert.Empty(t.Stage.Logged(LogType.Error));

        // Reconnected: the script rebuilds the table from the snapshot and goes on from the prompt asked again.
        t.Cut = false;
        t.Lua.DoString("Util.Log('MJ reconnect')");
        // The snapshot shows the round as it stands now, including whatever happened after the
        // last event the script received.
        t.Send((111, MahjongWire.Snapshot(t.Round)));
        t.Send(MahjongWire.Encode(t.LastPrompt!));
        logs = t.Logs;
        int done = logs.IndexOf("MJ restore done");
        Assert.True(done > 0, "no restore");
        // A restored meld is logged in the form of a laid one with another prefix, so the loop
        // below can look for each old line whole: seat, tiles, places and facing. It passes over
        // added kongs as well as pungs.
        var restored = logs.Where(l => l.StartsWith("MJ restore meld ", StringComparison.Ordinal)).ToList();
        Assert.Equal(t.Round.Melds(1).Count + t.Round.Melds(2).Count + t.Round.Melds(3).Count + t.Round.Melds(4).Count, restored.Count);
        // The back-reference demands the same tile four times, so an added kong restored with only
        // its first three tiles would fail.
        Assert.Contains(restored, l => l.StartsWith("MJ restore meld kind=addkong", StringComparison.Ordinal) && Regex.IsMatch(l, @"tiles=(\d+),\1,\1,\1 "));
        // A meld restored lies where the animated one was laid (a pung since made a kong is restored as the kong).
        foreach (var line in melds.Where(l => l.Contains("kind=chow", StringComparison.Ordinal) || l.Contains("kind=kong", StringComparison.Ordinal) || l.Contains("kind=ankong", StringComparison.Ordinal)))
            Assert.Contains("MJ restore meld " + line["MJ meld ".Length..], restored);
        int discards = logs.Count(l => l.StartsWith("MJ restore discard ", StringComparison.Ordinal));
        Assert.Equal(MahjongRound.TurnOrder.Sum(s => t.Round.Discards(s).Count), discards);
        Assert.Equal(t.Round.Discards(1).Count, MJHandManager.Instance!.selfOutMjCount);
        // The tiles of the table before the drop are gone once the frame ends.
        t.Stage.Test.Frame();
        Assert.Equal(t.Round.Discards(1).Count, MJHandManager.Instance!.selfOutMjParent!.ChildCount);

        // The other seats show as many hidden tiles as they hold.
        foreach (var (seat, row) in new[] { (2, "RightTiles"), (3, "LeftTiles"), (4, "DmTiles") })
        {
            var tiles = t.Table.Transform.Find("UI_3D/MJ_Table/" + row)!;
            // A row shows 13 tiles at most, so a seat holding 14 still shows 13.
            Assert.Equal(Math.Min(13, t.Round.Hand(seat).Count), tiles.Children.Count(c => c.SceneObject.ActiveSelf));
        }

        t.PlayOut(600);
        logs = t.Logs;
        // PlayOut returns on the step in which the round-end line appears, so the log must close
        // with zimo, push and round-end in that order.
        Assert.Equal("MJ round-end result=zimo seat=1", logs[^1]);
        Assert.Matches(@"^MJ zimo seat=1 tile=\d+ at=-?\d+\.\d\d,0\.00,0\.00$", logs[^3]);
        Assert.Matches(@"^MJ push seat=1 n=\d+ parent=SelfLanPaiParent$", logs[^2]);
        Assert.Empty(t.Stage.Logged(LogType.Error));
    }

    [Fact]
    public void A_tap_raises_a_tile_of_the_players_turn_and_a_second_lets_it_go()
    {
        using var t = new ScriptTable();
        var tile = (int i) => t.Table.Transform.Find("UI_3D/MJ_Table/SelfTiles/Tile_" + i)!.SceneObject;
        t.Feed(t.Round.Start());
        // The flowers of the deal are set aside first.
        t.Drain();
        // An active place 14 shows that seat 1 holds a drawn tile, so a tap on it can count as a
        // discard.
        Assert.True(tile(14).ActiveSelf);
        t.Lua.DoString("MJGame.TileTapped(14)");
        Assert.Empty(t.Sent);
        Assert.True(tile(14).Transform.LocalPosition.Y > 1);
        t.Lua.DoString("MJGame.TileTapped(14)");
        // The hand is read after the second tap, so the script must keep the tile in place 14
        // until the server has answered.
        var drawn = Convert.ToByte(t.Lua.DoString("return MJGame.hand[14]")[0]!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(["3:" + drawn], t.Sent);
        // A result other than null means that the round accepts the tile as a discard for this
        // turn.
        Assert.NotNull(t.Round.Discard(drawn));
    }

    [Fact]
    public void Twenty_rounds_in_a_row_leave_the_scene_and_the_Lua_references_as_the_first_left_them()
    {
        using var t = new ScriptTable();
        t.Lua.DoString("MJGame.SetAuto(true)");
        int objects = 0, references = 0;
        // The first round sets the measure, so objects made once and kept do not count as a leak.
        // The 19 rounds after it must match it exactly.
        for (int round = 0; round < 20; round++)
        {
            t.Feed(t.Round.Start());
            t.PlayOut(600);
            Assert.True(t.Round.IsOver);
            // Another round: what the last one made is gone at the end of the frame.
            t.Lua.DoString("MJGame.Again()");
            t.Round = MahjongRound.FromSetting("showcase", round + 1);
            // Destroyed objects leave at the end of a frame, so one has to run after Again. The
            // Lua collection follows, to let go of references the script has dropped before they
            // are counted.
            t.Stage.Test.Frame();
            t.Lua.DoString("collectgarbage('collect')");
            // Inactive objects are counted too, so a tile that was hidden where it should be gone
            // still shows up.
            int nowObjects = t.Stage.Host.FindObjectsOfType<Transform>(includeInactive: true).Count, nowReferences = t.Lua.LiveReferences;
            if (round == 0)
                (objects, references) = (nowObjects, nowReferences);
            else
                Assert.True((objects, references) == (nowObjects, nowReferences), $"round {round + 1}: {nowObjects} objects and {nowReferences} references, the first left {objects} and {references}");
        }
        Assert.True(t.Stage.Logged(LogType.Error).Count == 0, string.Join("\n", t.Stage.Logged(LogType.Error).Take(3)));
    }

    /// <summary>
    /// The second value picks the fault: "five" writes tile 1 five times into seat 1's hand,
    /// "short" gives seat 4 a meld of two tiles, and "cut" drops the end of the packet.
    /// </summary>
    public static TheoryData<string, string> BadSnapshots() => new()
    {
        { "a tile named five times", "five" },
        { "a pung of two", "short" },
        { "cut short", "cut" },
    };

    [Theory]
    [MemberData(nameof(BadSnapshots))]
    public void A_snapshot_that_cannot_be_drawn_is_refused_whole_and_asked_for_again(string what, string fault)
    {
        using var t = new ScriptTable();
        t.Feed(t.Round.Start());
        var b = new ByteBuffer();
        b.WriteUInt16(1);
        b.WriteUInt16(80);
        b.WriteByte(0);
        foreach (int seat in MahjongRound.TurnOrder)
        {
            b.WriteUInt16((ushort)seat);
            if (seat == 1)
            {
                byte[] hand = fault == "five" ? [1, 1, 1, 1, 1] : [1, 2, 3];
                // Only seat 1's tiles are written out; for the other seats a bare count of 10
                // follows the seat number.
                b.WriteByte((byte)hand.Length);
                foreach (var x in hand)
                    b.WriteByte(x);
            }
            else
                b.WriteByte(10);
            b.WriteByte(1);
            b.WriteByte(1);
            b.WriteUInt16((ushort)seat);
            int n = fault == "short" && seat == 4 ? 2 : 3;
            b.WriteByte((byte)n);
            // Each seat's meld has a tile value of its own, so four seats with the same kind of
            // meld never share a tile.
            for (int i = 0; i < n; i++)
                b.WriteByte((byte)(0x30 + seat));
            b.WriteByte(0);
            b.WriteByte(0);
        }
        var bytes = b.ToBytes();
        // The three bytes lost are the last seat's final tile and the two zeros after it, so the
        // packet breaks only after the other seats have been given in full.
        if (fault == "cut")
            bytes = bytes[..^3];
        // Seat 1's own meld is well formed in the "short" case, so a script that laid tiles while
        // still reading would change this count before it met the fault.
        int before = t.Table.Transform.Find("MJHandManager/LanPaiParent/SelfLanPaiParent")!.ChildCount;
        t.Send((111, bytes));
        Assert.Contains(t.Logs, l => l.StartsWith("MJ restore refused ", StringComparison.Ordinal));
        Assert.DoesNotContain("MJ restore done", t.Logs);
        Assert.Equal(before, t.Table.Transform.Find("MJHandManager/LanPaiParent/SelfLanPaiParent")!.ChildCount);
        // The last thing sent is command 8 without a body, the request for another snapshot.
        Assert.Equal("8:", t.Sent[^1]);
        Assert.True(t.Table.Transform.Find("UI_3D/MJ_Table/SelfTiles/Tile_1")!.SceneObject.ActiveSelf, what);
    }
}
