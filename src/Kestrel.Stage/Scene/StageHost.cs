using System.Collections;

namespace Kestrel.Stage;

/// <summary>
/// Owns the frame loop and everything a frame touches. Main thread only (the thread that created it), except
/// <see cref="MainThread"/>.Post and the log. One frame runs the phases of <see cref="FrameOrder"/> in order.
/// </summary>
public sealed class StageHost : IDisposable
{
    /// <summary>The order of a frame, written down once; <see cref="RunFrame"/> walks it.</summary>
    public static readonly IReadOnlyList<FramePhase> FrameOrder = new[]
    {
        FramePhase.Clock,
        FramePhase.Input,
        FramePhase.WorkQueue,
        FramePhase.Starts,
        FramePhase.FixedSteps,
        FramePhase.Update,
        FramePhase.Routines,
        FramePhase.Animation,
        FramePhase.LateUpdate,
        FramePhase.Render,
        FramePhase.EndOfFrame,
        FramePhase.DeferredDestroys,
        FramePhase.SceneChange,
    };

    private static readonly FramePhase[] Order = FrameOrder.ToArray();
    private static readonly Func<Behaviour, int> DrawOrderOf = static b => ((IDrawable)b).DrawOrder;

    [ThreadStatic] private static StageHost? _current;

    private readonly int _mainThreadId;
    private readonly StageOptions _options;
    private readonly List<(object Target, double Due)> _destroyQueue = new();
    private StagePaths? _paths;
    private Settings? _settings;
    private double _accumulator;
    private double _fixedTime;
    private bool _focused;
    private bool _paused;
    private bool _quitRequested;
    private bool _quitDelivered;

    public StageHost(IStageBackend backend, IClock clock, StageOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(clock);
        _options = options ?? new StageOptions();
        _mainThreadId = Environment.CurrentManagedThreadId;
        Backend = backend;
        Clock = clock;
        Log = _options.Log ?? new StageLog();
        Time = new StageTime(clock) { FixedDeltaTime = _options.FixedDeltaTime, MaximumDeltaTime = _options.MaximumDeltaTime };
        Input = new Input();
        MainThread = new MainThreadQueue(Log, _mainThreadId);
        Hooks = new FrameHooks();
        Lifecycle = new Lifecycle(this);
        Hierarchy = new Hierarchy(this);
        Routines = new RoutineRunner(this);
        Invokes = new Invoker(this);
        Scenes = new StageScenes(this);
        ClearColour = _options.ClearColour;
        _focused = backend.IsFocused;
        _paths = _options.Paths;
        _current = this;
    }

    /// <summary>The host running on this thread, for code with no object at hand.</summary>
    public static StageHost? Current
    {
        get => _current;
        internal set => _current = value;
    }

    public IStageBackend Backend { get; }
    public IGraphicsBackend Graphics => Backend;
    public IClock Clock { get; }
    public StageTime Time { get; }
    public Input Input { get; }
    public StageScenes Scenes { get; }
    public MainThreadQueue MainThread { get; }
    public StageLog Log { get; }
    public FrameHooks Hooks { get; }
    public Rgba ClearColour { get; set; }
    public int FrameCount => Time.FrameCount;
    public bool IsQuitting => _quitRequested;
    public bool IsPaused => _paused;
    public bool IsFocused => _focused;

    public StagePaths Paths => _paths ??= StagePaths.CreateDefault();

    /// <summary>Stored settings, read from the persistent data folder on first use.</summary>
    public Settings Settings =>
        _settings ??= new Settings(System.IO.Path.Combine(Paths.PersistentDataPath, _options.SettingsFileName), Log);

    /// <summary>Raised as each phase begins, before it runs (diagnostics, tests, and a clock that is stepped
    /// per frame: advancing it on <see cref="FramePhase.Clock"/> is seen by that frame).</summary>
    public event Action<FramePhase>? PhaseStarting;

    internal Lifecycle Lifecycle { get; }
    internal Hierarchy Hierarchy { get; }
    internal RoutineRunner Routines { get; }
    internal Invoker Invokes { get; }

    internal void AssertMainThread()
    {
        if (Environment.CurrentManagedThreadId != _mainThreadId)
            throw new InvalidOperationException("the stage is main-thread only; hand work over with MainThread.Post");
    }

    // The loop ---------------------------------------------------------------------------------------------

    public void RunFrame()
    {
        AssertMainThread();
        _current = this;
        foreach (var phase in Order)
        {
            PhaseStarting?.Invoke(phase);
            RunPhase(phase);
        }
    }

    /// <summary>Runs frames until <see cref="Quit"/> or the window's close request, then delivers OnApplicationQuit.</summary>
    public void Run()
    {
        while (!_quitRequested && !Backend.CloseRequested)
            RunFrame();
        _quitRequested = true;
        DeliverQuit();
    }

    /// <summary>Ends <see cref="Run"/> after the current frame.</summary>
    public void Quit() => _quitRequested = true;

    private void RunPhase(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.Clock:
                Time.BeginFrame();
                break;
            case FramePhase.Input:
                Input.BeginFrame(Backend);
                CheckFocus();
                foreach (var hook in Hooks.UiEvents.Snapshot)
                    Guarded(hook);
                break;
            case FramePhase.WorkQueue:
                MainThread.Drain();
                break;
            case FramePhase.Starts:
                Lifecycle.RunStarts();
                break;
            case FramePhase.FixedSteps:
                RunFixedSteps();
                break;
            case FramePhase.Update:
                RunUpdates(Lifecycle.Updates, static b => b.CallUpdate());
                break;
            case FramePhase.Routines:
                Routines.RunFramePhase();
                Invokes.RunDue();
                break;
            case FramePhase.Animation:
                foreach (var hook in Hooks.Animation.Snapshot)
                    Guarded(hook);
                break;
            case FramePhase.LateUpdate:
                RunUpdates(Lifecycle.LateUpdates, static b => b.CallLateUpdate());
                break;
            case FramePhase.Render:
                Render();
                break;
            case FramePhase.EndOfFrame:
                Routines.RunEndOfFrame();
                break;
            case FramePhase.DeferredDestroys:
                RunDeferredDestroys();
                break;
            case FramePhase.SceneChange:
                Scenes.ApplyPending();
                break;
            default:
                throw new InvalidOperationException($"unknown frame phase {phase}");
        }
    }

    private void RunUpdates(BehaviourList list, Action<Behaviour> call)
    {
        int n = list.BeginPass();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                if (b == null)
                    continue;
                try
                {
                    call(b);
                }
                catch (Exception ex)
                {
                    Log.LogException(ex);
                }
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    private void RunFixedSteps()
    {
        double step = Time.FixedDeltaTime;
        _accumulator += Time.FrameDeltaTime;
        // The frame delta is already clamped; the slack absorbs rounding of summed steps.
        while (_accumulator + 1e-9 >= step)
        {
            _accumulator -= step;
            _fixedTime += step;
            Time.EnterFixedStep(_fixedTime);
            try
            {
                RunUpdates(Lifecycle.FixedUpdates, static b => b.CallFixedUpdate());
                foreach (var hook in Hooks.PhysicsStep.Snapshot)
                {
                    try
                    {
                        hook(step);
                    }
                    catch (Exception ex)
                    {
                        Log.LogException(ex);
                    }
                }
            }
            finally
            {
                Time.LeaveFixedStep();
            }
        }
    }

    private void Render()
    {
        var g = Backend;
        g.BeginFrame(ClearColour);
        try
        {
            foreach (var hook in Hooks.Cameras.Snapshot)
            {
                try
                {
                    hook(g);
                }
                catch (Exception ex)
                {
                    Log.LogException(ex);
                }
            }
            var drawables = Lifecycle.Drawables;
            drawables.SortBy(DrawOrderOf);
            int n = drawables.BeginPass();
            try
            {
                for (int i = 0; i < n; i++)
                {
                    if (drawables[i] is not IDrawable d)
                        continue;
                    try
                    {
                        d.Draw(g);
                    }
                    catch (Exception ex)
                    {
                        Log.LogException(ex);
                    }
                }
            }
            finally
            {
                drawables.EndPass();
            }
            RunUpdates(Lifecycle.Guis, static b => b.CallOnGUI());
        }
        finally
        {
            g.EndFrame();
        }
    }

    private void CheckFocus()
    {
        bool focused = Backend.IsFocused;
        if (focused == _focused)
            return;
        _focused = focused;
        DeliverFocus(focused);
    }

    // Apart from CheckFocus: a lambda capturing a local allocates its closure on every call of the method
    // that declares the local, even when the lambda is never reached.
    private void DeliverFocus(bool focused) => Broadcast(b => b.CallOnApplicationFocus(focused));

    private static void Guarded(Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception ex)
        {
            (_current?.Log ?? new StageLog()).LogException(ex);
        }
    }

    // Application events ------------------------------------------------------------------------------------

    /// <summary>The application went to the background (true) or came back (false); delivers OnApplicationPause.</summary>
    public void SetPaused(bool paused)
    {
        AssertMainThread();
        if (_paused == paused)
            return;
        _paused = paused;
        Broadcast(b => b.CallOnApplicationPause(paused));
    }

    private void DeliverQuit()
    {
        if (_quitDelivered)
            return;
        _quitDelivered = true;
        Broadcast(static b => b.CallOnApplicationQuit());
        // Settings changed since the last explicit save would otherwise be lost with the process.
        _settings?.Save();
    }

    /// <summary>Calls every awoken behaviour on an active object that overrides an application event.</summary>
    private void Broadcast(Action<Behaviour> call)
    {
        var targets = new List<Behaviour>();
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.RootList)
                Collect(root.SceneObject, targets);
        foreach (var b in targets)
            if (!b.IsDestroyed && b.Awoken && b.SceneObject.ActiveInHierarchy)
                Lifecycle.Guard(b, call);
    }

    private static void Collect(SceneObject obj, List<Behaviour> into)
    {
        if (!obj.ActiveInHierarchy)
            return;
        foreach (var c in obj.ComponentList)
            if (c is Behaviour b && (b.Traits & BehaviourTraits.ApplicationEvents) != 0)
                into.Add(b);
        foreach (var child in obj.Transform.ChildList)
            Collect(child.SceneObject, into);
    }

    // Objects ------------------------------------------------------------------------------------------------

    public SceneObject CreateObject(string name = "Object", Transform? parent = null) => new(this, name, parent);

    /// <summary>
    /// A deep copy of <paramref name="template"/> under <paramref name="parent"/> (null: top of the active scene),
    /// keeping the template's local position, rotation and scale and its name. Copied: tag, layer, active flag,
    /// every child, every component (same type, made with its parameterless constructor) with its enabled flag
    /// and the instance fields its own types declare that are public (unless [NonSerialized]) or marked
    /// [SerializeField], readonly ones excepted. A field value is copied thus: a reference to an object or
    /// component inside the copied tree becomes the reference to its copy; a reference outside the tree is
    /// kept; arrays and List&lt;T&gt; become new collections whose elements follow the same rule; anything else is
    /// assigned as is (structs by value, other classes shared). A component implementing <see cref="ICopyHook"/>
    /// then copies what these rules miss. Awake and OnEnable of the copy run once the whole tree is built.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Instantiator.Copy(this, template, parent);
    }

    /// <summary>Copies the component's object and returns the copy's matching component.</summary>
    public T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        var copy = Instantiator.Copy(this, component.SceneObject, parent);
        int index = component.SceneObject.ComponentList.IndexOf(component);
        return (T)copy.ComponentList[index];
    }

    /// <summary>Destroys at the deferred-destroys phase of this frame (or the first one <paramref name="delay"/>
    /// scaled seconds later), in the order asked for.</summary>
    public void Destroy(SceneObject target, double delay = 0) => QueueDestroy(target, delay);

    public void Destroy(Component target, double delay = 0)
    {
        if (target is Transform)
            throw new InvalidOperationException("a Transform cannot be removed; destroy its object instead");
        QueueDestroy(target, delay);
    }

    private void QueueDestroy(object target, double delay)
    {
        ArgumentNullException.ThrowIfNull(target);
        AssertMainThread();
        _destroyQueue.Add((target, Time.FrameTime + Math.Max(0, delay)));
    }

    public void DestroyImmediate(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        AssertMainThread();
        Lifecycle.DestroyObject(target);
    }

    public void DestroyImmediate(Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        AssertMainThread();
        Lifecycle.DestroyComponent(target);
    }

    private void RunDeferredDestroys()
    {
        if (_destroyQueue.Count == 0)
            return;
        double now = Time.FrameTime + 1e-9;
        // By index: an OnDestroy may queue more, which are done in this pass when due.
        int kept = 0;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var (target, due) = _destroyQueue[i];
            if (due > now)
            {
                _destroyQueue[kept++] = _destroyQueue[i];
                continue;
            }
            if (target is SceneObject o)
                Lifecycle.DestroyObject(o);
            else if (target is Component c && !c.IsDestroyed)
                Lifecycle.DestroyComponent(c);
        }
        _destroyQueue.RemoveRange(kept, _destroyQueue.Count - kept);
    }

    /// <summary>Keeps the object's whole tree (from its root) alive across scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        AssertMainThread();
        Hierarchy.MoveToScene(target, Scenes.PersistentScene);
    }

    /// <summary>An active object by name, or by path "root/child/grandchild", in the loaded scenes.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        int slash = nameOrPath.IndexOf('/');
        foreach (var scene in Scenes.Loaded)
        {
            foreach (var root in scene.RootList)
            {
                if (slash >= 0)
                {
                    if (root.SceneObject.Name != nameOrPath[..slash])
                        continue;
                    var t = root.Find(nameOrPath[(slash + 1)..]);
                    if (t != null && t.SceneObject.ActiveInHierarchy)
                        return t.SceneObject;
                }
                else if (FindByName(root.SceneObject, nameOrPath) is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
            return null;
        if (obj.Name == name)
            return obj;
        foreach (var child in obj.Transform.ChildList)
            if (FindByName(child.SceneObject, name) is { } found)
                return found;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        var all = FindAllWithTag(tag);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Every active object with the tag, in tree order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.RootList)
                Walk(root.SceneObject, false, o =>
                {
                    if (o.CompareTag(tag))
                        found.Add(o);
                });
        return found;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.RootList)
                Walk(root.SceneObject, includeInactive, o => o.GetComponents(found));
        return found;
    }

    private static void Walk(SceneObject obj, bool includeInactive, Action<SceneObject> visit)
    {
        if (!includeInactive && !obj.ActiveInHierarchy)
            return;
        visit(obj);
        foreach (var child in obj.Transform.ChildList)
            Walk(child.SceneObject, includeInactive, visit);
    }

    public void Dispose()
    {
        if (_current == this)
            _current = null;
    }

    // Used by behaviours through their own StartRoutine; exposed for code with no behaviour at hand.
    internal Routine StartRoutine(Behaviour owner, IEnumerator body) => Routines.Start(owner, body);
}
