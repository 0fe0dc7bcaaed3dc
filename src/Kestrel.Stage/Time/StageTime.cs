namespace Kestrel.Stage;

/// <summary>
/// Frame time. Everything except <see cref="RealtimeSinceStartup"/> is fixed for the whole frame, taken
/// from one clock read at its start, so every behaviour in a frame sees the same time.
/// </summary>
public sealed class StageTime
{
    private readonly IClock _clock;
    private readonly TimeSpan _origin;
    private double _timeScale = 1;
    private double _fixedDeltaTime = 0.02;
    private double _maximumDeltaTime = 1.0 / 3.0;
    private double _lastUnscaled;
    private bool _inFixedStep;

    internal StageTime(IClock clock)
    {
        _clock = clock;
        _origin = clock.Elapsed;
    }

    /// <summary>Scaled seconds since start-up; in FixedUpdate, the time of the fixed step.</summary>
    public double Time => _inFixedStep ? FixedTime : FrameTime;
    /// <summary>Scaled seconds of this frame (clamped); in FixedUpdate, <see cref="FixedDeltaTime"/>.</summary>
    public double DeltaTime => _inFixedStep ? _fixedDeltaTime : FrameDeltaTime;
    public double UnscaledTime { get; private set; }
    public double UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled time at the start of this frame, whatever phase is running.</summary>
    public double FrameTime { get; private set; }
    public double FrameDeltaTime { get; private set; }
    /// <summary>Scaled time of the last fixed step taken.</summary>
    public double FixedTime { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep => _inFixedStep;

    /// <summary>Reads the clock now (not the frame's value): for measuring, not for game logic.</summary>
    public double RealtimeSinceStartup => (_clock.Elapsed - _origin).TotalSeconds;

    public double TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0) || double.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "time scale must be finite and not negative");
            _timeScale = value;
        }
    }

    public double FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0.0001) || double.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "fixed step must be positive");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>A frame's scaled delta never exceeds this, so a stall does not become a burst of fixed steps.</summary>
    public double MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!(value > 0) || double.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value));
            _maximumDeltaTime = value;
        }
    }

    /// <summary>The one clock read of a frame.</summary>
    internal void BeginFrame()
    {
        double now = (_clock.Elapsed - _origin).TotalSeconds;
        UnscaledDeltaTime = Math.Max(0, now - _lastUnscaled);
        _lastUnscaled = now;
        UnscaledTime = now;
        FrameDeltaTime = Math.Min(UnscaledDeltaTime * _timeScale, _maximumDeltaTime);
        FrameTime += FrameDeltaTime;
        FrameCount++;
    }

    internal void EnterFixedStep(double fixedTime)
    {
        FixedTime = fixedTime;
        _inFixedStep = true;
    }

    internal void LeaveFixedStep() => _inFixedStep = false;
}
