namespace Kestrel.Platform.Game.Mahjong;

/// <summary>What a round tells the player's client, in order.</summary>
public abstract record MahjongEvent;
public sealed record DiceEvent(int Dealer, int Die1, int Die2) : MahjongEvent;
/// <summary>The player's own tiles; the others' counts only.</summary>
public sealed record DealEvent(IReadOnlyList<byte> Tiles, int WallLeft) : MahjongEvent;
/// <summary>A draw; <see cref="Tile"/> is 0 for another seat's, which the player does not see.</summary>
public sealed record DrawEvent(int Seat, byte Tile, int WallLeft) : MahjongEvent;
/// <summary>The seat is to move; for the player, the move the table suggests and whether the hand wins as it is.</summary>
public sealed record TurnEvent(int Seat, byte Suggested, bool CanZimo) : MahjongEvent;
public sealed record DiscardEvent(int Seat, byte Tile) : MahjongEvent;
public sealed record RoundEndEvent(MahjongResult Result, int Seat, IReadOnlyList<byte> Hand) : MahjongEvent;

public enum MahjongResult : byte
{
    Draw = 0,
    Zimo = 1,
    Win = 2,
}

/// <summary>
/// One round at a table of the player (seat 1) and three bots. Seats are those the client shows: 1 Self, 2 Right,
/// 3 Left, 4 Dm; play goes Self, Right, Dm, Left. No flowers and no claims: a round ends with a self-drawn win or
/// when the wall runs out. Not thread-safe: one session drives it.
/// </summary>
public sealed class MahjongRound
{
    public const int Player = 1;
    public static readonly int[] TurnOrder = [1, 2, 4, 3];

    private readonly List<byte> _wall;
    private int _next;
    private readonly Dictionary<int, List<byte>> _hands = new();

    public MahjongRound(IReadOnlyList<byte> wall, int dealer, int die1, int die2)
    {
        if (wall.Count != MahjongTiles.Count)
            throw new ArgumentException($"a wall holds {MahjongTiles.Count} tiles, not {wall.Count}", nameof(wall));
        if (!TurnOrder.Contains(dealer))
            throw new ArgumentOutOfRangeException(nameof(dealer), dealer, "no such seat");
        _wall = wall.ToList();
        Dealer = dealer;
        Dice = (die1, die2);
    }

    /// <summary>A round from the table setting: "showcase", or a seed; each round of one seed differs by its number.</summary>
    public static MahjongRound FromSetting(string wall, int round)
    {
        if (string.Equals(wall, "showcase", StringComparison.Ordinal))
            return new MahjongRound(MahjongTiles.Showcase(), Player, 3, 4);
        int seed = string.IsNullOrEmpty(wall) ? Random.Shared.Next() : int.Parse(wall, System.Globalization.CultureInfo.InvariantCulture) + round;
        var random = new Random(seed);
        int d1 = random.Next(1, 7), d2 = random.Next(1, 7);
        return new MahjongRound(MahjongTiles.Shuffled(random.Next()), TurnOrder[(d1 + d2 - 1) % 4], d1, d2);
    }

    public int Dealer { get; }
    public (int Die1, int Die2) Dice { get; }
    /// <summary>The seat to move now; 0 once the round is over.</summary>
    public int Turn { get; private set; }
    public bool IsOver => Turn == 0 && Started;
    public bool Started { get; private set; }
    public int WallLeft => _wall.Count - _next;

    public IReadOnlyList<byte> Hand(int seat) => _hands[seat];

    /// <summary>Deals and plays the bots up to the player's first move.</summary>
    public List<MahjongEvent> Start()
    {
        if (Started)
            throw new InvalidOperationException("the round has started");
        Started = true;
        var events = new List<MahjongEvent> { new DiceEvent(Dealer, Dice.Die1, Dice.Die2) };
        for (int i = 0; i < 4; i++)
            _hands[TurnOrder[i]] = _wall.GetRange(13 * i, 13);
        _next = 52;
        events.Add(new DealEvent(_hands[Player].ToList(), WallLeft));
        DrawFor(Dealer, events);
        return events;
    }

    /// <summary>The player lets a tile go; null (and nothing changes) when it is not the player's move or the tile is
    /// not in the hand.</summary>
    public List<MahjongEvent>? Discard(byte tile)
    {
        if (Turn != Player || !_hands[Player].Contains(tile))
            return null;
        var events = new List<MahjongEvent>();
        LetGo(Player, tile, events);
        return events;
    }

    /// <summary>The player declares the self-drawn win; null when the hand does not win.</summary>
    public List<MahjongEvent>? Zimo()
    {
        if (Turn != Player || !MahjongHand.IsWinning(_hands[Player]))
            return null;
        Turn = 0;
        return [new RoundEndEvent(MahjongResult.Zimo, Player, _hands[Player].ToList())];
    }

    private void DrawFor(int seat, List<MahjongEvent> events)
    {
        while (true)
        {
            if (WallLeft == 0)
            {
                Turn = 0;
                events.Add(new RoundEndEvent(MahjongResult.Draw, 0, []));
                return;
            }
            byte tile = _wall[_next++];
            var hand = _hands[seat];
            hand.Add(tile);
            Turn = seat;
            events.Add(new DrawEvent(seat, seat == Player ? tile : (byte)0, WallLeft));
            bool wins = MahjongHand.IsWinning(hand);
            if (seat == Player)
            {
                events.Add(new TurnEvent(seat, MahjongHand.MostIsolated(hand), wins));
                return;
            }
            events.Add(new TurnEvent(seat, 0, false));
            if (wins)
            {
                Turn = 0;
                events.Add(new RoundEndEvent(MahjongResult.Zimo, seat, hand.ToList()));
                return;
            }
            byte go = MahjongHand.MostIsolated(hand);
            hand.Remove(go);
            events.Add(new DiscardEvent(seat, go));
            seat = NextOf(seat);
        }
    }

    private void LetGo(int seat, byte tile, List<MahjongEvent> events)
    {
        _hands[seat].Remove(tile);
        events.Add(new DiscardEvent(seat, tile));
        DrawFor(NextOf(seat), events);
    }

    private static int NextOf(int seat) => TurnOrder[(Array.IndexOf(TurnOrder, seat) + 1) % 4];
}
