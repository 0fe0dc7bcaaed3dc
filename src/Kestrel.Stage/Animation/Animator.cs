namespace Kestrel.Stage;

/// <summary>
/// Plays the states of its <see cref="Controller"/>: the default one from start, another by <see cref="Play"/>
/// or <see cref="CrossFade"/>; <see cref="Speed"/> scales them all. Clip events go by name to the object's
/// behaviours, as with <see cref="ClipPlayer"/>.
/// </summary>
[TemplateComponent]
public sealed class Animator : Behaviour
{
    public AnimatorController? Controller;
    /// <summary>Without a controller: the states, as a template lists them (clips of the same bundle by name).</summary>
    public AnimationClip[] Clips = [];
    /// <summary>Without a controller: the state played at start (empty: the first clip).</summary>
    public string DefaultState = "";
    public float Speed = 1;

    private ClipPlayback? _playback;
    private AnimatorController? _built;

    private ClipPlayback Playback
    {
        get
        {
            if (_playback == null || _built != Controller)
            {
                _playback = new ClipPlayback(this);
                _built = Controller;
                foreach (var c in Controller?.Clips ?? Clips)
                    if (c != null)
                        _playback.Add(c, c.Name);
            }
            return _playback;
        }
    }

    /// <summary>The state most recently started, null before any.</summary>
    public AnimationState? CurrentState { get; private set; }

    public bool HasState(string name) => Playback.Find(name) != null;

    /// <summary>Starts the named state at a normalised time; an unknown name is logged and ignored.</summary>
    public void Play(string state, float normalizedTime = 0)
    {
        var s = Playback.Find(state);
        if (s == null)
        {
            Log.LogWarning($"Animator on '{Name}' has no state '{state}'");
            return;
        }
        Playback.StopAll();
        Playback.Start(s);
        s.NormalizedTime = normalizedTime;
        CurrentState = s;
        if (IsActiveAndEnabled)
            Host.Animations.Track(this);
    }

    public void CrossFade(string state, float fadeLength)
    {
        var s = Playback.Find(state);
        if (s == null)
        {
            Log.LogWarning($"Animator on '{Name}' has no state '{state}'");
            return;
        }
        Playback.FadeOutOthers(s, fadeLength);
        if (!s.Enabled)
            Playback.Start(s, fadeLength > 0 ? 0 : 1, fadeLength > 0 ? 1 / fadeLength : 0);
        CurrentState = s;
    }

    protected override void OnEnable() => Host.Animations.Track(this);

    protected override void Start()
    {
        string? d = Controller != null ? Controller.DefaultState : DefaultState.Length > 0 ? DefaultState : Clips.FirstOrDefault(c => c != null)?.Name;
        if (CurrentState == null && d != null)
            Play(d);
    }

    protected override void OnDisable() => Host.Animations.Untrack(this);

    internal void Step(float dt) => Playback.Step(dt * Speed);
}
