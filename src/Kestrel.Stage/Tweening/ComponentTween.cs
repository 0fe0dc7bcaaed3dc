namespace Kestrel.Stage.Tweening;

/// <summary>
/// A tween kept in a template: it plays while enabled, forward from <c>From</c> to <c>To</c> or in reverse, and on
/// reaching the end of a single pass disables itself and calls <see cref="Finished"/> (handlers accumulate).
/// </summary>
public abstract class ComponentTween : Behaviour
{
    [SerializeField] private float _duration = 1;
    [SerializeField] private float _delay;
    [SerializeField] private Ease _ease = Ease.Linear;
    [SerializeField] private TweenLoop _loop;
    [SerializeField] private bool _ignoreTimeScale = true;
    private float _factor;
    private float _waited;
    private bool _reverse;

    public event Action<ComponentTween>? Finished;

    public float Duration { get => _duration; set => _duration = MathF.Max(0, value); }
    public float Delay { get => _delay; set => _delay = MathF.Max(0, value); }
    public Ease Ease { get => _ease; set => _ease = value; }
    public TweenLoop Loop { get => _loop; set => _loop = value; }
    public bool IgnoreTimeScale { get => _ignoreTimeScale; set => _ignoreTimeScale = value; }
    /// <summary>0 at From, 1 at To, before easing.</summary>
    public float Factor => _factor;
    public bool IsReversed => _reverse;

    public void PlayForward() => Play(forward: true);
    public void PlayReverse() => Play(forward: false);

    public void Play(bool forward)
    {
        _reverse = !forward;
        Enabled = true;
    }

    /// <summary>Rewinds to the start of the direction it plays in and shows that value.</summary>
    public void ResetToBeginning()
    {
        _factor = _reverse ? 1 : 0;
        _waited = 0;
        Sample(_factor);
    }

    /// <summary>Shows the value at a factor (0..1) without playing.</summary>
    public void Sample(float factor) => Apply(Easing.Evaluate(_ease, Math.Clamp(factor, 0, 1)));

    protected override void Update()
    {
        float dt = (float)(_ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime);
        if (_waited < _delay)
        {
            _waited += dt;
            if (_waited < _delay)
                return;
            dt = _waited - _delay;
        }
        float step = _duration > 0 ? dt / _duration : 1;
        _factor += _reverse ? -step : step;
        bool ended = false;
        if (_factor >= 1 || _factor <= 0)
        {
            switch (_loop)
            {
                case TweenLoop.Restart:
                    _factor = _reverse ? _factor + 1 : _factor - 1;
                    break;
                case TweenLoop.PingPong:
                    _factor = _factor >= 1 ? 2 - _factor : -_factor;
                    _reverse = !_reverse;
                    break;
                default:
                    _factor = Math.Clamp(_factor, 0, 1);
                    ended = true;
                    break;
            }
        }
        Sample(_factor);
        if (ended)
        {
            Enabled = false;
            Finished?.Invoke(this);
        }
    }

    /// <summary>Shows an eased value (0 at From, 1 at To).</summary>
    protected abstract void Apply(float eased);

    protected override void OnDestroy() => Finished = null;
}
