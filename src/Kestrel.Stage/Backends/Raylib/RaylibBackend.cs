/*
 * Implements the stage's window, drawing, input, clipboard and sound on top of raylib. A frame
 * runs BeginFrame, then passes of BeginPass, DrawMesh or DrawBatch and EndPass, then EndFrame.
 * Draw calls upload what they need on first use: TextureOf, Target, Meshes and ShaderOf ask Bound
 * whether the GPU copy is current, rebuild it if not, and record it with Commit under an integer
 * handle. Disposal travels the other way, through a queue that BeginFrame empties. The pass fields
 * and the one shared raylib material carry state between these calls, so their order matters.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;

namespace Kestrel.Stage.Backends;

/// <summary>
/// The desktop window, drawn with raylib. Main thread only, and only while the window is open: every GL call
/// without a context kills the process, so each entry point checks the thread and the window first. Passes set
/// their own viewport and matrices (System.Numerics matrices are transposed for raylib); a render texture is drawn
/// with its projection flipped, so its rows come out top first like every uploaded texture's.
/// </summary>
public sealed unsafe class RaylibBackend : IStageBackend, IResourceHost, IClipboard, IGlyphRasterizerSource
{
    /// <summary>
    /// The outcome of one shader upload. A failed compile is stored too, with Shader left at its
    /// default value, so the failure is reported once for that version and not on each draw.
    /// </summary>
    private sealed class ShaderEntry
    {
        public RlShader Shader;
        public bool Failed;
        /// <summary>
        /// Uniform name to location, filled by Location. A name the program lacks is kept as -1, so
        /// it is not looked up again either.
        /// </summary>
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// The thread that constructs the backend becomes the one Check accepts, so construct it on the
    /// thread that will run the frames.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Handle to owner for everything uploaded. The entry keeps the resource reachable until Free
    /// removes it, and Dispose walks these keys to find what is still on the GPU.
    /// </summary>
    private readonly Dictionary<int, GraphicsResource> _bound = new();
    private readonly Dictionary<int, Texture2D> _textures = new();
    private readonly Dictionary<int, RenderTexture2D> _targets = new();
    private readonly Dictionary<int, RlMesh[]> _meshes = new();
    private readonly Dictionary<int, ShaderEntry> _shaders = new();
    /// <summary>
    /// Handles waiting to be freed. Release may be called from any thread but GL calls may not, so
    /// the handles wait here until the main thread drains them.
    /// </summary>
    private readonly ConcurrentQueue<int> _released = new();
    private readonly RaylibInput _input = new();
    private readonly RaylibAudio _audio = new();
    /// <summary>
    /// One material reused by all draws: ApplyMaterial rewrites its maps and DrawMesh its shader,
    /// so what it holds belongs to the last material applied.
    /// </summary>
    private RlMaterial _material;
    /// <summary>
    /// Starts at 1 because handle 0 means not uploaded. Textures, targets, meshes and shaders share
    /// this one counter, so a handle occurs in only one of their dictionaries and Free can simply
    /// try each.
    /// </summary>
    private int _nextHandle = 1;
    private int _targetFrameRate;
    private bool _open;
    private bool _inPass;
    /// <summary>
    /// A copy of the pass given to BeginPass, meaningful only while _inPass is true; EndPass leaves
    /// the old value behind.
    /// </summary>
    private RenderPass _pass;
    /// <summary>
    /// True while drawing into a render texture. GlRect reads it together with _targetHeight, so
    /// BeginPass must set both before it converts any rectangle.
    /// </summary>
    private bool _flipped;
    private int _targetHeight;
    // The material whose uniforms are set on the current program, and its version then.
    private Material? _applied;
    private int _appliedVersion;

    // raylib keeps one window per process in global state.
    private static int s_windows;

    /// <summary>Opens the window. Throws if no window can be opened (no display), before raylib is touched.</summary>
    public RaylibBackend(RaylibWindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Held across both the probe and InitWindow, and released in the finally block whether or
        // not they succeed. By then raylib has its own connection, or the attempt is over.
        IntPtr hold = DisplayHold.Open();
        try
        {
            if (DisplayProbe.Problem() is { } problem) throw new InvalidOperationException(problem);
            // Claims the single window slot atomically, so of two threads racing here only one
            // goes on. It comes after the probe, so a missing display does not use up the slot.
            if (Interlocked.CompareExchange(ref s_windows, 1, 0) != 0)
                throw new InvalidOperationException("a raylib window is already open in this process");
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            if (options.Resizable) RL.SetConfigFlags(ConfigFlags.ResizableWindow);
            RL.InitWindow(options.Width, options.Height, options.Title);
        }
        finally
        {
            DisplayHold.Close(hold);
        }
        if (!RL.IsWindowReady())
        {
            // Gives the slot back, or a later attempt to open a window would be told that one is
            // already open.
            Volatile.Write(ref s_windows, 0);
            throw new InvalidOperationException($"could not open a {options.Width}x{options.Height} window (is the display reachable?)");
        }
        // Must precede the TargetFrameRate assignment below, because that setter calls Check,
        // which throws while _open is false.
        _open = true;
        // Escape is the phone's back key, never a way out.
        RL.SetExitKey(KeyboardKey.Null);
        TargetFrameRate = options.TargetFrameRate;
        _material = RL.LoadMaterialDefault();
    }

    public int Width { get { Check(); return RL.GetScreenWidth(); } }
    public int Height { get { Check(); return RL.GetScreenHeight(); } }
    public StageLog? Log { get; set; }
    public bool CloseRequested { get { Check(); return RL.WindowShouldClose(); } }

    /// <summary>
    /// Pumps the window system's events without drawing a frame, so a close request is noticed even
    /// while no frames are presented. CloseRequested only reads the state left by the last pump.
    /// </summary>
    public bool PollCloseRequest()
    {
        Check();
        RL.PollInputEvents();
        return RL.WindowShouldClose();
    }
    public bool IsFocused { get { Check(); return RL.IsWindowFocused(); } }
    public bool IsMinimized { get { Check(); return RL.IsWindowMinimized(); } }
    public string GetText() { Check(); return RL.GetClipboardText_() ?? ""; }
    public void SetText(string text) { Check(); RL.SetClipboardText(text ?? ""); }
    /// <summary>Resources with a live GPU copy.</summary>
    public int LiveUploads => _bound.Count;

    public int TargetFrameRate
    {
        get => _targetFrameRate;
        // Negative rates become 0, which raylib takes as no limit.
        set { Check(); _targetFrameRate = Math.Max(0, value); RL.SetTargetFPS(_targetFrameRate); }
    }

    public void PollEvents(List<InputEvent> into) { Check(); _input.Poll(into); }

    public bool HasAudioDevice => _audio.HasDevice;

    public void PlayOneShot(AudioClip clip, float volume = 1) { Check(); _audio.Play(clip, volume, Log); }
    public int PlayLoop(AudioClip clip, float volume = 1) { Check(); return _audio.PlayLoop(clip, volume, Log); }
    public void SetLoopVolume(int loop, float volume) { Check(); _audio.SetLoopVolume(loop, volume); }
    public void StopLoop(int loop) { Check(); _audio.StopLoop(loop); }

    /// <summary>
    /// Frees GPU copies queued since the last frame before anything is drawn. Collect also refills
    /// the looping voices, so music depends on frames coming regularly: each half of a stream's
    /// buffer lasts about 0.19 s at 44.1 kHz.
    /// </summary>
    public void BeginFrame(Rgba clear)
    {
        Check();
        DrainReleases();
        _audio.Collect();
        RL.BeginDrawing();
        RL.ClearBackground(ToColor(clear));
    }

    public void BeginPass(in RenderPass pass)
    {
        Check();
        if (_inPass) throw new InvalidOperationException("BeginPass inside a pass");
        DrawChecks.Pass(pass, Width, Height);
        // Vertices still queued belong to the framebuffer bound until now, so they are flushed
        // before it changes.
        Rlgl.DrawRenderBatchActive();
        int fbHeight;
        if (pass.Target is { } target)
        {
            // May create or resize the GPU target, which binds other framebuffers on the way, so
            // the target is enabled only afterwards.
            var rt = Target(target);
            Rlgl.EnableFramebuffer(rt.Id);
            fbHeight = target.Height;
            _flipped = true;
        }
        else
        {
            Rlgl.DisableFramebuffer();
            fbHeight = RL.GetScreenHeight();
            _flipped = false;
        }
        _targetHeight = fbHeight;
        var v = pass.Viewport;
        var (x, y, w, h) = GlRect(v);
        Rlgl.Viewport(x, y, w, h);
        if (pass.Clear != ClearFlags.None)
        {
            // A GL clear ignores the viewport and covers the whole framebuffer. The scissor
            // confines it to this pass's rectangle, so passes sharing the screen do not wipe each
            // other.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            var c = pass.ClearColour;
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            bool colour = (pass.Clear & ClearFlags.Colour) != 0;
            // ClearScreenBuffers clears colour and depth in one call. Masking colour writes turns
            // it into a depth-only clear, and the mask must be lifted straight after or later
            // draws would leave no colour.
            if (!colour) Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            if (!colour) Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableScissorTest();
        }
        var projection = pass.Projection;
        // Matrices here act on row vectors, so the flip is multiplied on the right and applied
        // last: a clip-space y of 0.5 becomes -0.5. It must happen before the transpose for
        // raylib.
        if (_flipped) projection *= Matrix4x4.CreateScale(1, -1, 1);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(pass.View));
        if (pass.DepthTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        // Meshes come with either winding; depth sorts out what is in front.
        Rlgl.DisableBackfaceCulling();
        _pass = pass;
        _inPass = true;
        // Forces the first DrawMesh of the pass to apply its material afresh, whatever was applied
        // in an earlier pass.
        _applied = null;
    }

    public void DrawMesh(in Matrix4x4 model, Mesh mesh, int subMesh, Material material)
    {
        CheckPass();
        DrawChecks.Mesh(mesh, subMesh, material);
        DrawChecks.NotTarget(material, _pass.Target);
        Rlgl.DrawRenderBatchActive();
        // The uploads come before the material check because they may issue GL calls of their own.
        // Meshes returns one raylib mesh for each submesh, which is what subMesh indexes below.
        var meshes = Meshes(mesh);
        var entry = ShaderFor(material.Shader);
        // Setting uniforms is skipped when the same material is drawn again unchanged. The version
        // catches edits to the material itself, and TexturesCurrent catches a texture whose
        // contents changed while the material did not.
        if (_applied != material || _appliedVersion != material.Version || !TexturesCurrent(material))
        {
            ApplyMaterial(entry, material);
            _applied = material;
            _appliedVersion = material.Version;
        }
        // Blended meshes are still depth tested but write no depth, so they do not hide what is
        // drawn behind them later. When the fallback shader stands in, entry is the fallback's,
        // yet the material's own Blend flag still decides.
        bool blend = material.Shader.Blend && !entry.Failed;
        if (blend) Rlgl.DisableDepthMask();
        _material.Shader = entry.Shader;
        RL.DrawMesh(meshes[subMesh], _material, Matrix4x4.Transpose(model));
        if (blend) Rlgl.EnableDepthMask();
    }

    public void DrawBatch(ReadOnlySpan<BatchVertex> triangles, Texture? texture, Material material, RectF? scissor)
    {
        CheckPass();
        DrawChecks.Batch(triangles, texture, material);
        if (triangles.IsEmpty) return;
        // GL leaves the result undefined when a texture is sampled while it is the render target,
        // so this is refused up front.
        if (texture != null && texture == _pass.Target)
            throw new InvalidOperationException($"{texture} is sampled while it is being drawn into");
        // Without a texture, raylib's default white pixel is sampled, which leaves the vertex
        // colours unchanged.
        uint textureId = texture == null ? Rlgl.GetTextureIdDefault() : TextureOf(texture).Id;
        var entry = ShaderFor(material.Shader);
        Rlgl.DrawRenderBatchActive();
        ApplyMaterial(entry, material);
        // This path overwrites the shared material and the program's uniforms, so the next
        // DrawMesh must not assume its own material is still in place.
        _applied = null;
        // The batch path does not set the material colour itself.
        int colourLoc = entry.Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colourLoc >= 0)
        {
            var c = material.Colour;
            // Bytes become fractions of one, as the shader expects: 255 gives 1 and 51 gives 0.2.
            var v = new Vector4(c.R, c.G, c.B, c.A) / 255f;
            RL.SetShaderValue(entry.Shader, colourLoc, &v, ShaderUniformDataType.Vec4);
        }
        if (scissor is { } s)
        {
            // Cut to the viewport so that a scissor reaching past it cannot let the batch draw
            // outside the pass's area.
            var clip = s.Intersect(_pass.Viewport);
            var (x, y, w, h) = GlRect(clip);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }
        Rlgl.SetShader(entry.Shader.Id, entry.Shader.Locs);
        Rlgl.Begin(DrawMode.Triangles);
        // After Begin: a change of draw mode resets the batch's texture to the default one.
        Rlgl.SetTexture(textureId);
        foreach (var vertex in triangles)
        {
            Rlgl.Color4ub(vertex.Colour.R, vertex.Colour.G, vertex.Colour.B, vertex.Colour.A);
            Rlgl.TexCoord2f(vertex.UV.X, vertex.UV.Y);
            Rlgl.Vertex2f(vertex.Position.X, vertex.Position.Y);
        }
        Rlgl.End();
        // The vertices are only queued until this flush, so it must run while this shader, texture
        // and scissor are still set. The lines after it restore raylib's defaults for whoever
        // draws next.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        if (scissor != null) Rlgl.DisableScissorTest();
    }

    public void EndPass()
    {
        CheckPass();
        // Flushed while the pass's framebuffer, viewport and matrices are still in force; any
        // later, the queued vertices would land on the screen with the wrong projection.
        Rlgl.DrawRenderBatchActive();
        if (_pass.Target != null) Rlgl.DisableFramebuffer();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        // Back to raylib's own screen set-up, which EndDrawing expects.
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, w, h, 0, 0, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        _inPass = false;
        _flipped = false;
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
            // Copies into managed memory because raylib's buffer is freed in the finally block.
            // The format check above guarantees four bytes per pixel, the layout this copy relies
            // on.
            new ReadOnlySpan<byte>(shot.Data, image.Pixels.Length).CopyTo(image.Pixels);
            return image;
        }
        finally
        {
            RL.UnloadImage(shot);
        }
    }

    public Image ReadPixels(RenderTexture texture)
    {
        Check();
        ArgumentNullException.ThrowIfNull(texture);
        texture.ThrowIfDisposed();
        if (_inPass && _pass.Target == texture)
            throw new InvalidOperationException($"{texture} is read while it is being drawn into");
        Rlgl.DrawRenderBatchActive();
        // Target uploads on demand, so a render texture that was never drawn into is created here
        // and reads back as transparent pixels.
        RlImage read = RL.LoadImageFromTexture(Target(texture).Texture);
        try
        {
            if (read.Data == null || read.Format != PixelFormat.UncompressedR8G8B8A8 || read.Width != texture.Width || read.Height != texture.Height)
                throw new InvalidOperationException($"reading {texture} returned {read.Width}x{read.Height} in format {read.Format}");
            // Passes into a render texture draw flipped, so its first GL row is already the top one.
            var image = new Image(read.Width, read.Height);
            new ReadOnlySpan<byte>(read.Data, image.Pixels.Length).CopyTo(image.Pixels);
            return image;
        }
        finally
        {
            RL.UnloadImage(read);
        }
    }

    public void EndFrame()
    {
        Check();
        // A pass left open is closed here, so raylib's own screen set-up is back before it
        // presents.
        if (_inPass) EndPass();
        // Presents, waits for the target frame rate and gathers the input of the next frame.
        RL.EndDrawing();
    }

    /// <summary>
    /// Only queues the handle, with no thread check, since it may run on any thread. The GPU copy
    /// lives on until the next BeginFrame or Dispose.
    /// </summary>
    void IResourceHost.Release(GraphicsResource resource, int handle) => _released.Enqueue(handle);

    public void Dispose()
    {
        if (!_open) return;
        Check();
        // Iterates over a copy of the keys because Free removes entries from _bound. GPU objects
        // go before CloseWindow, which destroys the context they need to be unloaded.
        foreach (int handle in _bound.Keys.ToList()) Free(handle);
        _audio.Dispose();
        RL.CloseWindow();
        _open = false;
        Volatile.Write(ref s_windows, 0);
    }

    // Resources ------------------------------------------------------------------------------------------

    private Texture2D TextureOf(Texture texture)
    {
        if (texture is RenderTexture rt) return Target(rt).Texture;
        // Three outcomes follow: a current texture is returned as it is, one with the same size
        // and format gets new texels in place, and anything else is unloaded and created anew
        // under the same handle.
        if (!Bound(texture, out int handle)) return _textures[handle];
        var pixels = texture.Pixels!;
        var format = texture.Format == TextureFormat.R8 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8;
        Texture2D t;
        if (handle != 0 && _textures.TryGetValue(handle, out var old) && old.Width == texture.Width && old.Height == texture.Height && old.Format == format)
        {
            // Earlier draws may still sample the old texels.
            Rlgl.DrawRenderBatchActive();
            fixed (byte* px = pixels) RL.UpdateTexture(old, px);
            t = old;
        }
        else
        {
            if (handle != 0 && _textures.Remove(handle, out var stale)) { Rlgl.DrawRenderBatchActive(); RL.UnloadTexture(stale); }
            fixed (byte* px = pixels)
            {
                var image = new RlImage { Data = px, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
                t = RL.LoadTextureFromImage(image);
            }
            if (t.Id == 0) throw new InvalidOperationException($"the GPU refused {texture} ({texture.Width}x{texture.Height})");
        }
        RL.SetTextureFilter(t, texture.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureWrap(t, texture.Wrap == TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        // Reached only when the upload worked. A refused texture stays marked as out of date, so
        // the next draw tries again.
        Commit(texture, ref handle);
        _textures[handle] = t;
        return t;
    }

    private RenderTexture2D Target(RenderTexture texture)
    {
        if (!Bound(texture, out int handle)) return _targets[handle];
        if (handle != 0 && _targets.TryGetValue(handle, out var old))
        {
            // Same size: the GPU target and its picture are kept and only the filter is renewed. A
            // new size gets a new target, and the old picture is lost.
            if (old.Texture.Width == texture.Width && old.Texture.Height == texture.Height)
            {
                Commit(texture, ref handle);
                RL.SetTextureFilter(old.Texture, texture.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
                return old;
            }
            RL.UnloadRenderTexture(old);
        }
        var rt = RL.LoadRenderTexture(texture.Width, texture.Height);
        if (rt.Id == 0) throw new InvalidOperationException($"the GPU refused {texture} ({texture.Width}x{texture.Height})");
        // A new target holds whatever the GPU had there: make it transparent, in case it is shown before drawn into.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(rt.Id);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        // Creation can happen in the middle of a pass, for instance when a material samples a
        // target not used before. The pass's own framebuffer is then bound again, or its remaining
        // draws would go to the screen.
        if (_inPass && _pass.Target is { } current && _targets.TryGetValue(current.Handle, out var active)) Rlgl.EnableFramebuffer(active.Id);
        else Rlgl.DisableFramebuffer();
        RL.SetTextureFilter(rt.Texture, texture.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Commit(texture, ref handle);
        _targets[handle] = rt;
        return rt;
    }

    private RlMesh[] Meshes(Mesh mesh)
    {
        if (!Bound(mesh, out int handle)) return _meshes[handle];
        // A changed mesh is never patched in place: all its submeshes are unloaded and uploaded
        // again, since their number may differ too.
        if (handle != 0 && _meshes.Remove(handle, out var old)) foreach (var m in old) RL.UnloadMesh(m);
        var result = new RlMesh[mesh.SubMeshCount];
        for (int s = 0; s < result.Length; s++) result[s] = UploadMesh(mesh, s);
        Commit(mesh, ref handle);
        _meshes[handle] = result;
        return result;
    }

    /// <summary>
    /// Each submesh gets its own full copy of the vertices plus only its own indices, because a
    /// raylib mesh has a single index list. Six indices, for example, make two triangles.
    /// Attributes the mesh lacks keep a null pointer.
    /// </summary>
    private static RlMesh UploadMesh(Mesh mesh, int subMesh)
    {
        int n = mesh.VertexCount;
        var indices = mesh.Indices(subMesh);
        // raylib frees these arrays itself when the mesh is unloaded, so they come from the C allocator.
        var m = new RlMesh { VertexCount = n, TriangleCount = indices.Length / 3 };
        // Three floats per vertex, stored flat: vertex 2 occupies elements 6 to 8. The minimum of
        // one element avoids a zero-sized allocation for an empty mesh.
        m.Vertices = (float*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)Math.Max(1, n * 3), sizeof(float));
        var pos = mesh.Positions;
        for (int i = 0; i < n; i++) { m.Vertices[i * 3] = pos[i].X; m.Vertices[i * 3 + 1] = pos[i].Y; m.Vertices[i * 3 + 2] = pos[i].Z; }
        if (!mesh.UVs.IsEmpty)
        {
            m.TexCoords = (float*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(n * 2), sizeof(float));
            var uv = mesh.UVs;
            for (int i = 0; i < n; i++) { m.TexCoords[i * 2] = uv[i].X; m.TexCoords[i * 2 + 1] = uv[i].Y; }
        }
        if (!mesh.Normals.IsEmpty)
        {
            m.Normals = (float*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(n * 3), sizeof(float));
            var nr = mesh.Normals;
            for (int i = 0; i < n; i++) { m.Normals[i * 3] = nr[i].X; m.Normals[i * 3 + 1] = nr[i].Y; m.Normals[i * 3 + 2] = nr[i].Z; }
        }
        if (!mesh.Colours.IsEmpty)
        {
            m.Colors = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(n * 4));
            var c = mesh.Colours;
            for (int i = 0; i < n; i++) { m.Colors[i * 4] = c[i].R; m.Colors[i * 4 + 1] = c[i].G; m.Colors[i * 4 + 2] = c[i].B; m.Colors[i * 4 + 3] = c[i].A; }
        }
        m.Indices = (ushort*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)Math.Max(1, indices.Length), sizeof(ushort));
        // raylib stores mesh indices in 16 bits, hence the narrowing.
        for (int i = 0; i < indices.Length; i++) m.Indices[i] = (ushort)indices[i];
        RL.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// Swaps in the registry's fallback when the shader failed, so callers get a program to draw
    /// with and the scene goes on.
    /// </summary>
    private ShaderEntry ShaderFor(Shader shader)
    {
        var entry = ShaderOf(shader);
        return entry.Failed ? ShaderOf(ShaderRegistry.Fallback) : entry;
    }

    private ShaderEntry ShaderOf(Shader shader)
    {
        if (!Bound(shader, out int handle)) return _shaders[handle];
        var entry = new ShaderEntry();
        // Both stages are checked separately first, to obtain a message naming the stage. The
        // fragment stage is looked at only if the vertex stage passed, so one problem is reported
        // at a time.
        string? problem = GlslCompiler.Problem(shader.VertexSource, vertex: true) is { } pv ? "vertex stage: " + pv
            : GlslCompiler.Problem(shader.FragmentSource, vertex: false) is { } pf ? "fragment stage: " + pf : null;
        if (problem == null)
        {
            entry.Shader = RL.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
            // raylib answers a failed link with its default shader instead of an error, so getting
            // that id back counts as failure too.
            if (entry.Shader.Id == 0 || entry.Shader.Id == Rlgl.GetShaderIdDefault())
                problem = "the program does not link";
        }
        if (problem != null)
        {
            entry.Failed = true;
            entry.Shader = default;
            // One line: the compiler's own lines joined, and no stack, since where it was drawn from says nothing.
            string reasons = string.Join("; ", problem.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            string message = $"Kestrel: shader '{shader.Name}' does not compile, drawn with the fallback: {reasons}";
            if (Log != null) Log.Write(message, "", LogType.Error); else Console.Error.WriteLine(message);
        }
        // Failed shaders are committed as well. Without that, each draw would compile them again
        // and repeat the message.
        Commit(shader, ref handle);
        _shaders[handle] = entry;
        return entry;
    }

    /// <summary>Sets the shader's uniforms from the material, and the diffuse map raylib binds as texture0.</summary>
    private void ApplyMaterial(ShaderEntry entry, Material material)
    {
        // Without a main texture the default white pixel is used, so the material's colour shows
        // unaltered.
        var diffuse = material.MainTexture is { } main ? TextureOf(main) : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = diffuse;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(material.Colour);
        // Empties the spare maps, or textures of the previously applied material would still be
        // bound. DrawMesh skips a map whose texture id is 0.
        foreach (int slot in ExtraTextureMaps) _material.Maps[slot].Texture = default;
        if (entry.Failed) return;
        int used = 0;
        foreach (var (name, p) in material)
        {
            if (p.Kind == MaterialPropertyKind.Texture)
            {
                // Other textures ride in raylib's spare 2D material maps: each map's sampler location is pointed
                // at the uniform of the property's name, and raylib binds the map to its own texture unit.
                if (name == Material.MainTextureName || used == ExtraTextureMaps.Length) continue;
                int samplerLoc = Location(entry, name);
                // Skipped before a map is taken, so a texture the shader does not use costs no
                // slot.
                if (samplerLoc < 0) continue;
                int map = ExtraTextureMaps[used++];
                _material.Maps[map].Texture = TextureOf(p.Texture!);
                entry.Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + map] = samplerLoc;
                continue;
            }
            // The colour travels as the albedo map's colour in DrawMesh, and DrawBatch sets it
            // itself.
            if (name == Material.ColourName) continue;
            int loc = Location(entry, name);
            if (loc < 0) continue;
            var value = p.Value;
            // A float property uses only the first component of the value; the other kinds send
            // all four.
            if (p.Kind == MaterialPropertyKind.Float) RL.SetShaderValue(entry.Shader, loc, &value, ShaderUniformDataType.Float);
            else RL.SetShaderValue(entry.Shader, loc, &value, ShaderUniformDataType.Vec4);
        }
        // Further textures (a card's "_SecTex") ride raylib's other map slots: DrawMesh binds slot i to unit i and
        // sets the uniform at the slot's location, which is pointed at the property of that name.
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Slots 1 to 4 start out white and are then handed out in the material's own order to
        // textures the program has a uniform for. With two such textures, they take slots 1 and 2
        // while 3 and 4 stay white. A fifth keeps slot 5 from the loop above.
        for (int slot = 1; slot <= ExtraTextureSlots; slot++) _material.Maps[slot].Texture = white;
        int next = 1;
        foreach (var (name, p) in material)
        {
            if (p.Kind != MaterialPropertyKind.Texture || name == Material.MainTextureName || next > ExtraTextureSlots) continue;
            int loc = Location(entry, name);
            if (loc < 0) continue;
            entry.Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + next] = loc;
            _material.Maps[next++].Texture = TextureOf(p.Texture!);
        }
    }

    private const int ExtraTextureSlots = 4;

    /// <summary>
    /// True only if each texture was uploaded by this backend at its present version. Otherwise
    /// DrawMesh applies the material again, and TextureOf does the upload on the way.
    /// </summary>
    private bool TexturesCurrent(Material material)
    {
        foreach (var t in material.Textures)
            if (t.Host != this || t.UploadedVersion != t.Version)
                return false;
        return true;
    }

    // raylib's 2D material maps besides the diffuse one (the others are cube maps).
    private static readonly int[] ExtraTextureMaps = [1, 2, 3, 4, 5, 6, 10];

    private static int Location(ShaderEntry entry, string name)
    {
        if (!entry.Locations.TryGetValue(name, out int loc))
            entry.Locations[name] = loc = RL.GetShaderLocation(entry.Shader, name);
        return loc;
    }

    /// <summary>True when the resource needs (re-)uploading; its current handle (0: none) comes out either way.</summary>
    private bool Bound(GraphicsResource r, out int handle)
    {
        // Handles are numbered per backend, so one issued by another backend could match an
        // unrelated resource here.
        if (r.Host != null && r.Host != this) throw new InvalidOperationException($"{r} is uploaded to another backend");
        r.ThrowIfDisposed();
        handle = r.Handle;
        // Current only with a handle and a matching version. Callers rely on false meaning that
        // their dictionary holds an entry for the handle.
        return handle == 0 || r.UploadedVersion != r.Version;
    }

    /// <summary>
    /// Must follow a successful upload: it gives a first-time resource its handle, keeps an
    /// existing one, and records the version now on the GPU. The caller then stores the GPU object
    /// under that handle.
    /// </summary>
    private void Commit(GraphicsResource r, ref int handle)
    {
        if (handle == 0) handle = _nextHandle++;
        _bound[handle] = r;
        r.Bind(this, handle, r.Version);
        // Disposed on another thread while this upload ran: its release found no handle to queue.
        if (r.IsDisposed) _released.Enqueue(handle);
    }

    private void DrainReleases()
    {
        while (_released.TryDequeue(out int handle)) Free(handle);
    }

    private void Free(int handle)
    {
        // A handle queued twice does no harm, because the second time nothing is found. Failed
        // shaders are skipped since they own no program.
        if (_bound.Remove(handle, out var r)) r.Unbind();
        if (_textures.Remove(handle, out var t)) RL.UnloadTexture(t);
        if (_targets.Remove(handle, out var rt)) RL.UnloadRenderTexture(rt);
        if (_meshes.Remove(handle, out var meshes)) foreach (var m in meshes) RL.UnloadMesh(m);
        if (_shaders.Remove(handle, out var s) && !s.Failed) RL.UnloadShader(s.Shader);
    }

    /// <summary>
    /// Turns a rectangle measured from the top left into GL's whole pixels. On a 720-high screen, a
    /// top of 100 and a height of 200 give y = 720 - 100 - 200 = 420; in a flipped pass y stays
    /// 100. Positions round down and sizes round up.
    /// </summary>
    private (int X, int Y, int W, int H) GlRect(RectF r)
    {
        int x = (int)MathF.Floor(r.X), w = (int)MathF.Ceiling(r.Width);
        int top = (int)MathF.Floor(r.Y), h = (int)MathF.Ceiling(r.Height);
        // GL counts rows from the bottom; a flipped (render texture) pass already has row 0 at the top.
        return (x, _flipped ? top : _targetHeight - top - h, w, h);
    }

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    private void CheckPass()
    {
        Check();
        if (!_inPass) throw new InvalidOperationException("drawing outside BeginPass/EndPass");
    }

    /// <summary>
    /// Runs ahead of raylib calls in the public members. The thread is tested first, so a call from
    /// the wrong thread gets that message even after the window has closed.
    /// </summary>
    private void Check()
    {
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("the raylib backend is used from a thread other than the one that opened the window");
        if (!_open) throw new ObjectDisposedException(nameof(RaylibBackend), "the window is closed");
    }

    /// <summary>The raylib rasteriser: CPU-only code that needs no window, so text measures the same headless.</summary>
    public IGlyphRasterizer CreateRasterizer(byte[] faceBytes) => new RaylibGlyphRasterizer(faceBytes);
}
