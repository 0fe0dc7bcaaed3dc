using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Kestrel.Desktop.Device;

/// <summary>
/// One recording from an input device through ALSA (Debian's libasound2): 8 kHz mono 16-bit, opened when the
/// recording starts, read on a capture thread that hands each buffer over by a queue. ALSA's "default" device is
/// the sound server's when one is set up as ALSA's default, else the first card. The device opens on the
/// capture thread, so a slow or missing device never holds up the frame; whether it opened is known once
/// <see cref="Opened"/> is set.
/// </summary>
public sealed class AlsaCapture
{
    public const string Library = "libasound.so.2";
    public const string Package = "libasound2";
    public const string DefaultDevice = "default";
    /// <summary>Samples per read: 100 ms.</summary>
    public const int ChunkSamples = AmrCodec.SampleRate / 10;

    private const int StreamCapture = 1, FormatS16LE = 2, AccessRwInterleaved = 3;
    private const int LatencyMicroseconds = 200_000;
    private const int EPIPE = 32, ESTRPIPE = 86, EINTR = 4, EAGAIN = 11;

    private readonly string _device;
    private readonly string? _config;
    private readonly int _maxSamples;
    private readonly Action<string> _log;
    private readonly ConcurrentQueue<short[]> _buffers = new();
    private readonly TaskCompletionSource<string?> _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Thread _thread;
    private volatile bool _stop;
    private int _samples;

    /// <param name="device">The ALSA device name.</param>
    /// <param name="config">An ALSA configuration to look the name up in instead of the system's (tests define
    /// a device of their own this way); null for the system's.</param>
    /// <param name="maxSeconds">Capture ends by itself after this much sound (the recorder logs the limit).</param>
    /// <param name="log">Lines about the device (from the capture thread).</param>
    private AlsaCapture(string device, string? config, double maxSeconds, Action<string> log)
    {
        _device = device;
        _config = config;
        _maxSamples = (int)(maxSeconds * AmrCodec.SampleRate);
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "Kestrel recorder capture" };
    }

    /// <summary>Starts capturing from <paramref name="device"/>.</summary>
    public static AlsaCapture Start(string device, string? config, double maxSeconds, Action<string> log)
    {
        var capture = new AlsaCapture(device, config, maxSeconds, log);
        capture._thread.Start();
        return capture;
    }

    /// <summary>Completes with null once the device is open, or with why it could not be opened.</summary>
    public Task<string?> Opened => _opened.Task;

    /// <summary>Samples captured so far.</summary>
    public int Samples => Volatile.Read(ref _samples);

    /// <summary>Ends the capture and returns everything captured, at most <paramref name="limit"/> samples.
    /// Blocks until the capture thread has let go of the device (one read, 100 ms at most): call it off the main thread.</summary>
    public short[] Finish(int limit)
    {
        _stop = true;
        _thread.Join();
        var all = new List<short>(Math.Min(Samples, limit));
        while (_buffers.TryDequeue(out var chunk) && all.Count < limit)
            all.AddRange(chunk.AsSpan(0, Math.Min(chunk.Length, limit - all.Count)).ToArray());
        return all.ToArray();
    }

    /// <summary>Ends the capture and drops what it took (the thread lets go of the device by itself).</summary>
    public void Discard()
    {
        _stop = true;
        _buffers.Clear();
    }

    private unsafe void Run()
    {
        IntPtr pcm = IntPtr.Zero;
        try
        {
            string? why = Open(out pcm);
            _opened.TrySetResult(why);
            if (why != null)
                return;
            var chunk = new short[ChunkSamples];
            bool recovered = false;
            while (!_stop && Samples < _maxSamples)
            {
                long n;
                fixed (short* p = chunk)
                    n = (long)snd_pcm_readi(pcm, p, (nuint)chunk.Length);
                if (n == -EAGAIN || n == -EINTR)
                    continue;
                if (n < 0 && !recovered && (n == -EPIPE || n == -ESTRPIPE) && snd_pcm_recover(pcm, (int)n, 1) == 0)
                {
                    // One overrun (the thread was held up) is taken in stride; a device that keeps failing is not.
                    recovered = true;
                    continue;
                }
                if (n <= 0)
                {
                    _log("recorder: the input device failed after " + Seconds(Samples) + " s (" + (n == 0 ? "it gave no more sound" : Error((int)n))
                        + "); the recording keeps what was captured");
                    return;
                }
                int take = (int)Math.Min(n, _maxSamples - Samples);
                _buffers.Enqueue(chunk.AsSpan(0, take).ToArray());
                Interlocked.Add(ref _samples, take);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _opened.TrySetResult(Library + " (Debian package " + Package + ") is missing: " + e.Message);
        }
        finally
        {
            if (pcm != IntPtr.Zero)
                snd_pcm_close(pcm);
            _opened.TrySetResult("the capture ended before the device opened");
        }
    }

    private unsafe string? Open(out IntPtr pcm)
    {
        pcm = IntPtr.Zero;
        Quiet();
        int rc;
        if (_config == null)
        {
            rc = snd_pcm_open(out pcm, _device, StreamCapture, 0);
        }
        else
        {
            rc = snd_config_top(out IntPtr top);
            if (rc < 0)
                return "ALSA configuration: " + Error(rc);
            try
            {
                byte[] text = Encoding.UTF8.GetBytes(_config);
                fixed (byte* t = text)
                {
                    rc = snd_input_buffer_open(out IntPtr input, t, text.Length);
                    if (rc < 0)
                        return "ALSA configuration: " + Error(rc);
                    rc = snd_config_load(top, input);
                    snd_input_close(input);
                }
                if (rc < 0)
                    return "ALSA configuration: " + Error(rc);
                rc = snd_pcm_open_lconf(out pcm, _device, StreamCapture, 0, top);
            }
            finally
            {
                snd_config_delete(top);
            }
        }
        if (rc < 0)
        {
            pcm = IntPtr.Zero;
            return "ALSA device '" + _device + "': " + Error(rc);
        }
        rc = snd_pcm_set_params(pcm, FormatS16LE, AccessRwInterleaved, 1, AmrCodec.SampleRate, 1, LatencyMicroseconds);
        if (rc < 0)
            return "ALSA device '" + _device + "' takes no 8 kHz mono 16-bit capture: " + Error(rc);
        return null;
    }

    private static string Seconds(int samples) => (samples / (double)AmrCodec.SampleRate).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    private static string Error(int rc)
    {
        try
        {
            return Marshal.PtrToStringUTF8(snd_strerror(rc)) ?? "error " + rc;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "error " + rc;
        }
    }

    // The library writes its complaints (no card, no server) to the process's stderr; the recorder logs its own.
    private static int s_quiet;

    private static unsafe void Quiet()
    {
        if (Interlocked.Exchange(ref s_quiet, 1) == 0)
            snd_lib_error_set_handler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
    }

    // The handler is variadic in C; on this platform's calling convention a callee may ignore the extra arguments.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr format)
    {
    }

    [DllImport(Library)]
    private static extern int snd_pcm_open(out IntPtr pcm, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int stream, int mode);

    [DllImport(Library)]
    private static extern int snd_pcm_open_lconf(out IntPtr pcm, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int stream, int mode, IntPtr config);

    [DllImport(Library)]
    private static extern int snd_pcm_set_params(IntPtr pcm, int format, int access, uint channels, uint rate, int softResample, uint latency);

    [DllImport(Library)]
    private static extern unsafe nint snd_pcm_readi(IntPtr pcm, short* buffer, nuint frames);

    [DllImport(Library)]
    private static extern int snd_pcm_recover(IntPtr pcm, int err, int silent);

    [DllImport(Library)]
    private static extern int snd_pcm_close(IntPtr pcm);

    [DllImport(Library)]
    private static extern IntPtr snd_strerror(int errnum);

    [DllImport(Library)]
    private static extern int snd_lib_error_set_handler(IntPtr handler);

    [DllImport(Library)]
    private static extern int snd_config_top(out IntPtr config);

    [DllImport(Library)]
    private static extern unsafe int snd_input_buffer_open(out IntPtr input, byte* buffer, nint size);

    [DllImport(Library)]
    private static extern int snd_config_load(IntPtr config, IntPtr input);

    [DllImport(Library)]
    private static extern int snd_input_close(IntPtr input);

    [DllImport(Library)]
    private static extern int snd_config_delete(IntPtr config);
}
