using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using System.Diagnostics;
using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.Backends;

namespace Kestrel.Bench.Stage3D;

/// <summary>
/// The 3D table facilities: clip sampling for 500 animated objects, one physics step of 300 bodies piled on a
/// table, posing 40 skeletons of 50 bones, and the curl card drawn at 1280x720 under Xvfb. Times: lower is
/// better. stage3d.physics.ratio_raw: the stage's frame stepping the awake pile over the physics library
/// stepping the same pile itself, one thread each, rounds interleaved: lower is better, 1.0 is the library.
/// </summary>
public sealed class Stage3DBench : IBenchSuite
{
    public const string CurlChildFlag = "--curl-fps-child";

    public string Name => "stage3d";

    public void Run(Action<string, double, string> report)
    {
        Animation(report);
        Physics(report);
        Skeletons(report);
        // The child yields two numbers under one label, and their order matters: frames per second
        // first, then bytes per frame.
        var curl = WindowedChild.Figures(CurlChildFlag, "curl fps", 2);
        report("stage3d.curl.fps", curl[0], "fps");
        report("stage3d.curl.alloc", curl[1], "B/frame");
    }

    /// <summary>Runs frames on a fresh null-backend host and returns (ms per frame, bytes per frame).</summary>
    private static (double Ms, double Bytes) Frames(StageHost host, ManualClock clock, double step, int warmup, int timed)
    {
        var span = TimeSpan.FromSeconds(step);
        // Warm-up frames also carry the scene to its steady state, so callers choose the count to
        // suit: the pile uses them to settle.
        for (int i = 0; i < warmup; i++)
        {
            clock.Advance(span);
            host.RunFrame();
        }
        // Creating the stopwatch before the first counter reading keeps its own allocation out of
        // the result.
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < timed; i++)
        {
            clock.Advance(span);
            host.RunFrame();
        }
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return (sw.Elapsed.TotalMilliseconds / timed, (double)allocated / timed);
    }

    /// <summary>
    /// The caller owns the host and must dispose it. The clock handed out is the one the host
    /// reads, so stage time moves only when the caller advances it.
    /// </summary>
    private static StageHost NewHost(out ManualClock clock)
    {
        clock = new ManualClock();
        return new StageHost(new NullBackend(), clock, new StageOptions { Log = new StageLog { ConsoleOutput = false } });
    }

    private static void Animation(Action<string, double, string> report)
    {
        using var host = NewHost(out var clock);
        // Each object moves, turns and breathes itself and swings a child, with an event per pass.
        var clip = new AnimationClip("swing",
        [
            new ClipBinding("", ClipProperty.PositionX, new AnimationCurve([new(0, 0), new(0.5f, 1), new(1, 0)])),
            new ClipBinding("", ClipProperty.PositionY, new AnimationCurve([new(0, 0), new(0.3f, 0.5f), new(0.7f, -0.5f), new(1, 0)])),
            new ClipBinding("", ClipProperty.EulerY, AnimationCurve.Linear(0, 0, 1, 360)),
            new ClipBinding("", ClipProperty.ScaleY, new AnimationCurve([new(0, 1), new(0.5f, 1.2f), new(1, 1)])),
            new ClipBinding("arm", ClipProperty.EulerZ, new AnimationCurve([new(0, -30), new(0.5f, 30), new(1, -30)])),
        ], length: 1, wrapMode: WrapMode.Loop);
        for (int i = 0; i < 500; i++)
        {
            var obj = host.CreateObject("a" + i);
            // The child's name must match the "arm" path in the clip, or that binding has no
            // target; the bindings with an empty path act on the object itself. Five bindings on
            // 500 objects make 2,500 curves.
            host.CreateObject("arm", obj.Transform);
            var player = obj.AddComponent<ClipPlayer>();
            player.Clip = clip;
        }
        // At 60 frames a second, 600 warm-up frames cover ten passes of the one-second clip and
        // the 3,000 timed ones cover fifty.
        var (ms, bytes) = Frames(host, clock, 1.0 / 60, 600, 3000);
        report("stage3d.anim.objects_500", ms, "ms");
        report("stage3d.anim.objects_500.alloc", bytes, "B/frame");
    }

    private static void Physics(Action<string, double, string> report)
    {
        // All awake: every step solves the whole pile, the case sleeping would otherwise hide.
        var (ms, bytes) = Pile(allowSleeping: false);
        report("stage3d.physics.bodies_300", ms, "ms");
        report("stage3d.physics.bodies_300.alloc", bytes, "B/frame");
        // As the stage runs by default: a settled pile sleeps until something touches it.
        var (sleeping, sleepingBytes) = Pile(allowSleeping: true);
        report("stage3d.physics.bodies_300.sleeping", sleeping, "ms");
        report("stage3d.physics.bodies_300.sleeping.alloc", sleepingBytes, "B/frame");
        RawRatio(report);
    }

    /// <summary>
    /// The stage's frame with one step of the awake pile over the physics library stepping the same pile
    /// itself (same shapes, masses, materials, solver settings, one thread), rounds interleaved.
    /// </summary>
    private static void RawRatio(Action<string, double, string> report)
    {
        const int Steps = 300, Rounds = 7;
        using var host = NewHost(out var clock);
        host.Physics.AllowSleeping = false;
        BuildPile(host);
        var raw = RawPile();
        var span = TimeSpan.FromSeconds(0.02);
        for (int i = 0; i < 300; i++)
        {
            clock.Advance(span);
            host.RunFrame();
            raw.Step(0.02f, false);
        }
        var stage = new List<double>();
        var library = new List<double>();
        for (int r = 0; r < Rounds; r++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < Steps; i++)
            {
                clock.Advance(span);
                host.RunFrame();
            }
            stage.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds / Steps);
            start = Stopwatch.GetTimestamp();
            for (int i = 0; i < Steps; i++) raw.Step(0.02f, false);
            library.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds / Steps);
        }
        if (host.Physics.ContactCount < 300)
            throw new InvalidOperationException($"the pile should be resting in contact, got {host.Physics.ContactCount} contacts");
        report("stage3d.physics.stage_300", Median(stage), "ms");
        report("stage3d.physics.raw_300", Median(library), "ms");
        report("stage3d.physics.ratio_raw", Median(stage.Zip(library, (a, b) => a / b).ToList()), "x");
    }

    private static double Median(List<double> xs)
    {
        var sorted = xs.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>The pile <see cref="BuildPile"/> makes, built straight in the library with the values the stage gives it.</summary>
    private static World RawPile()
    {
        var world = new World { EnableAuxiliaryContactPoints = false, SolverIterations = (4, 2), AllowDeactivation = false };
        var table = world.CreateRigidBody();
        table.AddShape(new BoxShape(40, 1, 40));
        table.Position = new JVector(0, -0.5f, 0);
        table.MotionType = MotionType.Static;
        table.Friction = 0.6f;
        table.Restitution = 0;
        float angular = Math.Clamp(1 - 1 / (1 + 0.05f * 0.02f), 0, 1);
        for (int i = 0; i < 300; i++)
        {
            int layer = i / 100, cell = i % 100;
            var coin = world.CreateRigidBody();
            coin.AddShape(new BoxShape(0.99f, 0.2f, 0.99f));
            coin.Position = new JVector(cell % 10 - 4.5f, 0.1f + layer * 0.2f, cell / 10 - 4.5f);
            coin.SetMassInertia(0.05f);
            coin.Damping = (0, angular);
            coin.Friction = 0.6f;
            coin.Restitution = 0;
        }
        return world;
    }

    private static (double Ms, double Bytes) Pile(bool allowSleeping)
    {
        using var host = NewHost(out var clock);
        host.Physics.AllowSleeping = allowSleeping;
        BuildPile(host);
        // One fixed step per frame.
        var result = Frames(host, clock, 0.02, 300, 1000);
        if (host.Physics.ContactCount < 300)
            throw new InvalidOperationException($"the pile should be resting in contact, got {host.Physics.ContactCount} contacts");
        // A pile that slid or toppled would be a cheaper step, not the one meant.
        var top = host.Find("coin299")!.Transform.Position;
        if (Math.Abs(top.Y - 0.5f) > 0.05f || Math.Abs(top.X - 4.5f) > 0.05f)
            throw new InvalidOperationException($"the pile should stand as stacked, its top coin is at {top}");
        return result;
    }

    private static void BuildPile(StageHost host)
    {
        var table = host.CreateObject("table");
        table.Transform.Position = new Vector3(0, -0.5f, 0);
        table.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        for (int i = 0; i < 300; i++)
        {
            var coin = host.CreateObject("coin" + i);
            // A 10x10 grid, three layers: each coin rests on the table or on the one below, its neighbours a hair away.
            int layer = i / 100, cell = i % 100;
            coin.Transform.Position = new Vector3(cell % 10 - 4.5f, 0.1f + layer * 0.2f, cell / 10 - 4.5f);
            coin.AddComponent<BoxCollider>().Size = new Vector3(0.99f, 0.2f, 0.99f);
            coin.AddComponent<Rigidbody>().Mass = 0.05f;
        }
    }

    private static void Skeletons(Action<string, double, string> report)
    {
        // A chain of 50 bones, each keyed to swing, posed from its setup pose each frame.
        var bones = string.Join(",", Enumerable.Range(0, 50).Select(i =>
            i == 0 ? "{\"name\":\"b0\"}" : $"{{\"name\":\"b{i}\",\"parent\":\"b{i - 1}\",\"x\":10,\"rotation\":3}}"));
        // The middle rotation key differs between neighbours: bone 0 peaks at 3, bone 6 at 9, and
        // bone 7 is back at 3.
        var keys = string.Join(",", Enumerable.Range(0, 50).Select(i =>
            $"\"b{i}\":{{\"rotate\":[[0,0],[0.5,{i % 7 + 3}],[1,0]],\"translate\":[[0,0,0],[1,1,0]]}}"));
        // Doubled braces are literal ones in an interpolated string. The four after the keys close
        // the inner bones object, sway, animations and the root.
        var json = $"{{\"bones\":[{bones}],\"animations\":{{\"sway\":{{\"bones\":{{{keys}}}}}}}}}";
        var data = SkeletonData.Load("bench.json", System.Text.Encoding.UTF8.GetBytes(json));
        var sway = data.FindAnimation("sway")!;
        // All 40 skeletons share one loaded data object. With 50 bones each, a pass poses the
        // 2,000 bones in the figure's name.
        var skeletons = Enumerable.Range(0, 40).Select(_ => new Skeleton(data)).ToArray();
        void Pose(float t)
        {
            foreach (var s in skeletons)
            {
                // The order matters: the reset gives each pass the same starting point, Apply then
                // sets the pose for time t, and the world transforms are worked out last from that
                // pose.
                s.SetToSetupPose();
                s.Apply(sway, t);
                s.UpdateWorldTransform();
            }
        }
        // The time wraps every second of 60 passes: i = 90 gives 1.5, which wraps to 0.5, the
        // middle rotation key.
        for (int i = 0; i < 2000; i++)
            Pose(i / 60f % 1);
        const int frames = 10_000;
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++)
            Pose(i / 60f % 1);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        report("stage3d.skeleton.bones_2000", sw.Elapsed.TotalMilliseconds / frames, "ms");
        report("stage3d.skeleton.bones_2000.alloc", (double)allocated / frames, "B/frame");
    }

    /// <summary>The child: a full-screen curl card peeling back and forth in a real window, unpaced.</summary>
    public static int CurlFpsChild()
    {
        Material? material = null;
        return WindowedChild.TimeFrames(host =>
        {
            var camera = host.CreateObject("camera");
            camera.AddComponent<Camera>().FieldOfView = 50;
            camera.Transform.Position = new Vector3(5, 9, -3.5f);
            camera.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2 * 0.85f, 0);
            var card = host.CreateObject("card");
            var renderer = card.AddComponent<MeshRenderer>();
            renderer.Mesh = CardGrid(68, 47);
            var image = new Image(64, 64);
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                    image.SetPixel(x, y, ((x / 8 + y / 8) & 1) == 0 ? new Rgba(40, 60, 200) : new Rgba(230, 230, 240));
            Kestrel.TableShaders.Register();
            material = new Material(Kestrel.TableShaders.CardCurlName) { MainTexture = new Texture(image) };
            material.SetTexture("_SecTex", new Texture(image));
            material.SetFloat("_Radius", 0.5f);
            material.SetFloat("_PosHeight", 2.5f);
            material.SetFloat("_PosXMax", 10);
            material.SetFloat("_PosZMax", 6.91f);
            renderer.SharedMaterial = material;
            return null;
        }, i => material!.SetFloat("_PosX", i % 100 * 0.08f));
    }

    /// <summary>
    /// Builds a flat grid of w by h vertices in the XZ plane, always 10 wide. Both counts must be
    /// at least 2, since the spacing divides by w - 1 and h - 1.
    /// </summary>
    private static Mesh CardGrid(int w, int h)
    {
        var positions = new Vector3[w * h];
        var uvs = new Vector2[w * h];
        for (int i = 0; i < h; i++)
            for (int j = 0; j < w; j++)
            {
                // Vertices are stored row by row, so (row i, column j) is at i * w + j; the index
                // loop below relies on this. The float factor comes first, which keeps the
                // divisions from truncating.
                positions[i * w + j] = new Vector3(10f * j / (w - 1), 0, (float)h / w * 10f * i / (h - 1));
                uvs[i * w + j] = new Vector2((float)j / (w - 1), (float)i / (h - 1));
            }
        var indices = new List<int>();
        // Each cell gives two triangles with the same winding and a shared diagonal. With w = 68
        // the first cell is 0, 68, 1 and 68, 69, 1; the whole 68 x 47 card has 67 x 46 x 6 =
        // 18,492 indices.
        for (int i = 0; i < h - 1; i++)
            for (int k = 0; k < w - 1; k++)
                indices.AddRange([i * w + k, (i + 1) * w + k, i * w + k + 1, (i + 1) * w + k, (i + 1) * w + k + 1, i * w + k + 1]);
        var mesh = new Mesh("card");
        mesh.SetVertices(positions, null, uvs);
        mesh.SetTriangles(indices.ToArray());
        return mesh;
    }
}
