namespace Kestrel.Platform.Game.Mahjong;

/// <summary>What a round tells the player's client, in order.</summary>
public abstract record MahjongEvent;
public sealed record DiceEvent(int Dealer, int Die1, int Die2) : MahjongEvent;
/// <summary>The player's own tiles as dealt (flowers included; they are set aside next); the others' counts only.</summary>
public sealed record DealEvent(IReadOnlyList<byte> Tiles, int WallLeft) : MahjongEvent;
/// <summary>A draw; <see cref="Tile"/> is 0 for another seat's, which the player does not see. A replacement draw
/// after a kong or a flower comes from the wall's end.</summary>
public sealed record DrawEvent(int Seat, byte Tile, int WallLeft) : MahjongEvent;
/// <summary>
/// The seat is to move; for the player, the discard the table suggests, whether the hand wins as it is, and a tile it
/// can make a kong of (0: none), so an automatic player needs no rules of its own.
/// </summary>
public sealed record TurnEvent(int Seat, byte Suggested, bool CanZimo, byte KongTile = 0) : MahjongEvent;
public sealed record DiscardEvent(int Seat, byte Tile) : MahjongEvent;
/// <summary>A flower set aside from the seat's hand.</summary>
public sealed record FlowerEvent(int Seat, byte Tile) : MahjongEvent;
/// <summary>A meld laid open; <see cref="From"/> is the discarder (the seat itself for a concealed or added kong).
/// For an added kong the tiles are the pung's three and then the added one.</summary>
public sealed record MeldEvent(int Seat, MeldKind Kind, int From, IReadOnlyList<byte> Tiles) : MahjongEvent;
/// <summary>The player may claim the discard: the claims it has and the one the table suggests.</summary>
public sealed record ClaimEvent(int From, byte Tile, ClaimOptions Options, MahjongClaim Suggested, byte ChowLow) : MahjongEvent;
public sealed record RoundEndEvent(MahjongResult Result, int Seat, IReadOnlyList<byte> Hand, int From = 0, int Fan = 0, int Score = 0) : MahjongEvent;

public enum MahjongResult : byte
{
    Draw = 0,
    Zimo = 1,
    Win = 2,
}

public enum MeldKind : byte
{
    Chow = 0,
    Pung = 1,
    Kong = 2,
    AnKong = 3,
    AddKong = 4,
}

public enum MahjongClaim : byte
{
    Pass = 0,
    Chow = 1,
    Pung = 2,
    Kong = 3,
    Win = 4,
}

[Flags]
public enum ClaimOptions : byte
{
    None = 0,
    Chow = 1,
    Pung = 2,
    Kong = 4,
    Win = 8,
}

public sealed record MahjongMeld(MeldKind Kind, int From, List<byte> Tiles);

/// <summary>
/// One round at a table of the player (seat 1) and three bots. Seats are those the client shows: 1 Self, 2 Right,
/// 3 Left, 4 Dm; play goes Self, Right, Dm, Left. Flowers are set aside with a draw from the wall's end; a discard
/// may be claimed (a win before a kong or pung, those before a chow, a chow by the next seat only); kongs draw from
/// the end. Bots always pung and kong, chow when they can, and take any win. Not thread-safe: one session drives it.
/// </summary>
public sealed partial class MahjongRound
{
    public const int Player = 1;
    public static readonly int[] TurnOrder = [1, 2, 4, 3];

    private readonly List<byte> _wall;
    private int _next, _end;
    private readonly Dictionary<int, List<byte>> _hands = new();
    private readonly Dictionary<int, List<MahjongMeld>> _melds = new();
    private readonly Dictionary<int, List<byte>> _flowers = new();
    private readonly Dictionary<int, List<byte>> _discards = new();
    // The discard the player was asked about: who let it go, and the tile.
    private (int From, byte Tile, ClaimOptions Options)? _pendingClaim;
    private bool _claimedThisTurn;

    public MahjongRound(IReadOnlyList<byte> wall, int dealer, int die1, int die2)
    {
        if (wall.Count != MahjongTiles.Count)
            throw new ArgumentException($"a wall holds {MahjongTiles.Count} tiles, not {wall.Count}", nameof(wall));
        if (!TurnOrder.Contains(dealer))
            throw new ArgumentOutOfRangeException(nameof(dealer), dealer, "no such seat");
        _wall = wall.ToList();
        _end = _wall.Count;
        Dealer = dealer;
        Dice = (die1, die2);
        foreach (int s in TurnOrder)
        {
            _melds[s] = new();
            _flowers[s] = new();
            _discards[s] = new();
        }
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
    /// <summary>The seat to move now (or whose discard the player is asked about); 0 once the round is over.</summary>
    public int Turn { get; private set; }
    public bool IsOver => Turn == 0 && Started;
    public bool Started { get; private set; }
    public int WallLeft => _end - _next;
    /// <summary>The player is being asked whether to claim a discard.</summary>
    public bool AwaitingClaim => _pendingClaim != null;
    /// <summary>Set by the round when an added kong was laid since the last look; the server reads and clears it.</summary>
    public bool AddedKongJustLaid { get; set; }

    public IReadOnlyList<byte> Hand(int seat) => _hands[seat];
    public IReadOnlyList<MahjongMeld> Melds(int seat) => _melds[seat];
    public IReadOnlyList<byte> Flowers(int seat) => _flowers[seat];
    public IReadOnlyList<byte> Discards(int seat) => _discards[seat];

    /// <summary>Deals, sets the flowers aside in seat order, and plays the bots up to the player's first decision.</summary>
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
        int at = Array.IndexOf(TurnOrder, Dealer);
        for (int i = 0; i < 4; i++)
        {
            int seat = TurnOrder[(at + i) % 4];
            while (_hands[seat].FirstOrDefault(MahjongTiles.IsFlower) is var f && f != 0)
            {
                if (!SetFlowerAside(seat, f, events))
                    return events;
            }
        }
        DrawFor(Dealer, fromEnd: false, events);
        return events;
    }

    /// <summary>The player lets a tile go; null (and nothing changes) when it is not the player's move or the tile is
    /// not in the hand.</summary>
    public List<MahjongEvent>? Discard(byte tile)
    {
        if (Turn != Player || _pendingClaim != null || !_hands[Player].Contains(tile))
            return null;
        var events = new List<MahjongEvent>();
        LetGo(Player, tile, events);
        return events;
    }

    /// <summary>The player declares the self-drawn win; null when the hand does not win.</summary>
    public List<MahjongEvent>? Zimo()
    {
        if (Turn != Player || _pendingClaim != null || _claimedThisTurn || !MahjongHand.IsWinning(_hands[Player]))
            return null;
        var events = new List<MahjongEvent>();
        EndWithWin(Player, MahjongResult.Zimo, 0, events);
        return events;
    }

    /// <summary>The player makes a kong in its own turn: of four alike in the hand, or by adding to its pung.</summary>
    public List<MahjongEvent>? Kong(byte tile)
    {
        if (Turn != Player || _pendingClaim != null || _claimedThisTurn || KongKind(Player, tile) == null)
            return null;
        var events = new List<MahjongEvent>();
        if (LayOwnKong(Player, tile, events))
            DrawFor(Player, fromEnd: true, events);
        return events;
    }

    /// <summary>The player answers the claim prompt; null when that claim is not open to it.</summary>
    public List<MahjongEvent>? Claim(MahjongClaim claim, byte chowLow)
    {
        if (_pendingClaim is not { } p)
            return null;
        if (claim != MahjongClaim.Pass && !p.Options.HasFlag(Option(claim)))
            return null;
        if (claim == MahjongClaim.Chow && !ChowLows(Player, p.From, p.Tile).Contains(chowLow))
            return null;
        _pendingClaim = null;
        var events = new List<MahjongEvent>();
        if (claim == MahjongClaim.Pass)
            BotsClaimOrNextDraw(p.From, p.Tile, events, playerPassed: true);
        else
            TakeClaim(Player, p.From, p.Tile, claim, chowLow, events);
        return events;
    }

    private static ClaimOptions Option(MahjongClaim claim) => claim switch
    {
        MahjongClaim.Chow => ClaimOptions.Chow,
        MahjongClaim.Pung => ClaimOptions.Pung,
        MahjongClaim.Kong => ClaimOptions.Kong,
        MahjongClaim.Win => ClaimOptions.Win,
        _ => ClaimOptions.None,
    };

    // ---- drawing ----

    /// <summary>Takes a tile for the seat; false when the wall is empty (the round ended as a draw).</summary>
    private bool Take(int seat, bool fromEnd, List<MahjongEvent> events, out byte tile)
    {
        tile = 0;
        if (WallLeft == 0)
        {
            Turn = 0;
            events.Add(new RoundEndEvent(MahjongResult.Draw, 0, []));
            return false;
        }
        tile = fromEnd ? _wall[--_end] : _wall[_next++];
        _hands[seat].Add(tile);
        events.Add(new DrawEvent(seat, seat == Player ? tile : (byte)0, WallLeft));
        return true;
    }

    private bool SetFlowerAside(int seat, byte flower, List<MahjongEvent> events)
    {
        _hands[seat].Remove(flower);
        _flowers[seat].Add(flower);
        events.Add(new FlowerEvent(seat, flower));
        return Take(seat, fromEnd: true, events, out _);
    }

    /// <summary>The seat draws, sets flowers aside, and moves: the player is prompted, a bot plays on.</summary>
    private void DrawFor(int seat, bool fromEnd, List<MahjongEvent> events)
    {
        while (true)
        {
            _claimedThisTurn = false;
            if (!Take(seat, fromEnd, events, out byte tile))
                return;
            while (MahjongTiles.IsFlower(tile))
            {
                if (!SetFlowerAside(seat, tile, events))
                    return;
                tile = _hands[seat][^1];
            }
            Turn = seat;
            if (seat == Player)
            {
                PromptPlayer(events, canWin: true);
                return;
            }
            events.Add(new TurnEvent(seat, 0, false));
            if (MahjongHand.IsWinning(_hands[seat]))
            {
                EndWithWin(seat, MahjongResult.Zimo, 0, events);
                return;
            }
            if (OwnKongTile(seat) is byte k && k != 0)
            {
                if (!LayOwnKong(seat, k, events))
                    return;
                fromEnd = true;
                continue;
            }
            byte go = MahjongHand.MostIsolated(_hands[seat]);
            if (!LetGoAndClaims(seat, go, events, out int next, out bool drawFromEnd))
                return;
            seat = next;
            fromEnd = drawFromEnd;
        }
    }

    private void PromptPlayer(List<MahjongEvent> events, bool canWin)
    {
        var hand = _hands[Player];
        events.Add(new TurnEvent(Player, MahjongHand.MostIsolated(hand), canWin && MahjongHand.IsWinning(hand), canWin ? OwnKongTile(Player) ?? 0 : (byte)0));
    }

    private void LetGo(int seat, byte tile, List<MahjongEvent> events)
    {
        if (LetGoAndClaims(seat, tile, events, out int next, out bool fromEnd))
            DrawFor(next, fromEnd, events);
    }

    /// <summary>
    /// The seat lets a tile go and the others may claim it. True when play goes on with a draw by the returned seat;
    /// false when the round ended, the player is asked, or a claimer's turn was played to its end here.
    /// </summary>
    private bool LetGoAndClaims(int seat, byte tile, List<MahjongEvent> events, out int next, out bool fromEnd)
    {
        _hands[seat].Remove(tile);
        _discards[seat].Add(tile);
        events.Add(new DiscardEvent(seat, tile));
        next = NextOf(seat);
        fromEnd = false;
        var playerOptions = seat == Player ? ClaimOptions.None : OptionsOf(Player, seat, tile);
        var (botSeat, botClaim) = BestBotClaim(seat, tile);
        if (playerOptions != ClaimOptions.None && Rank(Best(playerOptions)) >= Rank(botClaim))
        {
            _pendingClaim = (seat, tile, playerOptions);
            Turn = Player;
            var low = ChowLows(Player, seat, tile);
            events.Add(new ClaimEvent(seat, tile, playerOptions, Best(playerOptions), low.Count > 0 ? low[0] : (byte)0));
            return false;
        }
        if (botClaim == MahjongClaim.Pass)
            return true;
        TakeClaim(botSeat, seat, tile, botClaim, ChowLows(botSeat, seat, tile).FirstOrDefault(), events);
        return false;
    }

    private void BotsClaimOrNextDraw(int from, byte tile, List<MahjongEvent> events, bool playerPassed)
    {
        var (botSeat, botClaim) = BestBotClaim(from, tile);
        if (botClaim == MahjongClaim.Pass)
            DrawFor(NextOf(from), fromEnd: false, events);
        else
            TakeClaim(botSeat, from, tile, botClaim, ChowLows(botSeat, from, tile).FirstOrDefault(), events);
    }

    /// <summary>The claimer takes the discard and plays its turn on.</summary>
    private void TakeClaim(int seat, int from, byte tile, MahjongClaim claim, byte chowLow, List<MahjongEvent> events)
    {
        _discards[from].RemoveAt(_discards[from].Count - 1);
        var hand = _hands[seat];
        if (claim == MahjongClaim.Win)
        {
            hand.Add(tile);
            EndWithWin(seat, MahjongResult.Win, from, events);
            return;
        }
        List<byte> tiles;
        MeldKind kind;
        if (claim == MahjongClaim.Chow)
        {
            tiles = [chowLow, (byte)(chowLow + 1), (byte)(chowLow + 2)];
            foreach (var t in tiles.Where(t => t != tile))
                hand.Remove(t);
            kind = MeldKind.Chow;
        }
        else
        {
            int n = claim == MahjongClaim.Kong ? 3 : 2;
            for (int i = 0; i < n; i++)
                hand.Remove(tile);
            tiles = Enumerable.Repeat(tile, n + 1).ToList();
            kind = claim == MahjongClaim.Kong ? MeldKind.Kong : MeldKind.Pung;
        }
        _melds[seat].Add(new MahjongMeld(kind, from, tiles));
        events.Add(new MeldEvent(seat, kind, from, tiles.ToList()));
        Turn = seat;
        if (kind == MeldKind.Kong)
        {
            DrawFor(seat, fromEnd: true, events);
            return;
        }
        // A pung or chow is followed by a discard, without a draw and without a self-drawn win.
        _claimedThisTurn = true;
        if (seat == Player)
        {
            PromptPlayer(events, canWin: false);
            return;
        }
        events.Add(new TurnEvent(seat, 0, false));
        byte go = MahjongHand.MostIsolated(hand);
        if (LetGoAndClaims(seat, go, events, out int next, out bool fromEnd))
            DrawFor(next, fromEnd, events);
    }

    // ---- judging claims ----

    private ClaimOptions OptionsOf(int seat, int from, byte tile)
    {
        var hand = _hands[seat];
        int alike = hand.Count(t => t == tile);
        var options = ClaimOptions.None;
        if (MahjongHand.IsWinning([.. hand, tile]))
            options |= ClaimOptions.Win;
        if (alike >= 2)
            options |= ClaimOptions.Pung;
        if (alike >= 3)
            options |= ClaimOptions.Kong;
        if (ChowLows(seat, from, tile).Count > 0)
            options |= ClaimOptions.Chow;
        return options;
    }

    /// <summary>The lowest tiles of the runs the seat could make with the discard: only the discarder's next seat.</summary>
    private List<byte> ChowLows(int seat, int from, byte tile)
    {
        var lows = new List<byte>();
        if (NextOf(from) != seat || MahjongTiles.IsHonour(tile) || MahjongTiles.IsFlower(tile))
            return lows;
        var hand = _hands[seat];
        int rank = tile & 15;
        for (int low = rank - 2; low <= rank; low++)
        {
            if (low < 1 || low + 2 > 9)
                continue;
            bool ok = true;
            for (int r = low; r <= low + 2; r++)
                if (r != rank && !hand.Contains((byte)((tile & 0xF0) | r)))
                    ok = false;
            if (ok)
                lows.Add((byte)((tile & 0xF0) | low));
        }
        return lows;
    }

    private static MahjongClaim Best(ClaimOptions o) =>
        o.HasFlag(ClaimOptions.Win) ? MahjongClaim.Win
        : o.HasFlag(ClaimOptions.Kong) ? MahjongClaim.Kong
        : o.HasFlag(ClaimOptions.Pung) ? MahjongClaim.Pung
        : o.HasFlag(ClaimOptions.Chow) ? MahjongClaim.Chow
        : MahjongClaim.Pass;

    /// <summary>A win outranks a kong or pung, which outrank a chow.</summary>
    private static int Rank(MahjongClaim c) => c switch
    {
        MahjongClaim.Win => 3,
        MahjongClaim.Kong or MahjongClaim.Pung => 2,
        MahjongClaim.Chow => 1,
        _ => 0,
    };

    /// <summary>The bots' strongest claim on a discard, the nearest seat after the discarder winning ties.</summary>
    private (int Seat, MahjongClaim Claim) BestBotClaim(int from, byte tile)
    {
        (int, MahjongClaim) best = (0, MahjongClaim.Pass);
        int s = from;
        for (int i = 0; i < 3; i++)
        {
            s = NextOf(s);
            if (s == Player)
                continue;
            var c = Best(OptionsOf(s, from, tile));
            if (Rank(c) > Rank(best.Item2))
                best = (s, c);
        }
        return best;
    }

    // ---- kongs of one's own ----

    private MeldKind? KongKind(int seat, byte tile)
    {
        var hand = _hands[seat];
        if (hand.Count(t => t == tile) == 4)
            return MeldKind.AnKong;
        if (hand.Contains(tile) && _melds[seat].Any(m => m.Kind == MeldKind.Pung && m.Tiles[0] == tile))
            return MeldKind.AddKong;
        return null;
    }

    private byte? OwnKongTile(int seat)
    {
        foreach (var t in _hands[seat].Distinct().Order())
            if (KongKind(seat, t) != null)
                return t;
        return null;
    }

    /// <summary>Lays a concealed or added kong; the caller draws the replacement.</summary>
    private bool LayOwnKong(int seat, byte tile, List<MahjongEvent> events)
    {
        var kind = KongKind(seat, tile)!.Value;
        var hand = _hands[seat];
        if (kind == MeldKind.AnKong)
        {
            hand.RemoveAll(t => t == tile);
            var tiles = Enumerable.Repeat(tile, 4).ToList();
            _melds[seat].Add(new MahjongMeld(kind, seat, tiles));
            events.Add(new MeldEvent(seat, kind, seat, tiles.ToList()));
        }
        else
        {
            hand.Remove(tile);
            int i = _melds[seat].FindIndex(m => m.Kind == MeldKind.Pung && m.Tiles[0] == tile);
            var pung = _melds[seat][i];
            var tiles = pung.Tiles.Append(tile).ToList();
            _melds[seat][i] = new MahjongMeld(MeldKind.AddKong, pung.From, tiles);
            events.Add(new MeldEvent(seat, kind, seat, tiles.ToList()));
            AddedKongJustLaid = true;
        }
        return true;
    }

    // ---- the end ----

    /// <summary>One point, one per flower, one per exposed kong, two per concealed one, one for drawing it oneself.
    /// A self-drawn win is paid by each of the three others, a win on a discard by the discarder three times over.</summary>
    public int FanOf(int seat, MahjongResult result) =>
        1 + _flowers[seat].Count
        + _melds[seat].Count(m => m.Kind is MeldKind.Kong or MeldKind.AddKong)
        + 2 * _melds[seat].Count(m => m.Kind == MeldKind.AnKong)
        + (result == MahjongResult.Zimo ? 1 : 0);

    private void EndWithWin(int seat, MahjongResult result, int from, List<MahjongEvent> events)
    {
        Turn = 0;
        int fan = FanOf(seat, result);
        events.Add(new RoundEndEvent(result, seat, _hands[seat].ToList(), from, fan, 3 * fan));
    }

    private static int NextOf(int seat) => TurnOrder[(Array.IndexOf(TurnOrder, seat) + 1) % 4];
}
