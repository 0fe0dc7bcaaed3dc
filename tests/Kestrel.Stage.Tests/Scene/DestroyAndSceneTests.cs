/*
 * Checks the lifetime of objects: when destruction takes effect, in which order callbacks run,
 * what survives a scene load, and how messages reach components. Small Behaviour classes record
 * their callbacks, and the tests compare these records after running frames in a StageTestHost.
 * Destroy and LoadScene only make a request, which the next Frame carries out after the updates,
 * so the state is often checked both before and after that call. DestroyImmediate is the exception
 * and acts before it returns.
 */
namespace Kestrel.Stage.Tests;

public class DestroyAndSceneTests
{
    private sealed class Noted : Behaviour
    {
        /// <summary>
        /// Set by Add once AddComponent has returned, so a callback that runs inside AddComponent
        /// must not use it.
        /// </summary>
        public List<string> Trace = null!;
        /// <summary>
        /// Turns false in OnDestroy, which lets a test see destruction without reading the trace.
        /// </summary>
        public bool Alive = true;
        protected override void LateUpdate() => Trace.Add("late " + Name);
        protected override void OnDisable() => Trace.Add("disable " + Name);
        protected override void OnDestroy()
        {
            Alive = false;
            Trace.Add("destroy " + Name);
        }
    }

    private static Noted Add(StageTestHost t, string name, List<string> log, Transform? parent = null)
    {
        var n = t.Create(name, parent).AddComponent<Noted>();
        n.Trace = log;
        return n;
    }

    [Fact]
    public void Destroy_waits_for_its_phase_and_keeps_request_order_parents_first()
    {
        using var t = new StageTestHost();
        var log = new List<string>();
        var a = Add(t, "a", log);
        var a1 = Add(t, "a1", log, a.Transform);
        var b = Add(t, "b", log);
        var c = Add(t, "c", log);
        t.Frame();
        log.Clear();

        // The requests run b, a, c, unlike creation order, so the log shows which of the two is
        // followed.
        t.Host.Destroy(b.SceneObject);
        t.Host.Destroy(a.SceneObject);
        t.Host.Destroy(c); // the component only
        Assert.False(b.SceneObject.IsDestroyed);
        t.Frame();

        // Within one request the whole hierarchy is disabled first, parent before child, and only
        // then destroyed in the same order. Destroying the component c gives the same two
        // callbacks but leaves its object in place.
        Assert.Equal(new[]
        {
            "late a", "late a1", "late b", "late c",          // still alive for the rest of the frame
            "disable b", "destroy b",
            "disable a", "disable a1", "destroy a", "destroy a1",
            "disable c", "destroy c",
        }, log);
        Assert.True(a1.SceneObject.IsDestroyed);
        Assert.False(c.SceneObject.IsDestroyed);
        Assert.Null(c.SceneObject.GetComponent<Noted>());
        Assert.DoesNotContain(t.Host.Scenes.ActiveScene.Roots, r => r.Name is "a" or "b");
    }

    [Fact]
    public void Delayed_destroy_and_destroy_immediate()
    {
        using var t = new StageTestHost(step: 0.1);
        var log = new List<string>();
        var later = Add(t, "later", log);
        var now = Add(t, "now", log);
        t.Host.Destroy(later.SceneObject, delay: 0.25);
        t.Host.DestroyImmediate(now.SceneObject);
        Assert.False(now.Alive);
        // Steps of 0.1 reach 0.2 after two frames, short of the 0.25 delay; the third frame
        // reaches 0.3 and destroys the object.
        t.Frames(2);
        Assert.True(later.Alive);
        t.Frame();
        Assert.False(later.Alive);
        Assert.Throws<InvalidOperationException>(() => t.Host.Destroy(later.Transform));
    }

    [Fact]
    public void Scene_load_at_end_of_frame_keeps_only_dont_destroy_on_load_objects()
    {
        using var t = new StageTestHost();
        var log = new List<string>();
        var kept = Add(t, "kept", log);
        var keptChild = Add(t, "keptChild", log, kept.Transform);
        t.Host.DontDestroyOnLoad(keptChild.SceneObject); // applies to its root
        var gone = Add(t, "gone", log);
        var goneChild = Add(t, "goneChild", log, gone.Transform);
        Scene? built = null;
        // The callback builds the scene's content when the load is carried out. Keeping its
        // argument lets the test confirm that it is the scene that becomes active.
        t.Host.Scenes.Register("table", s =>
        {
            built = s;
            t.Create("dealer");
        });

        t.Frame();
        log.Clear();
        t.Host.Scenes.LoadScene("table");
        // LoadScene has returned but nothing is torn down until the frame ends.
        Assert.True(gone.Alive);
        t.Frame();

        Assert.False(gone.Alive);
        Assert.False(goneChild.Alive);
        Assert.True(kept.Alive && keptChild.Alive);
        Assert.Equal(new[] { "destroy gone", "destroy goneChild" }, log.Where(l => l.StartsWith("destroy")));
        Assert.Same(built, t.Host.Scenes.ActiveScene);
        Assert.Equal("table", built!.Name);
        Assert.NotNull(t.Host.Find("dealer"));
        // Marking the child moved its root, and so the whole hierarchy, to the persistent scene,
        // which loads do not clear.
        Assert.Same(t.Host.Scenes.PersistentScene, kept.SceneObject.Scene);
        Assert.Same(kept.SceneObject, t.Host.Find("kept"));
        // An unregistered name fails at the call itself, not later in the frame.
        Assert.Throws<ArgumentException>(() => t.Host.Scenes.LoadScene("nowhere"));
    }

    private sealed class Spawner : Behaviour
    {
        public SceneObject? Made;
        /// <summary>
        /// Creates an object while the old scene is being torn down, the moment at which it could
        /// end up in a scene that is about to vanish.
        /// </summary>
        protected override void OnDestroy() => Made = Host.CreateObject("spawned").AddComponent<Counter>().SceneObject;
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void An_object_made_by_OnDestroy_during_a_scene_load_lives_in_the_new_scene()
    {
        using var t = new StageTestHost();
        var spawner = t.Create("spawner").AddComponent<Spawner>();
        var oldScene = t.Host.Scenes.ActiveScene;
        t.Host.Scenes.Register("next", _ => { });
        t.Frame();
        t.Host.Scenes.LoadScene("next");
        t.Frame();

        var made = spawner.Made!;
        Assert.Same(t.Host.Scenes.ActiveScene, made.Scene);
        Assert.Empty(oldScene.Roots);
        Assert.Same(made, t.Host.Find("spawned"));
        t.Frames(2);
        // The object appears after the loading frame's updates, so only the two later frames
        // count.
        Assert.Equal(2, made.GetComponent<Counter>()!.Updates);

        // It goes with the scene it belongs to.
        t.Host.Scenes.LoadScene("next");
        t.Frame();
        Assert.True(made.IsDestroyed);
    }

    /// <summary>
    /// Offers two overloads of one name and a private method, so Got shows which one a message
    /// reached and with what value.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<object?> Got = new();
        public void Hit() => Got.Add("none");
        public void Hit(int amount) => Got.Add(amount);
        private void Secret(string s) => Got.Add(s);
    }

    [Fact]
    public void SendMessage_picks_the_overload_and_reports_missing_receivers_when_asked()
    {
        using var t = new StageTestHost();
        var o = t.Create();
        var r = o.AddComponent<Receiver>();
        var child = t.Create("child", o.Transform).AddComponent<Receiver>();
        o.SendMessage("Hit", 3);
        o.SendMessage("Hit");
        o.SendMessage("Secret", "x");
        // Without requireReceiver an unanswered message is ignored silently; the same call with it
        // logs one error.
        o.SendMessage("Nobody");
        Assert.Equal(0, t.CountMessages(LogType.Error));
        o.SendMessage("Nobody", requireReceiver: true);
        Assert.Equal(1, t.CountMessages(LogType.Error));
        o.BroadcastMessage("Hit", 9);
        // SendMessage stays on its own object, so the child gets only the broadcast 9, while the
        // parent has all four values in call order.
        Assert.Equal(new object?[] { 3, "none", "x", 9 }, r.Got);
        Assert.Equal(new object?[] { 9 }, child.Got);
        Assert.Same(r, t.Host.FindObjectOfType<Receiver>());
        Assert.Equal(2, t.Host.FindObjectsOfType<Receiver>().Count);
    }
}
