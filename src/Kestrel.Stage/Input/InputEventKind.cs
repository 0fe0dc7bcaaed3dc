namespace Kestrel.Stage;

/// <summary>What an <see cref="InputEvent"/> reports.</summary>
public enum InputEventKind
{
    PointerDown,
    PointerUp,
    PointerMove,
    KeyDown,
    KeyUp,
    /// <summary>A typed character (after keyboard layout), in <see cref="InputEvent.Codepoint"/>.</summary>
    Text,
    /// <summary>The scroll wheel turned by <see cref="InputEvent.Position"/>.Y notches (positive: away from the user).</summary>
    Scroll,
}
