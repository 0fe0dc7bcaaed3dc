namespace Kestrel.Stage.UI;

public enum UISpriteType
{
    /// <summary>The sprite stretched over the widget.</summary>
    Simple,
    /// <summary>Corners keep their size, edges and centre stretch (the sprite's border).</summary>
    Sliced,
    /// <summary>Only <see cref="UISprite.FillAmount"/> of the sprite shows, along <see cref="UISprite.FillDirection"/>.</summary>
    Filled,
}
