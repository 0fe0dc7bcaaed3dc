using System.Collections.Concurrent;
using System.Globalization;

namespace Kestrel.Platform.Game;

/// <summary>
/// The football reels' table: a spin (u32 stake) takes the stake from the player's coins, draws three teams 0..13,
/// pays stake x10 for three alike and x2 for two alike, and answers the three targets (u8 each), the win (u32) and
/// the balance (f64). A stake of 0 or above the balance is refused (string reason) and nothing changes.
/// </summary>
public sealed class FootballTable
{
    public const ushort MainId = 502, SubSpin = 1, SubDraw = 100, SubRefused = 101;
    public const int Teams = 14;
    public const uint MaxStake = 10_000;

    private readonly int[][] _draws;
    private readonly Action<string> _log;
    private readonly ConcurrentDictionary<int, (double Balance, int Draw)> _players = new();

    /// <param name="draws">Fixed draws "a,b,c;d,e,f" used in turn, or empty for random ones.</param>
    public FootballTable(string draws, Action<string> log)
    {
        _draws = ParseDraws(draws);
        _log = log;
    }

    /// <summary>The draws of a "a,b,c;d,e,f" setting; throws <see cref="ArgumentException"/> on anything else.</summary>
    public static int[][] ParseDraws(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return [];
        return text.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(draw =>
        {
            var teams = draw.Split(',', StringSplitOptions.TrimEntries);
            if (teams.Length != 3)
                throw new ArgumentException($"setting 'Tables.FootballDraws': a draw has three teams, not '{draw}'");
            return teams.Select(t => int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n < Teams
                ? n
                : throw new ArgumentException($"setting 'Tables.FootballDraws': '{t}' is not a team 0..{Teams - 1}")).ToArray();
        }).ToArray();
    }

    /// <summary>What three targets pay on a stake: x10 for three alike, x2 for two alike.</summary>
    public static uint Payout(uint stake, int a, int b, int c) =>
        a == b && b == c ? stake * 10 : a == b || b == c || a == c ? stake * 2 : 0;

    public Task HandleAsync(PacketSession session, ushort subId, byte[] body)
    {
        if (subId != SubSpin)
            return Refuse(session, $"unknown football command {subId}");
        if (session.UserId == 0)
            return Refuse(session, "not logged in");
        if (body.Length != 4)
            return Refuse(session, $"a spin carries a 4-byte stake, not {body.Length} bytes");
        uint stake = BitConverter.ToUInt32(body);
        var player = _players.GetOrAdd(session.Id, _ => (PacketServer.ScoreOf(session.UserId), 0));
        if (stake == 0 || stake > MaxStake || stake > player.Balance)
            return Refuse(session, $"stake {stake} refused with {player.Balance} coins");
        int[] t = _draws.Length > 0 ? _draws[player.Draw % _draws.Length] : [Random.Shared.Next(Teams), Random.Shared.Next(Teams), Random.Shared.Next(Teams)];
        uint win = Payout(stake, t[0], t[1], t[2]);
        double balance = player.Balance - stake + win;
        _players[session.Id] = (balance, player.Draw + 1);
        _log($"session {session.Id}: football stake {stake} targets {t[0]} {t[1]} {t[2]} win {win} balance {balance.ToString(CultureInfo.InvariantCulture)}");
        var reply = new ByteBuffer();
        reply.WriteByte((byte)t[0]);
        reply.WriteByte((byte)t[1]);
        reply.WriteByte((byte)t[2]);
        reply.WriteUInt32(win);
        reply.WriteDouble(balance);
        return session.SendAsync(MainId, SubDraw, reply.ToBytes());
    }

    public void Forget(PacketSession session) => _players.TryRemove(session.Id, out _);

    private Task Refuse(PacketSession session, string reason)
    {
        _log($"session {session.Id}: football refused: {reason}");
        var reply = new ByteBuffer();
        reply.WriteString(reason);
        return session.SendAsync(MainId, SubRefused, reply.ToBytes());
    }
}
