using Kestrel.Desktop.Device;
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests.Device;

[Collection(DesktopTestCollection.Name)]
public sealed class DesktopVoiceTests : IDisposable
{
    private readonly StageTestHost _stage = new(step: 0.1);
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
        _stage.Host.Time.TimeScale = 0;
        _voice.Stop();
        _voice.Cancel();
        Assert.Null(_voice.LastEncoding);

        _voice.Start();
        _stage.Clock.Advance(held);
        _stage.Host.RunFrame();
        _voice.Stop();
        await _voice.LastEncoding!;
        var (handler, path) = Assert.Single(_sent);
        Assert.Equal("AudioRecordResult", handler);
        Assert.Equal(Path.Combine(_voice.Folder, DesktopVoice.RecordingName), path);
        byte[] file = File.ReadAllBytes(path);
        Assert.Equal(frames, AmrCodec.CountFrames(file));
        // 12.2 kbit/s: a header byte and 31 bytes of speech for every 20 ms.
        Assert.Equal(6 + frames * 32, file.Length);
        Assert.All(Enumerable.Range(0, frames), f => Assert.Equal(0x3C, file[6 + f * 32]));
        Assert.Contains("recorder: no input device, generated clip", Logged(LogType.Log));
        Assert.Equal(held > DesktopVoice.MaxSeconds, Logged(LogType.Log).Any(l => l.Contains("40 s limit", StringComparison.Ordinal)));

        // What came out decodes to the tones that went in, not silence.
        short[] pcm = AmrCodec.Decode(file);
        Assert.Equal(frames * AmrCodec.FrameSamples, pcm.Length);
        Assert.True(pcm.Take(2000).Max(s => Math.Abs((int)s)) > 3000);
    }

    [Fact]
    public void A_cancelled_recording_sends_nothing()
    {
        _voice.Start();
        _stage.Advance(2);
        _voice.Cancel();
        _voice.Stop();
        Assert.Null(_voice.LastEncoding);
        Assert.Empty(_sent);
    }

    [Fact]
    public void The_player_counts_as_playing_for_the_clips_length_without_an_audio_device_and_refuses_what_is_not_AMR()
    {
        Assert.False(_stage.Host.Audio.HasDevice);
        byte[] clip = AmrCodec.Encode(DesktopVoice.TonePattern(AmrCodec.SampleRate * 3 / 2));
        _voice.Save(clip, "audio8888.amr");
        _voice.Play("audio8888.amr");
        Assert.Equal(1, _voice.IsPlaying());
        _stage.RunUntil(() => Logged(LogType.Log).Any(l => l.StartsWith("player: playing", StringComparison.Ordinal)), "the clip to start");
        double started = _stage.Time.UnscaledTime;
        while (_voice.IsPlaying() == 1)
            _stage.Frame();
        Assert.InRange(_stage.Time.UnscaledTime - started, 1.5 - 1e-6, 1.6 + 1e-6);

        _voice.Save("RIFF...."u8.ToArray(), "not.amr");
        _voice.Play("not.amr");
        Assert.Equal(0, _voice.IsPlaying());
        foreach (string name in new[] { "../escape.amr", "sub/a.amr", "" })
            _voice.Save(clip, name);
        _voice.Play("../audio8888.amr");
        var errors = Logged(LogType.Error);
        Assert.Contains(errors, l => l.Contains("not.amr not played: not an AMR-NB file", StringComparison.Ordinal));
        Assert.Equal(4, errors.Count(l => l.Contains("plain file name", StringComparison.Ordinal) || l.Contains("no file name", StringComparison.Ordinal)));
        Assert.False(File.Exists(Path.Combine(_stage.Host.Paths.PersistentDataPath, "escape.amr")));
    }
}
