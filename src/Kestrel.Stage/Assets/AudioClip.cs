/*
 * Turns the bytes of a sound file into interleaved float samples and holds them as an asset.
 * Decode looks at the leading bytes and passes the array to DecodeWav or DecodeOgg, which can also
 * be called directly. DecodeWav walks the file's chunks until it reaches the samples and has
 * ReadPcm scale them; DecodeOgg collects blocks from VorbisReader and joins them. Both drop a
 * trailing partial frame and finish in the constructor, which insists on whole frames. The
 * decoders keep no state between calls.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Kestrel.Stage;

/// <summary>
/// Decoded sound: interleaved float samples in -1..1. Built from WAV (PCM 8/16/24/32-bit or 32-bit float) or
/// Ogg Vorbis in managed code, on any thread; playback belongs to the audio backend.
/// </summary>
public sealed class AudioClip : IAsset
{
    /// <summary>Largest decoded clip (all channels): 32 M samples, 128 MB, about six minutes of 48 kHz stereo.</summary>
    public const long MaxSamples = 32L * 1024 * 1024;

    /// <summary>
    /// Keeps the given array without copying it, so a later change by the caller changes the clip
    /// too. Channels is checked before the remainder is taken, which would otherwise divide by
    /// zero.
    /// </summary>
    public AudioClip(string name, int channels, int frequency, float[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (data.Length % channels != 0)
            throw new ArgumentException($"{data.Length} samples do not divide into {channels} channels", nameof(data));
        Name = name ?? "";
        Channels = channels;
        Frequency = frequency;
        Data = data;
    }

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Interleaved: frame 0 of every channel, then frame 1, ...</summary>
    public float[] Data { get; }
    /// <summary>Sample frames (per channel).</summary>
    public int Samples => Data.Length / Channels;
    /// <summary>
    /// In seconds. The cast avoids integer division: 24000 frames at 48000 Hz give 0.5, not 0.
    /// </summary>
    public double Length => (double)Samples / Frequency;

    /// <summary>WAV or Ogg Vorbis, told apart by their first bytes.</summary>
    /// <exception cref="AssetLoadException">Neither format, corrupt, or over <see cref="MaxSamples"/>.</exception>
    public static AudioClip Decode(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var head = bytes.AsSpan();
        // The length test must come before the slice, which throws on a span shorter than 12
        // bytes.
        if (head.StartsWith("RIFF"u8) && head.Length >= 12 && head[8..12].SequenceEqual("WAVE"u8))
            return DecodeWav(name, bytes);
        if (head.StartsWith("OggS"u8))
            return DecodeOgg(name, bytes);
        throw new AssetLoadException(name, "sound is neither WAV nor Ogg Vorbis");
    }

    public static AudioClip DecodeWav(string name, byte[] bytes)
    {
        var data = bytes.AsSpan();
        if (data.Length < 12 || !data.StartsWith("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8))
            throw new AssetLoadException(name, "not a WAV file (no RIFF/WAVE header)");
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        // A chunk is a four-byte id, a little-endian size and a body. The loop needs a whole
        // 8-byte header, so a few stray bytes at the end are ignored, and chunks with other ids
        // are stepped over.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // Compared as long, so a size above int.MaxValue is caught here and the casts to int
            // below stay in range.
            if (size > data.Length - body)
            {
                // Writers that stream often leave the data size unset; take what is there.
                if (!id.SequenceEqual("data"u8))
                    throw new AssetLoadException(name, $"WAV chunk '{System.Text.Encoding.ASCII.GetString(id)}' runs past the end of the file");
                size = (uint)(data.Length - body);
            }
            if (id.SequenceEqual("fmt "u8))
            {
                // The bit depth occupies bytes 14 and 15 of the body, so 16 bytes are the least
                // that can be read.
                if (size < 16)
                    throw new AssetLoadException(name, "WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // WAVE_FORMAT_EXTENSIBLE carries the real format in its sub-format GUID.
                if (format == 0xFFFE && size >= 40)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // ReadPcm needs the fields of the format chunk, so that chunk has to come first.
                // The first data chunk ends the walk; whatever follows it is not read.
                if (!haveFormat)
                    throw new AssetLoadException(name, "WAV data comes before its format chunk");
                // ReadPcm runs before the constructor, so a bad channel count or rate is reported
                // as an AssetLoadException and not as an argument error.
                return new AudioClip(name, channels, rate, ReadPcm(name, data.Slice(body, (int)size), format, channels, rate, bits));
            }
            // Chunks start on even offsets and the size leaves out the pad byte: a body of 5 bytes
            // moves on by 6.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new AssetLoadException(name, haveFormat ? "WAV file has no data chunk" : "WAV file has no format chunk");
    }

    private static float[] ReadPcm(string name, ReadOnlySpan<byte> pcm, int format, int channels, int rate, int bits)
    {
        // These checks also protect the divisions below, where a zero channel count or bit depth
        // would throw.
        if (channels is < 1 or > 8 || rate is < 1 or > 384_000)
            throw new AssetLoadException(name, $"WAV with {channels} channels at {rate} Hz is not supported");
        bool pcmInt = format == 1 && bits is 8 or 16 or 24 or 32;
        bool ieee = format == 3 && bits == 32;
        if (!pcmInt && !ieee)
            throw new AssetLoadException(name, $"WAV encoding {format} with {bits} bits is not supported (PCM 8/16/24/32 or float 32)");
        int bytesPerSample = bits / 8;
        // Rounds down to whole frames: 11 bytes of 16-bit stereo hold 5 samples, of which 4 are
        // kept.
        long count = pcm.Length / bytesPerSample / channels * channels;
        if (count > MaxSamples)
            throw new AssetLoadException(name, $"sound of {count} samples is over the limit of {MaxSamples}");
        var output = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = pcm.Slice(i * bytesPerSample, bytesPerSample);
            // Integer samples are divided by half their range, so the lowest value gives -1. 8-bit
            // samples are unsigned around 128: 0 gives -1 and 255 about 0.992. The 24-bit case
            // shifts left and back right to extend the sign: bytes 00 00 80 make 0x800000, then
            // -8388608, then -1.
            output[i] = (ieee, bits) switch
            {
                (true, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return output;
    }

    public static AudioClip DecodeOgg(string name, byte[] bytes)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels < 1 || rate < 1)
                throw new AssetLoadException(name, "Ogg Vorbis stream has no channels");
            var samples = new List<float[]>();
            // A multiple of the channel count, so a full buffer holds whole frames.
            var buffer = new float[4096 * channels];
            long total = 0;
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                // Counted over all channels while decoding, so an oversized stream stops here
                // before its next block is kept.
                total += n;
                if (total > MaxSamples)
                    throw new AssetLoadException(name, $"sound is over the limit of {MaxSamples} samples");
                // The range makes a new array, which is needed because the next read overwrites
                // the buffer.
                samples.Add(buffer[..n]);
            }
            if (total == 0)
                throw new AssetLoadException(name, "Ogg Vorbis stream holds no audio");
            // The limit above keeps the total within int range; rounding down satisfies the
            // constructor's whole-frame check.
            var data = new float[total / channels * channels];
            int at = 0;
            foreach (var part in samples)
            {
                // Cuts only at the end, where the rounding may have left less room than the blocks
                // hold.
                int take = Math.Min(part.Length, data.Length - at);
                Array.Copy(part, 0, data, at, take);
                at += take;
            }
            return new AudioClip(name, channels, rate, data);
        }
        catch (AssetLoadException)
        {
            // Keeps the errors thrown above as they are; the next handler would wrap them as
            // decode failures.
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AssetLoadException(name, $"Ogg Vorbis data does not decode: {e.Message}", e);
        }
    }
}
