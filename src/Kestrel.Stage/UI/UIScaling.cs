namespace Kestrel.Stage.UI;

public enum UIScaling
{
    /// <summary>One UI unit is one screen pixel.</summary>
    PixelPerfect,
    /// <summary>The manual height fills the screen's height.</summary>
    FixedHeight,
    /// <summary>The manual size fits inside the screen, centred.</summary>
    Fit,
}
