namespace Kestrel.Stage.UI;

public enum UIClipping
{
    None,
    /// <summary>Widgets are cut to the panel's final clip region and fade in over its softness inside the edges.</summary>
    SoftClip,
}
