namespace Kestrel;

/// <summary>A side of the coin: the one the player staked on, or the one that came up.</summary>
public enum BetState
{
    Default = 0,
    Head = 1,
    Tail = 2,
}
