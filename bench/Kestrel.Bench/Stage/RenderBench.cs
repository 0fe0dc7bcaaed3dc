using System.Diagnostics;
using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.Backends;

namespace Kestrel.Bench.Stage;

/// <summary>
/// 2,000 mesh renderers under two cameras: cull, sort and submit on the null backend (time and allocation per
/// steady frame), and the same scene drawn by raylib under Xvfb in a child process (frames per second).
/// </summary>
public static class RenderBench
{
    public const string ChildFlag = "--render-fps-child";
    private const int Meshes = 2000;

    public static void Run(Action<string, double, string> report)
    {
        var backend = new NullBackend();
        var clock = new ManualClock();
        using var host = new StageHost(backend, clock, new StageOptions { Log = new StageLog { ConsoleOutput = false } });
        Build(host);
        var step = TimeSpan.FromSeconds(1.0 / 60);
        for (int i = 0; i < 1500; i++)
        {
            clock.Advance(step);
            host.RunFrame();
        }
        const int frames = 2000;
        // The stopwatch is made first, so its own allocation is not counted.
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++)
        {
            clock.Advance(step);
            host.RunFrame();
        }
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (host.Rendering.MeshDraws != Meshes * 2)
            throw new InvalidOperationException($"expected {Meshes * 2} mesh draws, got {host.Rendering.MeshDraws}");
        report("stage.render.meshes_2000_cpu", sw.Elapsed.TotalMilliseconds / frames, "ms");
        report("stage.render.meshes_2000_alloc", (double)allocated / frames, "B/frame");
        double fps = WindowedChild.Figure(ChildFlag, "render fps");
        report("stage.render.meshes_2000_fps", fps, "fps");
    }

    /// <summary>The child: the scene in a real window, unpaced; prints frames per second.</summary>
    public static int FpsChild() => WindowedChild.TimeFrames(host =>
    {
        Build(host);
        return null;
    });

    private static void Build(StageHost host)
    {
        var mesh = Mesh.Cube(0.5f);
        var opaque = new Material(ShaderRegistry.UnlitTexture) { MainTexture = new Texture(new Image(2, 2)) };
        var transparent = new Material(ShaderRegistry.UnlitTransparentColored) { Colour = new Rgba(255, 255, 255, 128) };
        var random = new Random(7);
        for (int i = 0; i < Meshes; i++)
        {
            var obj = host.CreateObject("m" + i);
            // Inside both cameras' views, so every renderer is drawn twice: the worst case, with no culling help.
            float z = 10 + random.NextSingle() * 40;
            obj.Transform.Position = new Vector3((random.NextSingle() * 2 - 1) * 0.45f * z, (random.NextSingle() * 2 - 1) * 0.5f * z, z);
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = i % 4 == 0 ? transparent : opaque;
        }
        for (int c = 0; c < 2; c++)
        {
            var camera = host.CreateObject("camera" + c).AddComponent<Camera>();
            camera.Viewport = new RectF(c * 0.5f, 0, 0.5f, 1);
            camera.Depth = c;
        }
    }
}
