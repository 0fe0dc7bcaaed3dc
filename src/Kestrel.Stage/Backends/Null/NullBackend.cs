using System.Collections.Concurrent;
using System.Numerics;

namespace Kestrel.Stage.Backends;

/// <summary>
/// A backend that draws nothing and never touches GL. It uploads resources the way the window does (handles,
/// versions, releases on the next frame) and refuses what it refuses, records the commands of the frame in
/// progress for tests when <see cref="RecordCalls"/> is on, returns a blank capture and plays back scripted input.
/// </summary>
public sealed class NullBackend : IStageBackend, IResourceHost, IGlyphRasterizerSource
{
    private readonly Queue<InputEvent> _pending = new();
    private readonly Dictionary<int, GraphicsResource> _uploaded = new();
    private readonly ConcurrentQueue<int> _released = new();
    private readonly Dictionary<GraphicsResource, int> _persistent = new();
    private Material? _lastMaterial;
    private int _lastMaterialVersion;
    private int _nextHandle = 1;
    private bool _inFrame;
    private bool _inPass;
    private RenderPass _pass;
    // Weak keys: a render texture dropped by its owner takes its entry with it.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<RenderTexture, System.Runtime.CompilerServices.StrongBox<Rgba>> _cleared = new();

    public NullBackend(int width = 1280, int height = 720)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public StageLog? Log { get; set; }
    public bool CloseRequested { get; set; }
    public bool IsFocused { get; set; } = true;
    public bool IsMinimized { get; set; }
    public int TargetFrameRate { get; set; }
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Off unless a test turns it on: the headless program runs for hours, so nothing is kept per frame by default.
    /// Even when on, only the frame in progress (or the last one finished) is kept.
    /// </summary>
    public bool RecordCalls { get; set; }
    /// <summary>The commands recorded since the last BeginFrame, frame markers included.</summary>
    public List<DrawCall> Calls { get; } = new();
    /// <summary>The vertices of the recorded batches.</summary>
    public List<BatchVertex> Vertices { get; } = new();
    public int FramesBegun { get; private set; }
    public int FramesEnded { get; private set; }
    /// <summary>Resources with a live upload here (released ones drop out at the next frame).</summary>
    public int LiveUploads => _uploaded.Count + _persistent.Count;
    public int Uploads { get; private set; }
    public Rgba LastClearColour { get; private set; }

    public void ClearCalls()
    {
        Calls.Clear();
        Vertices.Clear();
    }

    /// <summary>The calls of the last frame begun.</summary>
    public List<DrawCall> LastFrameCalls() => Calls;

    public ReadOnlySpan<BatchVertex> VerticesOf(in DrawCall call) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Vertices).Slice(call.VertexStart, call.VertexCount);

    /// <summary>Queues an event for the next <see cref="PollEvents"/>.</summary>
    public void Enqueue(InputEvent e) => _pending.Enqueue(e);

    public void PollEvents(List<InputEvent> into)
    {
        while (_pending.Count > 0)
            into.Add(_pending.Dequeue());
    }

    public void BeginFrame(Rgba clear)
    {
        CheckOpen();
        if (_inFrame)
            throw new InvalidOperationException("BeginFrame inside a frame");
        DrainReleases();
        _lastMaterial = null;
        _inFrame = true;
        FramesBegun++;
        LastClearColour = clear;
        // Keep the capacity: a steady frame then records without allocating.
        ClearCalls();
        Record(new DrawCall(DrawCallKind.BeginFrame, RenderPass.Screen(Width, Height, null, ClearFlags.All, clear)));
    }

    public void BeginPass(in RenderPass pass)
    {
        CheckFrame();
        if (_inPass)
            throw new InvalidOperationException("BeginPass inside a pass");
        DrawChecks.Pass(pass, Width, Height);
        if (pass.Target != null)
        {
            Upload(pass.Target);
            if ((pass.Clear & ClearFlags.Colour) != 0 && pass.Viewport == new RectF(0, 0, pass.Target.Width, pass.Target.Height))
                _cleared.AddOrUpdate(pass.Target, new System.Runtime.CompilerServices.StrongBox<Rgba>(pass.ClearColour));
        }
        _inPass = true;
        _pass = pass;
        Record(new DrawCall(DrawCallKind.BeginPass, pass));
    }

    public void DrawMesh(in Matrix4x4 model, Mesh mesh, int subMesh, Material material)
    {
        CheckPass();
        DrawChecks.Mesh(mesh, subMesh, material);
        DrawChecks.NotTarget(material, _pass.Target);
        Upload(mesh);
        UploadMaterial(material);
        Record(new DrawCall(DrawCallKind.Mesh, _pass, model, mesh, subMesh, material));
    }

    public void DrawBatch(ReadOnlySpan<BatchVertex> triangles, Texture? texture, Material material, RectF? scissor)
    {
        CheckPass();
        DrawChecks.Batch(triangles, texture, material);
        if (texture != null)
        {
            if (texture == _pass.Target)
                throw new InvalidOperationException($"{texture} is sampled while it is being drawn into");
            Upload(texture);
        }
        UploadMaterial(material);
        if (!RecordCalls)
            return;
        int start = Vertices.Count;
        foreach (var v in triangles)
            Vertices.Add(v);
        Record(new DrawCall(DrawCallKind.Batch, _pass, Matrix4x4.Identity, null, 0, material, texture, scissor, start, triangles.Length));
    }

    public void EndPass()
    {
        CheckPass();
        _inPass = false;
        Record(new DrawCall(DrawCallKind.EndPass, _pass));
    }

    public Image CaptureScreen()
    {
        CheckFrame();
        return new Image(Width, Height);
    }

    /// <summary>Nothing is drawn here, so a render texture holds the colour its last clearing pass cleared it to (or nothing).</summary>
    public Image ReadPixels(RenderTexture texture)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(texture);
        texture.ThrowIfDisposed();
        if (_inPass && _pass.Target == texture)
            throw new InvalidOperationException($"{texture} is read while it is being drawn into");
        var image = new Image(texture.Width, texture.Height);
        if (_cleared.TryGetValue(texture, out var colour))
            for (int i = 0; i < image.Pixels.Length; i += 4)
            {
                image.Pixels[i] = colour.Value.R;
                image.Pixels[i + 1] = colour.Value.G;
                image.Pixels[i + 2] = colour.Value.B;
                image.Pixels[i + 3] = colour.Value.A;
            }
        return image;
    }

    public void EndFrame()
    {
        CheckFrame();
        if (_inPass)
            throw new InvalidOperationException("EndFrame inside a pass");
        _inFrame = false;
        FramesEnded++;
        Record(new DrawCall(DrawCallKind.EndFrame, default));
    }

    /// <summary>Off by default, like a machine without sound; a test may turn it on.</summary>
    public bool HasAudioDevice { get; set; }

    /// <summary>The clips played, in order (only while <see cref="RecordCalls"/> is on), with their volumes.</summary>
    public List<(AudioClip Clip, float Volume)> Played { get; } = new();

    public void PlayOneShot(AudioClip clip, float volume = 1)
    {
        ArgumentNullException.ThrowIfNull(clip);
        CheckOpen();
        if (RecordCalls)
            Played.Add((clip, Math.Clamp(volume, 0, 1)));
    }

    /// <summary>The loops playing now, by handle, with their volumes.</summary>
    public Dictionary<int, (AudioClip Clip, float Volume)> Loops { get; } = new();
    private int _nextLoop;

    public int PlayLoop(AudioClip clip, float volume = 1)
    {
        ArgumentNullException.ThrowIfNull(clip);
        CheckOpen();
        Loops[++_nextLoop] = (clip, Math.Clamp(volume, 0, 1));
        return _nextLoop;
    }

    public void SetLoopVolume(int loop, float volume)
    {
        if (Loops.TryGetValue(loop, out var l))
            Loops[loop] = (l.Clip, Math.Clamp(volume, 0, 1));
    }

    public void StopLoop(int loop) => Loops.Remove(loop);

    void IResourceHost.Release(GraphicsResource resource, int handle) => _released.Enqueue(handle);

    public void Dispose()
    {
        if (IsDisposed)
            return;
        foreach (var r in _uploaded.Values)
            r.Unbind();
        _uploaded.Clear();
        IsDisposed = true;
    }

    private void UploadMaterial(Material material)
    {
        // A material drawn again unchanged has nothing new to upload.
        if (material == _lastMaterial && material.Version == _lastMaterialVersion && TexturesCurrent(material))
            return;
        _lastMaterial = material;
        _lastMaterialVersion = material.Version;
        Upload(material.Shader);
        foreach (var t in material.Textures)
            Upload(t);
    }

    private bool TexturesCurrent(Material material)
    {
        foreach (var t in material.Textures)
            if (t.Host != this || t.UploadedVersion != t.Version)
                return false;
        return true;
    }

    private void Upload(GraphicsResource r)
    {
        // The built-ins serve every backend of the process: each keeps its own note of them.
        if (r.IsPersistent)
        {
            if (!_persistent.TryGetValue(r, out int seen) || seen != r.Version)
            {
                _persistent[r] = r.Version;
                Uploads++;
            }
            return;
        }
        if (r.Host != null && r.Host != this)
            throw new InvalidOperationException($"{r} is uploaded to another backend");
        if (r.Handle != 0 && r.UploadedVersion == r.Version)
            return;
        int handle = r.Handle != 0 ? r.Handle : _nextHandle++;
        _uploaded[handle] = r;
        r.Bind(this, handle, r.Version);
        Uploads++;
        // Disposed on another thread while this upload ran: its release found no handle to queue.
        if (r.IsDisposed)
            _released.Enqueue(handle);
    }

    private void DrainReleases()
    {
        while (_released.TryDequeue(out int handle))
            if (_uploaded.Remove(handle, out var r))
                r.Unbind();
    }

    private void CheckOpen() => ObjectDisposedException.ThrowIf(IsDisposed, this);

    private void CheckFrame()
    {
        CheckOpen();
        if (!_inFrame)
            throw new InvalidOperationException("drawing outside BeginFrame/EndFrame");
    }

    private void CheckPass()
    {
        CheckFrame();
        if (!_inPass)
            throw new InvalidOperationException("drawing outside BeginPass/EndPass");
    }

    private void Record(in DrawCall call)
    {
        if (RecordCalls)
            Calls.Add(call);
    }

    /// <summary>The raylib rasteriser: CPU-only code that needs no window, so text measures the same headless.</summary>
    public IGlyphRasterizer CreateRasterizer(byte[] faceBytes) => new RaylibGlyphRasterizer(faceBytes);
}
