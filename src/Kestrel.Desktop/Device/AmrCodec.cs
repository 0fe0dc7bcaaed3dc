using System.Runtime.InteropServices;

namespace Kestrel.Desktop.Device;

/// <summary>The AMR-NB codec library is not installed.</summary>
public sealed class AmrCodecMissingException(string message) : Exception(message);

/// <summary>
/// AMR-NB voice at 12.2 kbit/s in the single-channel file storage format ("#!AMR\n", then one frame of a header
/// byte and its speech bits per 20 ms), through the system's codec library. 8 kHz mono 16-bit PCM in and out.
/// Each call makes its own codec state, so any thread may encode or decode.
/// </summary>
public static partial class AmrCodec
{
    public const string Library = "libopencore-amrnb.so.0";
    public const string Package = "libopencore-amrnb0";
    public const int SampleRate = 8000;
    public const int FrameSamples = 160;
    public const double FrameSeconds = 0.02;
    public static ReadOnlySpan<byte> Magic => "#!AMR\n"u8;

    private const int ModeMr122 = 7;
    private const int NoData = 15;
    // Speech bytes after the header byte, by frame type; types 9 to 14 are not in use.
    private static readonly int[] s_frameBytes = [12, 13, 15, 17, 19, 20, 26, 31, 5, -1, -1, -1, -1, -1, -1, 0];

    private static readonly Lazy<bool> s_present = new(() =>
    {
        if (!NativeLibrary.TryLoad(Library, out var handle))
            return false;
        NativeLibrary.Free(handle);
        return true;
    });

    /// <summary>Throws <see cref="AmrCodecMissingException"/> naming the package when the library cannot be loaded.</summary>
    public static void EnsurePresent()
    {
        if (!s_present.Value)
            throw new AmrCodecMissingException("the AMR-NB codec " + Library + " is missing: install the Debian package " + Package);
    }

    /// <summary>The whole file for the samples; a last partial frame is padded with silence.</summary>
    public static unsafe byte[] Encode(ReadOnlySpan<short> pcm)
    {
        EnsurePresent();
        int frames = (pcm.Length + FrameSamples - 1) / FrameSamples;
        var output = new MemoryStream(Magic.Length + frames * 32);
        output.Write(Magic);
        IntPtr state = Encoder_Interface_init(0);
        if (state == IntPtr.Zero)
            throw new InvalidOperationException("the AMR-NB encoder did not start");
        try
        {
            Span<short> frame = stackalloc short[FrameSamples];
            Span<byte> packed = stackalloc byte[64];
            for (int f = 0; f < frames; f++)
            {
                frame.Clear();
                var part = pcm.Slice(f * FrameSamples, Math.Min(FrameSamples, pcm.Length - f * FrameSamples));
                part.CopyTo(frame);
                int n;
                fixed (short* speech = frame)
                fixed (byte* bits = packed)
                    n = Encoder_Interface_Encode(state, ModeMr122, speech, bits, 0);
                if (n <= 0 || n > packed.Length)
                    throw new InvalidOperationException("the AMR-NB encoder failed on frame " + f);
                output.Write(packed[..n]);
            }
        }
        finally
        {
            Encoder_Interface_exit(state);
        }
        return output.ToArray();
    }

    /// <summary>How many 20 ms frames a file holds; <see cref="InvalidDataException"/> for anything that is not
    /// this storage format (a truncated last frame is not counted).</summary>
    public static int CountFrames(ReadOnlySpan<byte> file)
    {
        if (!file.StartsWith(Magic))
            throw new InvalidDataException("not an AMR-NB file (no \"#!AMR\" header)");
        int frames = 0;
        for (int pos = Magic.Length; pos < file.Length;)
        {
            int size = FrameSize(file[pos]);
            if (pos + 1 + size > file.Length)
                break;
            pos += 1 + size;
            frames++;
        }
        return frames;
    }

    /// <summary>The samples of a file, 160 per frame.</summary>
    public static unsafe short[] Decode(ReadOnlySpan<byte> file)
    {
        int frames = CountFrames(file);
        EnsurePresent();
        var pcm = new short[frames * FrameSamples];
        IntPtr state = Decoder_Interface_init();
        if (state == IntPtr.Zero)
            throw new InvalidOperationException("the AMR-NB decoder did not start");
        try
        {
            // Each frame goes through a buffer of the largest frame, so the library never reads past the file.
            Span<byte> frame = stackalloc byte[64];
            int pos = Magic.Length;
            for (int f = 0; f < frames; f++)
            {
                int size = FrameSize(file[pos]);
                frame.Clear();
                file.Slice(pos, 1 + size).CopyTo(frame);
                pos += 1 + size;
                fixed (byte* bits = frame)
                fixed (short* speech = &pcm[f * FrameSamples])
                    Decoder_Interface_Decode(state, bits, speech, 0);
            }
        }
        finally
        {
            Decoder_Interface_exit(state);
        }
        return pcm;
    }

    private static int FrameSize(byte header)
    {
        int type = (header >> 3) & 0x0F;
        int size = s_frameBytes[type];
        if (size < 0)
            throw new InvalidDataException("AMR-NB frame of unknown type " + type);
        return type == NoData ? 0 : size;
    }

    [LibraryImport(Library)]
    private static partial IntPtr Encoder_Interface_init(int dtx);

    [LibraryImport(Library)]
    private static partial void Encoder_Interface_exit(IntPtr state);

    [LibraryImport(Library)]
    private static unsafe partial int Encoder_Interface_Encode(IntPtr state, int mode, short* speech, byte* output, int forceSpeech);

    [LibraryImport(Library)]
    private static partial IntPtr Decoder_Interface_init();

    [LibraryImport(Library)]
    private static partial void Decoder_Interface_exit(IntPtr state);

    [LibraryImport(Library)]
    private static unsafe partial void Decoder_Interface_Decode(IntPtr state, byte* input, short* output, int bfi);
}
