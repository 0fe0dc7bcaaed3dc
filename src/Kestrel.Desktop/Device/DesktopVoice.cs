using Kestrel.Stage;

namespace Kestrel.Desktop.Device;

/// <summary>
/// The desktop's voice recorder and player behind the activity's recorder methods. A recording captures from the
/// input device (<see cref="AudioInput"/>, ALSA's default unless told otherwise), opened at each start; without
/// one it is a generated tone pattern, logged as such. Either way it is as long as the hold by the stage's clock
/// (capped at <see cref="MaxSeconds"/>), encoded to AMR-NB off the main thread into the voice folder, and
/// announced with an "AudioRecordResult" message. Playback decodes a saved file into a clip on the stage's audio;
/// whether it is playing follows the clip's length by the stage's clock, with or without an audio device. Main
/// thread, except the capture, encoding and decoding work.
/// </summary>
public sealed class DesktopVoice
{
    /// <summary>A message longer than this cannot travel in one game-server packet.</summary>
    public const double MaxSeconds = 40;
    /// <summary>Saved voice files larger than this are refused.</summary>
    public const int MaxFileBytes = 1 << 20;
    public const string RecordingName = "record.amr";

    private readonly StageHost _host;
    private readonly Action<string, string> _send;
    private readonly AudioInput _input;
    private AlsaCapture? _capture;
    private string? _folder;
    private double? _startedAt;
    private int _recordings;
    private bool _playPending;
    private double _playingUntil = double.NegativeInfinity;
    private int _plays;

    /// <param name="send">Sends a message (handler, text) to the bridge's object.</param>
    /// <param name="input">Where recordings come from; null for none (every recording is generated).</param>
    public DesktopVoice(StageHost host, Action<string, string> send, AudioInput? input = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(send);
        _host = host;
        _send = send;
        _input = input ?? AudioInput.None;
    }

    /// <summary>The encoding of the last recording, for tests and the benchmark; null before the first.</summary>
    public Task? LastEncoding { get; private set; }

    /// <summary>Seconds of sound the input device has given the recording under way; 0 without one.</summary>
    public double CapturedSeconds => (_capture?.Samples ?? 0) / (double)AmrCodec.SampleRate;

    public string Folder => string.IsNullOrEmpty(_folder) ? _host.Paths.PersistentDataPath : _folder;

    private double Now => _host.Time.UnscaledTime;

    public void Init(string folder) => _folder = string.IsNullOrWhiteSpace(folder) ? null : folder;

    public void Start()
    {
        if (_startedAt != null)
        {
            Log("recorder: already recording; the recording goes on");
            return;
        }
        _startedAt = Now;
        if (_input.Device == null)
        {
            Log("recorder: no input device, generated clip");
            return;
        }
        var capture = AlsaCapture.Start(_input.Device, _input.Config, MaxSeconds, Log);
        _capture = capture;
        string device = _input.Device;
        capture.Opened.ContinueWith(t => Log(t.Result == null
            ? "recorder: capturing from the input device '" + device + "'"
            : "recorder: no input device, generated clip (" + t.Result + ")"), TaskScheduler.Default);
    }

    public void Cancel()
    {
        if (_startedAt == null)
            return;
        _startedAt = null;
        _capture?.Discard();
        _capture = null;
        Log("recorder: recording cancelled");
    }

    public void Stop()
    {
        if (_startedAt is not double started)
            return;
        _startedAt = null;
        var capture = _capture;
        _capture = null;
        double held = Now - started;
        if (held > MaxSeconds)
        {
            Log("recorder: capture stopped at the " + MaxSeconds + " s limit");
            held = MaxSeconds;
        }
        int frames = Math.Max(1, (int)Math.Round(held / AmrCodec.FrameSeconds));
        int id = ++_recordings;
        string folder = Folder;
        LastEncoding = Task.Run(() => Encode(folder, id, frames, capture));
    }

    /// <summary>What the device captured, as many whole frames as the hold at most; null when it never opened.</summary>
    private static short[]? Captured(AlsaCapture? capture, int frames)
    {
        if (capture == null || capture.Opened.GetAwaiter().GetResult() != null)
        {
            capture?.Discard();
            return null;
        }
        short[] pcm = capture.Finish(frames * AmrCodec.FrameSamples);
        int whole = Math.Max(1, (pcm.Length + AmrCodec.FrameSamples - 1) / AmrCodec.FrameSamples) * AmrCodec.FrameSamples;
        if (whole != pcm.Length)
            Array.Resize(ref pcm, whole);
        return pcm;
    }

    private void Encode(string folder, int id, int frames, AlsaCapture? capture)
    {
        try
        {
            short[] pcm = Captured(capture, frames) ?? TonePattern(frames * AmrCodec.FrameSamples);
            frames = pcm.Length / AmrCodec.FrameSamples;
            byte[] file = AmrCodec.Encode(pcm);
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, RecordingName);
            WriteAtomically(path, file);
            Log("recorder: recording " + id + " of " + frames + " frames saved to " + path);
            _send("AudioRecordResult", path);
        }
        catch (AmrCodecMissingException ex)
        {
            _host.Log.LogError("recorder: " + ex.Message + "; nothing recorded");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _host.Log.LogError("recorder: the recording could not be saved: " + ex.Message);
        }
    }

    /// <summary>An audible stand-in for speech: short rising and falling tones with gaps between them.</summary>
    public static short[] TonePattern(int samples)
    {
        var pcm = new short[samples];
        double[] pitches = [440, 554, 659, 554];
        const int Beep = AmrCodec.SampleRate / 4, Gap = AmrCodec.SampleRate / 10;
        for (int i = 0; i < samples; i++)
        {
            int inCycle = i % (Beep + Gap);
            if (inCycle >= Beep)
                continue;
            double hz = pitches[i / (Beep + Gap) % pitches.Length];
            double fade = Math.Min(1, Math.Min(inCycle, Beep - inCycle) / 80.0);
            pcm[i] = (short)(Math.Sin(2 * Math.PI * hz * i / AmrCodec.SampleRate) * 9000 * fade);
        }
        return pcm;
    }

    // Playback ---------------------------------------------------------------------------------------

    /// <summary>Saves a received message under a plain file name of the voice folder.</summary>
    public void Save(byte[] data, string name)
    {
        if (!PlainName(name, out string reason))
        {
            _host.Log.LogError("player: AudioRecordSave: " + reason);
            return;
        }
        if (data == null || data.Length > MaxFileBytes)
        {
            _host.Log.LogError("player: AudioRecordSave: " + (data?.Length ?? 0) + " bytes refused");
            return;
        }
        try
        {
            Directory.CreateDirectory(Folder);
            WriteAtomically(Path.Combine(Folder, name), data);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _host.Log.LogError("player: " + name + " could not be saved: " + ex.Message);
        }
    }

    /// <summary>Plays a saved file: its length is known at once from its frames, so it counts as playing from
    /// now; the decoding is done off the main thread and the clip starts when it is ready.</summary>
    public void Play(string name)
    {
        if (!PlainName(name, out string reason))
        {
            _host.Log.LogError("player: AudioRecordPlay: " + reason);
            return;
        }
        byte[] file;
        int frames;
        try
        {
            string path = Path.Combine(Folder, name);
            if (new FileInfo(path).Length > MaxFileBytes)
                throw new InvalidDataException("over " + MaxFileBytes + " bytes");
            file = File.ReadAllBytes(path);
            frames = AmrCodec.CountFrames(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _host.Log.LogError("player: " + name + " not played: " + ex.Message);
            return;
        }
        double length = frames * AmrCodec.FrameSeconds;
        int play = ++_plays;
        _playPending = true;
        _playingUntil = Now + length;
        Task.Run(() =>
        {
            AudioClip? clip = null;
            try
            {
                short[] pcm = AmrCodec.Decode(file);
                var data = new float[pcm.Length];
                for (int i = 0; i < pcm.Length; i++)
                    data[i] = pcm[i] / 32768f;
                clip = new AudioClip(name, 1, AmrCodec.SampleRate, data);
            }
            catch (Exception ex) when (ex is AmrCodecMissingException or InvalidDataException or InvalidOperationException)
            {
                _host.Log.LogError("player: " + name + " not played: " + ex.Message);
            }
            _host.MainThread.Post(() => Started(play, clip));
        });
    }

    private void Started(int play, AudioClip? clip)
    {
        if (play != _plays)
            return;
        _playPending = false;
        if (clip == null)
        {
            _playingUntil = double.NegativeInfinity;
            return;
        }
        _playingUntil = Now + clip.Length;
        _host.Audio.PlayOneShot(clip);
        Log("player: playing " + clip.Name + " (" + clip.Length.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s"
            + (_host.Audio.HasDevice ? ")" : ", no audio device)"));
    }

    /// <summary>1 while a clip is being prepared or for its length after it started, else 0.</summary>
    public int IsPlaying() => _playPending || Now < _playingUntil ? 1 : 0;

    // -------------------------------------------------------------------------------------------------

    private static bool PlainName(string? name, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(name))
            reason = "no file name";
        else if (name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            reason = "'" + name + "' is not a plain file name";
        return reason.Length == 0;
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    private void Log(string line) => _host.Log.Log(line);
}

/// <summary>Where recordings come from: an ALSA device name (null for none) and, for a device of a test's own,
/// the ALSA configuration that defines it.</summary>
public sealed record AudioInput(string? Device, string? Config = null)
{
    /// <summary>The variable naming the input device; "none" turns capture off.</summary>
    public const string Variable = "KESTREL_AUDIO_INPUT";

    public static AudioInput None { get; } = new((string?)null);

    /// <summary>ALSA's default device, or the one <see cref="Variable"/> names.</summary>
    public static AudioInput FromEnvironment(Func<string, string?> environment)
    {
        string? name = environment(Variable);
        if (string.IsNullOrWhiteSpace(name))
            return new AudioInput(AlsaCapture.DefaultDevice);
        return name.Trim() == "none" ? None : new AudioInput(name.Trim());
    }
}
