using System.Globalization;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The iOS edition's door to its native side. No call into that side is made from this build: every operation
/// answers its fixed default, and only the message handlers and voice-file saving do anything of their own.
/// </summary>
[LuaExport]
public sealed class IOSManager : Singleton<IOSManager>
{
    /// <summary>The folder voice files are saved in: the persistent data folder.</summary>
    public string audioPath = "";
    public double longitude;
    public double latitude;
    public string lbsAddress = "";
    /// <summary>The last application message from the native side (see <see cref="IOSAppMsg"/>).</summary>
    public string msgFromWeb = "";
    /// <summary>The voice-record button, set by <see cref="AudioBtnSet"/>.</summary>
    public RecordBtn? mRecordBtn;

    protected override void Awake()
    {
        base.Awake();
        audioPath = Host.Paths.PersistentDataPath;
    }

    // Messages from the native side -----------------------------------------------------------------------

    public void GPSLocationError(string error) => Util.Log("[MsgFrom ios error]" + error);

    /// <summary>WeChat's own answers pass through here too and are not the application's messages.</summary>
    public void IOSAppMsg(string msg)
    {
        if (msg == null || msg.Contains("wx", StringComparison.Ordinal))
            return;
        msgFromWeb = msg;
        Util.Log("msgFromWeb=" + msg);
    }

    public void IOSEvent(string cmd, string msg) => Util.Log(string.Format(CultureInfo.InvariantCulture, "cmd:{0}, msg{1}", cmd, msg));

    /// <summary>A recording is finished: as on Android, its file is read and sent to the table.</summary>
    public void IOSAudioRecordResult(string voicePath)
    {
        Util.LogWarning("Ios录音完成,文件路径为=>" + voicePath);
        RecordBtn.SendRecordedFile(mRecordBtn, audioPath, voicePath ?? "");
    }

    public void AudioBtnSet(RecordBtn? rb) => mRecordBtn = rb;

    // Voice files -------------------------------------------------------------------------------------------

    /// <summary>Saves a received voice message as "audio" + id + ".amr" in <see cref="audioPath"/>, replacing one of
    /// that name whole (written beside it and moved over it).</summary>
    public void AudioRecordSave(byte[] audioData, int audioID)
    {
        ArgumentNullException.ThrowIfNull(audioData);
        string name = "audio" + audioID.ToString(CultureInfo.InvariantCulture) + ".amr";
        Directory.CreateDirectory(audioPath);
        AtomicFile.WriteAllBytes(Path.Combine(audioPath, name), audioData, flushToDisk: false);
    }

    // Fixed answers -----------------------------------------------------------------------------------------

    public bool AudioRecordPerssionCheck() => false;
    public bool AudioIsPlaying() => false;
    public bool isWXAppInstalled() => false;
    public bool isAppInstalled(string scheme) => false;
    public int GetbatteryLevel() => -1;
    public string GetClipData() => "";
    public string GetLbsAddress() => "";
    public string GetLaunchData() => "";
    public double GetLongitude() => 0;
    public double GetLatitude() => 0;
    public int GetAppVersion() => 1;

    // Operations with nothing to do in this build -------------------------------------------------------------

    public void AudioRecordInit(string path) { }
    public void AudioRecordStart() { }
    public void AudioRecordCancel() { }
    public void AudioRecordStop() { }
    public void AudioRecordPlay(string audioName) { }
    public void IosOnResume() { }
    public void Purchase(string userId, string strProductId, string url_Notify) { }
    public void IOSClipDataToClipboard(string texts) { }
    public void CallPhone(string phoneNumber) { }
    public void RegisterWeiXin(string appID) { }
    public void StartWeiXin() { }
    public void ReceiveWechatLoginCode(string code) { }
    public void unregisterWXApp() { }
    public void ActiveInitializeUI() { }
    public void initLocation() { }
    public void StartLocation() { }
    public void GPSLocation(string s) { }
    public void GPSAddress(string address) { }
    public void OpenAppClient(string scheme) { }
    public void WXShareText(string text, int scene) { }
    public void WXShareImage(string path, int scene) { }
    public void WXShareWebPage(string title, string desc, string url, string imgurl, int scene) { }
    public void OnShield() { }
}
