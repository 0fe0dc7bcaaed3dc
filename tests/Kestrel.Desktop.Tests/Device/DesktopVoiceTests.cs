/*
 * Tests recording and playback of voice clips without needing real audio hardware. A recording
 * goes from Start through a hold measured on the stage clock to Stop, which begins an encoding;
 * when that ends, the callback adds the file's path to a shared list. Tests must therefore wait
 * for LastEncoding before they look at the list. Playback is timed by stage frames, and capture
 * runs against an ALSA device defined by the test.
 */
using Kestrel.Desktop.Device;
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests.Device;

[Collection(DesktopTestCollection.Name)]
public sealed class DesktopVoiceTests : IDisposable
{
    /// <summary>
    /// Each frame moves the clock by 0.1 s, which sets how exactly the playback test can measure a
    /// clip.
    /// </summary>
    private readonly StageTestHost _stage = new(step: 0.1);
    /// <summary>
    /// Locked when the callback adds to it, as an encoding may finish on another thread.
    /// </summary>
    private readonly List<(string Handler, string Text)> _sent = new();
    private readonly DesktopVoice _voice;

    public DesktopVoiceTests()
    {
        _voice = new DesktopVoice(_stage.Host, (h, t) =>
        {
            lock (_sent)
                _sent.Add((h, t));
        });
        _voice.Init(Path.Combine(_stage.Host.Paths.PersistentDataPath, "voice"));
    }

    public void Dispose() => _stage.Dispose();

    private List<string> Logged(LogType type)
    {
        lock (_stage.Messages)
            return _stage.Messages.Where(m => m.Type == type).Select(m => m.Message).ToList();
    }

    [Theory]
    [InlineData(1.5, 75)]
    [InlineData(39.9, 1995)]
    [InlineData(55, 2000)]
    public async Task A_recording_is_valid_AMR_as_long_as_the_hold_and_at_most_forty_seconds(double held, int frames)
    {
        // With game time stopped, the recording must still be as long as the hold, so its length
        // has to come from unscaled time.
        _stage.Host.Time.TimeScale = 0;
        // Stop and Cancel with nothing recording must do nothing; no encoding may appear.
        _voice.Stop();
        _voice.Cancel();
        Assert.Null(_voice.LastEncoding);

        _voice.Start();
        // The clock moves first and the frame after it lets the host take up the new time before
        // Stop measures the hold.
        _stage.Clock.Advance(held);
        _stage.Host.RunFrame();
        _voice.Stop();
        // The file is written and reported by the encoding, so nothing can be checked before it
        // ends.
        await _voice.LastEncoding!;
        var (handler, path) = Assert.Single(_sent);
        Assert.Equal("AudioRecordResult", handler);
        Assert.Equal(Path.Combine(_voice.Folder, DesktopVoice.RecordingName), path);
        byte[] file = File.ReadAllBytes(path);
        // A frame lasts 20 ms: 1.5 s gives 75, 39.9 s gives 1995, and 55 s is cut to 40 s, which
        // gives 2000.
        Assert.Equal(frames, AmrCodec.CountFrames(file));
        // 12.2 kbit/s: a header byte and 31 bytes of speech for every 20 ms.
        Assert.Equal(6 + frames * 32, file.Length);
        Assert.All(Enumerable.Range(0, frames), f => Assert.Equal(0x3C, file[6 + f * 32]));
        Assert.Contains("recorder: no input device, generated clip", Logged(LogType.Log));
        Assert.Equal(held > DesktopVoice.MaxSeconds, Logged(LogType.Log).Any(l => l.Contains("40 s limit", StringComparison.Ordinal)));

        // What came out decodes to the tones that went in, not silence.
        short[] pcm = AmrCodec.Decode(file);
        Assert.Equal(frames * AmrCodec.FrameSamples, pcm.Length);
        // The cast to int matters: Math.Abs on a short of -32768 would throw.
        Assert.True(pcm.Take(2000).Max(s => Math.Abs((int)s)) > 3000);
    }

    [Fact]
    public void A_recording_captures_from_the_input_device_as_long_as_the_hold()
    {
        // A device of ALSA's own kinds, defined for this test: its sound is read from a file, half a second of
        // silence and then a tone, so what comes out tells the device's sound from the generated clip's
        // (which starts with a tone).
        string input = Path.Combine(_stage.Host.Paths.PersistentDataPath, "input.raw");
        // Three seconds of 16-bit samples, two bytes each. The array starts as zeros and the loop
        // begins at half a second, which leaves the silent start.
        var sound = new byte[3 * AmrCodec.SampleRate * 2];
        for (int i = AmrCodec.SampleRate / 2; i < sound.Length / 2; i++)
            BitConverter.TryWriteBytes(sound.AsSpan(i * 2), (short)(Math.Sin(2 * Math.PI * 700 * i / AmrCodec.SampleRate) * 10000));
        File.WriteAllBytes(input, sound);
        string config = $$"""
            pcm.kestrel_test {
                type file
                slave.pcm { type null }
                file "/dev/null"
                infile "{{input}}"
                format "raw"
            }
            """;
        var voice = new DesktopVoice(_stage.Host, (h, t) =>
        {
            lock (_sent)
                _sent.Add((h, t));
        }, new AudioInput("kestrel_test", config));
        voice.Init(_voice.Folder);

        voice.Start();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Capture runs on its own while the hold is measured on the stage clock, so the clock
        // moves only once two seconds of sound are in. The limit keeps a stuck device from hanging
        // the test.
        while (voice.CapturedSeconds < 2 && watch.Elapsed < TimeSpan.FromSeconds(20))
            Thread.Sleep(5);
        _stage.Clock.Advance(2);
        _stage.Host.RunFrame();
        voice.Stop();
        Assert.True(SpinWait.SpinUntil(() => voice.LastEncoding!.IsCompleted, 20_000));
        string log = string.Join("\n", Logged(LogType.Log).Concat(Logged(LogType.Error)));
        Assert.True(log.Contains("recorder: capturing from the input device 'kestrel_test'", StringComparison.Ordinal), log);
        Assert.DoesNotContain("generated clip", log);
        var (_, path) = Assert.Single(_sent);
        short[] pcm = AmrCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal(100 * AmrCodec.FrameSamples, pcm.Length);
        // The windows end at 0.4 s and begin at 0.7 s, leaving room around the change at 0.5 s for
        // the codec to smear it.
        Assert.True(pcm.Take(AmrCodec.SampleRate * 4 / 10).Max(s => Math.Abs((int)s)) < 500, "the silent start is not silent");
        Assert.True(pcm.Skip(AmrCodec.SampleRate * 7 / 10).Max(s => Math.Abs((int)s)) > 4000, "the tone did not come through");

        // This device gives sound as fast as it is read (silence once its file ends): capture stops at the cap.
        _sent.Clear();
        voice.Start();
        watch.Restart();
        while (voice.CapturedSeconds < DesktopVoice.MaxSeconds && watch.Elapsed < TimeSpan.FromSeconds(20))
            Thread.Sleep(5);
        // Gives the capture time to run past the limit, so that the exact comparison would catch
        // it.
        Thread.Sleep(50);
        Assert.Equal(DesktopVoice.MaxSeconds, voice.CapturedSeconds);
        _stage.Clock.Advance(55);
        _stage.Host.RunFrame();
        voice.Stop();
        Assert.True(SpinWait.SpinUntil(() => voice.LastEncoding!.IsCompleted, 20_000));
        Assert.Equal(2000, AmrCodec.CountFrames(File.ReadAllBytes(Assert.Single(_sent).Text)));
        Assert.Contains(Logged(LogType.Log), l => l.Contains("40 s limit", StringComparison.Ordinal));

        // A device that does not exist: the generated clip, said so with the cause.
        _sent.Clear();
        // The configuration defines only kestrel_test, so opening this name fails and the
        // generated clip takes over.
        voice = new DesktopVoice(_stage.Host, (h, t) => _sent.Add((h, t)), new AudioInput("kestrel_missing", config));
        voice.Start();
        _stage.Clock.Advance(1);
        _stage.Host.RunFrame();
        voice.Stop();
        Assert.True(SpinWait.SpinUntil(() => voice.LastEncoding!.IsCompleted, 20_000));
        // A hold of one second is 50 frames of 20 ms.
        Assert.Equal(50, AmrCodec.CountFrames(File.ReadAllBytes(Assert.Single(_sent).Text)));
        Assert.Contains(Logged(LogType.Log), l => l.StartsWith("recorder: no input device, generated clip (ALSA device 'kestrel_missing': ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cancelled_recording_sends_nothing()
    {
        _voice.Start();
        _stage.Advance(2);
        _voice.Cancel();
        // The Stop that follows a cancel finds no recording, so it starts no encoding and sends
        // nothing.
        _voice.Stop();
        Assert.Null(_voice.LastEncoding);
        Assert.Empty(_sent);
    }

    [Fact]
    public void The_player_counts_as_playing_for_the_clips_length_without_an_audio_device_and_refuses_what_is_not_AMR()
    {
        Assert.False(_stage.Host.Audio.HasDevice);
        // One and a half times the sample rate in samples makes a clip of 1.5 s.
        byte[] clip = AmrCodec.Encode(DesktopVoice.TonePattern(AmrCodec.SampleRate * 3 / 2));
        _voice.Save(clip, "audio8888.amr");
        _voice.Play("audio8888.amr");
        // It counts as playing as soon as Play returns, though the clip starts a little later; the
        // time is therefore taken only after the log line.
        Assert.Equal(1, _voice.IsPlaying());
        _stage.RunUntil(() => Logged(LogType.Log).Any(l => l.StartsWith("player: playing", StringComparison.Ordinal)), "the clip to start");
        double started = _stage.Time.UnscaledTime;
        while (_voice.IsPlaying() == 1)
            _stage.Frame();
        // The end is seen only at a frame, so up to one 0.1 s step is added to 1.5 s; 1e-6 covers
        // rounding in the summed steps.
        Assert.InRange(_stage.Time.UnscaledTime - started, 1.5 - 1e-6, 1.6 + 1e-6);

        _voice.Save("RIFF...."u8.ToArray(), "not.amr");
        _voice.Play("not.amr");
        Assert.Equal(0, _voice.IsPlaying());
        foreach (string name in new[] { "../escape.amr", "sub/a.amr", "" })
            _voice.Save(clip, name);
        _voice.Play("../audio8888.amr");
        var errors = Logged(LogType.Error);
        Assert.Contains(errors, l => l.Contains("not.amr not played: not an AMR-NB file", StringComparison.Ordinal));
        // Three refused saves and one refused Play make four. Play's name is refused for its path.
        Assert.Equal(4, errors.Count(l => l.Contains("plain file name", StringComparison.Ordinal) || l.Contains("no file name", StringComparison.Ordinal)));
        // The voice folder lies directly in the data folder, so this is where "../escape.amr"
        // would have landed.
        Assert.False(File.Exists(Path.Combine(_stage.Host.Paths.PersistentDataPath, "escape.amr")));
    }
}
