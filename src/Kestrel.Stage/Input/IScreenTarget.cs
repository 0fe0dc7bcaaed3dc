namespace Kestrel.Stage;

/// <summary>
/// A component the pointer can hit at a place on the screen. Scripted sessions find what to press through it.
/// </summary>
public interface IScreenTarget
{
    /// <summary>Whether the pointer would hit it now (shown, enabled, taking hits).</summary>
    bool IsHitTestable { get; }
    /// <summary>Where it was last laid out, in screen pixels.</summary>
    RectF ScreenRect { get; }
}
