namespace Kestrel.Stage.Tweening;

/// <summary>
/// One running tween, made by <see cref="Tweens"/>. Setters return the tween so they chain. It ends when its passes
/// are done (then the complete callbacks run), when cancelled, or silently when its target object is destroyed.
/// </summary>
public sealed class Tween
{
    private readonly Action? _begin;
    private readonly Action<float> _apply;
    private Action? _complete;
    private Action<float>? _update;
    private double _elapsed;
    private bool _begun, _backwards;
    private int _passes;

    internal Tween(StageHost host, SceneObject? target, float duration, Action? begin, Action<float> apply)
    {
        Host = host;
        Target = target;
        Duration = MathF.Max(0, float.IsNaN(duration) ? 0 : duration);
        _begin = begin;
        _apply = apply;
    }

    public StageHost Host { get; }
    /// <summary>The object the tween moves; null for a value tween.</summary>
    public SceneObject? Target { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.Linear;
    public TweenLoop Loop { get; private set; }
    /// <summary>Passes to play with a loop; -1 plays for ever.</summary>
    public int Loops { get; private set; } = 1;
    public bool IgnoreTimeScale { get; private set; }
    public bool IsDone { get; private set; }
    /// <summary>0..1 through the current pass, before easing.</summary>
    public float Progress { get; private set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }
    public Tween SetLoops(int passes, TweenLoop loop = TweenLoop.Restart) { Loops = passes; Loop = loop; return this; }
    public Tween SetIgnoreTimeScale(bool ignore = true) { IgnoreTimeScale = ignore; return this; }
    /// <summary>Called at the end; callbacks accumulate.</summary>
    public Tween OnComplete(Action callback) { _complete += callback; return this; }
    /// <summary>Called after every step with the eased value (0..1 for most curves); callbacks accumulate.</summary>
    public Tween OnUpdate(Action<float> callback) { _update += callback; return this; }

    /// <summary>Stops where it is, without the complete callbacks.</summary>
    public void Cancel() => IsDone = true;

    /// <summary>Advances by <paramref name="dt"/> seconds; false once the tween is over.</summary>
    internal bool Step(double dt)
    {
        if (IsDone)
            return false;
        if (Target is { IsDestroyed: true })
        {
            IsDone = true;
            return false;
        }
        _elapsed += dt;
        if (_elapsed < Delay)
            return true;
        if (!_begun)
        {
            _begun = true;
            _begin?.Invoke();
        }
        double into = _elapsed - Delay;
        bool passEnded = Duration <= 0 || into >= Duration;
        float t = Duration <= 0 ? 1 : (float)Math.Min(1, into / Duration);
        Progress = t;
        Apply(_backwards ? 1 - t : t);
        if (IsDone)
            return false;
        if (!passEnded)
            return true;
        _passes++;
        if (Loop == TweenLoop.Once || (Loops >= 0 && _passes >= Loops))
        {
            IsDone = true;
            _complete?.Invoke();
            return false;
        }
        _elapsed = Delay + (Duration > 0 ? into - Duration : 0);
        if (Loop == TweenLoop.PingPong)
            _backwards = !_backwards;
        return true;
    }

    private void Apply(float t)
    {
        float e = Easing.Evaluate(Ease, t);
        _apply(e);
        _update?.Invoke(e);
    }
}
