namespace Kestrel.Platform.Game.Mahjong;

/// <summary>
/// Tile codes on the wire: suit × 16 + rank. Characters 0x01-0x09, dots 0x11-0x19, bamboo 0x21-0x29, winds
/// 0x31-0x34 (east, south, west, north), dragons 0x35-0x37 (red, green, white). Four of each: 136 tiles.
/// </summary>
public static class MahjongTiles
{
    public const int Count = 136;

    public static bool IsHonour(byte tile) => tile >> 4 == 3;

    public static bool IsValid(byte tile) => (tile >> 4) switch
    {
        0 or 1 or 2 => (tile & 15) is >= 1 and <= 9,
        3 => (tile & 15) is >= 1 and <= 7,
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

    public static List<byte> FullSet() => Kinds().SelectMany(k => Enumerable.Repeat(k, 4)).ToList();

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

    /// <summary>
    /// The fixed wall of a short round for demonstrations: Self deals and is one tile from a winning hand, draws a
    /// lone east wind first and its winning 4 of dots on its second draw.
    /// </summary>
    public static List<byte> Showcase()
    {
        byte[] self = [0x01, 0x01, 0x01, 0x02, 0x03, 0x04, 0x05, 0x06, 0x07, 0x08, 0x08, 0x12, 0x13];
        var rest = FullSet();
        foreach (var t in self.Append((byte)0x31).Append((byte)0x14))
            rest.Remove(t);
        // The others get no tile that completes a hand soon: their tiles come from a fixed shuffle of the rest.
        var random = new Random(301);
        for (int i = rest.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (rest[i], rest[j]) = (rest[j], rest[i]);
        }
        var wall = new List<byte>(Count);
        wall.AddRange(self);
        wall.AddRange(rest.Take(39));
        rest.RemoveRange(0, 39);
        wall.Add(0x31);
        wall.AddRange(rest.Take(3));
        rest.RemoveRange(0, 3);
        wall.Add(0x14);
        wall.AddRange(rest);
        return wall;
    }
}
