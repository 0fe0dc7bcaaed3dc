using System.Security.Cryptography;

namespace Kestrel.Platform.Records;

/// <summary>One thing the shop sells for points.</summary>
public sealed record ExchangeGoods(string Id, string Name, int Price);

/// <summary>One exchange a player made.</summary>
public sealed record ExchangeRecord(DateTimeOffset At, string GoodsId, string GoodsName, int Price, int BalanceAfter);

/// <summary>What an exchange attempt came to.</summary>
public enum ExchangeOutcome
{
    Done,
    TooFewPoints,
    /// <summary>The form was sent before: nothing changes a second time.</summary>
    AlreadyDone,
    UnknownGoods,
    /// <summary>The token was never handed out to this player (or is long forgotten).</summary>
    UnknownToken,
}

/// <summary>
/// The exchange shop's points: each player (by user id) starts with <see cref="StartingPoints"/>; every form the
/// shop shows carries a fresh token that can buy once, so a form sent again changes nothing. Thread-safe.
/// </summary>
public sealed class ExchangeBook
{
    public const int StartingPoints = 10000;
    /// <summary>Tokens kept per player, issued or used; the oldest go first.</summary>
    public const int MaxTokensPerPlayer = 256;
    public const int MaxRecordsPerPlayer = 500;
    public const int MaxPlayers = 10000;

    public static readonly IReadOnlyList<ExchangeGoods> Catalogue =
    [
        new("gold10k", "金币 10000", 1000),
        new("phone10", "话费 10 元", 3000),
        new("cushion", "抱枕", 6000),
        new("card50", "购物卡 50 元", 12000),
    ];

    private readonly object _lock = new();
    private readonly Dictionary<uint, Account> _accounts = new();

    private sealed class Account
    {
        public int Points = StartingPoints;
        public readonly List<ExchangeRecord> Records = new();
        // Token -> used; the order list keeps the oldest first for trimming.
        public readonly Dictionary<string, bool> Tokens = new(StringComparer.Ordinal);
        public readonly Queue<string> TokenOrder = new();
    }

    public int Balance(uint userId)
    {
        lock (_lock)
            return AccountOf(userId).Points;
    }

    /// <summary>The player's exchanges, newest first.</summary>
    public IReadOnlyList<ExchangeRecord> Records(uint userId)
    {
        lock (_lock)
        {
            var list = AccountOf(userId).Records.ToList();
            list.Reverse();
            return list;
        }
    }

    /// <summary>A token for one form of the shop page.</summary>
    public string IssueToken(uint userId)
    {
        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        lock (_lock)
        {
            var a = AccountOf(userId);
            a.Tokens[token] = false;
            a.TokenOrder.Enqueue(token);
            while (a.TokenOrder.Count > MaxTokensPerPlayer)
                a.Tokens.Remove(a.TokenOrder.Dequeue());
        }
        return token;
    }

    public ExchangeOutcome Exchange(uint userId, string goodsId, string token, DateTimeOffset now)
    {
        var goods = Catalogue.FirstOrDefault(g => g.Id == goodsId);
        lock (_lock)
        {
            var a = AccountOf(userId);
            if (!a.Tokens.TryGetValue(token, out bool used))
                return ExchangeOutcome.UnknownToken;
            if (used)
                return ExchangeOutcome.AlreadyDone;
            if (goods == null)
                return ExchangeOutcome.UnknownGoods;
            if (a.Points < goods.Price)
                return ExchangeOutcome.TooFewPoints;
            a.Tokens[token] = true;
            a.Points -= goods.Price;
            a.Records.Add(new ExchangeRecord(now, goods.Id, goods.Name, goods.Price, a.Points));
            if (a.Records.Count > MaxRecordsPerPlayer)
                a.Records.RemoveAt(0);
            return ExchangeOutcome.Done;
        }
    }

    /// <summary>Sets a player's points (tests and tools).</summary>
    public void SetBalance(uint userId, int points)
    {
        lock (_lock)
            AccountOf(userId).Points = points;
    }

    private Account AccountOf(uint userId)
    {
        if (_accounts.TryGetValue(userId, out var a))
            return a;
        // Unbounded ids from outside must not grow the book without end.
        if (_accounts.Count >= MaxPlayers)
            _accounts.Remove(_accounts.Keys.First());
        a = new Account();
        _accounts[userId] = a;
        return a;
    }
}
