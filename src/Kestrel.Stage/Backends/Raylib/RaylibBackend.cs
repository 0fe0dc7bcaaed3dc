using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace Kestrel.Stage.Backends;

/// <summary>
/// The desktop window, drawn with raylib. Main thread only, and only while the window is open: every GL call
/// without a context kills the process, so each entry point checks the thread and the window first.
/// </summary>
public sealed unsafe class RaylibBackend : IStageBackend
{
    readonly int _thread = Environment.CurrentManagedThreadId;
    readonly Dictionary<int, Texture2D> _textures = new();
    readonly RaylibGlyphRasterizer _rasterizer;
    readonly GlyphCache _glyphs;
    // Uploaded atlas pages per atlas, with the page version each texture holds.
    readonly Dictionary<GlyphAtlas, List<(Texture2D Texture, int Version)>> _pages = new();
    readonly List<GlyphQuad> _quads = new();
    readonly Stack<RectF> _scissors = new();
    readonly RaylibInput _input = new();
    int _nextTexture = 1;
    int _targetFrameRate;
    bool _open;
    // raylib keeps one window per process in global state.
    static int s_windows;

    /// <summary>Opens the window. Throws if no window can be opened (no display), before raylib is touched.</summary>
    public RaylibBackend(RaylibWindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (DisplayProbe.Problem() is { } problem) throw new InvalidOperationException(problem);
        _rasterizer = new RaylibGlyphRasterizer(options.FontFace);
        _glyphs = new GlyphCache(_rasterizer);
        if (Interlocked.CompareExchange(ref s_windows, 1, 0) != 0)
        {
            _rasterizer.Dispose();
            throw new InvalidOperationException("a raylib window is already open in this process");
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (options.Resizable) RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            _rasterizer.Dispose();
            Volatile.Write(ref s_windows, 0);
            throw new InvalidOperationException($"could not open a {options.Width}x{options.Height} window (is the display reachable?)");
        }
        _open = true;
        // Escape is the phone's back key, never a way out.
        RL.SetExitKey(KeyboardKey.Null);
        TargetFrameRate = options.TargetFrameRate;
    }

    public int Width { get { Check(); return RL.GetScreenWidth(); } }
    public int Height { get { Check(); return RL.GetScreenHeight(); } }

    public bool CloseRequested { get { Check(); return RL.WindowShouldClose(); } }
    public bool IsFocused { get { Check(); return RL.IsWindowFocused(); } }

    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set { Check(); _targetFrameRate = Math.Max(0, value); RL.SetTargetFPS(_targetFrameRate); }
    }

    public void PollEvents(List<InputEvent> into) { Check(); _input.Poll(into); }

    public TextureId CreateTexture(Image image)
    {
        Check();
        ArgumentNullException.ThrowIfNull(image);
        var texture = Upload(image);
        int id = _nextTexture++;
        _textures[id] = texture;
        return new TextureId(id);
    }

    public void DestroyTexture(TextureId texture)
    {
        Check();
        if (!_textures.Remove(texture.Value, out var t)) return;
        // Quads already batched with it must reach the GPU before the texture goes.
        Rlgl.DrawRenderBatchActive();
        RL.UnloadTexture(t);
    }

    public void BeginFrame(Rgba clear)
    {
        Check();
        _scissors.Clear();
        RL.BeginDrawing();
        RL.ClearBackground(ToColor(clear));
    }

    public void EndFrame()
    {
        Check();
        if (_scissors.Count > 0) { _scissors.Clear(); RL.EndScissorMode(); }
        // Presents, waits for the target frame rate and gathers the input of the next frame.
        RL.EndDrawing();
    }

    public void DrawQuad(TextureId texture, RectF destination, RectF source, Rgba tint)
    {
        Check();
        var dest = ToRect(destination);
        if (texture.IsNone)
        {
            RL.DrawRectangleRec(dest, ToColor(tint));
            return;
        }
        if (!_textures.TryGetValue(texture.Value, out var t))
            throw new ArgumentException($"texture {texture.Value} does not exist (destroyed, or from another backend)", nameof(texture));
        RL.DrawTexturePro(t, ToRect(source), dest, Vector2.Zero, 0, ToColor(tint));
    }

    public void DrawText(string text, Vector2 position, float fontSize, Rgba tint)
    {
        Check();
        if (string.IsNullOrEmpty(text)) return;
        var atlas = _glyphs.For(fontSize, out float scale);
        _quads.Clear();
        atlas.Layout(text, new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), scale, _quads);
        var pages = SyncPages(atlas);
        var color = ToColor(tint);
        foreach (var q in _quads)
        {
            // The pen advances in fractions of a pixel; each glyph lands on whole pixels so it stays sharp.
            var d = q.Destination;
            var dest = new Rectangle(MathF.Round(d.X), MathF.Round(d.Y), d.Width, d.Height);
            RL.DrawTexturePro(pages[q.Page].Texture, ToRect(q.Source), dest, Vector2.Zero, 0, color);
        }
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        Check();
        return string.IsNullOrEmpty(text) ? Vector2.Zero : _glyphs.Measure(text, fontSize);
    }

    public void PushScissor(RectF rect)
    {
        Check();
        var clip = _scissors.Count > 0 ? _scissors.Peek().Intersect(rect) : rect;
        _scissors.Push(clip);
        ApplyScissor(clip);
    }

    public void PopScissor()
    {
        Check();
        if (_scissors.Count == 0) throw new InvalidOperationException("PopScissor without a matching PushScissor");
        _scissors.Pop();
        if (_scissors.Count > 0) ApplyScissor(_scissors.Peek());
        else RL.EndScissorMode();
    }

    public Image CaptureScreen()
    {
        Check();
        // Quads still in raylib's batch are not in the framebuffer yet.
        Rlgl.DrawRenderBatchActive();
        RlImage shot = RL.LoadImageFromScreen();
        try
        {
            if (shot.Data == null || shot.Format != PixelFormat.UncompressedR8G8B8A8)
                throw new InvalidOperationException($"screen capture returned format {shot.Format}");
            // Already top row first: raylib flips the GL rows while reading.
            var image = new Image(shot.Width, shot.Height);
            new ReadOnlySpan<byte>(shot.Data, image.Pixels.Length).CopyTo(image.Pixels);
            return image;
        }
        finally
        {
            RL.UnloadImage(shot);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        Check();
        foreach (var t in _textures.Values) RL.UnloadTexture(t);
        _textures.Clear();
        foreach (var list in _pages.Values) foreach (var p in list) RL.UnloadTexture(p.Texture);
        _pages.Clear();
        RL.CloseWindow();
        _open = false;
        Volatile.Write(ref s_windows, 0);
        _rasterizer.Dispose();
    }

    /// <summary>Uploads the atlas pages that are new or changed since the last draw.</summary>
    List<(Texture2D Texture, int Version)> SyncPages(GlyphAtlas atlas)
    {
        if (!_pages.TryGetValue(atlas, out var list)) _pages[atlas] = list = new();
        for (int i = 0; i < atlas.Pages.Count; i++)
        {
            var page = atlas.Pages[i];
            if (i < list.Count && list[i].Version == page.Version) continue;
            // Earlier text in this batch may sample the old texture; send it before changing it.
            Rlgl.DrawRenderBatchActive();
            if (i < list.Count && list[i].Texture.Width == page.Image.Width && list[i].Texture.Height == page.Image.Height)
            {
                fixed (byte* px = page.Image.Pixels) RL.UpdateTexture(list[i].Texture, px);
                list[i] = (list[i].Texture, page.Version);
                continue;
            }
            if (i < list.Count) RL.UnloadTexture(list[i].Texture);
            var texture = Upload(page.Image);
            if (i < list.Count) list[i] = (texture, page.Version);
            else list.Add((texture, page.Version));
        }
        return list;
    }

    static Texture2D Upload(Image image)
    {
        if (image.Width == 0 || image.Height == 0) throw new ArgumentException("cannot upload an empty image", nameof(image));
        fixed (byte* px = image.Pixels)
        {
            var rl = new RlImage { Data = px, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = RL.LoadTextureFromImage(rl);
            if (texture.Id == 0) throw new InvalidOperationException($"the GPU refused a {image.Width}x{image.Height} texture");
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    static void ApplyScissor(RectF r) =>
        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
    static Rectangle ToRect(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    void Check()
    {
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("the raylib backend is used from a thread other than the one that opened the window");
        if (!_open) throw new ObjectDisposedException(nameof(RaylibBackend), "the window is closed");
    }
}
