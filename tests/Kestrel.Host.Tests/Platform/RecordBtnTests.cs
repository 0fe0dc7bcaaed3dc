/*
 * Drives a RecordBtn on a test stage against a fake device that records the calls made to it, then
 * repeats the press and one packet with the sample game's own Lua and template. Presses go in
 * through OnPress and voice packets through ReceiveRecordData. What comes out is read from the
 * device call list, the stage log and the flags passed to AudioManager.AudioQuiet. In the first
 * class the save answer keeps the clip bytes and the play answer pairs them with the current time,
 * so a save must come before its play. Time is simulated, so waits are exact.
 */
using System.Buffers.Binary;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Platform;

[Collection(HostTestCollection.Name)]
public sealed class RecordBtnTests : IDisposable
{
    private readonly DefaultDeviceSide _device = new() { RecordCalls = true };
    private readonly HostStage _stage;
    private readonly LuaManager _lua;
    private readonly SceneObject _animation;
    private readonly RecordBtn _button;
    // The fake player: each clip plays for this long after it is started.
    private const double ClipSeconds = 2.0;
    private readonly List<(double At, byte[] Audio)> _played = new();
    /// <summary>
    /// Filled by the save answer and read by the play answer: the play call carries just a file
    /// name, so the bytes must be caught at the save before it.
    /// </summary>
    private byte[] _saved = [];
    /// <summary>
    /// Starts below zero so that the fake player reports idle at time 0, before any clip has
    /// started.
    /// </summary>
    private double _playingUntil = -1;

    public RecordBtnTests()
    {
        _stage = new HostStage(new HostServices { Device = _device });
        _lua = _stage.GameManagerObject.AddComponent<LuaManager>();
        AppFacade.Instance.AddManager(ManagerName.Lua, _lua);
        _lua.State!.DoString("quiet = {} AudioManager = { AudioQuiet = function(q) quiet[#quiet + 1] = tostring(q) end }");
        _device.Answer(ActivityMethods.AudioRecordSave, args => _saved = (byte[])args[0]!);
        _device.Answer(ActivityMethods.AudioRecordPlay, args =>
        {
            Assert.Equal("audio8888.amr", args[0]);
            _played.Add((Now, _saved));
            _playingUntil = Now + ClipSeconds;
            return null;
        });
        // Reports 1 until two seconds after the last start, which lets the tests see whether a
        // second clip is begun over a running one.
        _device.Answer(ActivityMethods.AudioIsPlaying, _ => Now < _playingUntil ? 1 : 0);
        var obj = _stage.Test.Create("RecordButton");
        _animation = _stage.Test.Create("Recording", obj.Transform);
        _animation.SetActive(false);
        _button = obj.AddComponent<RecordBtn>();
        // Set before the first frame runs, so the button already has its animation object when its
        // frame code starts.
        _button.mAniObject = _animation;
        _stage.Test.Frame();
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Unscaled time, the clock that keeps moving when a test sets TimeScale to 0.
    /// </summary>
    private double Now => _stage.Host.Time.UnscaledTime;

    /// <summary>
    /// Reads the recorded flags back as one comma-joined string. Empty entries are removed so that
    /// no calls gives an empty list and not a list holding one empty string.
    /// </summary>
    private List<string> Quiet() => ((string?)_lua.State!.DoString("return table.concat(quiet, ',')")[0] ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>
    /// Keeps the calls whose name begins with AudioRecord, so other device traffic cannot upset the
    /// exact lists the tests compare.
    /// </summary>
    private List<string> Methods() => _device.Calls.Select(c => c.Method).Where(m => m.StartsWith("AudioRecord", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Moves the clock in a single jump and then runs one frame, so the time between press and
    /// release is the given number and not a sum of frame steps.
    /// </summary>
    private void Hold(double seconds)
    {
        _stage.Test.Clock.Advance(seconds);
        _stage.Host.RunFrame();
    }

    /// <summary>
    /// Builds a packet of three 32-bit values, the last being the byte count, followed by the
    /// audio. The count is free to disagree with the audio length, which is how malformed packets
    /// are made. The bytes are wrapped in a new buffer so that reading begins at the first field.
    /// </summary>
    private static ByteBuffer Message(uint count, byte[] audio)
    {
        var b = new ByteBuffer();
        b.WriteUInt32(7);
        b.WriteUInt32(2);
        b.WriteUInt32(count);
        b.WriteBytes(audio);
        return new ByteBuffer(b.ToBytes());
    }

    /// <summary>
    /// Exactly 1.0 second counts as long enough; 0.9 does not.
    /// </summary>
    [Theory]
    [InlineData(0.9, false)]
    [InlineData(1.0, true)]
    [InlineData(3.5, true)]
    public void A_release_before_one_second_is_cancelled_with_the_tip_and_later_ones_are_stopped(double held, bool sent)
    {
        // With scaled time frozen, a hold measured on the scaled clock would come out as 0 and
        // each case would be cancelled, so this pins the measurement to unscaled time.
        _stage.Host.Time.TimeScale = 0;
        _button.OnPress(true);
        Assert.True(_animation.ActiveSelf);
        Assert.Equal(["true"], Quiet());
        Hold(held);
        _button.OnPress(false);
        Assert.False(_animation.ActiveSelf);
        string last = sent ? ActivityMethods.AudioRecordStop : ActivityMethods.AudioRecordCancel;
        Assert.Equal([ActivityMethods.AudioRecordInit, ActivityMethods.AudioRecordStart, last], Methods());
        var logged = _stage.AllLogged();
        Assert.Contains("isPressed=>True", logged);
        Assert.Contains("isPressed=>False", logged);
        // Matched by its beginning, since the logged duration may carry more digits after 0.9.
        Assert.Equal(!sent, logged.Any(l => l.StartsWith("录音时间过短 time =>0.9", StringComparison.Ordinal)));
        Assert.Equal(!sent, logged.Contains("tip: " + RecordBtn.TooShortTip));
    }

    [Fact]
    public void Queued_messages_play_in_order_apart_and_never_over_each_other_skipping_malformed_ones()
    {
        _button.ReceiveRecordData(Message(3, [1, 1, 1]));
        // Claims nine bytes but brings two, so it is refused with a warning.
        _button.ReceiveRecordData(Message(9, [2, 2]));
        // A count of zero is refused as well.
        _button.ReceiveRecordData(Message(0, []));
        // Handed over part-read, and closed once the call returns: the queue keeps its own whole copy.
        var reused = Message(2, [3, 3]);
        reused.ReadUInt32();
        _button.ReceiveRecordData(reused);
        reused.Close();
        // More bytes than the count says is accepted, and the extra is cut: a count of 1 with [4,
        // 4, 4] plays as [4].
        _button.ReceiveRecordData(Message(1, [4, 4, 4]));
        // Five packets went in and two were refused. No frame has run since, so the other three
        // are still waiting.
        Assert.Equal(3, _button.mAudioCount);
        Assert.Equal(2, _stage.Logged(LogType.Warning).Count(l => l.StartsWith("voice message of", StringComparison.Ordinal)));

        _stage.Test.Advance(10);
        Assert.Equal([[1, 1, 1], [3, 3], [4]], _played.Select(p => p.Audio));
        // Each start must lie at least the larger of the play gap and the two-second clip after
        // the one before. The small tolerance absorbs rounding in the summed frame times.
        for (int i = 1; i < _played.Count; i++)
            Assert.True(_played[i].At >= _played[i - 1].At + Math.Max(RecordBtn.PlayGapSeconds, ClipSeconds) - 1e-6);
        Assert.Equal(0, _button.mAudioCount);
        // Three trues for three accepted messages, and one false at the end: the sound is not
        // switched back on between clips.
        Assert.Equal(["true", "true", "true", "false"], Quiet());
        Assert.False(_button.mVolumeZero);
    }

    [Fact]
    public void Holding_the_button_keeps_the_game_muted_after_the_queue_drains_until_release()
    {
        _button.OnPress(true);
        _button.ReceiveRecordData(Message(1, [9]));
        // Eight seconds is well past the end of the two-second clip, so the held button is what
        // keeps the sound muted here.
        _stage.Test.Advance(8);
        Assert.Single(_played);
        Assert.Equal(["true", "true"], Quiet());
        _button.OnPress(false);
        _stage.Test.Frame();
        Assert.Equal(["true", "true", "false"], Quiet());
    }

    /// <summary>
    /// Covers both reasons for being muted when the button goes: a recording in progress, which
    /// must also be cancelled on the device, and a message still waiting, which has no recording to
    /// cancel.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_button_destroyed_while_held_or_muted_cancels_restores_the_sounds_and_later_results_are_dropped(bool held)
    {
        if (held)
            _button.OnPress(true);
        else
            _button.ReceiveRecordData(Message(1, [5]));
        var bridge = JavaManager.Instance!;
        Assert.Same(_button, bridge.mRecordBtn);
        _stage.Host.Destroy(_button.SceneObject);
        _stage.Test.Frame();
        Assert.Equal(held, Methods().Contains(ActivityMethods.AudioRecordCancel));
        Assert.Equal(["true", "false"], Quiet());
        Assert.Null(bridge.mRecordBtn);

        string file = Path.Combine(bridge.audioPath, "late.amr");
        // The file really exists, so the result that follows is dropped for want of a button and
        // not for want of a file.
        File.WriteAllBytes(file, "#!AMR\n"u8.ToArray());
        bridge.AudioRecordResult(file);
        Assert.Contains(_stage.Logged(LogType.Warning), l => l.Contains("no record button; dropped", StringComparison.Ordinal));
        Assert.Empty(_played);
    }
}

/// <summary>
/// Runs the button as the sample game wires it, with the shipped AudioManager and network scripts
/// and the shipped template in place of hand-made objects.
/// </summary>
[Collection(HostTestCollection.Name)]
public sealed class SampleGameVoiceTests : IDisposable
{
    private readonly HostStage _stage = new(new HostServices { Device = new DefaultDeviceSide { RecordCalls = true } });

    private readonly AnyAtlas _atlas = new();

    public void Dispose()
    {
        // The stage goes first because its objects may still use the atlas texture.
        _stage.Dispose();
        _atlas.Dispose();
    }

    /// <summary>Every atlas the template names, with one plain picture under every sprite name asked for, and a
    /// second of silence for any sound.</summary>
    private sealed class AnyAtlas : IAssetResolver, IDisposable
    {
        private readonly Texture _texture = new(new Image(8, 8));

        /// <summary>
        /// Atlases are tested first, so a request for a base type such as object gets an atlas. A
        /// type that fits neither an atlas nor a clip gets null.
        /// </summary>
        public object? ResolveAsset(string name, Type type) =>
            type.IsAssignableFrom(typeof(SpriteAtlas))
                ? new SpriteAtlas(name, _texture, new[] { "hall_bg", "button_normal", "button_pressed", "button_disabled", "panel" }
                    .Select(n => new Sprite(n, _texture, new RectF(0, 0, 8, 8))).ToArray())
                : type.IsAssignableFrom(typeof(AudioClip)) ? new AudioClip(name, 1, 8000, new float[8000])
                : null;

        public void Dispose() => _texture.Dispose();
    }

    private static string Content(string relative)
    {
        // Climbs from the test output folder towards the drive root and takes the first content
        // folder that holds the file, so the tests do not depend on the build's folder depth.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "content", relative);
            if (File.Exists(path))
                return path;
        }
        throw new FileNotFoundException("content/" + relative + " not found above the test folder");
    }

    [Fact]
    public void The_sample_tables_button_shows_its_animation_while_held_and_voice_packets_reach_its_queue_muting_the_game()
    {
        var lua = _stage.GameManagerObject.AddComponent<LuaManager>();
        AppFacade.Instance.AddManager(ManagerName.Lua, lua);
        lua.State!.DoString(File.ReadAllText(Content("games/Game_101/lua/Game_101/AudioManager.lua")));
        lua.State.DoString(File.ReadAllText(Content("hall/lua/Logic/NetGServer.lua")));
        var template = TemplateSerializer.Load("Game101Main", File.ReadAllText(Content("games/Game_101/Templates/Game101Main.stage3d/Game101Main.json")), _atlas);
        var ui = _stage.Test.Create("UI Root");
        // The press below uses fixed screen coordinates, so the scaling has to be pinned for them
        // to land on the button.
        ui.AddComponent<Kestrel.Stage.UI.UIRoot>().Scaling = Kestrel.Stage.UI.UIScaling.PixelPerfect;
        var root = template.Instantiate(_stage.Host, ui.Transform);
        _stage.Test.Frame();

        var button = root.Transform.Find("RecordButton")!.SceneObject.GetComponent<RecordBtn>()!;
        var recording = root.Transform.Find("RecordButton/Recording")!.SceneObject;
        Assert.Same(recording, button.mAniObject);
        Assert.Same(button, LuaHelper.GetRecordBtn());
        Assert.False(recording.ActiveSelf);
        var centre = new System.Numerics.Vector2(1120 + 65, 560 + 55);
        _stage.Test.Press(centre);
        Assert.True(recording.ActiveSelf);
        Assert.Equal("true", lua.State.DoString("return tostring(AudioManager.quiet)")[0]);
        // Converted because Lua may hand back a whole number as an integer and not as a double.
        Assert.Equal(0.0, Convert.ToDouble(lua.State.DoString("return AudioManager.MusicVolume()")[0], System.Globalization.CultureInfo.InvariantCulture));
        _stage.Test.Release(centre);
        Assert.False(recording.ActiveSelf);

        // Same layout as the packets above: two leading values, a count of 2, then two audio
        // bytes.
        var body = new ByteBuffer();
        body.WriteUInt32(501);
        body.WriteUInt32(0);
        body.WriteUInt32(2);
        body.WriteBytes([7, 7]);
        // Enters through the Lua network handler, so the count of 1 below shows that the script
        // passed the packet on to the button's queue.
        lua.State.GetFunction("NetGServer.HandleData")!.Call(100, 12, false, new ByteBuffer(body.ToBytes()));
        Assert.Equal(1, button.mAudioCount);
        _stage.Test.Advance(3);
        Assert.Equal(0, button.mAudioCount);
        Assert.DoesNotContain(_stage.Test.Messages, m => m.Type == LogType.Exception);
        Assert.Equal("false", lua.State.DoString("return tostring(AudioManager.quiet)")[0]);
    }
}
