/*
 * Acts as the target and recorder for drive tests: the pointer can hit its rectangle, and each
 * Update turns that frame's input into text lines in Seen, which tests compare with the expected
 * sequence.
 */
using System.Numerics;
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests.Drive;

/// <summary>A pressable rectangle that writes down, frame by frame, what the stage's input showed it.</summary>
public sealed class DrivePad : Behaviour, IScreenTarget
{
    /// <summary>
    /// The centre is (100 + 40/2, 200 + 20/2) = 120,210, the point that tests expect a press to
    /// land on.
    /// </summary>
    public RectF Rect = new(100, 200, 40, 20);
    public bool Hittable = true;
    public readonly List<string> Seen = new();

    public bool IsHitTestable => Hittable && IsActiveAndEnabled;
    public RectF ScreenRect => Rect;

    protected override void Update()
    {
        var input = Input;
        // The order of these checks fixes the order of entries within one frame: button, keys,
        // text, then wheel.
        if (input.GetButtonDown(0)) Seen.Add($"{Time.FrameCount} down {Point(input.PointerPosition)}");
        if (input.GetButtonUp(0)) Seen.Add($"{Time.FrameCount} up {Point(input.PointerPosition)}");
        foreach (var e in input.Events)
            if (e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp)
                Seen.Add($"{Time.FrameCount} {e.Kind} {e.Key}");
        if (input.TypedText.Length > 0) Seen.Add($"{Time.FrameCount} typed {input.TypedText}");
        if (input.ScrollDelta != 0) Seen.Add($"{Time.FrameCount} wheel {input.ScrollDelta} at {Point(input.PointerPosition)}");
    }

    /// <summary>
    /// The application callbacks write no frame number, so tests can compare their order alone.
    /// </summary>
    protected override void OnApplicationPause(bool paused) => Seen.Add(paused ? "paused" : "resumed");
    protected override void OnApplicationFocus(bool focused) => Seen.Add(focused ? "focused" : "blurred");
    protected override void OnApplicationQuit() => Seen.Add("quit");

    private static string Point(Vector2 p) => $"{p.X},{p.Y}";
}
