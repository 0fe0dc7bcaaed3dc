using System.Numerics;
using Kestrel.Stage;

namespace Kestrel.Desktop;

/// <summary>
/// Passes everything to the real backend and, when armed, reads the frame just before it is presented: after
/// every camera, drawable and developer panel, while the back buffer still holds it.
/// </summary>
public sealed class FrameCaptureBackend(IStageBackend inner) : IStageBackend
{
    bool _armed;

    /// <summary>The last frame captured, if any.</summary>
    public Image? Captured { get; private set; }

    /// <summary>Captures the frame in progress (or the next one) at its EndFrame.</summary>
    public void CaptureThisFrame() => _armed = true;

    public void EndFrame()
    {
        if (_armed)
        {
            _armed = false;
            Captured = inner.CaptureScreen();
        }
        inner.EndFrame();
    }

    public int Width => inner.Width;
    public int Height => inner.Height;
    public bool CloseRequested => inner.CloseRequested;
    public bool IsFocused => inner.IsFocused;
    public int TargetFrameRate { get => inner.TargetFrameRate; set => inner.TargetFrameRate = value; }
    public void PollEvents(List<InputEvent> into) => inner.PollEvents(into);
    public TextureId CreateTexture(Image image) => inner.CreateTexture(image);
    public void DestroyTexture(TextureId texture) => inner.DestroyTexture(texture);
    public void BeginFrame(Rgba clear) => inner.BeginFrame(clear);
    public void DrawQuad(TextureId texture, RectF destination, RectF source, Rgba tint) => inner.DrawQuad(texture, destination, source, tint);
    public void DrawText(string text, Vector2 position, float fontSize, Rgba tint) => inner.DrawText(text, position, fontSize, tint);
    public Vector2 MeasureText(string text, float fontSize) => inner.MeasureText(text, fontSize);
    public void PushScissor(RectF rect) => inner.PushScissor(rect);
    public void PopScissor() => inner.PopScissor();
    public Image CaptureScreen() => inner.CaptureScreen();
    public void Dispose() => inner.Dispose();
}
