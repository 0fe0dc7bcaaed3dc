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
}
