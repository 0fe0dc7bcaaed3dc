using System.Numerics;

namespace Kestrel.Stage.Backends;

public enum DrawCallKind
{
    BeginFrame,
    EndFrame,
    Quad,
    Text,
    PushScissor,
    PopScissor,
}

/// <summary>One recorded call. <see cref="Clip"/> is the effective scissor at the time (null = none).</summary>
public readonly record struct DrawCall(
    DrawCallKind Kind,
    TextureId Texture = default,
    RectF Destination = default,
    RectF Source = default,
    Rgba Tint = default,
    string? Text = null,
    Vector2 Position = default,
    float FontSize = 0,
    RectF? Clip = null);

/// <summary>
/// A backend that draws nothing and never touches GL: it records draw calls for tests, returns a blank
/// capture of its size and plays back scripted input events.
/// </summary>
public sealed class NullBackend : IStageBackend
{
    private readonly Queue<InputEvent> _pending = new();
    private readonly Stack<RectF> _scissors = new();
    private readonly Dictionary<int, Image> _textures = new();
    private int _nextTexture = 1;

    public NullBackend(int width = 1280, int height = 720)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public bool CloseRequested { get; set; }
    public bool IsFocused { get; set; } = true;
    public int TargetFrameRate { get; set; }
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Off unless a test turns it on: the headless program runs for hours, so nothing is kept per frame by default.
    /// Even when on, only the frame in progress (or the last one finished) is kept.
    /// </summary>
    public bool RecordCalls { get; set; }
    /// <summary>The calls recorded since the last BeginFrame (or <see cref="ClearCalls"/>), frame markers included.</summary>
    public List<DrawCall> Calls { get; } = new();
    public int FramesBegun { get; private set; }
    public int FramesEnded { get; private set; }
    public int LiveTextures => _textures.Count;
    public Rgba LastClearColour { get; private set; }

    public void ClearCalls() => Calls.Clear();

    /// <summary>The calls of the last frame begun (from its BeginFrame on).</summary>
    public List<DrawCall> LastFrameCalls()
    {
        int start = Calls.FindLastIndex(c => c.Kind == DrawCallKind.BeginFrame);
        return start < 0 ? new List<DrawCall>() : Calls.GetRange(start, Calls.Count - start);
    }

    /// <summary>Queues an event for the next <see cref="PollEvents"/>.</summary>
    public void Enqueue(InputEvent e) => _pending.Enqueue(e);

    public void PollEvents(List<InputEvent> into)
    {
        while (_pending.Count > 0)
            into.Add(_pending.Dequeue());
    }

    public TextureId CreateTexture(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        int id = _nextTexture++;
        _textures[id] = image;
        return new TextureId(id);
    }

    public void DestroyTexture(TextureId texture) => _textures.Remove(texture.Value);

    public Image? TextureImage(TextureId texture) => _textures.GetValueOrDefault(texture.Value);

    public void BeginFrame(Rgba clear)
    {
        FramesBegun++;
        LastClearColour = clear;
        _scissors.Clear();
        // Keep the capacity: a steady frame then records without allocating.
        Calls.Clear();
        Record(new DrawCall(DrawCallKind.BeginFrame, Tint: clear));
    }

    public void EndFrame()
    {
        FramesEnded++;
        Record(new DrawCall(DrawCallKind.EndFrame));
    }

    public void DrawQuad(TextureId texture, RectF destination, RectF source, Rgba tint) =>
        Record(new DrawCall(DrawCallKind.Quad, texture, destination, source, tint, Clip: CurrentClip));

    public void DrawText(string text, Vector2 position, float fontSize, Rgba tint) =>
        Record(new DrawCall(DrawCallKind.Text, Tint: tint, Text: text, Position: position, FontSize: fontSize, Clip: CurrentClip));

    /// <summary>A stand-in metric: Latin characters half the font size wide, others (CJK) a full em.</summary>
    public Vector2 MeasureText(string text, float fontSize)
    {
        float width = 0;
        foreach (var rune in (text ?? "").EnumerateRunes())
            width += rune.Value < 0x2E80 ? fontSize * 0.5f : fontSize;
        return new Vector2(width, fontSize);
    }

    public void PushScissor(RectF rect)
    {
        _scissors.Push(_scissors.Count == 0 ? rect : _scissors.Peek().Intersect(rect));
        Record(new DrawCall(DrawCallKind.PushScissor, Destination: rect, Clip: CurrentClip));
    }

    public void PopScissor()
    {
        if (_scissors.Count == 0)
            throw new InvalidOperationException("PopScissor without a matching PushScissor");
        _scissors.Pop();
        Record(new DrawCall(DrawCallKind.PopScissor, Clip: CurrentClip));
    }

    public Image CaptureScreen() => new(Width, Height);

    public void Dispose() => IsDisposed = true;

    private RectF? CurrentClip => _scissors.Count == 0 ? null : _scissors.Peek();

    private void Record(in DrawCall call)
    {
        if (RecordCalls)
            Calls.Add(call);
    }
}
