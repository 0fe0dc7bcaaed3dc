using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrel.Stage.Backends;

/// <summary>Looping voices (music): a sound of the whole clip, started again each frame it has run out.</summary>
internal sealed unsafe partial class RaylibAudio
{
    private readonly Dictionary<int, Sound> _loops = new();
    private int _nextLoop;

    /// <summary>A handle above 0 even without a device, so callers need not care whether anything is heard.</summary>
    public int PlayLoop(AudioClip clip, float volume, StageLog? log)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int id = ++_nextLoop;
        if (!Open(log) || clip.Samples == 0)
            return id;
        Sound sound;
        fixed (float* data = clip.Data)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples, SampleRate = (uint)clip.Frequency, SampleSize = 32, Channels = (uint)clip.Channels, Data = data };
            sound = RL.LoadSoundFromWave(wave);
        }
        if (sound.FrameCount == 0)
            return id;
        RL.SetSoundVolume(sound, Math.Clamp(volume, 0, 1));
        RL.PlaySound(sound);
        _loops[id] = sound;
        return id;
    }

    public void SetLoopVolume(int loop, float volume)
    {
        if (_loops.TryGetValue(loop, out var s))
            RL.SetSoundVolume(s, Math.Clamp(volume, 0, 1));
    }

    public void StopLoop(int loop)
    {
        if (!_loops.Remove(loop, out var s))
            return;
        RL.StopSound(s);
        RL.UnloadSound(s);
    }

    private void RestartLoops()
    {
        foreach (var s in _loops.Values)
            if (!RL.IsSoundPlaying(s))
                RL.PlaySound(s);
    }

    private void UnloadLoops()
    {
        foreach (var s in _loops.Values)
            RL.UnloadSound(s);
        _loops.Clear();
    }
}
