using System.Numerics;

namespace Kestrel.Stage;

/// <summary>
/// Immediate-mode controls for developer panels drawn from <c>OnGUI</c>: each call draws its control on the screen
/// canvas this frame and answers at once whether the pointer used it. Main thread, render phase only.
/// </summary>
public static class GUI
{
    public static readonly Rgba ButtonColour = new(45, 45, 55, 220), ButtonHover = new(70, 70, 90, 230), TextColour = new(240, 240, 240);

    /// <summary>Draws a button with its caption centred; true in the frame the pointer is released over it.</summary>
    public static bool Button(RectF rect, string text)
    {
        var host = StageHost.Current ?? throw new InvalidOperationException("GUI.Button needs a current stage");
        host.AssertMainThread();
        var input = host.Input;
        bool over = rect.Contains(input.PointerPosition);
        var canvas = host.Rendering.Canvas;
        canvas.DrawRect(rect, over && input.GetButton(0) ? TextColour : over ? ButtonHover : ButtonColour);
        if (!string.IsNullOrEmpty(text))
        {
            float size = MathF.Max(8, MathF.Min(16, rect.Height * 0.55f));
            var measured = canvas.MeasureText(text, size);
            canvas.DrawText(text, new Vector2(rect.X + (rect.Width - measured.X) / 2, rect.Y + (rect.Height - measured.Y) / 2), size,
                over && input.GetButton(0) ? ButtonColour : TextColour);
        }
        return over && input.GetButtonUp(0);
    }
}
