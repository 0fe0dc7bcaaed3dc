using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrel.Stage.Backends;

/// <summary>
/// Turns raylib's per-frame input state into ordered events. Keys and text come from raylib's queues so fast typing
/// is not lost; releases are found by watching the keys seen going down.
/// </summary>
sealed class RaylibInput
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private readonly List<int> _held = new();
    private Vector2 _mouse = new(float.NaN);

    public void Poll(List<InputEvent> into)
    {
        var pos = RL.GetMousePosition();
        if (pos != _mouse)
        {
            if (!float.IsNaN(_mouse.X)) into.Add(InputEvent.Move(pos));
            _mouse = pos;
        }
        foreach (var b in Buttons)
            if (RL.IsMouseButtonPressed(b)) into.Add(InputEvent.Down(pos, (int)b));
        foreach (var b in Buttons)
            if (RL.IsMouseButtonReleased(b)) into.Add(InputEvent.Up(pos, (int)b));
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) into.Add(InputEvent.Wheel(wheel));

        int key;
        while ((key = RL.GetKeyPressed()) != 0)
        {
            // The queue holds presses only (not auto-repeat), so a second press of a held key means it was
            // released and pressed again between two frames: report the release that raylib's state missed.
            if (_held.Contains(key)) into.Add(InputEvent.KeyRelease((Key)key));
            else _held.Add(key);
            into.Add(InputEvent.KeyPress((Key)key));
        }
        // A key pressed and released within one frame is already up here; it still gets its release.
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            if (RL.IsKeyDown((KeyboardKey)_held[i])) continue;
            into.Add(InputEvent.KeyRelease((Key)_held[i]));
            _held.RemoveAt(i);
        }

        int ch;
        while ((ch = RL.GetCharPressed()) != 0)
            into.Add(InputEvent.Typed(ch));
    }
}
