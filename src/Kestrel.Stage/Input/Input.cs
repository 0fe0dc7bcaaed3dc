using System.Numerics;
using System.Text;

namespace Kestrel.Stage;

/// <summary>
/// This frame's input, filled once at the start of the frame from the backend's events. The mouse stands in
/// for touch 0: button 0 is the primary press.
/// </summary>
public sealed class Input
{
    private const int ButtonCount = 8;
    private readonly List<InputEvent> _events = new();
    private readonly List<InputEvent> _injected = new();
    private readonly bool[] _buttonHeld = new bool[ButtonCount];
    private readonly bool[] _buttonDown = new bool[ButtonCount];
    private readonly bool[] _buttonUp = new bool[ButtonCount];
    private readonly HashSet<Key> _keysHeld = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysUp = new();
    private readonly StringBuilder _typed = new();
    private string? _typedText;

    /// <summary>Every event of this frame in arrival order.</summary>
    public IReadOnlyList<InputEvent> Events => _events;
    public Vector2 PointerPosition { get; private set; }
    /// <summary>Wheel notches turned this frame (positive: away from the user).</summary>
    public float ScrollDelta { get; private set; }
    /// <summary>The pointer moved since the previous frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    public bool GetButton(int button) => InRange(button) && _buttonHeld[button];
    public bool GetButtonDown(int button) => InRange(button) && _buttonDown[button];
    public bool GetButtonUp(int button) => InRange(button) && _buttonUp[button];

    public bool GetKey(Key key) => _keysHeld.Contains(key);
    public bool GetKeyDown(Key key) => _keysDown.Contains(key);
    public bool GetKeyUp(Key key) => _keysUp.Contains(key);
    public bool AnyKeyDown => _keysDown.Count > 0;

    /// <summary>Escape is the phone's back key.</summary>
    public bool BackPressed => _keysDown.Contains(Key.Escape);

    /// <summary>Characters typed this frame (after keyboard layout).</summary>
    public string TypedText => _typedText ??= _typed.ToString();

    private static bool InRange(int button) => (uint)button < ButtonCount;

    /// <summary>
    /// Queues an event for the next frame, after that frame's window events. Scripted sessions use this so their
    /// input takes the same path as a person's: nothing downstream can tell the two apart. Main thread only.
    /// </summary>
    public void Inject(in InputEvent e) => _injected.Add(e);

    /// <summary>Starts a frame: forgets last frame's edges and applies the new events in order.</summary>
    internal void BeginFrame(IInputBackend window)
    {
        _events.Clear();
        Array.Clear(_buttonDown);
        Array.Clear(_buttonUp);
        _keysDown.Clear();
        _keysUp.Clear();
        ScrollDelta = 0;
        if (_typed.Length > 0)
        {
            _typed.Clear();
            _typedText = null;
        }
        var before = PointerPosition;
        window.PollEvents(_events);
        if (_injected.Count > 0)
        {
            _events.AddRange(_injected);
            _injected.Clear();
        }
        for (int i = 0; i < _events.Count; i++)
            Apply(_events[i]);
        PointerDelta = PointerPosition - before;
    }

    private void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                PointerPosition = e.Position;
                if (InRange(e.Button))
                {
                    _buttonDown[e.Button] = true;
                    _buttonHeld[e.Button] = true;
                }
                break;
            case InputEventKind.PointerUp:
                PointerPosition = e.Position;
                if (InRange(e.Button))
                {
                    _buttonUp[e.Button] = true;
                    _buttonHeld[e.Button] = false;
                }
                break;
            case InputEventKind.PointerMove:
                PointerPosition = e.Position;
                break;
            case InputEventKind.Scroll:
                ScrollDelta += e.Position.Y;
                break;
            case InputEventKind.KeyDown:
                // Held keys repeat on some platforms; only the first press is an edge.
                if (_keysHeld.Add(e.Key))
                    _keysDown.Add(e.Key);
                break;
            case InputEventKind.KeyUp:
                _keysHeld.Remove(e.Key);
                _keysUp.Add(e.Key);
                break;
            case InputEventKind.Text:
                if (e.Codepoint is > 0 and <= 0x10FFFF && !(e.Codepoint is >= 0xD800 and <= 0xDFFF))
                {
                    _typed.Append(char.ConvertFromUtf32(e.Codepoint));
                    _typedText = null;
                }
                break;
        }
    }
}
