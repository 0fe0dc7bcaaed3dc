using System.Numerics;

namespace Kestrel.Stage;

/// <summary>
/// One camera's (or the UI's) part of a frame: where it draws (the screen or a render texture), the pixel rectangle
/// of that target (top left origin), what is cleared there first, and the matrices its draws use.
/// </summary>
public readonly record struct RenderPass(
    RenderTexture? Target,
    RectF Viewport,
    ClearFlags Clear,
    Rgba ClearColour,
    Matrix4x4 View,
    Matrix4x4 Projection,
    bool DepthTest,
    string Name = "")
{
    /// <summary>A screen-space pass over a whole target: pixel coordinates, y down, no depth.</summary>
    public static RenderPass Screen(int width, int height, RenderTexture? target = null, ClearFlags clear = ClearFlags.None, Rgba clearColour = default) =>
        new(target, new RectF(0, 0, width, height), clear, clearColour, Matrix4x4.Identity,
            Matrix4x4.CreateOrthographicOffCenter(0, width, height, 0, -1, 1), false, "UI");
}
