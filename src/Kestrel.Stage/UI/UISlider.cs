/*
 * Sets the bar's value from the pointer's current position on press and on each drag step, so the
 * drag delta goes unused and no drag state is kept.
 */
using System.Numerics;

namespace Kestrel.Stage.UI;

/// <summary>A progress bar the pointer sets: pressing on it or dragging along it moves the value to the pointer.</summary>
[TemplateComponent]
public sealed class UISlider : UIProgressBar, IUIPressHandler, IUIDragHandler
{
    protected override void Awake()
    {
        // The pointer hits only raycast targets.
        if (GetComponent<UIWidget>() is { } w)
            w.RaycastTarget = true;
        base.Awake();
    }

    void IUIPressHandler.OnPress(bool pressed)
    {
        if (pressed)
            Follow(Host.Input.PointerPosition);
    }

    void IUIDragHandler.OnDragStart() { }

    void IUIDragHandler.OnDrag(Vector2 delta) => Follow(Host.Input.PointerPosition);

    void IUIDragHandler.OnDragEnd() { }

    private void Follow(Vector2 screen)
    {
        if (GetComponent<UIWidget>() is not { } bar)
            return;
        var r = bar.ScreenRect;
        // ScreenRect is the rectangle before any turn, so the point must be brought into that
        // frame first.
        screen = bar.Unturn(screen);
        // Y grows downwards, so a vertical bar measures up from its bottom: Bottom 300, Height 200
        // and pointer Y 250 give 0.25. An empty rectangle gives 0 instead of dividing by zero.
        Value = Direction == UIFillDirection.Horizontal
            ? (r.Width > 0 ? (screen.X - r.X) / r.Width : 0)
            : (r.Height > 0 ? (r.Bottom - screen.Y) / r.Height : 0);
    }
}
