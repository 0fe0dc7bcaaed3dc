/*
 * Draws one frame between the backend's BeginFrame and EndFrame, with finally blocks pairing each
 * begin with its end even when a step throws. Render logs a camera failure and goes on to
 * DrawScreen, which runs the sorted drawables and then the GUI callbacks.
 */
namespace Kestrel.Stage;

/// <summary>The render phase: cameras, then the screen canvas, then the before-present hooks.</summary>
public sealed partial class StageHost
{
    /// <summary>
    /// Stays null until Rendering is first read, so Dispose releases a renderer only if one was
    /// made.
    /// </summary>
    private SceneRenderer? _rendering;

    /// <summary>Cameras, renderers, the screen canvas and the default font of this host.</summary>
    public SceneRenderer Rendering => _rendering ??= new SceneRenderer(this);

    private void Render()
    {
        var g = Backend;
        var rendering = Rendering;
        g.Log ??= Log;
        g.BeginFrame(ClearColour);
        try
        {
            RunHooks(Hooks.Cameras, (IGraphicsBackend)g, static (h, graphics) => h(graphics));
            try
            {
                rendering.RenderCameras(g);
            }
            catch (Exception ex)
            {
                Log.LogException(ex);
            }
            rendering.BeginScreen(g);
            try
            {
                DrawScreen(rendering.Canvas);
            }
            finally
            {
                rendering.EndScreen(g);
            }
            RunHooks(rendering.BeforePresent, (IGraphicsBackend)g, static (h, graphics) => h(graphics));
        }
        finally
        {
            g.EndFrame();
        }
    }

    private void DrawScreen(Canvas canvas)
    {
        var drawables = Lifecycle.Drawables;
        drawables.SortBy(DrawOrderOf);
        // Sorting comes before the pass opens; the loop then stops at n, even if a Draw adds
        // entries.
        int n = drawables.BeginPass();
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (drawables[i] is not IDrawable d)
                    continue;
                try
                {
                    d.Draw(canvas);
                }
                catch (Exception ex)
                {
                    // Caught per drawable, so one failing Draw does not stop those after it.
                    Log.LogException(ex);
                }
            }
        }
        finally
        {
            drawables.EndPass();
        }
        // Runs while the screen is still open, since Render calls EndScreen after this returns.
        RunUpdates(Lifecycle.Guis, static b => b.CallOnGUI());
    }
}
