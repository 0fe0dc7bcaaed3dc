/*
 * Plays a single round from deal to result as a small state machine: Waiting, Calling, Playing,
 * Over. Receive handles the client's packets and Tick moves the bots and a silent client; both
 * take the lock, store the time and end in the same private steps. A sit deals, the calls settle
 * the landlord, and then Check, Apply and Turn repeat until a hand is empty and Finish sends the
 * scores. There is no way back to Waiting, so another round needs a new table.
 */
namespace Kestrel.Platform.Game;

/// <summary>
/// One Dou Di Zhu round for one client at seat 0 against two bots. Driven by the client's packets and by
/// <see cref="Tick"/> with the current time in seconds; what the client must hear goes to the send callback
/// (sub id, body). Anything malformed or illegal is answered with a refusal and changes nothing.
/// </summary>
public sealed class DdzTable
{
    public const int MainId = 501;
    public const int SubSit = 1, SubDeal = 2, SubCallTurn = 3, SubCall = 4, SubLandlord = 5, SubTurn = 6, SubPlay = 7,
        SubPlayed = 8, SubRefused = 9, SubResult = 10;
    public const byte NotYourTurn = 1, NotHeld = 2, NoType = 3, DoesNotBeat = 4, MustLead = 5, Malformed = 6;
    public const double SilentSeconds = 20;

    private enum Phase { Waiting, Calling, Playing, Over }

    /// <summary>
    /// Guards all the changing state. The send callback runs with it held, so messages go out in
    /// the order of the changes they report, and a slow callback holds up the table.
    /// </summary>
    private readonly object _gate = new();
    private readonly Action<int, byte[]> _send;
    private readonly Random _rng;
    private readonly bool _showcase;
    private readonly List<byte>[] _hands = [new(), new(), new()];
    private byte[] _bottom = [];
    private Phase _phase;
    private int _turn;
    private int _landlord = -1;
    private int _callsMade;
    private double _now, _turnStarted, _botDue;
    private DdzPlay? _last;
    /// <summary>
    /// The seat that last laid cards; a pass leaves it alone, which is how Turn notices that
    /// everyone else has passed.
    /// </summary>
    private int _lastSeat = -1;
    private int _bombs;

    /// <param name="deal">a number seeds the shuffle; "showcase" gives seat 0 the rocket and a bomb.</param>
    public DdzTable(string? deal, Action<int, byte[]> send)
    {
        _send = send;
        _showcase = string.Equals(deal, "showcase", StringComparison.OrdinalIgnoreCase);
        _rng = int.TryParse(deal, out int seed) ? new Random(seed) : _showcase ? new Random(501) : new Random();
    }

    public bool IsOver { get { lock (_gate) return _phase == Phase.Over; } }
    public int Landlord { get { lock (_gate) return _landlord; } }
    public IReadOnlyList<byte> Hand(int seat) { lock (_gate) return _hands[seat].ToArray(); }
    public IReadOnlyList<byte> Bottom { get { lock (_gate) return _bottom; } }

    public void Receive(int sub, byte[] body, double now)
    {
        lock (_gate)
        {
            _now = now;
            switch (sub)
            {
                // A sit with another body length, or one sent after the deal, fails this guard and
                // falls through to the malformed refusal.
                case SubSit when body.Length == 4 && _phase == Phase.Waiting: Deal(); break;
                case SubCall: Call(body); break;
                case SubPlay: ClientPlay(body); break;
                default: Refuse(Malformed); break;
            }
        }
    }

    public void Tick(double now)
    {
        lock (_gate)
        {
            _now = now;
            if (_phase is Phase.Waiting or Phase.Over)
                return;
            // At most one move is made per tick, as each move sets a new turn with its own start
            // and due time.
            if (_turn != 0 && now >= _botDue)
                Act(_turn, byBot: true);
            else if (_turn == 0 && now - _turnStarted >= SilentSeconds)
                Act(0, byBot: false);
        }
    }

    private void Deal()
    {
        var deck = Enumerable.Range(0, DdzRules.Deck).Select(i => (byte)i).ToList();
        for (int i = deck.Count - 1; i > 0; i--)
        {
            int j = _rng.Next(i + 1);
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }
        if (_showcase)
        {
            // Seat 0 gets the rocket and the four 7s at the front of its hand.
            byte[] wanted = [52, 53, 16, 17, 18, 19];
            // Removing the wanted cards before putting them in front keeps the deck at 54
            // different cards; seat 0 fills up with the next 11.
            deck.RemoveAll(wanted.Contains);
            deck.InsertRange(0, wanted);
        }
        for (int s = 0; s < 3; s++)
        {
            _hands[s].Clear();
            _hands[s].AddRange(deck.Skip(17 * s).Take(17));
            _hands[s].Sort();
        }
        // Three hands of 17 use 51 cards, which leaves 3 for the landlord.
        _bottom = deck.Skip(51).ToArray();
        _send(SubDeal, [0, .. _hands[0]]);
        _phase = Phase.Calling;
        StartTurn(0);
        _send(SubCallTurn, [0]);
    }

    private void Call(byte[] body)
    {
        if (body.Length != 1 || body[0] > 1)
        {
            Refuse(Malformed);
            return;
        }
        if (_phase != Phase.Calling || _turn != 0)
        {
            Refuse(NotYourTurn);
            return;
        }
        DoCall(0, body[0] == 1);
    }

    private void DoCall(int seat, bool call)
    {
        _callsMade++;
        if (call)
        {
            MakeLandlord(seat);
            return;
        }
        // Act declines for the bots, so a call can only come from seat 0; if all three seats
        // decline, seat 0 becomes landlord anyway.
        if (_callsMade == 3)
        {
            MakeLandlord(0);
            return;
        }
        StartTurn(seat + 1);
        _send(SubCallTurn, [(byte)_turn]);
    }

    private void MakeLandlord(int seat)
    {
        _landlord = seat;
        // The landlord now holds 20 cards against 17 for each of the others, and leads the first
        // trick.
        _hands[seat].AddRange(_bottom);
        _hands[seat].Sort();
        _send(SubLandlord, [(byte)seat, .. _bottom]);
        _phase = Phase.Playing;
        _last = null;
        _lastSeat = seat;
        Turn(seat);
    }

    private void Turn(int seat)
    {
        seat %= 3;
        StartTurn(seat);
        // If seat 0 plays and seats 1 and 2 pass, the turn returns to seat 0 with _lastSeat still
        // 0. The old play is then cleared before the hint is worked out, since Check and Suggest
        // read a null _last as a free lead.
        bool lead = _last == null || _lastSeat == seat;
        if (lead)
            _last = null;
        var body = new List<byte> { (byte)seat, (byte)(lead ? 1 : 0) };
        if (seat == 0)
        {
            var hint = DdzRules.Suggest(_hands[0], _last, _showcase);
            body.Add((byte)hint.Length);
            body.AddRange(hint);
        }
        _send(SubTurn, body.ToArray());
    }

    private void StartTurn(int seat)
    {
        _turn = seat % 3;
        _turnStarted = _now;
        // A bot moves between 0.5 and 1.5 seconds after its turn starts. The draw comes from the
        // same generator as the shuffle.
        _botDue = _now + 0.5 + _rng.NextDouble();
    }

    private void ClientPlay(byte[] body)
    {
        // The first byte counts the cards after it: [2, 16, 17] plays a pair of 7s, and [0] is a
        // pass.
        if (body.Length == 0 || body[0] != body.Length - 1)
        {
            Refuse(Malformed);
            return;
        }
        var cards = body[1..];
        if (!DdzRules.WellFormed(cards))
        {
            Refuse(Malformed);
            return;
        }
        if (_phase != Phase.Playing || _turn != 0)
        {
            Refuse(NotYourTurn);
            return;
        }
        if (Check(0, cards) is byte reason)
        {
            Refuse(reason);
            return;
        }
        Apply(0, cards);
    }

    /// <summary>
    /// Gives null for a legal move, otherwise the refusal reason. It changes nothing, so a refused
    /// client keeps its turn and its running time limit.
    /// </summary>
    private byte? Check(int seat, byte[] cards)
    {
        if (cards.Any(c => !_hands[seat].Contains(c)))
            return NotHeld;
        if (cards.Length == 0)
            return _last == null ? MustLead : null;
        var play = DdzRules.Classify(cards);
        if (play == null)
            return NoType;
        if (_last is { } last && !DdzRules.Beats(play.Value, last))
            return DoesNotBeat;
        return null;
    }

    private void Act(int seat, bool byBot)
    {
        if (_phase == Phase.Calling)
        {
            DoCall(seat, false);
            return;
        }
        // A bot follows the rules' suggestion; a silent client passes, or leads its lowest single.
        byte[] cards = byBot ? DdzRules.Suggest(_hands[seat], _last) : _last == null ? DdzRules.Suggest(_hands[seat], null) : [];
        // Falls back to a move that is legal in either case: the lowest single when leading, a
        // pass when following.
        if (Check(seat, cards) != null)
            cards = _last == null ? DdzRules.Suggest(_hands[seat], null) : [];
        Apply(seat, cards);
    }

    private void Apply(int seat, byte[] cards)
    {
        // Expects cards that Check has accepted and does not test them again. A pass leaves _last
        // and _lastSeat as they were, so the next seat must still beat the same play.
        var play = cards.Length == 0 ? (DdzPlay?)null : DdzRules.Classify(cards);
        foreach (var c in cards)
            _hands[seat].Remove(c);
        if (play is { } p)
        {
            _last = p;
            _lastSeat = seat;
            if (p.Type is DdzType.Bomb or DdzType.Rocket)
                _bombs++;
        }
        _send(SubPlayed, [(byte)seat, (byte)(play?.Type ?? DdzType.None), (byte)cards.Length, .. cards]);
        // Tested before the turn moves on, so no seat is ever asked to play from an empty hand.
        if (_hands[seat].Count == 0)
        {
            Finish(seat);
            return;
        }
        Turn(seat + 1);
    }

    private void Finish(int winner)
    {
        _phase = Phase.Over;
        // Each bomb or rocket played by any seat doubles the stake: none gives 1, two give 4.
        uint m = 1u << Math.Min(_bombs, 30);
        bool landlordWins = winner == _landlord;
        var body = new List<byte> { (byte)winner, (byte)_landlord };
        for (int s = 0; s < 3; s++)
        {
            // The landlord wins or loses double and the other two share one outcome, so the
            // changes add up to zero: at a stake of 4, a landlord win gives 8, -4 and -4.
            int change = s == _landlord ? (landlordWins ? 2 : -2) * (int)m : (landlordWins ? -1 : 1) * (int)m;
            body.AddRange(BitConverter.GetBytes(change));
        }
        body.AddRange(BitConverter.GetBytes(m));
        for (int s = 0; s < 3; s++)
        {
            // Each hand is preceded by its count, because the hands differ in length and the
            // winner's is empty.
            body.Add((byte)_hands[s].Count);
            body.AddRange(_hands[s]);
        }
        _send(SubResult, body.ToArray());
    }

    private void Refuse(byte reason) => _send(SubRefused, [reason]);
}
