using Kestrel.Platform.Game.Mahjong;

namespace Kestrel.Platform.Tests.Game.Mahjong;

public class MahjongRoundTests
{
    private static byte[] T(params int[] codes) => codes.Select(c => (byte)c).ToArray();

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
        Assert.Equal(0x31, MahjongHand.MostIsolated(T(1, 1, 1, 2, 3, 4, 5, 6, 7, 8, 8, 0x12, 0x13, 0x31)));
        // No honour: the 9 of bamboo has no neighbour, the 5s of dots sit in a run.
        Assert.Equal(0x29, MahjongHand.MostIsolated(T(0x14, 0x15, 0x16, 0x29, 2, 2, 3)));
        Assert.Throws<ArgumentException>(() => MahjongHand.MostIsolated([]));
    }

    [Fact]
    public void The_showcase_round_is_dealt_by_Self_who_wins_on_the_second_draw()
    {
        var round = MahjongRound.FromSetting("showcase", 0);
        var events = round.Start();
        Assert.Equal(new DiceEvent(1, 3, 4), events[0]);
        var deal = Assert.IsType<DealEvent>(events[1]);
        Assert.Equal(13, deal.Tiles.Count);
        Assert.Equal(new DrawEvent(1, 0x31, 83), events[2]);
        Assert.Equal(new TurnEvent(1, 0x31, false), events[3]);

        Assert.Null(round.Zimo());
        Assert.Null(round.Discard(0x37));
        events = round.Discard(0x31)!;
        Assert.Equal(new DiscardEvent(1, 0x31), events[0]);
        Assert.Equal([2, 4, 3], events.OfType<DiscardEvent>().Skip(1).Select(d => d.Seat));
        Assert.All(events.OfType<DrawEvent>().Where(d => d.Seat != 1), d => Assert.Equal(0, d.Tile));
        Assert.Equal(new TurnEvent(1, events.OfType<TurnEvent>().Last().Suggested, true), events[^1]);
        var end = Assert.Single(round.Zimo()!);
        Assert.Equal(MahjongResult.Zimo, Assert.IsType<RoundEndEvent>(end).Result);
        Assert.True(round.IsOver);
        Assert.Null(round.Discard(0x14));
    }

    [Theory]
    [InlineData("7")]
    [InlineData("12345")]
    [InlineData("-3")]
    public void A_seeded_round_played_by_the_suggestion_keeps_every_tile_and_ends(string seed)
    {
        var round = MahjongRound.FromSetting(seed, 0);
        Assert.Equal(round.Dice, MahjongRound.FromSetting(seed, 0).Dice);
        var events = round.Start();
        int moves = 0;
        while (!round.IsOver)
        {
            var turn = events.OfType<TurnEvent>().Last();
            Assert.Equal(1, turn.Seat);
            Assert.Equal(14, round.Hand(1).Count);
            events = turn.CanZimo ? round.Zimo()! : round.Discard(turn.Suggested)!;
            Assert.True(++moves < 100);
        }
        var end = events.OfType<RoundEndEvent>().Single();
        Assert.True(end.Result == MahjongResult.Draw ? round.WallLeft == 0 && end.Seat == 0 : MahjongHand.IsWinning(end.Hand));
    }

    [Fact]
    public void A_wall_of_the_wrong_size_is_refused()
    {
        Assert.Throws<ArgumentException>(() => new MahjongRound(new byte[135], 1, 1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new MahjongRound(MahjongTiles.FullSet(), 5, 1, 1));
        Assert.Equal(136, MahjongTiles.Showcase().Count);
        Assert.Equal(MahjongTiles.FullSet().Order(), MahjongTiles.Showcase().Order());
    }
}
