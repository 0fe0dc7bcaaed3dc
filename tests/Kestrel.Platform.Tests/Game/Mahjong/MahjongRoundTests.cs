/*
 * Checks the mahjong rules without a server: which hands win, which tile to let go, and whole
 * rounds driven through MahjongRound. A round is a sequence of moves, each returning a list of
 * events whose last entry is the next prompt or the end of the round, or null when the move is not
 * open. PlayBySuggestion follows those prompts to the end, and AssertEveryTileKept then counts the
 * tiles of all seats against the wall. Crafted builds a wall with known tiles at both ends for the
 * exact checks on flowers and kongs.
 */
using Kestrel.Platform.Game.Mahjong;

namespace Kestrel.Platform.Tests.Game.Mahjong;

public class MahjongRoundTests
{
    private static byte[] T(params int[] codes) => codes.Select(c => (byte)c).ToArray();

    /// <summary>
    /// The high half of a tile code is its group and the low half its rank: 0x01, 0x11 and 0x21
    /// start the three suits, and 0x31 upwards are honours. That is why 8, 9, 0x11 is no run. In
    /// the last hand the eight low tiles split into 1-2-3 twice and a pair of 4s.
    /// </summary>
    public static TheoryData<string, byte[], bool> Hands => new()
    {
        { "runs, triplets and a pair", T(1, 1, 1, 2, 3, 4, 5, 6, 7, 8, 8, 0x12, 0x13, 0x14), true },
        { "honours as a triplet and the pair", T(0x31, 0x31, 0x31, 0x35, 0x35, 1, 2, 3, 0x17, 0x18, 0x19, 0x24, 0x25, 0x26), true },
        { "a run across suits is none", T(8, 9, 0x11, 1, 1, 1, 2, 3, 4, 5, 6, 7, 0x12, 0x12), false },
        { "winds do not run", T(0x31, 0x32, 0x33, 1, 1, 1, 2, 3, 4, 5, 6, 7, 0x12, 0x12), false },
        { "one tile short", T(1, 1, 1, 2, 3, 4, 5, 6, 7, 8, 8, 0x12, 0x13), false },
        { "a pair needing the 1-2-3 split", T(1, 1, 2, 2, 3, 3, 4, 4, 0x21, 0x21, 0x21, 0x35, 0x35, 0x35), true },
    };

    [Theory]
    [MemberData(nameof(Hands))]
    public void Winning_hands_are_sets_and_one_pair(string what, byte[] hand, bool wins) =>
        Assert.True(MahjongHand.IsWinning(hand) == wins, what);

    [Fact]
    public void The_tile_let_go_is_the_one_with_fewest_partners()
    {
        // Each of the other thirteen tiles has an equal or a neighbour in its suit; the single
        // 0x31 has neither.
        Assert.Equal(0x31, MahjongHand.MostIsolated(T(1, 1, 1, 2, 3, 4, 5, 6, 7, 8, 8, 0x12, 0x13, 0x31)));
        // No honour: the 9 of bamboo has no neighbour, the 5s of dots sit in a run.
        Assert.Equal(0x29, MahjongHand.MostIsolated(T(0x14, 0x15, 0x16, 0x29, 2, 2, 3)));
        Assert.Throws<ArgumentException>(() => MahjongHand.MostIsolated([]));
    }

    /// <summary>Plays a round to its end as an automatic player does: the table's suggestion at every prompt.</summary>
    internal static List<MahjongEvent> PlayBySuggestion(MahjongRound round)
    {
        var all = round.Start();
        // Both names point to one list at first. Each move puts a new list in events before all is
        // extended, so the list is never appended to itself.
        var events = all;
        // The cap turns a round that never ends into a failure instead of a hang.
        for (int moves = 0; !round.IsOver; moves++)
        {
            Assert.True(moves < 300, "the round does not end");
            // Only the last event asks for something. The order of the arms matters: a win goes
            // before a kong and a kong before a discard, as one turn can offer all three.
            events = events[^1] switch
            {
                ClaimEvent c => round.Claim(c.Suggested, c.ChowLow)!,
                TurnEvent { Seat: 1, CanZimo: true } => round.Zimo()!,
                TurnEvent { Seat: 1, KongTile: not 0 } t => round.Kong(t.KongTile)!,
                TurnEvent { Seat: 1 } t => round.Discard(t.Suggested)!,
                var other => throw new InvalidOperationException("no prompt at the end of a move: " + other),
            };
            // A refused move returns null, which the null-forgiving marks above let through to
            // this check.
            Assert.NotNull(events);
            all.AddRange(events);
        }
        return all;
    }

    /// <summary>
    /// Gathers the tiles in hands, melds, flowers and discards of all seats. A claimed tile must
    /// have left the discard pile for the meld, or it would be counted twice here.
    /// </summary>
    private static void AssertEveryTileKept(MahjongRound round)
    {
        var seen = new List<byte>();
        foreach (int s in MahjongRound.TurnOrder)
        {
            seen.AddRange(round.Hand(s));
            seen.AddRange(round.Melds(s).SelectMany(m => m.Tiles));
            seen.AddRange(round.Flowers(s));
            seen.AddRange(round.Discards(s));
        }
        Assert.Equal(MahjongTiles.Count - round.WallLeft, seen.Count);
        // Each flower exists once and each other tile four times, so a copied tile is caught even
        // if another was lost and the total still fits.
        Assert.All(seen.GroupBy(t => t), g => Assert.True(g.Count() <= (MahjongTiles.IsFlower(g.Key) ? 1 : 4), $"tile 0x{g.Key:x2} {g.Count()} times"));
    }

    [Fact]
    public void The_showcase_round_has_every_meld_flowers_on_two_seats_and_ends_with_the_players_self_drawn_win()
    {
        var round = MahjongRound.FromSetting("showcase", 0);
        var all = PlayBySuggestion(round);
        Assert.Equal(new DiceEvent(1, 3, 4), all[0]);
        var melds = all.OfType<MeldEvent>().ToList();
        // Sorting the distinct kinds puts them in the order of the enum's values, so the two
        // sequences are equal only if each kind was made at least once.
        Assert.Equal(Enum.GetValues<MeldKind>(), melds.Select(m => m.Kind).Distinct().Order());
        Assert.True(all.OfType<FlowerEvent>().Select(f => f.Seat).Distinct().Count() >= 2);
        Assert.Contains(melds, m => m.Seat == 1);
        Assert.Contains(all, e => e is ClaimEvent);
        var end = Assert.IsType<RoundEndEvent>(all[^1]);
        Assert.Equal((MahjongResult.Zimo, 1), (end.Result, end.Seat));
        // A self-drawn win scores three times its fan.
        Assert.Equal(3 * end.Fan, end.Score);
        Assert.Equal(round.FanOf(1, MahjongResult.Zimo), end.Fan);
        AssertEveryTileKept(round);
        foreach (var m in melds)
        {
            var tiles = m.Tiles;
            switch (m.Kind)
            {
                case MeldKind.Chow:
                    Assert.Equal(3, tiles.Count);
                    Assert.Equal([tiles[0], (byte)(tiles[0] + 1), (byte)(tiles[0] + 2)], tiles);
                    // A chow may only take the discard of the seat just before: the seat after
                    // m.From in turn order must be the one melding. The remainder by 4 wraps from
                    // the last seat to the first.
                    Assert.Equal(m.Seat, MahjongRound.TurnOrder[(Array.IndexOf(MahjongRound.TurnOrder, m.From) + 1) % 4]);
                    break;
                case MeldKind.Pung:
                    Assert.Equal(3, tiles.Count);
                    Assert.Single(tiles.Distinct());
                    break;
                default:
                    Assert.Equal(4, tiles.Count);
                    Assert.Single(tiles.Distinct());
                    // Only a plain Kong takes its tile from another seat; for the concealed and
                    // the added kong From is the seat itself.
                    Assert.Equal(m.Kind == MeldKind.Kong, m.From != m.Seat);
                    break;
            }
        }
    }

    [Theory]
    [InlineData("7")]
    [InlineData("12345")]
    [InlineData("-3")]
    [InlineData("2228")]
    public void A_seeded_round_played_by_the_suggestion_keeps_every_tile_and_ends(string seed)
    {
        var round = MahjongRound.FromSetting(seed, 0);
        Assert.Equal(round.Dice, MahjongRound.FromSetting(seed, 0).Dice);
        var all = PlayBySuggestion(round);
        AssertEveryTileKept(round);
        // No flower stays in a hand, and every flower drawn is followed by a draw from the wall.
        Assert.All(MahjongRound.TurnOrder, s => Assert.DoesNotContain(round.Hand(s), MahjongTiles.IsFlower));
        // Skipped when the round ended with an empty wall, as the last flower may then have had no
        // replacement. Otherwise the event right after a flower must be a draw by the same seat.
        for (int i = 0; i < all.Count; i++)
            if (all[i] is FlowerEvent f && round.WallLeft > 0)
                Assert.Equal(f.Seat, Assert.IsType<DrawEvent>(all[i + 1]).Seat);
        var end = all.OfType<RoundEndEvent>().Single();
        // A drawn round names seat 0 and needs an empty wall; any other end must show a winning
        // hand.
        Assert.True(end.Result == MahjongResult.Draw ? round.WallLeft == 0 && end.Seat == 0 : MahjongHand.IsWinning(end.Hand));
    }

    /// <summary>A wall dealing these hands (in play order from Self), then the front draws; the rest in a fixed order, with
    /// the given tiles last so replacement draws take them first.</summary>
    private static MahjongRound Crafted(byte[][] hands, byte[] front, byte[] fromEnd)
    {
        // Taking each named tile out of a full set fails as soon as a test asks for more copies
        // than exist, and leaves the filler for the middle of the wall.
        var rest = MahjongTiles.FullSet();
        foreach (var t in hands.SelectMany(h => h).Concat(front).Concat(fromEnd))
            Assert.True(rest.Remove(t), $"tile 0x{t:x2} once too often");
        // Replacements come off the back, so fromEnd is reversed: its first tile becomes the very
        // last of the wall and is drawn first.
        var wall = hands.SelectMany(h => h).Concat(front).Concat(rest).Concat(fromEnd.Reverse()).ToList();
        return new MahjongRound(wall, 1, 1, 1);
    }

    [Fact]
    public void Flowers_go_aside_at_the_deal_in_seat_order_and_kongs_draw_from_the_walls_end()
    {
        byte[] self = T(0x41, 0x01, 0x01, 0x01, 0x01, 0x15, 0x15, 0x15, 0x22, 0x23, 0x24, 0x37, 0x37);
        byte[] right = T(0x42, 0x43, 0x02, 0x03, 0x04, 0x12, 0x13, 0x14, 0x26, 0x27, 0x28, 0x33, 0x33);
        byte[] dm = T(0x05, 0x06, 0x07, 0x16, 0x17, 0x18, 0x29, 0x29, 0x29, 0x32, 0x32, 0x32, 0x31);
        byte[] left = T(0x08, 0x08, 0x09, 0x09, 0x11, 0x11, 0x19, 0x19, 0x21, 0x21, 0x25, 0x25, 0x34);
        // End of the wall, taken first: Self's replacement is a flower again, then 0x36; Right's two; Self's kong's.
        var round = Crafted([self, right, dm, left], T(0x35), T(0x44, 0x36, 0x34, 0x34, 0x06));
        var events = round.Start();
        Assert.Equal(
            [new FlowerEvent(1, 0x41), new FlowerEvent(1, 0x44), new FlowerEvent(2, 0x42), new FlowerEvent(2, 0x43)],
            events.OfType<FlowerEvent>());
        Assert.Equal([0x41, 0x44], round.Flowers(1));
        Assert.Contains((byte)0x36, round.Hand(1));
        Assert.Equal([0x34, 0x34], round.Hand(2).Where(t => t == 0x34));
        // Of 144 tiles, 52 were dealt, one was drawn from the front and four replaced flowers,
        // which leaves 87.
        Assert.True(events[^2] == new DrawEvent(1, 0x35, 144 - 52 - 1 - 4), string.Join("; ", events.Skip(2)));
        // The four 0x01 tiles make a kong on offer. The suggested discard is copied from the event
        // itself, so its value is not checked here.
        Assert.Equal(new TurnEvent(1, events.OfType<TurnEvent>().Last().Suggested, false, 0x01), events[^1]);

        // Self holds only three 0x15, so the kong is refused, and the valid one after it still
        // works.
        Assert.Null(round.Kong(0x15));
        events = round.Kong(0x01)!;
        var kong = Assert.IsType<MeldEvent>(events[0]);
        Assert.Equal((1, MeldKind.AnKong, 1), (kong.Seat, kong.Kind, kong.From));
        Assert.Equal(T(1, 1, 1, 1), kong.Tiles);
        // The kong's replacement is a fifth tile from the end, so 86 are left.
        Assert.Equal(new DrawEvent(1, 0x06, 144 - 52 - 1 - 5), events[1]);
        // One point, two flowers, two for the concealed kong.
        Assert.Equal(5, round.FanOf(1, MahjongResult.Win));
    }

    [Fact]
    public void A_claim_not_open_is_refused_and_a_pass_lets_play_go_on()
    {
        var round = MahjongRound.FromSetting("showcase", 0);
        var events = round.Start();
        // No discard is waiting for an answer yet, so even a pass is refused.
        Assert.Null(round.Claim(MahjongClaim.Pass, 0));
        int guard = 0;
        // Plays on until another seat's discard is offered to the player; the guard stops the loop
        // if that never happens.
        while (events[^1] is not ClaimEvent && guard++ < 100)
            events = events[^1] is TurnEvent { KongTile: not 0 } k ? round.Kong(k.KongTile)! : round.Discard(((TurnEvent)events[^1]).Suggested)!;
        var claim = Assert.IsType<ClaimEvent>(events[^1]);
        Assert.True(round.AwaitingClaim);
        Assert.Null(round.Discard(round.Hand(1)[0]));
        // This prompt offers no win, and an honour cannot start a run. Both refusals must leave
        // the claim open for the pass below.
        Assert.Null(round.Claim(MahjongClaim.Win, 0));
        Assert.Null(round.Claim(MahjongClaim.Chow, 0x31));
        int discards = round.Discards(claim.From).Count;
        events = round.Claim(MahjongClaim.Pass, 0)!;
        Assert.False(round.AwaitingClaim);
        // After the pass another seat may take the same tile, which moves it from the pile into a
        // meld. The pile is then one shorter, and the added 1 makes up for it.
        Assert.Equal(discards, round.Discards(claim.From).Count + (events.OfType<MeldEvent>().FirstOrDefault()?.From == claim.From ? 1 : 0));
    }

    [Fact]
    public void A_wall_of_the_wrong_size_is_refused()
    {
        Assert.Throws<ArgumentException>(() => new MahjongRound(new byte[143], 1, 1, 1));
        // The wall is complete here, so it is the 5 that is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => new MahjongRound(MahjongTiles.FullSet(), 5, 1, 1));
        Assert.Equal(144, MahjongTiles.Showcase().Count);
        Assert.Equal(8, MahjongTiles.FullSet().Count(MahjongTiles.IsFlower));
        // Sorted, the two must be equal: the showcase is the full set in another order, with no
        // tile added or missing.
        Assert.Equal(MahjongTiles.FullSet().Order(), MahjongTiles.Showcase().Order());
    }
}
