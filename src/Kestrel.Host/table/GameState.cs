namespace Kestrel;

/// <summary>The coin-flip table's phase.</summary>
public enum GameState
{
    /// <summary>Opening: the loading overlay is up.</summary>
    Freeing = 0,
    Beting = 1,
    /// <summary>Clearing: toss, then settlement.</summary>
    Ending = 2,
}
