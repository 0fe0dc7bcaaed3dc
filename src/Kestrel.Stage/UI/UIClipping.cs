namespace Kestrel.Stage.UI;

public enum UIClipping
{
    None,
    /// <summary>Widgets are cut to the panel's final clip region.</summary>
    SoftClip,
}
