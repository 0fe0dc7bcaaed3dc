using System.Collections.Concurrent;

namespace Kestrel.Platform.Game;

/// <summary>
/// The coin pusher's bank: each logged-in player's coins, kept per user id for as long as the platform runs, so
/// they are the same in every room and after a reconnect. A drop (no body) takes one coin and answers the balance
/// (u32), or is refused at 0 (string reason, u32 balance). A coin the player won (no body) is credited and
/// answered with the balance; a client can claim at most the coins it dropped plus what a tray holds at the
/// start, so a forged stream of wins cannot mint coins. A balance request answers the balance.
/// </summary>
public sealed class PusherTable
{
    public const ushort MainId = 517, SubDrop = 1, SubWon = 2, SubBalance = 3;
    public const ushort SubDropped = 100, SubRefused = 101, SubBalanceIs = 102;
    public const uint StartCoins = 30;
    /// <summary>The most coins a tray starts with (a restored save or the preset); wins beyond the player's drops
    /// plus this are refused.</summary>
    public const int TrayAllowance = 64;

    private readonly Action<string> _log;
    private readonly ConcurrentDictionary<uint, uint> _coins = new();
    private readonly ConcurrentDictionary<int, int> _claimable = new();
    private readonly object _lock = new();

    public PusherTable(Action<string> log) => _log = log;

    public uint BalanceOf(uint userId) => _coins.GetValueOrDefault(userId, StartCoins);

    public Task HandleAsync(PacketSession session, ushort subId, byte[] body)
    {
        uint user = session.UserId;
        if (user == 0)
            return Refuse(session, "not logged in", 0);
        uint balance;
        lock (_lock)
        {
            balance = BalanceOf(user);
            switch (subId)
            {
                case SubDrop:
                    if (balance == 0)
                        return Refuse(session, "no coins left", 0);
                    balance--;
                    _coins[user] = balance;
                    _claimable.AddOrUpdate(session.Id, TrayAllowance + 1, (_, n) => n + 1);
                    _log($"session {session.Id}: pusher drop by user {user}, balance {balance}");
                    return Answer(session, SubDropped, balance);
                case SubWon:
                    int left = _claimable.GetOrAdd(session.Id, TrayAllowance);
                    if (left <= 0)
                        return Refuse(session, "more coins won than were on the tray", balance);
                    _claimable[session.Id] = left - 1;
                    balance = balance == uint.MaxValue ? balance : balance + 1;
                    _coins[user] = balance;
                    _log($"session {session.Id}: pusher won by user {user}, balance {balance}");
                    return Answer(session, SubBalanceIs, balance);
                case SubBalance:
                    return Answer(session, SubBalanceIs, balance);
                default:
                    return Refuse(session, $"unknown pusher command {subId}", balance);
            }
        }
    }

    public void Forget(PacketSession session) => _claimable.TryRemove(session.Id, out _);

    private static Task Answer(PacketSession session, ushort subId, uint balance)
    {
        var reply = new ByteBuffer();
        reply.WriteUInt32(balance);
        return session.SendAsync(MainId, subId, reply.ToBytes());
    }

    private Task Refuse(PacketSession session, string reason, uint balance)
    {
        _log($"session {session.Id}: pusher refused: {reason}");
        var reply = new ByteBuffer();
        reply.WriteString(reason);
        reply.WriteUInt32(balance);
        return session.SendAsync(MainId, SubRefused, reply.ToBytes());
    }
}
