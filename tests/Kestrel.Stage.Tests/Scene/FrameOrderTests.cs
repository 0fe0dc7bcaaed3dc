/*
 * Checks the order in which a host runs the phases of a frame and how many fixed steps it takes.
 * One test lets phase events, hooks, behaviour methods and queued work write into a shared list,
 * then compares it with the expected sequence; a second frame shows which entries were one-off.
 * The other counts physics steps against the time put on the test clock.
 */
using System.Collections;

namespace Kestrel.Stage.Tests;

public class FrameOrderTests
{
    private sealed class Recorder : Behaviour, IDrawable
    {
        public List<string> Trace = null!;
        public int DrawOrder => 0;
        public void Draw(Canvas canvas) => Trace.Add("draw");

        /// <summary>
        /// Trace is set after AddComponent returns, so Awake and OnEnable, which run inside that
        /// call, would find it null.
        /// </summary>
        protected override void Start() => Trace.Add("start");
        protected override void FixedUpdate() => Trace.Add("fixed");
        protected override void Update() => Trace.Add("update");
        protected override void LateUpdate() => Trace.Add("late");
        protected override void OnGUI() => Trace.Add("gui");
        private void Ping() => Trace.Add("invoke");

        public IEnumerator Body()
        {
            // The first frame already logs "routine" in its Routines phase, so this yield has been
            // reached when that phase begins.
            yield return null;
            Trace.Add("routine");
            yield return Wait.EndOfFrame;
            Trace.Add("eof");
        }
    }

    private sealed class Doomed : Behaviour
    {
        public List<string> Trace = null!;
        protected override void OnDestroy() => Trace.Add("destroy");
    }

    [Fact]
    public void One_frame_calls_every_phase_in_the_declared_order()
    {
        using var t = new StageTestHost(step: 0.02);
        var log = new List<string>();
        var host = t.Host;
        host.PhaseStarting += p => log.Add(p.ToString());
        host.Hooks.UiEvents.Add(() => log.Add("ui"));
        host.Hooks.PhysicsStep.Add(_ => log.Add("physics"));
        host.Hooks.Animation.Add(() => log.Add("animation"));
        host.Hooks.Cameras.Add(_ => log.Add("cameras"));
        host.Scenes.Register("next", _ => log.Add("scene"));

        var keeper = t.Create("keeper");
        host.DontDestroyOnLoad(keeper);
        var rec = keeper.AddComponent<Recorder>();
        rec.Trace = log;
        rec.StartRoutine(rec.Body());
        rec.Invoke("Ping", 0);
        var doomed = t.Create("doomed").AddComponent<Doomed>();
        doomed.Trace = log;
        // The object outlives this call; "destroy" is logged late in the frame, in
        // DeferredDestroys.
        host.Destroy(doomed.SceneObject);
        host.MainThread.Post(() => log.Add("work"));
        host.Scenes.LoadScene("next");

        t.Frame();

        string[] expected =
        {
            "Clock", "Input", "ui", "WorkQueue", "work", "Starts", "start", "FixedSteps", "fixed", "physics",
            "Update", "update", "Routines", "routine", "invoke", "Animation", "animation", "LateUpdate", "late",
            "Render", "cameras", "draw", "gui", "EndOfFrame", "eof", "DeferredDestroys", "destroy",
            "SceneChange", "scene",
        };
        Assert.Equal(expected, log);
        // The phases seen are exactly the declared order, each once.
        Assert.Equal(StageHost.FrameOrder.Select(p => p.ToString()), log.Where(e => Enum.TryParse<FramePhase>(e, out _)));

        // Start, posted work, routine, invoke, destroy and scene load are spent, so their entries
        // vanish while the phases still run.
        log.Clear();
        t.Frame();
        Assert.Equal(new[]
        {
            "Clock", "Input", "ui", "WorkQueue", "Starts", "FixedSteps", "fixed", "physics", "Update", "update",
            "Routines", "Animation", "animation", "LateUpdate", "late", "Render", "cameras", "draw", "gui",
            "EndOfFrame", "DeferredDestroys", "SceneChange",
        }, log);
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulator_and_the_clamp()
    {
        using var t = new StageTestHost(step: 0.05);
        var steps = new List<double>();
        t.Host.Hooks.PhysicsStep.Add(dt => steps.Add(t.Time.FixedTime));

        // The first 0.05 s gives two steps and leaves 0.01; the second brings 0.06 and gives
        // three.
        t.Frames(2); // 0.1 s in 0.02 steps
        Assert.Equal(5, steps.Count);
        Assert.Equal(0.1, steps[^1], 9);

        // A 10 s stall is clamped to the maximum delta (1/3 s): 16 steps, not 500.
        steps.Clear();
        t.Clock.Advance(10);
        t.Host.RunFrame();
        // One third of a second holds 16.67 steps of 0.02, so 16 run.
        Assert.Equal(16, steps.Count);
        Assert.Equal(1.0 / 3.0, t.Time.DeltaTime, 9);
    }
}
