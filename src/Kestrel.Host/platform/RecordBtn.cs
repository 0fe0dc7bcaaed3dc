using System.Buffers.Binary;
using System.Globalization;
using Kestrel.Lua;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel;

/// <summary>
/// The hold-to-talk button of a game table: a press starts the device's recorder and mutes the game, a release
/// of a second or more sends the finished recording to the table through the game server, a shorter one is
/// cancelled. Incoming messages are queued and played one at a time, at least 1.2 s apart, while the game's own
/// sounds stay muted. Times are the stage's unscaled clock, so a paused game (time scale 0) still records.
/// Main thread only.
/// </summary>
[LuaExport]
[TemplateComponent]
public sealed class RecordBtn : Singleton<RecordBtn>, IUIPressHandler
{
    public const int VoiceMainCmd = 100;
    public const int VoiceSubCmd = 12;
    /// <summary>Recordings shorter than this are cancelled.</summary>
    public const float MinRecordSeconds = 1f;
    /// <summary>The least time between the starts of two queued messages.</summary>
    public const float PlayGapSeconds = 1.2f;
    /// <summary>The id of the file every incoming message is saved to before it plays.</summary>
    public const int PlaybackAudioId = 8888;
    /// <summary>The largest audio a packet can carry: the 16-bit packet size less the header and the
    /// sender's id, count and the seat the relay adds.</summary>
    public const int MaxAudioBytes = 65515;
    /// <summary>A result file larger than this is not read at all.</summary>
    public const int MaxResultFileBytes = 1 << 20;
    public const string LuaModule = "AudioManager";
    public const string TooShortTip = "The recording time is too short!";
    public const string TooLongTip = "The recording is too long!";

    /// <summary>The "recording" animation shown while the button is held; may be absent.</summary>
    public SceneObject? mAniObject;
    public float mRecordTime;
    public bool mVolumeZero;
    public bool mIsPressed;
    public int mAudioCount;
    public float mPlayTime;
    /// <summary>Incoming messages, oldest first, each a copy of its body; never copied with the button.</summary>
    [NonSerialized]
    public List<ByteBuffer> mAucioSave = new();

    // The clock kept at full precision; the float fields mirror it for scripts.
    private double _pressedAt;
    private double _playedAt;

    // The clock's steps are sums of fractions that need not add up exactly.
    private const double Slack = 1e-6;

    private double Now => Host.Time.UnscaledTime;

    protected override void Awake()
    {
        base.Awake();
        mAucioSave = new List<ByteBuffer>();
        JavaManager.Instance?.AudioBtnSet(this);
        if (IOSManager.HasInstance)
            IOSManager.Instance?.AudioBtnSet(this);
    }

    // Pressing ---------------------------------------------------------------------------------------

    public void OnPress(bool isPressed)
    {
        if (isPressed == mIsPressed)
            return;
        Util.Log("isPressed=>" + (isPressed ? "True" : "False"));
        mIsPressed = isPressed;
        mAniObject?.SetActive(isPressed);
        var bridge = JavaManager.Instance;
        if (isPressed)
        {
            _pressedAt = Now;
            mRecordTime = (float)_pressedAt;
            Quiet(true);
            bridge?.AudioRecordStart();
            return;
        }
        double held = Now - _pressedAt;
        if (held < MinRecordSeconds - Slack)
        {
            Util.Log("录音时间过短 time =>" + ((float)held).ToString(CultureInfo.InvariantCulture));
            ShowTip(TooShortTip);
            bridge?.AudioRecordCancel();
            return;
        }
        bridge?.AudioRecordStop();
    }

    // Sending ----------------------------------------------------------------------------------------

    /// <summary>Sends a finished recording to the table: the player's user id, the byte count, the audio.</summary>
    public void SendRecordData(byte[] audioData)
    {
        if (audioData == null || audioData.Length == 0)
        {
            Util.LogError("SendRecordData: no audio, nothing sent");
            return;
        }
        if (audioData.Length > MaxAudioBytes)
        {
            Util.LogError("SendRecordData: " + audioData.Length.ToString(CultureInfo.InvariantCulture) + " bytes of audio exceed "
                + MaxAudioBytes.ToString(CultureInfo.InvariantCulture) + ", nothing sent");
            ShowTip(TooLongTip);
            return;
        }
        var buffer = new ByteBuffer();
        buffer.WriteUInt32(MyUserInfo.Instance?.dwUserID ?? 0);
        buffer.WriteUInt32((uint)audioData.Length);
        buffer.WriteBytes(audioData);
        var net = NetGServer.Instance;
        if (net == null)
        {
            Util.LogError("SendRecordData: no game server connection, nothing sent");
            return;
        }
        net.SendCMD(VoiceMainCmd, VoiceSubCmd, buffer);
    }

    /// <summary>What both bridges do with a finished recording: read the file and send it. A file that is
    /// missing, unreadable, empty, too large or outside the voice folder is logged and nothing is sent.</summary>
    internal static void SendRecordedFile(RecordBtn? button, string voiceFolder, string voicePath)
    {
        if (button == null || button.IsDestroyed)
        {
            Util.LogWarning("recording " + voicePath + " arrived with no record button; dropped");
            return;
        }
        if (!InsideFolder(voiceFolder, voicePath, out string full))
        {
            Util.LogError("recording " + voicePath + " is not a file of the voice folder " + voiceFolder + "; nothing sent");
            return;
        }
        byte[] bytes;
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists)
            {
                Util.LogError("recording " + full + " does not exist; nothing sent");
                return;
            }
            if (info.Length > MaxResultFileBytes)
            {
                Util.LogError("recording " + full + " holds " + info.Length.ToString(CultureInfo.InvariantCulture) + " bytes; nothing sent");
                button.ShowTip(TooLongTip);
                return;
            }
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Util.LogError("recording " + full + " cannot be read: " + ex.Message + "; nothing sent");
            return;
        }
        Util.Log("音频文件=>" + bytes.Length.ToString(CultureInfo.InvariantCulture) + " 个字节!");
        if (bytes.Length == 0)
        {
            Util.LogError("recording " + full + " is empty; nothing sent");
            return;
        }
        button.SendRecordData(bytes);
    }

    private static bool InsideFolder(string folder, string path, out string full)
    {
        full = "";
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(path))
            return false;
        try
        {
            string root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(folder, path));
            return full.StartsWith(root, StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    // Receiving --------------------------------------------------------------------------------------

    /// <summary>Queues an incoming message: two values, a byte count n, n bytes of audio. The body is copied at
    /// once, from its start, since the caller's buffer is reused; a count of 0 or more than the bytes left drops
    /// the message.</summary>
    public void ReceiveRecordData(ByteBuffer buffer)
    {
        if (buffer == null)
            return;
        byte[] body;
        try
        {
            body = buffer.ToBytes();
        }
        catch (ObjectDisposedException)
        {
            Util.LogWarning("voice message: its buffer is closed; dropped");
            return;
        }
        if (!WellFormed(body, out string reason))
        {
            Util.LogWarning("voice message of " + body.Length.ToString(CultureInfo.InvariantCulture) + " bytes dropped: " + reason);
            return;
        }
        Util.Log("接收语音数据成功,长度为=>" + buffer);
        mAucioSave.Add(new ByteBuffer(body));
        mAudioCount++;
        Quiet(true);
    }

    private static bool WellFormed(byte[] body, out string reason)
    {
        reason = "";
        if (body.Length < 12)
        {
            reason = "shorter than its header";
            return false;
        }
        uint n = BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(8));
        if (n == 0)
            reason = "no audio";
        else if (n > (uint)(body.Length - 12))
            reason = "a count of " + n.ToString(CultureInfo.InvariantCulture) + " with " + (body.Length - 12).ToString(CultureInfo.InvariantCulture) + " bytes left";
        return reason.Length == 0;
    }

    /// <summary>Saves one message as the playback file and plays it.</summary>
    public void WriteRecordData(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        byte[] audio;
        try
        {
            buffer.ReadUInt32();
            buffer.ReadUInt32();
            int n = (int)buffer.ReadUInt32();
            audio = buffer.ReadBytes(n);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or EndOfStreamException or ObjectDisposedException or OverflowException)
        {
            Util.LogWarning("voice message not played: " + ex.Message);
            return;
        }
        var bridge = JavaManager.Instance;
        if (bridge == null)
            return;
        bridge.AudioRecordSave(audio, PlaybackAudioId);
        bridge.AudioRecordPlay("audio" + PlaybackAudioId.ToString(CultureInfo.InvariantCulture) + ".amr");
    }

    // The playback queue -----------------------------------------------------------------------------

    protected override void Update()
    {
        double now = Now;
        bool gapPassed = now - _playedAt >= PlayGapSeconds - Slack;
        if (mAucioSave.Count > 0)
        {
            if (gapPassed && !Playing())
            {
                _playedAt = now;
                mPlayTime = (float)now;
                var next = mAucioSave[0];
                mAucioSave.RemoveAt(0);
                mAudioCount--;
                WriteRecordData(next);
            }
            return;
        }
        if (gapPassed && mVolumeZero && !mIsPressed && !Playing())
            Quiet(false);
    }

    private static bool Playing()
    {
        var bridge = JavaManager.Instance;
        try
        {
            return bridge != null && bridge.AudioIsPlaying();
        }
        catch (Exception ex) when (ex is ActivityCallException or InvalidCastException)
        {
            Util.LogWarning("AudioIsPlaying: " + ex.Message);
            return false;
        }
    }

    // Lua and tips -----------------------------------------------------------------------------------

    /// <summary>Calls AudioManager.func with the arguments; its results, or null.</summary>
    public object?[]? CallMethod(string func, params object?[] args) => Util.CallMethod(LuaModule, func, args);

    private void Quiet(bool quiet)
    {
        CallMethod("AudioQuiet", quiet);
        mVolumeZero = quiet;
    }

    private void ShowTip(string tip)
    {
        Util.Log("tip: " + tip);
        if (LoadingManager.HasInstance)
            LoadingManager.Instance?.ShowMsgTips(tip);
    }

    /// <summary>A button taken away while held or muted (the table left) must not leave the recorder running
    /// or the hall silent.</summary>
    protected override void OnDestroy()
    {
        if (mIsPressed)
        {
            mIsPressed = false;
            if (JavaManager.HasInstance)
                JavaManager.Instance?.AudioRecordCancel();
        }
        if (mVolumeZero)
            Quiet(false);
        mAucioSave.Clear();
        mAudioCount = 0;
        if (JavaManager.HasInstance && JavaManager.Instance is { } java && java.mRecordBtn == this)
            java.AudioBtnSet(null);
        if (IOSManager.HasInstance && IOSManager.Instance is { } ios && ios.mRecordBtn == this)
            ios.AudioBtnSet(null);
        base.OnDestroy();
    }
}
