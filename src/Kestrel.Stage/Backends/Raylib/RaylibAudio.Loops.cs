using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrel.Stage.Backends;

/// <summary>Looping voices (music): the clip streamed round and round, a chunk at a time as the device takes it, so
/// the loop point has no gap.</summary>
internal sealed unsafe partial class RaylibAudio
{
    /// <summary>Frames per half of a stream's double buffer: about 0.19 s at 44.1 kHz, so a frame that stalls the
    /// main thread that long is still heard without a gap.</summary>
    private const int ChunkFrames = 8192;

    private sealed class Voice
    {
        public AudioStream Stream;
        public required AudioClip Clip;
        /// <summary>The next sample of the clip to send, in interleaved samples.</summary>
        public int Position;
    }

    private readonly Dictionary<int, Voice> _loops = new();
    private float[] _chunk = [];
    private int _nextLoop;

    /// <summary>A handle above 0 even without a device, so callers need not care whether anything is heard.</summary>
    public int PlayLoop(AudioClip clip, float volume, StageLog? log)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int id = ++_nextLoop;
        if (!Open(log) || clip.Samples == 0)
            return id;
        // The default size is the library's one setting for streams made next; put back so others get its own.
        RL.SetAudioStreamBufferSizeDefault(ChunkFrames);
        var stream = RL.LoadAudioStream((uint)clip.Frequency, 32, (uint)clip.Channels);
        RL.SetAudioStreamBufferSizeDefault(0);
        if (!RL.IsAudioStreamValid(stream))
            return id;
        var voice = new Voice { Stream = stream, Clip = clip };
        Feed(voice);
        RL.SetAudioStreamVolume(stream, Math.Clamp(volume, 0, 1));
        RL.PlayAudioStream(stream);
        _loops[id] = voice;
        return id;
    }

    public void SetLoopVolume(int loop, float volume)
    {
        if (_loops.TryGetValue(loop, out var v))
            RL.SetAudioStreamVolume(v.Stream, Math.Clamp(volume, 0, 1));
    }

    public void StopLoop(int loop)
    {
        if (!_loops.Remove(loop, out var v))
            return;
        RL.StopAudioStream(v.Stream);
        RL.UnloadAudioStream(v.Stream);
    }

    private void FeedLoops()
    {
        foreach (var v in _loops.Values)
            Feed(v);
    }

    /// <summary>Refills the halves of the stream's buffer the device has played (two at most).</summary>
    private void Feed(Voice v)
    {
        int length = ChunkFrames * v.Clip.Channels;
        if (_chunk.Length < length)
            _chunk = new float[length];
        for (int half = 0; half < 2 && RL.IsAudioStreamProcessed(v.Stream); half++)
        {
            v.Position = LoopFill(v.Clip.Data, _chunk.AsSpan(0, length), v.Position);
            fixed (float* data = _chunk)
                RL.UpdateAudioStream(v.Stream, data, ChunkFrames);
        }
    }

    /// <summary>Fills <paramref name="destination"/> from <paramref name="source"/> starting at
    /// <paramref name="position"/>, going round to its start as often as needed; returns where the next fill starts.</summary>
    internal static int LoopFill(ReadOnlySpan<float> source, Span<float> destination, int position)
    {
        if (source.IsEmpty)
        {
            destination.Clear();
            return 0;
        }
        position %= source.Length;
        while (!destination.IsEmpty)
        {
            int n = Math.Min(destination.Length, source.Length - position);
            source.Slice(position, n).CopyTo(destination);
            destination = destination[n..];
            position = (position + n) % source.Length;
        }
        return position;
    }

    private void UnloadLoops()
    {
        foreach (var v in _loops.Values)
        {
            RL.StopAudioStream(v.Stream);
            RL.UnloadAudioStream(v.Stream);
        }
        _loops.Clear();
    }
}
