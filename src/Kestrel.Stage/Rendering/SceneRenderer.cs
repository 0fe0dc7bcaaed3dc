using System.Numerics;

namespace Kestrel.Stage;

/// <summary>
/// The render phase of one host: every camera in order (render-texture cameras first, then by depth) culls the
/// renderers by layer and by its view volume, sorts their draws and submits them; then the screen canvas (UI roots, developer panels) draws
/// over everything; then the before-present hooks run (screen capture). Reuses its lists, so a steady frame
/// allocates nothing.
/// </summary>
public sealed class SceneRenderer
{
    private readonly StageHost _host;
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly DrawList _list;
    private Font? _defaultFont;
    private bool _ownsDefaultFont;
    private bool _fontMissingLogged;
    private bool _camerasDirty;

    internal SceneRenderer(StageHost host)
    {
        _host = host;
        _list = new DrawList(this);
        Canvas = new Canvas(this);
    }

    /// <summary>The screen's canvas; it draws only during the render phase.</summary>
    public Canvas Canvas { get; }

    /// <summary>After everything is drawn, before the frame is presented (the back buffer still holds it).</summary>
    public HookList<Action<IGraphicsBackend>> BeforePresent { get; } = new();

    public IReadOnlyList<Camera> Cameras => _cameras;
    /// <summary>Draws submitted by cameras in the last frame.</summary>
    public int MeshDraws { get; private set; }

    /// <summary>The font of text drawn without one: set by the program, or found on the system on first use.</summary>
    public Font DefaultFont
    {
        get
        {
            if (_defaultFont == null || _defaultFont.IsDisposed)
            {
                var found = FontLocator.Locate();
                _defaultFont = new Font(found.Path, _host.GlyphRasterizers, 0, 24);
                _ownsDefaultFont = true;
            }
            return _defaultFont;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_ownsDefaultFont && value != _defaultFont)
                _defaultFont?.Dispose();
            _defaultFont = value;
            _ownsDefaultFont = false;
        }
    }

    /// <summary>The host is going: the font this renderer found for itself goes with it.</summary>
    internal void Release()
    {
        if (_ownsDefaultFont)
            _defaultFont?.Dispose();
        _defaultFont = null;
        _ownsDefaultFont = false;
        _list.Clear();
    }

    /// <summary>The default font, or null (said once in the log) when the system has none.</summary>
    internal Font? TryDefaultFont()
    {
        if (_defaultFont is { IsDisposed: false })
            return _defaultFont;
        try
        {
            return DefaultFont;
        }
        catch (Exception e) when (e is FontNotFoundException or InvalidDataException or IOException)
        {
            // Without a font, text is left out rather than failing every frame.
            if (!_fontMissingLogged)
                _host.Log.LogWarning($"Kestrel: text is not drawn: {e.Message}");
            _fontMissingLogged = true;
            return null;
        }
    }

    internal Mesh Quad { get; } = SharedQuad;
    internal Material UiMaterial { get; } = new(ShaderRegistry.FindOrFallback(ShaderRegistry.UnlitTransparentColored), "UI", persistent: true);
    internal Material TextMaterial { get; } = new(ShaderRegistry.FindOrFallback(ShaderRegistry.Text), "UI text", persistent: true);
    internal Material SpriteMaterial { get; } = new(ShaderRegistry.FindOrFallback(ShaderRegistry.UnlitTransparentColored), "Sprite", persistent: true);

    private static Mesh SharedQuad { get; } = Mesh.Quad("Sprite quad", persistent: true);

    internal void Add(Camera camera)
    {
        _cameras.Add(camera);
        _camerasDirty = true;
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(Renderer renderer) => _renderers.Add(renderer);

    internal void Remove(Renderer renderer) => _renderers.Remove(renderer);

    /// <summary>Every camera's pass, in order.</summary>
    internal void RenderCameras(IGraphicsBackend g)
    {
        SortCameras();
        MeshDraws = 0;
        _list.Frame++;
        foreach (var camera in _cameras)
        {
            if (!camera.IsActiveAndEnabled)
                continue;
            if (camera.TargetTexture is { IsDisposed: true })
                continue;
            var pass = camera.Pass(g.Width, g.Height);
            if (pass.Viewport.Width < 1 || pass.Viewport.Height < 1)
                continue;
            Collect(camera, pass.View * pass.Projection);
            g.BeginPass(pass);
            try
            {
                for (int i = 0; i < _list.Count; i++)
                {
                    ref var e = ref _list.Sorted(i);
                    try
                    {
                        g.DrawMesh(e.Model, e.Mesh, e.SubMesh, e.Material);
                        MeshDraws++;
                    }
                    catch (Exception ex) when (ex is ObjectDisposedException or InvalidOperationException or ArgumentException)
                    {
                        // One renderer with a disposed mesh or material, or one that samples this camera's own
                        // target, must not blank the whole camera.
                        _host.Log.LogException(ex);
                    }
                }
            }
            finally
            {
                g.EndPass();
                _list.Clear();
            }
        }
    }

    internal void BeginScreen(IGraphicsBackend g)
    {
        g.BeginPass(RenderPass.Screen(g.Width, g.Height));
        Canvas.Begin(g, g.Width, g.Height);
    }

    internal void EndScreen(IGraphicsBackend g)
    {
        try
        {
            Canvas.End();
        }
        finally
        {
            g.EndPass();
        }
    }

    private void Collect(Camera camera, in Matrix4x4 viewProjection)
    {
        var t = camera.Transform;
        _list.Begin(t.Position, t.Forward, viewProjection);
        int mask = camera.CullingMask;
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled || (mask & (1 << (r.SceneObject.Layer & 31))) == 0)
                continue;
            r.Collect(_list);
        }
        _list.Sort();
    }

    // Insertion sort: stable, allocation-free, and the order rarely changes between frames.
    private void SortCameras()
    {
        if (!_camerasDirty && _cameras.Count < 2)
            return;
        _camerasDirty = false;
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _cameras[j]))
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
    }

    private static bool Before(Camera a, Camera b)
    {
        bool ta = a.TargetTexture != null, tb = b.TargetTexture != null;
        if (ta != tb)
            return ta;
        return a.Depth < b.Depth;
    }
}
