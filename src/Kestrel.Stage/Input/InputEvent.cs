/*
 * An immutable value whose Kind decides which other fields count: the factories set those and
 * leave the rest at their defaults, and Input.Apply reads only the ones its case needs.
 */
using System.Numerics;

namespace Kestrel.Stage;

/// <summary>One input event as the backend saw it; the mouse stands in for touch 0.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, int Button = 0, Key Key = Key.None, int Codepoint = 0)
{
    public static InputEvent Down(Vector2 p, int button = 0) => new(InputEventKind.PointerDown, p, button);
    public static InputEvent Up(Vector2 p, int button = 0) => new(InputEventKind.PointerUp, p, button);
    public static InputEvent Move(Vector2 p) => new(InputEventKind.PointerMove, p);
    public static InputEvent KeyPress(Key k) => new(InputEventKind.KeyDown, Key: k);
    public static InputEvent KeyRelease(Key k) => new(InputEventKind.KeyUp, Key: k);
    public static InputEvent Typed(int codepoint) => new(InputEventKind.Text, Codepoint: codepoint);
    /// <summary>
    /// The notches travel in Position.Y, which Input adds to ScrollDelta without moving the
    /// pointer.
    /// </summary>
    public static InputEvent Wheel(float notches) => new(InputEventKind.Scroll, new Vector2(0, notches));
}
