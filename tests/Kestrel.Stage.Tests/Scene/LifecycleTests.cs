/*
 * Pins the order in which the host calls behaviour hooks, from AddComponent through frames to
 * quitting. Recording behaviours append a word to a list in their hooks, and a test steps its own
 * StageTestHost with Frame or Frames, or lets Host.Run loop until a quit, then compares the list.
 * Where whole sequences are compared, a hook that runs twice, too early or not at all fails the
 * test. Some tests also check what quitting leaves behind: destroyed objects, empty scenes and
 * saved settings.
 */
namespace Kestrel.Stage.Tests;

public class LifecycleTests
{
    private class Probe : Behaviour
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Runs after the update is recorded, so a callback that counts updates includes the
        /// current one.
        /// </summary>
        public Action<Probe>? OnUpdate;
        protected override void Awake() => Calls.Add("awake");
        protected override void OnEnable() => Calls.Add("enable");
        protected override void Start() => Calls.Add("start");
        protected override void Update()
        {
            Calls.Add("update");
            OnUpdate?.Invoke(this);
        }
        protected override void OnDisable() => Calls.Add("disable");
        protected override void OnDestroy() => Calls.Add("destroy");
        protected override void OnApplicationFocus(bool focused) => Calls.Add("focus " + focused);
        protected override void OnApplicationPause(bool paused) => Calls.Add("pause " + paused);
        protected override void OnApplicationQuit() => Calls.Add("quit");
    }

    private sealed class Quiet : Behaviour
    {
    }

    /// <summary>
    /// Throws in each frame and is not switched off by it, so two frames log two exceptions.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Awake_and_enable_run_inside_AddComponent_start_before_first_update()
    {
        using var t = new StageTestHost();
        var p = t.Create().AddComponent<Probe>();
        Assert.Equal(new[] { "awake", "enable" }, p.Calls);
        t.Frames(2);
        Assert.Equal(new[] { "awake", "enable", "start", "update", "update" }, p.Calls);
    }

    [Fact]
    public void Inactive_object_defers_awake_until_activated_and_toggles_enable()
    {
        using var t = new StageTestHost();
        var parent = t.Create("parent");
        parent.SetActive(false);
        var child = t.Create("child", parent.Transform);
        var p = child.AddComponent<Probe>();
        Assert.Empty(p.Calls);
        Assert.False(child.ActiveInHierarchy);
        t.Frame();
        Assert.Empty(p.Calls);

        parent.SetActive(true);
        Assert.Equal(new[] { "awake", "enable" }, p.Calls);
        t.Frame();
        p.Enabled = false;
        t.Frame();
        p.Enabled = true;
        // The child's own Enabled is still true here; losing its active parent is enough to call
        // disable. Re-enabling has not repeated awake.
        parent.SetActive(false);
        Assert.Equal(new[] { "awake", "enable", "start", "update", "disable", "enable", "disable" }, p.Calls);
    }

    [Fact]
    public void Behaviours_added_or_disabled_during_update_are_journalled()
    {
        using var t = new StageTestHost();
        var a = t.Create("a").AddComponent<Probe>();
        var b = t.Create("b").AddComponent<Probe>();
        Probe? added = null;
        // Gets start and a first update over with before the callback is attached; b's list is
        // cleared below for the same reason.
        t.Frame();
        a.OnUpdate = _ =>
        {
            b.Enabled = false; // b comes later in the list: must not run this pass
            // Awake and enable run at once, inside a's update, but start and update wait for the
            // next frame. The ??= keeps the second callback from making another object.
            added ??= t.Create("c").AddComponent<Probe>();
        };
        b.Calls.Clear();
        t.Frame();
        Assert.DoesNotContain("update", b.Calls);
        Assert.Equal(new[] { "awake", "enable" }, added!.Calls);
        t.Frame();
        Assert.Equal(new[] { "awake", "enable", "start", "update" }, added.Calls);
    }

    private class DerivedProbe : Probe
    {
    }

    private sealed class LateProbe : DerivedProbe
    {
        protected override void LateUpdate() => Calls.Add("late");
    }

    [Fact]
    public void Hooks_overridden_anywhere_in_the_class_chain_are_called()
    {
        using var t = new StageTestHost();
        t.Create().AddComponent<Quiet>();
        var derived = t.Create().AddComponent<DerivedProbe>();
        var late = t.Create().AddComponent<LateProbe>();
        t.Frame();
        Assert.Equal(new[] { "awake", "enable", "start", "update" }, derived.Calls);
        Assert.Equal(new[] { "awake", "enable", "start", "update", "late" }, late.Calls);
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_frame_goes_on()
    {
        using var t = new StageTestHost();
        // Added before the probe, so an escaping exception would cost the probe its update.
        t.Create().AddComponent<Thrower>();
        var p = t.Create().AddComponent<Probe>();
        t.Frames(2);
        Assert.Equal(2, p.Calls.Count(c => c == "update"));
        Assert.Equal(2, t.CountMessages(LogType.Exception));
    }

    [Fact]
    public void Application_events_reach_active_behaviours()
    {
        using var t = new StageTestHost();
        var p = t.Create().AddComponent<Probe>();
        var off = t.Create();
        var hidden = off.AddComponent<Probe>();
        off.SetActive(false);
        p.Calls.Clear();
        hidden.Calls.Clear();

        t.Backend.IsFocused = false;
        t.Frame();
        t.Host.SetPaused(true);
        t.Host.SetPaused(true); // no change, no event
        t.Backend.IsFocused = true;
        t.Frame();
        // Minimising the window pauses, restoring resumes.
        t.Backend.IsMinimized = true;
        // Already paused by SetPaused, so minimising raises no second event and this frame adds
        // only update.
        t.Frame();
        t.Backend.IsMinimized = false;
        t.Frame();
        // Requested before Run, so no further update happens and the trace goes straight to the
        // quit sequence.
        t.Backend.CloseRequested = true;
        t.Host.Run();

        // A quit goes through focus lost and the pause first, as a phone ending an app does.
        Assert.Equal(new[] { "focus False", "update", "pause True", "focus True", "update", "update", "pause False", "update",
                "focus False", "pause True", "quit", "disable", "destroy" },
            p.Calls.Where(c => c != "start"));
        Assert.Equal(new[] { "destroy" }, hidden.Calls); // no application events while inactive; destroyed at quit

    }

    [Fact]
    public void Run_stops_after_the_frame_that_asked_to_quit()
    {
        using var t = new StageTestHost();
        var p = t.Create().AddComponent<Probe>();
        p.OnUpdate = self =>
        {
            // Run loops by itself, so the callback moves the test clock on by one step per update.
            t.Clock.Advance(t.Step);
            if (self.Calls.Count(c => c == "update") == 3)
                t.Host.Quit();
        };
        t.Host.Run();
        Assert.Equal(3, t.Host.FrameCount);
        Assert.Equal(new[] { "update", "focus False", "pause True", "quit", "disable", "destroy" }, p.Calls.TakeLast(6));
    }

    private sealed class Manager : Behaviour
    {
        /// <summary>
        /// Set only after AddComponent returns, so an Awake or OnEnable that used it would find
        /// null. The disable and destroy hooks run later, at quit.
        /// </summary>
        public List<string> Trace = null!;
        public bool MakeAnother;
        protected override void OnDisable() => Trace.Add("disable " + Name);
        protected override void OnDestroy()
        {
            Trace.Add("destroy " + Name);
            // Each destroy overwrites the same key, so the stored name tells which object was
            // destroyed last.
            Host.Settings.SetString("closed", Name);
            // The new object leaves MakeAnother false, which ends the chain after one.
            if (MakeAnother)
                Host.CreateObject("made-in-destroy").AddComponent<Manager>().Trace = Trace;
        }
    }

    [Fact]
    public void Quitting_destroys_every_object_kept_ones_too_and_saves_what_their_OnDestroy_stored()
    {
        using var t = new StageTestHost();
        var trace = new List<string>();
        var kept = t.Create("kept").AddComponent<Manager>();
        kept.Trace = trace;
        kept.MakeAnother = true;
        t.Host.DontDestroyOnLoad(kept.SceneObject);
        var child = t.Create("child", kept.Transform).AddComponent<Manager>();
        child.Trace = trace;
        var plain = t.Create("plain").AddComponent<Manager>();
        plain.Trace = trace;
        t.Frame();

        t.Backend.CloseRequested = true;
        t.Host.Run();

        // The active scene's object goes first, then the kept tree: disable runs for parent and
        // child before either is destroyed. The object made in OnDestroy is torn down as well.
        Assert.Equal(new[]
        {
            "disable plain", "destroy plain",
            "disable kept", "disable child", "destroy kept", "destroy child",
            "disable made-in-destroy", "destroy made-in-destroy",
        }, trace);
        Assert.True(kept.SceneObject.IsDestroyed && child.SceneObject.IsDestroyed && plain.SceneObject.IsDestroyed);
        Assert.Empty(t.Host.Scenes.ActiveScene.Roots);
        Assert.Empty(t.Host.Scenes.PersistentScene.Roots);
        // A fresh Settings on the same path can only see what reached the file, so this proves the
        // save came after the last OnDestroy.
        Assert.Equal("made-in-destroy", new Settings(t.Host.Settings.FilePath, t.Log).GetString("closed"));
    }

    [Fact]
    public void Quitting_saves_changed_settings()
    {
        using var t = new StageTestHost();
        t.Host.Settings.SetString("last", "quit");
        t.Backend.CloseRequested = true;
        t.Host.Run();
        Assert.Equal("quit", new Settings(t.Host.Settings.FilePath, t.Log).GetString("last"));
    }

    [Fact]
    public void Current_is_the_host_of_this_thread()
    {
        using var t = new StageTestHost();
        Assert.Same(t.Host, StageHost.Current);
        // The constructor is given no host; it takes the thread's current one and puts the object
        // in that host's active scene.
        var o = new SceneObject("by-current");
        Assert.Same(t.Host, o.Host);
        Assert.Same(o.Scene, t.Host.Scenes.ActiveScene);
    }
}
