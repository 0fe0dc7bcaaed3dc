/*
 * Checks the card rules on their own and then whole rounds at a table without a network. Client
 * stands in for the connection: it records each message the table sends, and it owns the clock
 * that is handed to Receive and Tick. In the rounds the test plays seat 0, mostly with the cards
 * each turn message suggests, while RunToTurn lets time pass for the other seats. The recorded
 * messages are then checked against the rules and the final account.
 */
using Kestrel.Platform.Game;

namespace Kestrel.Platform.Tests.Game;

public class DdzTableTests
{
    /// <summary>
    /// Card numbers are rank times 4 plus suit, so C(5, 2) is 22 and C(12, 3) is 51. Cards 52 and
    /// 53 lie above this scheme and together form the rocket.
    /// </summary>
    private static byte C(int rank, int suit = 0) => (byte)(rank * 4 + suit);

    /// <summary>
    /// The last value is the rank a play is compared by: the triple's and not its attachment's, and
    /// the highest rank of a run. Rows with None are no legal play, for instance a straight that
    /// includes rank 12, one of only four cards, two pairs in a row, or the same card given twice.
    /// </summary>
    public static TheoryData<byte[], DdzType, int> Shapes => new()
    {
        { [C(0)], DdzType.Single, 0 },
        { [C(12, 1), C(12, 3)], DdzType.Pair, 12 },
        { [52, 53], DdzType.Rocket, 14 },
        { [C(5), C(5, 1), C(5, 2)], DdzType.Triple, 5 },
        { [C(5), C(5, 1), C(5, 2), C(9)], DdzType.TripleSingle, 5 },
        { [C(2), C(5), C(5, 1), C(2, 1), C(5, 2)], DdzType.TriplePair, 5 },
        { [C(7), C(8), C(9), C(10), C(11)], DdzType.Straight, 11 },
        { [C(8), C(9), C(10), C(11), C(12)], DdzType.None, 0 },
        { [C(0), C(1), C(2), C(3)], DdzType.None, 0 },
        { [C(3), C(3, 1), C(4), C(4, 1), C(5), C(5, 1)], DdzType.PairRun, 5 },
        { [C(3), C(3, 1), C(4), C(4, 1)], DdzType.None, 0 },
        { [C(6), C(6, 1), C(6, 2), C(6, 3)], DdzType.Bomb, 6 },
        { [C(6), C(6)], DdzType.None, 0 },
        { [52, C(0)], DdzType.None, 0 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Plays_are_classified_by_shape_and_main_rank(byte[] cards, DdzType type, int rank)
    {
        var play = DdzRules.Classify(cards);
        // Classify gives null for an illegal play, which the table of shapes writes as None. The
        // rank in those rows is not compared.
        Assert.Equal(type, play?.Type ?? DdzType.None);
        if (play != null)
            Assert.Equal((rank, cards.Length), (play.Value.Rank, play.Value.Count));
    }

    [Fact]
    public void Beating_goes_by_type_length_and_rank_and_bombs_beat_all_but_higher_bombs_and_the_rocket()
    {
        DdzPlay P(DdzType t, int r, int n) => new(t, r, n);
        Assert.True(DdzRules.Beats(P(DdzType.Single, 5, 1), P(DdzType.Single, 4, 1)));
        Assert.False(DdzRules.Beats(P(DdzType.Single, 4, 1), P(DdzType.Single, 4, 1)));
        Assert.False(DdzRules.Beats(P(DdzType.Pair, 9, 2), P(DdzType.Single, 4, 1)));
        // A higher straight of six cards does not beat one of five: the lengths must be equal.
        Assert.False(DdzRules.Beats(P(DdzType.Straight, 11, 6), P(DdzType.Straight, 10, 5)));
        // Even the lowest bomb beats the longest straight here, whatever the length and rank.
        Assert.True(DdzRules.Beats(P(DdzType.Bomb, 0, 4), P(DdzType.Straight, 11, 12)));
        Assert.False(DdzRules.Beats(P(DdzType.Bomb, 0, 4), P(DdzType.Bomb, 3, 4)));
        Assert.True(DdzRules.Beats(P(DdzType.Rocket, 14, 2), P(DdzType.Bomb, 12, 4)));
        Assert.False(DdzRules.Beats(P(DdzType.Bomb, 12, 4), P(DdzType.Rocket, 14, 2)));
    }

    private sealed class Client
    {
        public readonly List<(int Sub, byte[] Body)> Got = new();
        public readonly DdzTable Table;
        public double Now;

        /// <summary>
        /// The callback only appends to Got, so the list keeps the table's messages in the order
        /// they were sent.
        /// </summary>
        public Client(string deal) => Table = new DdzTable(deal, (s, b) => Got.Add((s, b)));

        public void Send(int sub, params byte[] body) => Table.Receive(sub, body, Now);
        public (int Sub, byte[] Body) Last => Got[^1];
        /// <summary>
        /// Looks at the newest message only: null means that the last thing the table sent was not
        /// a refusal, even if an earlier one was.
        /// </summary>
        public byte? Refusal() => Got.Count > 0 && Got[^1].Sub == DdzTable.SubRefused ? Got[^1].Body[0] : null;

        /// <summary>Runs time on until seat 0 must act or the round ends.</summary>
        public void RunToTurn()
        {
            // The bound stops a table that makes no progress: 2000 steps of 0.1 are 200 seconds of
            // table time for each call.
            for (int i = 0; i < 2000 && !Table.IsOver; i++)
            {
                // Played and landlord messages are included because they show that an earlier turn
                // message is out of date. Otherwise the search would find a turn that seat 0 has
                // already taken.
                var last = Got.LastOrDefault(g => g.Sub is DdzTable.SubTurn or DdzTable.SubCallTurn or DdzTable.SubPlayed or DdzTable.SubLandlord);
                if (last.Body != null && last.Sub is DdzTable.SubTurn or DdzTable.SubCallTurn && last.Body[0] == 0)
                    return;
                Now += 0.1;
                Table.Tick(Now);
            }
        }
    }

    [Fact]
    public void A_round_refuses_illegal_plays_unchanged_and_accounts_for_all_54_cards()
    {
        var c = new Client("7");
        // The body is the four-byte user id 1, lowest byte first.
        c.Send(DdzTable.SubSit, 1, 0, 0, 0);
        Assert.Equal(DdzTable.SubDeal, c.Got[0].Sub);
        var dealt = c.Got[0].Body[1..];
        Assert.Equal(17, dealt.Length);
        c.Send(DdzTable.SubCall, 2);
        Assert.Equal(DdzTable.Malformed, c.Refusal());
        c.Send(DdzTable.SubCall, 1);
        var landlord = c.Got.Single(g => g.Sub == DdzTable.SubLandlord).Body;
        Assert.Equal(0, landlord[0]);
        // The landlord holds the 17 dealt cards and the three extra ones.
        Assert.Equal(20, c.Table.Hand(0).Count);

        // A copy is taken so that each later comparison is made against the hand as it was before
        // the refused plays.
        var hand = c.Table.Hand(0).ToArray();
        byte notHeld = Enumerable.Range(0, 54).Select(i => (byte)i).First(b => !hand.Contains(b));
        // In order: a card seat 0 does not hold, a pass when it has to lead, one card named twice,
        // a card number above 53, and a count of 3 with one card following.
        var cases = new (byte[] Body, byte Reason)[]
        {
            ([1, notHeld], DdzTable.NotHeld),
            ([0], DdzTable.MustLead),
            ([2, hand[0], hand[0]], DdzTable.Malformed),
            ([1, 54], DdzTable.Malformed),
            ([3, hand[0]], DdzTable.Malformed),
        };
        foreach (var (body, reason) in cases)
        {
            c.Send(DdzTable.SubPlay, body);
            Assert.Equal(reason, c.Refusal());
            Assert.Equal(hand, c.Table.Hand(0));
        }
        var noType = FindNoType(hand);
        if (noType != null)
        {
            // Both cards are in the hand, so only the missing type can be the reason for the
            // refusal.
            c.Send(DdzTable.SubPlay, [(byte)noType.Length, .. noType]);
            Assert.Equal(DdzTable.NoType, c.Refusal());
        }

        var played = new List<byte>();
        bool sawDoesNotBeat = false, sawNotYourTurn = false;
        while (!c.Table.IsOver)
        {
            c.RunToTurn();
            if (c.Table.IsOver)
                break;
            var turn = c.Got.Last(g => g.Sub == DdzTable.SubTurn).Body;
            var mine = c.Table.Hand(0);
            // A second byte of 0 means that the seat answers a play on the table. When it leads
            // there is nothing to beat, so the refusal could not occur.
            if (turn[1] == 0 && !sawDoesNotBeat)
            {
                // The lowest single rarely beats what lies on the table.
                var low = mine.OrderBy(DdzRules.Rank).First();
                int before = c.Got.Count;
                c.Send(DdzTable.SubPlay, 1, low);
                // A refusal leaves seat 0 on turn, and the suggested play follows below. If the
                // card was accepted the turn is over, so the loop starts again with a new turn
                // message.
                if (c.Refusal() == DdzTable.DoesNotBeat)
                {
                    sawDoesNotBeat = true;
                    Assert.Equal(mine, c.Table.Hand(0));
                }
                else if (c.Got.Count > before && c.Got[before].Sub == DdzTable.SubPlayed)
                    continue;
            }
            // The suggestion is a count followed by the cards. A count of 0 sends a pass, and a
            // suggestion must never be refused.
            int n = turn[2];
            c.Send(DdzTable.SubPlay, [(byte)n, .. turn[3..(3 + n)]]);
            Assert.Null(c.Refusal());
            if (!sawNotYourTurn && !c.Table.IsOver)
            {
                // Sent straight after seat 0 has moved and without any time passing, so another
                // seat should be on turn.
                c.Send(DdzTable.SubPlay, 0);
                sawNotYourTurn = c.Refusal() == DdzTable.NotYourTurn;
            }
        }
        Assert.True(sawNotYourTurn);
        foreach (var (sub, body) in c.Got.Where(g => g.Sub == DdzTable.SubPlayed))
            played.AddRange(body[3..]);
        var result = c.Got.Last().Body;
        Assert.Equal(DdzTable.SubResult, c.Got.Last().Sub);
        // The result starts with two single bytes and three four-byte changes, which puts the
        // multiplier at offset 14. From 18 on, each seat has a count and its remaining cards.
        int at = 2 + 12;
        uint m = BitConverter.ToUInt32(result, at);
        at += 4;
        var left = new List<byte>();
        for (int s = 0; s < 3; s++)
        {
            int k = result[at++];
            left.AddRange(result[at..(at + k)]);
            at += k;
        }
        // Nothing may follow the third hand, so the layout assumed above accounts for each byte.
        Assert.Equal(at, result.Length);
        var all = played.Concat(left).ToList();
        Assert.Equal(54, all.Count);
        // With 54 cards in all and 54 different ones, none was lost or dealt twice.
        Assert.Equal(54, all.Distinct().Count());
        int winner = result[0];
        var changes = Enumerable.Range(0, 3).Select(s => BitConverter.ToInt32(result, 2 + 4 * s)).ToArray();
        int bombs = c.Got.Count(g => g.Sub == DdzTable.SubPlayed && g.Body[1] is (byte)DdzType.Bomb or (byte)DdzType.Rocket);
        // Each bomb or rocket doubles the multiplier: none gives 1, two give 4.
        Assert.Equal(1u << bombs, m);
        Assert.Equal(0, changes.Sum());
        // Seat 0 is the landlord and stands against two, so at a multiplier of 4 it wins or loses
        // 8, and the three changes sum to zero.
        Assert.Equal(winner == 0 ? 2 * (int)m : -2 * (int)m, changes[0]);
    }

    /// <summary>
    /// Returns the first two cards that form neither a pair nor the rocket, or null if there are
    /// none, in which case the caller skips its check.
    /// </summary>
    private static byte[]? FindNoType(byte[] hand)
    {
        for (int i = 0; i < hand.Length; i++)
            for (int j = i + 1; j < hand.Length; j++)
                if (DdzRules.Classify([hand[i], hand[j]]) == null)
                    return [hand[i], hand[j]];
        return null;
    }

    [Fact]
    public void Showcase_gives_seat_0_the_rocket_and_a_bomb_and_suggests_them_and_a_silent_client_is_played_for()
    {
        var c = new Client("showcase");
        c.Send(DdzTable.SubSit, 1, 0, 0, 0);
        var hand = c.Table.Hand(0);
        Assert.Contains((byte)52, hand);
        Assert.Contains((byte)53, hand);
        Assert.Contains(hand.GroupBy(DdzRules.Rank), g => g.Count() == 4);
        // One jump of the clock is enough to run out the time for the call.
        c.Now = 21;
        c.Table.Tick(c.Now);   // silent at the call: passes
        c.RunToTurn();
        // The landlord's seat is negative as long as none is settled, so this shows that the round
        // went on after seat 0 kept silent.
        Assert.True(c.Table.Landlord >= 0);
        while (!c.Table.IsOver)
        {
            c.RunToTurn();
            if (c.Table.IsOver)
                break;
            var turn = c.Got.Last(g => g.Sub == DdzTable.SubTurn).Body;
            // Seat, lead flag and count must be there before they are read. On failure the last
            // eight messages are shown.
            Assert.True(turn.Length >= 3, string.Join(" ", c.Got.TakeLast(8).Select(g => g.Sub + ":" + Convert.ToHexString(g.Body))));
            int n = turn[2];
            c.Send(DdzTable.SubPlay, [(byte)n, .. turn[3..(3 + n)]]);
        }
        // Passes by seat 0 are in this list too, with type 0. Since the loop plays only what is
        // suggested, finding the rocket here shows that it was suggested.
        var kinds = c.Got.Where(g => g.Sub == DdzTable.SubPlayed && g.Body[0] == 0).Select(g => (DdzType)g.Body[1]).ToList();
        Assert.Contains(DdzType.Rocket, kinds);
    }
}
