using System.Numerics;

namespace Kestrel.Stage;

/// <summary>
/// Drawing. Main thread only: a GL backend dies without its context, so nothing here may be
/// called from a worker. Coordinates are screen pixels, origin top left.
/// </summary>
public interface IGraphicsBackend
{
    int Width { get; }
    int Height { get; }

    TextureId CreateTexture(Image image);
    void DestroyTexture(TextureId texture);

    void BeginFrame(Rgba clear);
    void EndFrame();

    /// <summary>Draws <paramref name="source"/> (texels) of a texture into <paramref name="destination"/>, multiplied by tint.</summary>
    void DrawQuad(TextureId texture, RectF destination, RectF source, Rgba tint);

    /// <summary>Draws text in the default CJK-capable font; glyphs are rasterised on first use.</summary>
    void DrawText(string text, Vector2 position, float fontSize, Rgba tint);
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>Scissors nest: each push is intersected with the one below it.</summary>
    void PushScissor(RectF rect);
    void PopScissor();

    /// <summary>The frame drawn so far, read before it is presented.</summary>
    Image CaptureScreen();
}
