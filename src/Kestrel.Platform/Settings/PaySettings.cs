namespace Kestrel.Platform.Settings;

/// <summary>How "CreatePayOrder" answers.</summary>
public sealed class PaySettings
{
    /// <summary>Words the client's scan of the answer takes as keys wherever they stand: no value may hold one,
    /// nor the ":" and "," it splits at.</summary>
    public static readonly string[] ScanWords = ["appid", "noncestr", "package", "partnerid", "prepayid", "sign", "timestamp", "OrderID", "valid", "msg"];

    private string _msg = "";

    /// <summary>The goods by config id: price in yuan and the subject shown to the player.</summary>
    public static readonly IReadOnlyDictionary<string, (string Price, string Subject)> Goods = new Dictionary<string, (string, string)>(StringComparer.Ordinal)
    {
        ["1"] = ("6.00", "金币600"),
        ["2"] = ("30.00", "金币3000"),
        ["3"] = ("98.00", "金币9800"),
    };

    /// <summary>"false" refuses the order; the client then shows <see cref="Msg"/>.</summary>
    public string Valid { get; set; } = "true";

    public string Msg
    {
        get => _msg;
        set => _msg = ScanSafe(value ?? "", nameof(Msg));
    }

    public string PartnerId { get; set; } = "1900000109";

    /// <summary>When set, served verbatim.</summary>
    public string? RawAnswer { get; set; }

    /// <summary>The value, or an error naming the setting when the client's scan would misread it.</summary>
    public static string ScanSafe(string value, string name)
    {
        if (value.Contains(':') || value.Contains(','))
            throw new ArgumentException($"{name} may not hold ':' or ','");
        foreach (string word in ScanWords)
        {
            if (value.Contains(word, StringComparison.Ordinal))
                throw new ArgumentException($"{name} may not hold the word '{word}'");
        }
        return value;
    }
}
