namespace Kestrel.Stage;

/// <summary>
/// Plays a clip on its object: <see cref="Play"/> starts <see cref="Clip"/> once, or looping (as music) when
/// <see cref="Loop"/>; <see cref="PlayOneShot"/> overlays further sounds. Disabling or destroying it stops its loop.
/// </summary>
[TemplateComponent]
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnAwake;
    [SerializeField] private float _volume = 1;
    private int _loop;
    private double _onceEnds = double.NegativeInfinity;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            if (_loop > 0)
                Host.Audio.SetLoopVolume(_loop, _volume);
        }
    }

    /// <summary>A loop until stopped; a single play for its clip's length (in unscaled time).</summary>
    public bool IsPlaying => _loop > 0 || Time.UnscaledTime < _onceEnds;

    public void Play()
    {
        Stop();
        if (Clip == null)
            return;
        if (Loop)
            _loop = Host.Audio.PlayLoop(Clip, _volume);
        else
        {
            Host.Audio.PlayOneShot(Clip, _volume);
            _onceEnds = Time.UnscaledTime + Clip.Length;
        }
    }

    /// <summary>Stops the loop; a single play already started runs out.</summary>
    public void Stop()
    {
        if (_loop > 0)
            Host.Audio.StopLoop(_loop);
        _loop = 0;
        _onceEnds = double.NegativeInfinity;
    }

    /// <summary>Plays a clip once over whatever plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1) => Host.Audio.PlayOneShot(clip, _volume * volumeScale);

    protected override void OnEnable()
    {
        if (PlayOnAwake)
            Play();
    }

    protected override void OnDisable() => Stop();
}
