using System.Diagnostics;
using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.Backends;
using Kestrel.Stage.UI;

namespace Kestrel.Bench.Stage;

/// <summary>
/// A UI of 1,000 labels and 1,000 sprites in 20 clipped panels, with the pointer moving over it every frame: layout,
/// hit-testing and batching on the null backend (time, draw calls and allocation per steady frame), and the same UI
/// drawn by raylib under Xvfb in a child process (frames per second).
/// </summary>
public sealed class UiBench : IBenchSuite
{
    public const string ChildFlag = "--ui-fps-child";
    private const int Panels = 20, PerPanel = 50;

    public string Name => "stage";

    public void Run(Action<string, double, string> report)
    {
        var backend = new NullBackend(1280, 720);
        var clock = new ManualClock();
        using var host = new StageHost(backend, clock, new StageOptions { Log = new StageLog { ConsoleOutput = false } });
        using var texture = Build(host);
        var step = TimeSpan.FromSeconds(1.0 / 60);
        int frame = 0;
        void Frame()
        {
            // The pointer sweeps across the panels, so every frame hit-tests.
            float x = frame * 7 % 1280, y = frame * 3 % 720;
            backend.Enqueue(InputEvent.Move(new Vector2(x, y)));
            frame++;
            clock.Advance(step);
            host.RunFrame();
        }
        // Long enough for tiered compilation to settle, so its work is not counted as the frame's.
        for (int i = 0; i < 3000; i++)
            Frame();
        backend.RecordCalls = true;
        backend.ClearCalls();
        Frame();
        int drawCalls = backend.Calls.Count(c => c.Kind == DrawCallKind.Batch);
        backend.RecordCalls = false;
        const int frames = 1000;
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++)
            Frame();
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        report("stage.ui.widgets_2000_cpu", sw.Elapsed.TotalMilliseconds / frames, "ms");
        report("stage.ui.widgets_2000_draw_calls", drawCalls, "calls");
        report("stage.ui.widgets_2000_alloc", (double)allocated / frames, "B/frame");
        double fps = WindowedChild.Figure(ChildFlag, "ui fps");
        report("stage.ui.widgets_2000_fps", fps, "fps");
    }

    /// <summary>The child: the UI in a real window, unpaced; prints frames per second.</summary>
    public static int FpsChild() => WindowedChild.TimeFrames(Build);

    /// <summary>Builds the UI; returns the atlas texture for the caller to dispose.</summary>
    private static Texture Build(StageHost host)
    {
        var img = new Image(16, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++)
                img.SetPixel(x, y, new Rgba(255, 255, 255, (byte)(x < 8 ? 255 : 160)));
        var texture = new Texture(img, "bench atlas");
        var atlas = new SpriteAtlas("bench", texture, [new Sprite("a", texture, new RectF(0, 0, 8, 8)), new Sprite("b", texture, new RectF(8, 0, 8, 8))]);
        var rootObj = host.CreateObject("UI Root");
        var root = rootObj.AddComponent<UIRoot>();
        root.Scaling = UIScaling.PixelPerfect;
        for (int p = 0; p < Panels; p++)
        {
            var panelObj = host.CreateObject("panel " + p, rootObj.Transform);
            panelObj.Transform.LocalPosition = new Vector3(p % 5 * 256, p / 5 * 180, 0);
            var panel = panelObj.AddComponent<UIPanel>();
            panel.Clipping = UIClipping.SoftClip;
            panel.ClipRegion = new Vector4(128, 90, 250, 174);
            panel.Depth = p;
            for (int i = 0; i < PerPanel; i++)
            {
                // Sprites and labels alternate in the tree, as rows of icons and captions do.
                var s = UIWidget.Create<UISprite>(host, "s" + i, panelObj.Transform, new RectF(i % 5 * 50, i / 5 * 17, 46, 15));
                s.Atlas = atlas;
                s.SpriteName = i % 2 == 0 ? "a" : "b";
                s.RaycastTarget = true;
                var l = UIWidget.Create<UILabel>(host, "l" + i, panelObj.Transform, new RectF(i % 5 * 50 + 2, i / 5 * 17, 44, 15));
                l.FontSize = 12;
                l.Text = "项 " + i;
            }
        }
        return texture;
    }
}
