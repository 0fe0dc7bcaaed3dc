namespace Kestrel.Stage;

/// <summary>
/// Owns the frame loop and everything a frame touches. Main thread only (the thread that created it), except
/// <see cref="MainThread"/>.Post and the log. One frame runs the phases of <see cref="FrameOrder"/> in order.
/// </summary>
public sealed partial class StageHost : IDisposable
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
    private bool _windowFocused;
    private bool _windowMinimized;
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
        _focused = _windowFocused = backend.IsFocused;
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

    /// <summary>What makes the fonts' rasterisers: the options' source, else the backend.</summary>
    public IGlyphRasterizerSource GlyphRasterizers =>
        _options.GlyphRasterizers ?? Backend as IGlyphRasterizerSource
        ?? throw new InvalidOperationException("the backend makes no font rasterisers and the options name none");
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

    /// <summary>Forgets this host as the thread's current one, and with <see cref="StageOptions.DisposesResources"/>
    /// disposes the graphics resources its backend still holds. The backend belongs to the caller.</summary>
    public void Dispose()
    {
        if (_current == this)
            _current = null;
        _rendering?.Release();
        _physics?.Dispose();
        if (_options.DisposesResources && Backend is IResourceHost owner)
            ResourceRegistry.DisposeAll(owner);
    }
}
