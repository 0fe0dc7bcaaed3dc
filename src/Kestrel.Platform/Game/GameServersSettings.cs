namespace Kestrel.Platform.Game;

/// <summary>Where the three servers listen and how they talk; ports 0 pick free ones.</summary>
public sealed class GameServersSettings
{
    public int GamePort { get; init; }
    public int ChatPort { get; init; }
    public int ZPort { get; init; }
    public string ValidateKey { get; init; } = "";
    /// <summary>The Dou Di Zhu deal: a seed, "showcase", or empty for a random one.</summary>
    public string DdzDeal { get; init; } = "";

    /// <summary>At most 10, so a client that waits 23 s for a sign of life always gets one.</summary>
    public double HeartbeatSeconds { get; init; } = 5;
}
