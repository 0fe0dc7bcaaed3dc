using Kestrel.Stage;

namespace Kestrel;

/// <summary>What the pointer did inside a web view's area.</summary>
public enum WebPointer
{
    Move,
    Down,
    Up,
    /// <summary>The wheel turned; the amount is in notches, positive away from the user.</summary>
    Wheel,
}

/// <summary>
/// One page a web view shows: a viewport of the area's size, its frames as pictures, and the pointer and typed text
/// of the area passed to it. The engine may work on other threads; <see cref="TakeFrame"/> and the calls are made
/// from the main thread, and <see cref="Failed"/> may be raised on any thread.
/// </summary>
public interface IWebViewEngine : IDisposable
{
    /// <summary>Sizes the page's viewport (pixels) and starts its frames.</summary>
    void Open(int width, int height);

    /// <summary>Loads <paramref name="url"/>; a page that does not load shows its error page and is logged.</summary>
    void Load(string url);

    /// <summary>The newest frame since the last call, or null when none came. The picture is the caller's to keep.</summary>
    Image? TakeFrame();

    /// <summary>Pointer at (x, y) pixels from the area's top left.</summary>
    void Pointer(WebPointer kind, float x, float y, float wheel = 0);

    void InsertText(string text);

    /// <summary>An editing or moving key pressed and released: "Backspace", "Enter", "ArrowLeft" ...</summary>
    void Key(string key);

    /// <summary>Stops the frames and leaves the page; the engine may be opened again.</summary>
    void Close();

    /// <summary>The engine stopped working (its browser ended); the reason.</summary>
    event Action<string>? Failed;
}
