namespace Kestrel.Platform.Game.Mahjong;

/// <summary>Judgements on a concealed hand: whether it wins, and which tile a simple player lets go.</summary>
public static class MahjongHand
{
    /// <summary>Fourteen tiles (or 3n + 2) making sets of three (a run in one suit or three alike) and one pair.</summary>
    public static bool IsWinning(IReadOnlyCollection<byte> tiles)
    {
        if (tiles.Count % 3 != 2)
            return false;
        var counts = new int[64];
        foreach (var t in tiles)
        {
            if (!MahjongTiles.IsValid(t))
                return false;
            counts[t]++;
        }
        for (int pair = 0; pair < 64; pair++)
        {
            if (counts[pair] < 2)
                continue;
            counts[pair] -= 2;
            bool sets = AllSets(counts, 0);
            counts[pair] += 2;
            if (sets)
                return true;
        }
        return false;
    }

    private static bool AllSets(int[] counts, int from)
    {
        int i = from;
        while (i < 64 && counts[i] == 0)
            i++;
        if (i == 64)
            return true;
        if (counts[i] >= 3)
        {
            counts[i] -= 3;
            bool ok = AllSets(counts, i);
            counts[i] += 3;
            if (ok)
                return true;
        }
        if (!MahjongTiles.IsHonour((byte)i) && (i & 15) <= 7 && counts[i + 1] > 0 && counts[i + 2] > 0)
        {
            counts[i]--;
            counts[i + 1]--;
            counts[i + 2]--;
            bool ok = AllSets(counts, i);
            counts[i]++;
            counts[i + 1]++;
            counts[i + 2]++;
            return ok;
        }
        return false;
    }

    /// <summary>
    /// The tile with the fewest partners in the hand: alike tiles count most, neighbours in the suit next, tiles two
    /// apart least. Ties go to honours, then to the rank furthest from the middle, then the highest code.
    /// </summary>
    public static byte MostIsolated(IReadOnlyList<byte> tiles)
    {
        if (tiles.Count == 0)
            throw new ArgumentException("an empty hand has no tile to let go", nameof(tiles));
        var counts = new int[64];
        foreach (var t in tiles)
            counts[t & 63]++;
        int Score(byte t)
        {
            int score = (counts[t] - 1) * 6;
            if (!MahjongTiles.IsHonour(t))
            {
                int rank = t & 15;
                if (rank > 1) score += counts[t - 1] * 3;
                if (rank < 9) score += counts[t + 1] * 3;
                if (rank > 2) score += counts[t - 2];
                if (rank < 8) score += counts[t + 2];
            }
            return score;
        }
        return tiles.Distinct()
            .OrderBy(Score)
            .ThenByDescending(MahjongTiles.IsHonour)
            .ThenByDescending(t => MahjongTiles.IsHonour(t) ? 0 : Math.Abs((t & 15) - 5))
            .ThenByDescending(t => t)
            .First();
    }
}
