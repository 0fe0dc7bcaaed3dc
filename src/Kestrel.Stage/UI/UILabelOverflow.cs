namespace Kestrel.Stage.UI;

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum UILabelOverflow
{
    /// <summary>Wraps at the width and makes the text smaller until it fits.</summary>
    Shrink,
    /// <summary>Wraps at the width and leaves out the lines below the height.</summary>
    Clamp,
    /// <summary>One line per paragraph; the widget takes the text's size.</summary>
    Resize,
    /// <summary>Wraps at the width; the widget's height follows the text.</summary>
    Wrap,
}
