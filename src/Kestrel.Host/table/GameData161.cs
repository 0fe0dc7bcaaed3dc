using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The coin-flip table's bet values and the player's balance, kept in the stored settings. The open game's
/// stakes are kept beside the balance and written in the same save, so a program that ends between a stake and
/// its toss loses nothing: the next opening gives the stakes back.
/// </summary>
public sealed class GameData161
{
    public const string BalanceKey = "HaveIcon";
    public const string StakeKey = "HaveIconStake";
    public const int FreshBalance = 100000;

    private static GameData161? s_instance;
    private Settings? _store;

    private GameData161()
    {
    }

    public static GameData161 instance => s_instance ??= new GameData161();

    /// <summary>The six bet values, smallest first; a bet button's position in this list is its value's kind.</summary>
    public IReadOnlyList<int> bets { get; } = [1, 5, 10, 50, 100, 500];

    /// <summary>Binds the data to a stage's stored settings (each table does, as it opens).</summary>
    public void Use(Settings store) => _store = store ?? throw new ArgumentNullException(nameof(store));

    private Settings Store => _store ?? throw new InvalidOperationException("GameData161 has no settings store: the table binds it when it opens");

    /// <summary>The balance; each change is saved at once.</summary>
    public int HaveIcon
    {
        get => Store.GetInt(BalanceKey, FreshBalance);
        set
        {
            Store.SetInt(BalanceKey, Math.Max(0, value));
            Store.Save();
        }
    }

    /// <summary>Stakes of the open game that have not been settled yet.</summary>
    public int OpenStake => Math.Max(0, Store.GetInt(StakeKey, 0));

    /// <summary>Takes a stake out of the balance and records it as open, in one save.</summary>
    public void Stake(int value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        int balance = HaveIcon;
        if (value > balance)
            throw new InvalidOperationException($"a stake of {value} is above the balance of {balance}");
        Store.SetInt(BalanceKey, balance - value);
        Store.SetInt(StakeKey, (int)Math.Min(int.MaxValue, (long)OpenStake + value));
        Store.Save();
    }

    /// <summary>Closes the open stakes with their payout (0 for a lost game), in one save; returns the new balance.</summary>
    public int Settle(long payout)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(payout);
        int balance = AddCapped(HaveIcon, payout);
        Store.SetInt(BalanceKey, balance);
        Store.SetInt(StakeKey, 0);
        Store.Save();
        return balance;
    }

    /// <summary>Gives back the stakes of a game that ended before its toss; returns what came back.</summary>
    public int ReturnOpenStake()
    {
        int open = OpenStake;
        if (open > 0)
            Settle(open);
        return open;
    }

    /// <summary>The balance never wraps: it stops at the largest number the store keeps.</summary>
    public static int AddCapped(int balance, long amount) => (int)Math.Clamp(balance + amount, 0, int.MaxValue);

    internal static void ResetForTests() => s_instance = null;
}
