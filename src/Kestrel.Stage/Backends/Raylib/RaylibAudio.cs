using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrel.Stage.Backends;

/// <summary>
/// One-shot sounds through raylib's audio device, opened on the first play. Without a device (a server, Xvfb)
/// every play is silent and the failure is said once. Finished sounds are unloaded at the next frame.
/// </summary>
internal sealed unsafe partial class RaylibAudio : IDisposable
{
    private readonly List<Sound> _playing = new();
    private bool _tried;
    private bool _ready;

    public bool HasDevice => _ready;

    public void Play(AudioClip clip, float volume, StageLog? log)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Open(log) || clip.Samples == 0)
            return;
        Sound sound;
        fixed (float* data = clip.Data)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples, SampleRate = (uint)clip.Frequency, SampleSize = 32, Channels = (uint)clip.Channels, Data = data };
            // Copies the samples into the device's format; the managed array may move afterwards.
            sound = RL.LoadSoundFromWave(wave);
        }
        if (sound.FrameCount == 0)
            return;
        RL.SetSoundVolume(sound, Math.Clamp(volume, 0, 1));
        RL.PlaySound(sound);
        _playing.Add(sound);
    }

    /// <summary>Unloads the sounds that have finished.</summary>
    public void Collect()
    {
        FeedLoops();
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            if (RL.IsSoundPlaying(_playing[i]))
                continue;
            RL.UnloadSound(_playing[i]);
            _playing.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        UnloadLoops();
        foreach (var s in _playing)
            RL.UnloadSound(s);
        _playing.Clear();
        if (_ready)
            RL.CloseAudioDevice();
        _ready = false;
    }

    private bool Open(StageLog? log)
    {
        if (_tried)
            return _ready;
        _tried = true;
        RL.InitAudioDevice();
        _ready = RL.IsAudioDeviceReady();
        if (!_ready)
        {
            const string message = "Kestrel: no audio device; sounds are silent";
            if (log != null) log.LogWarning(message); else Console.Error.WriteLine(message);
        }
        return _ready;
    }
}
