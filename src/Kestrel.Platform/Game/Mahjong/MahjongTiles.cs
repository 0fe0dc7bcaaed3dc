namespace Kestrel.Platform.Game.Mahjong;

/// <summary>
/// Tile codes on the wire: suit × 16 + rank. Characters 0x01-0x09, dots 0x11-0x19, bamboo 0x21-0x29, winds
/// 0x31-0x34 (east, south, west, north), dragons 0x35-0x37 (red, green, white), four of each; and eight flowers
/// 0x41-0x48 (plum, orchid, bamboo, chrysanthemum, spring, summer, autumn, winter), one of each: 144 tiles.
/// </summary>
public static class MahjongTiles
{
    public const int Count = 144;

    public static bool IsHonour(byte tile) => tile >> 4 == 3;

    public static bool IsFlower(byte tile) => tile is >= 0x41 and <= 0x48;

    public static bool IsValid(byte tile) => (tile >> 4) switch
    {
        0 or 1 or 2 => (tile & 15) is >= 1 and <= 9,
        3 => (tile & 15) is >= 1 and <= 7,
        4 => (tile & 15) is >= 1 and <= 8,
        _ => false,
    };

    /// <summary>Every tile code once, in code order.</summary>
    public static IEnumerable<byte> Kinds()
    {
        for (int suit = 0; suit < 3; suit++)
            for (int rank = 1; rank <= 9; rank++)
                yield return (byte)(suit * 16 + rank);
        for (int rank = 1; rank <= 7; rank++)
            yield return (byte)(0x30 + rank);
    }

    public static List<byte> FullSet() =>
        Kinds().SelectMany(k => Enumerable.Repeat(k, 4)).Concat(Enumerable.Range(0x41, 8).Select(f => (byte)f)).ToList();

    /// <summary>A wall in draw order from a seed: the same seed always gives the same wall.</summary>
    public static List<byte> Shuffled(int seed)
    {
        var wall = FullSet();
        var random = new Random(seed);
        for (int i = wall.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (wall[i], wall[j]) = (wall[j], wall[i]);
        }
        return wall;
    }

    /// <summary>The seed of the demonstration wall: a round with every kind of meld, flowers on two seats and more, and a
    /// self-drawn win, when the player follows the table's suggestions.</summary>
    public const int ShowcaseSeed = 20271;

    public static List<byte> Showcase() => Shuffled(ShowcaseSeed);
}
