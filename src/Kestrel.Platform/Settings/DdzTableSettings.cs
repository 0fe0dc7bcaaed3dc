namespace Kestrel.Platform.Settings;

/// <summary>The game tables' settings ("Tables.DdzDeal=showcase").</summary>
public sealed class TableSettings
{
    /// <summary>The Dou Di Zhu deal: a number seeds the shuffle, "showcase" gives seat 0 the rocket and a bomb, empty is random.</summary>
    public string DdzDeal { get; set; } = "";
}
