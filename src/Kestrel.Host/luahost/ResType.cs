namespace Kestrel;

/// <summary>Kinds of asset the scripts load from bundles.</summary>
public enum ResType
{
    template = 0,
    texture = 1,
    audio = 2,
}
