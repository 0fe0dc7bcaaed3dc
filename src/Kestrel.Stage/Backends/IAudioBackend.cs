namespace Kestrel.Stage;

/// <summary>Sound out. Main thread only. A machine without an audio device is normal: plays are then silent.</summary>
public interface IAudioBackend
{
    /// <summary>False when no device could be opened (known once something was played).</summary>
    bool HasAudioDevice { get; }

    /// <summary>Plays a clip once, over whatever else plays; volume 0..1.</summary>
    void PlayOneShot(AudioClip clip, float volume = 1);

    /// <summary>Starts the clip looping (music) at volume 0..1 until stopped; the handle is above 0.</summary>
    int PlayLoop(AudioClip clip, float volume = 1);

    void SetLoopVolume(int loop, float volume);

    /// <summary>Stops a loop; an unknown or stopped handle is ignored.</summary>
    void StopLoop(int loop);
}
