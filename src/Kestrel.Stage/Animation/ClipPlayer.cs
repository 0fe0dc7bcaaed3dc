namespace Kestrel.Stage;

/// <summary>
/// Plays clips on its object and the children their paths name. Each clip is a state under its name (or the
/// name given to <see cref="AddClip"/>); <see cref="Play(string)"/> starts one and stops the others,
/// <see cref="CrossFade"/> blends into it. Key-frame events go by name to the object's behaviours. Clips advance in
/// the frame's animation phase, in scaled time.
/// </summary>
[TemplateComponent]
public sealed class ClipPlayer : Behaviour
{
    /// <summary>The default clip: played by <see cref="Play()"/>, and at start when <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip;
    /// <summary>Further clips, each a state under its clip's name.</summary>
    public AnimationClip[] Clips = [];
    public bool PlayAutomatically = true;
    /// <summary>The wrap of every state that does not set its own (Default: each clip's).</summary>
    public WrapMode WrapMode;

    private ClipPlayback? _playback;

    internal ClipPlayback Playback
    {
        get
        {
            if (_playback == null)
            {
                _playback = new ClipPlayback(this);
                if (Clip != null)
                    _playback.Add(Clip, Clip.Name);
                foreach (var c in Clips)
                    if (c != null && _playback.Find(c.Name) == null)
                        _playback.Add(c, c.Name);
            }
            return _playback;
        }
    }

    public IReadOnlyList<AnimationState> States => Playback.States;
    public AnimationState? this[string name] => Playback.Find(name);
    public int ClipCount => Playback.States.Count;
    public bool IsPlaying => Playback.IsPlaying;
    public bool IsStatePlaying(string name) => Playback.Find(name)?.Enabled ?? false;

    /// <summary>Adds the clip as a state (replacing one of the same name).</summary>
    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        var s = Playback.Add(clip, name ?? clip.Name);
        s.WrapMode = WrapMode;
        return s;
    }

    public void RemoveClip(string name)
    {
        var s = Playback.Find(name);
        if (s != null)
            Playback.States.Remove(s);
    }

    /// <summary>Plays the default clip; false without one.</summary>
    public bool Play()
    {
        if (Clip == null)
            return false;
        // The default clip may have been set after the states were made.
        if (Playback.Find(Clip.Name)?.Clip != Clip)
            AddClip(Clip);
        return Play(Clip.Name);
    }

    /// <summary>Plays the named state from its start and stops every other; false (and nothing changes) when there is none.</summary>
    public bool Play(string name)
    {
        var s = Playback.Find(name);
        if (s == null)
            return false;
        Playback.StopAll();
        Start(s, 1, 0);
        return true;
    }

    /// <summary>Fades the named state in over <paramref name="fadeLength"/> seconds while the others fade out and stop.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        var s = Playback.Find(name);
        if (s == null)
            return false;
        if (fadeLength <= 0)
            return Play(name);
        bool wasPlaying = s.Enabled;
        Playback.FadeOutOthers(s, fadeLength);
        if (wasPlaying)
        {
            s.FadeTarget = 1;
            s.FadeRate = 1 / fadeLength;
        }
        else
            Start(s, 0, 1 / fadeLength);
        return true;
    }

    public void Stop() => Playback.StopAll();

    public void Stop(string name)
    {
        if (Playback.Find(name) is { Enabled: true } s)
            Playback.Stop(s);
    }

    /// <summary>Writes the playing states' pose now, without moving time.</summary>
    public void Sample() => Playback.Sample();

    private void Start(AnimationState s, float weight, float fadeRate)
    {
        if (s.WrapMode == WrapMode.Default)
            s.WrapMode = WrapMode;
        Playback.Start(s, weight, fadeRate);
        if (IsActiveAndEnabled)
            Host.Animations.Track(this);
    }

    protected override void OnEnable()
    {
        Host.Animations.Track(this);
    }

    protected override void Start()
    {
        if (PlayAutomatically && Clip != null && !IsPlaying)
            Play();
    }

    protected override void OnDisable() => Host.Animations.Untrack(this);

    internal void Step(float dt) => Playback.Step(dt);
}
