namespace Kestrel.Platform.Game;

/// <summary>Play types of the Dou Di Zhu table, as sent on the wire.</summary>
public enum DdzType : byte
{
    None = 0, Single = 1, Pair = 2, Triple = 3, TripleSingle = 4, TriplePair = 5, Straight = 6, PairRun = 7, Bomb = 8, Rocket = 9,
}

/// <summary>A classified play: its type, the rank that decides it and its card count.</summary>
public readonly record struct DdzPlay(DdzType Type, int Rank, int Count);

/// <summary>
/// The card rules. A card is a byte 0..53: rank·4 + suit for ranks 3 … K, A, 2 (0..12); 52 and 53 are the small
/// and big joker (ranks 13 and 14).
/// </summary>
public static class DdzRules
{
    public const int Deck = 54, SmallJoker = 52, BigJoker = 53, RankAce = 11, RankTwo = 12;

    public static int Rank(byte card) => card switch { SmallJoker => 13, BigJoker => 14, _ => card / 4 };

    /// <summary>Whether the cards are a list without repeats, every one a real card.</summary>
    public static bool WellFormed(IReadOnlyCollection<byte> cards) => cards.All(c => c < Deck) && cards.Distinct().Count() == cards.Count;

    public static DdzPlay? Classify(IReadOnlyList<byte> cards)
    {
        int n = cards.Count;
        if (n == 0 || !WellFormed(cards))
            return null;
        var counts = cards.GroupBy(Rank).Select(g => (Rank: g.Key, Count: g.Count())).OrderByDescending(g => g.Count).ThenBy(g => g.Rank).ToList();
        if (n == 2 && counts.Count == 2 && counts.All(c => c.Rank >= 13))
            return new DdzPlay(DdzType.Rocket, 14, 2);
        if (counts.Count == 1)
            return n switch
            {
                1 => new DdzPlay(DdzType.Single, counts[0].Rank, 1),
                2 => new DdzPlay(DdzType.Pair, counts[0].Rank, 2),
                3 => new DdzPlay(DdzType.Triple, counts[0].Rank, 3),
                4 => new DdzPlay(DdzType.Bomb, counts[0].Rank, 4),
                _ => null,
            };
        if (n == 4 && counts[0].Count == 3)
            return new DdzPlay(DdzType.TripleSingle, counts[0].Rank, 4);
        if (n == 5 && counts[0].Count == 3 && counts[1].Count == 2)
            return new DdzPlay(DdzType.TriplePair, counts[0].Rank, 5);
        var ranks = counts.Select(c => c.Rank).OrderBy(r => r).ToList();
        bool run = ranks[^1] <= RankAce && ranks[^1] - ranks[0] == ranks.Count - 1;
        if (run && n >= 5 && counts.All(c => c.Count == 1))
            return new DdzPlay(DdzType.Straight, ranks[^1], n);
        if (run && ranks.Count >= 3 && counts.All(c => c.Count == 2))
            return new DdzPlay(DdzType.PairRun, ranks[^1], n);
        return null;
    }

    /// <summary>Whether <paramref name="play"/> beats <paramref name="last"/>.</summary>
    public static bool Beats(DdzPlay play, DdzPlay last)
    {
        if (play.Type == DdzType.Rocket)
            return true;
        if (last.Type == DdzType.Rocket)
            return false;
        if (play.Type == DdzType.Bomb)
            return last.Type != DdzType.Bomb || play.Rank > last.Rank;
        return play.Type == last.Type && play.Count == last.Count && play.Rank > last.Rank;
    }

    /// <summary>
    /// A play for a hand: leading, the lowest single (or, with <paramref name="bombsFirst"/>, the rocket or a bomb
    /// when the hand holds one); following, the lowest play of the same shape that beats, else a bomb, else the
    /// rocket, else a pass (empty).
    /// </summary>
    public static byte[] Suggest(IReadOnlyList<byte> hand, DdzPlay? last, bool bombsFirst = false)
    {
        var byRank = hand.GroupBy(Rank).OrderBy(g => g.Key).ToDictionary(g => g.Key, g => g.OrderBy(c => c).ToArray());
        byte[]? rocket = hand.Contains((byte)SmallJoker) && hand.Contains((byte)BigJoker) ? [SmallJoker, BigJoker] : null;
        var bombs = byRank.Where(kv => kv.Value.Length == 4).Select(kv => kv.Value).ToList();
        if (last == null)
        {
            if (bombsFirst && (rocket ?? bombs.FirstOrDefault()) is { } big)
                return big;
            return hand.Count == 0 ? [] : [hand.OrderBy(Rank).ThenBy(c => c).First()];
        }
        var l = last.Value;
        int size = l.Type switch { DdzType.Single => 1, DdzType.Pair => 2, DdzType.Triple => 3, _ => 0 };
        if (size > 0)
            foreach (var (rank, cards) in byRank)
                if (rank > l.Rank && cards.Length >= size && cards.Length < 4)
                    return cards[..size];
        if (bombsFirst && rocket != null && l.Type != DdzType.Rocket)
            return rocket;
        foreach (var bomb in bombs)
            if (Beats(new DdzPlay(DdzType.Bomb, Rank(bomb[0]), 4), l))
                return bomb;
        if (rocket != null && l.Type != DdzType.Rocket)
            return rocket;
        return [];
    }
}
