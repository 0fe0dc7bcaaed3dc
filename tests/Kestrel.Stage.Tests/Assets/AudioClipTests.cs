/*
 * Checks that AudioClip.Decode turns WAV and Ogg Vorbis bytes into float samples and rejects
 * broken sounds with a clear cause. Wav writes test files in memory from known samples, so that
 * the decoded values can be compared with what went in; other tests use it for their sounds too.
 * The Ogg test reads a fixture from disk and measures it, as a lossy format gives no exact values.
 * The bad sounds are made by damaging good ones.
 */
using System.Buffers.Binary;

namespace Kestrel.Stage.Tests;

public class AudioClipTests
{
    /// <summary>A WAV with the given encoding holding the samples, interleaved.</summary>
    internal static byte[] Wav(int channels, int rate, int bits, bool ieee, float[] samples)
    {
        int bytesPer = bits / 8;
        var data = new byte[samples.Length * bytesPer];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.AsSpan(i * bytesPer, bytesPer);
            double v = samples[i];
            // The float case comes first and ignores the bit count, so ieee needs 32 bits: fewer
            // would leave a span too short for the write.
            switch (ieee, bits)
            {
                case (true, _): BinaryPrimitives.WriteSingleLittleEndian(s, (float)v); break;
                // 8-bit WAV samples are unsigned with silence at 128, unlike the wider ones: 0.5
                // becomes 191 and -1 becomes 1.
                case (_, 8): s[0] = (byte)(v * 127 + 128); break;
                case (_, 16): BinaryPrimitives.WriteInt16LittleEndian(s, (short)(v * 32767)); break;
                // There is no 24-bit writer, so the low three bytes go out by hand, lowest first;
                // a negative value keeps its sign in the top one.
                case (_, 24): int x = (int)(v * 8388607); s[0] = (byte)x; s[1] = (byte)(x >> 8); s[2] = (byte)(x >> 16); break;
                default: BinaryPrimitives.WriteInt32LittleEndian(s, (int)(v * 2147483647)); break;
            }
        }
        var w = new MemoryStream();
        void U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); w.Write(b); }
        void U16(ushort v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); w.Write(b); }
        // The size counts all that follows it: the WAVE tag, 8 + 16 for the format chunk, 8 + 4
        // for LIST and 8 plus the samples for data.
        w.Write("RIFF"u8); U32((uint)(4 + 8 + 16 + 8 + 4 + 8 + data.Length)); w.Write("WAVE"u8);
        // A chunk that holds no sound stands before the format, so the decoder has to skip chunks
        // it does not need.
        w.Write("LIST"u8); U32(4); w.Write("INFO"u8);
        // Format tag 1 is integer PCM and 3 is IEEE float.
        w.Write("fmt "u8); U32(16); U16((ushort)(ieee ? 3 : 1)); U16((ushort)channels); U32((uint)rate);
        U32((uint)(rate * channels * bytesPer)); U16((ushort)(channels * bytesPer)); U16((ushort)bits);
        w.Write("data"u8); U32((uint)data.Length); w.Write(data);
        return w.ToArray();
    }

    [Theory]
    [InlineData(8, false, 1f / 64)]
    [InlineData(16, false, 1e-4f)]
    [InlineData(24, false, 1e-6f)]
    [InlineData(32, false, 1e-6f)]
    [InlineData(32, true, 0f)]
    public void Wav_encodings_decode_to_the_samples_they_hold(int bits, bool ieee, float tolerance)
    {
        float[] samples = [0f, 0.5f, -0.5f, 0.25f, -1f, 0.75f];
        var clip = AudioClip.Decode("beep.wav", Wav(2, 8000, bits, ieee, samples));
        // Samples counts per channel: six interleaved values in two channels are 3, which at 8000
        // Hz last 0.000375 s.
        Assert.Equal((2, 8000, 3), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(3 / 8000.0, clip.Length, 9);
        for (int i = 0; i < samples.Length; i++)
            Assert.InRange(clip.Data[i], samples[i] - tolerance - 1e-6f, samples[i] + tolerance + 1e-6f);
    }

    [Fact]
    public void Ogg_vorbis_decodes_both_channels()
    {
        // A quarter second of 440 Hz, the right channel the left one inverted.
        var clip = AudioClip.Decode("tone.ogg", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "tone.ogg")));
        Assert.Equal((2, 22050), (clip.Channels, clip.Frequency));
        Assert.InRange(clip.Samples, 22050 / 4 - 64, 22050 / 4 + 64);
        double energy = 0, sum = 0;
        for (int i = 0; i < clip.Data.Length; i += 2)
        {
            // Only the left channel is measured here; the sum below is near zero when the right
            // one mirrors it.
            energy += clip.Data[i] * clip.Data[i];
            sum += Math.Abs(clip.Data[i] + clip.Data[i + 1]);
        }
        double rms = Math.Sqrt(energy / clip.Samples);
        Assert.InRange(rms, 0.2, 0.3);
        Assert.True(sum / clip.Samples < 0.05, "channels are not each other's inverse");
    }

    public static TheoryData<string, byte[], string> BadSounds()
    {
        var good = Wav(1, 8000, 16, false, [0.1f, 0.2f]);
        byte[] ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "tone.ogg"));
        var adpcm = (byte[])good.Clone();
        // Byte 32 is the low byte of the format tag: 8 for the RIFF header, 4 for WAVE, 12 for
        // LIST and 8 for the format chunk's header.
        adpcm[8 + 4 + 12 + 8] = 2;
        // The last 12 bytes are the data chunk's header and two 16-bit samples, so the whole chunk
        // goes.
        var noData = good[..(good.Length - 12)];
        return new TheoryData<string, byte[], string>
        {
            { "garbage", "ID3 not a sound"u8.ToArray(), "neither WAV nor Ogg Vorbis" },
            { "header only", "RIFF\0\0\0\0WAVE"u8.ToArray(), "no format chunk" },
            { "unsupported encoding", adpcm, "encoding 2" },
            { "no data chunk", noData, "no data chunk" },
            { "ogg cut short", ogg[..200], "does not decode" },
        };
    }

    [Theory]
    [MemberData(nameof(BadSounds))]
    public void Bad_sounds_fail_naming_the_file_and_the_cause(string what, byte[] bytes, string cause)
    {
        // The names have no extension, so the format has to be told from the bytes.
        var e = Assert.Throws<AssetLoadException>(() => AudioClip.Decode("sounds/" + what, bytes));
        Assert.Equal("sounds/" + what, e.File);
        Assert.Contains(cause, e.Message);
    }
}
