namespace Kestrel.Stage;

/// <summary>
/// The stage's sound over the backend's audio: one-shots and looping voices (music), every volume scaled by
/// <see cref="MasterVolume"/>. Without a device the backend is silent and says so once; callers see no
/// difference. Main thread only.
/// </summary>
public sealed class AudioSystem
{
    private readonly StageHost _host;
    private readonly Dictionary<int, float> _loops = new();
    private float _master = 1;

    internal AudioSystem(StageHost host) => _host = host;

    public bool HasDevice => _host.Backend.HasAudioDevice;

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0, 1);
            foreach (var (loop, volume) in _loops)
                _host.Backend.SetLoopVolume(loop, volume * _master);
        }
    }

    /// <summary>Plays the clip once at volume 0..1; a null clip plays nothing.</summary>
    public void PlayOneShot(AudioClip? clip, float volume = 1)
    {
        _host.AssertMainThread();
        if (clip != null)
            _host.Backend.PlayOneShot(clip, Math.Clamp(volume, 0, 1) * _master);
    }

    /// <summary>Starts the clip looping until <see cref="StopLoop"/>; returns its handle.</summary>
    public int PlayLoop(AudioClip clip, float volume = 1)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _host.AssertMainThread();
        volume = Math.Clamp(volume, 0, 1);
        int loop = _host.Backend.PlayLoop(clip, volume * _master);
        _loops[loop] = volume;
        return loop;
    }

    public void SetLoopVolume(int loop, float volume)
    {
        if (!_loops.ContainsKey(loop))
            return;
        _loops[loop] = volume = Math.Clamp(volume, 0, 1);
        _host.Backend.SetLoopVolume(loop, volume * _master);
    }

    public void StopLoop(int loop)
    {
        if (_loops.Remove(loop))
            _host.Backend.StopLoop(loop);
    }

    public bool IsLooping(int loop) => _loops.ContainsKey(loop);
}
