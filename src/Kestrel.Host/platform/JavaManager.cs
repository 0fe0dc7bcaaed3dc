using System.Globalization;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>The battery states the activity reports; not charging counts as discharging.</summary>
public enum BatteryStateEnum
{
    BATTERY_STATUS_DISCHARGING = 0,
    BATTERY_STATUS_NOT_CHARGING = 0,
    BATTERY_STATUS_CHARGING = 1,
    BATTERY_STATUS_FULL = 2,
    BATTERY_STATUS_UNKNOWN = -1,
}

/// <summary>
/// The host's only door to the Android side: every operation is a call of the activity's method of the same
/// meaning, with the Java types that method has; answers that come later arrive as messages to this
/// component's object. Calls that fit no activity method fail as the phone's Java-call error does.
/// </summary>
[LuaExport]
public sealed class JavaManager : Singleton<JavaManager>
{
    public const string DeviceIdKey = "DeviceUniqueIdentifierID";

    /// <summary>The folder handed to the recorder: the persistent data folder.</summary>
    public string audioPath = "";
    public double longitude;
    public double latitude;
    public string lbsAddress = "";
    /// <summary>The voice-record button that registered itself; finished recordings go to it.</summary>
    public RecordBtn? mRecordBtn;

    private IDeviceSide Activity => Host.Services().Device;

    protected override void Awake()
    {
        base.Awake();
        Host.DontDestroyOnLoad(SceneObject);
        audioPath = Host.Paths.PersistentDataPath;
        AudioRecordInit(audioPath);
    }

    // Calls ------------------------------------------------------------------------------------------------

    public void AudioRecordInit(string voicePath) => Void(ActivityMethods.AudioRecordInit, voicePath ?? "");

    public string GetVersionInfo(string packageName) => Text(ActivityMethods.GetVersionInfo, packageName ?? "");

    public string GetPackagerName() => Text(ActivityMethods.GetPackagerName);

    /// <summary>The application's version code: the first "|" field of its version information.</summary>
    public int GetIntVersion()
    {
        string info = GetVersionInfo(GetPackagerName());
        string first = info.Split('|')[0];
        if (!int.TryParse(first, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int version))
            throw new FormatException($"the version information '{info}' does not start with a whole number");
        return version;
    }

    public void initLocation() => Void(ActivityMethods.InitLocation);
    public double GetLongitude() => Typed<double>(ActivityMethods.GetLongitude);
    public double GetLatitude() => Typed<double>(ActivityMethods.GetLatitude);
    public string GetLbsAddress() => Text(ActivityMethods.GetLbsAddress);
    public bool AudioRecordPerssionCheck() => Typed<bool>(ActivityMethods.IsHaveRecordPermission);
    public void AudioRecordStart() => Void(ActivityMethods.AudioRecordStart);
    public void AudioRecordCancel() => Void(ActivityMethods.AudioRecordCancel);
    public void AudioRecordStop() => Void(ActivityMethods.AudioRecordStop);
    public void AudioRecordPlay(string audioName) => Void(ActivityMethods.AudioRecordPlay, audioName ?? "");
    public bool AudioIsPlaying() => Typed<int>(ActivityMethods.AudioIsPlaying) == 1;

    public void AudioRecordSave(byte[] audioData, int audioID) =>
        Void(ActivityMethods.AudioRecordSave, audioData ?? [], "audio" + audioID.ToString(CultureInfo.InvariantCulture) + ".amr");

    public void AudioBtnSet(RecordBtn? rb) => mRecordBtn = rb;

    public void AddPushReceiver() => Void(ActivityMethods.AddPushReceiver);
    public void ClipDataToClipboard(string texts) => Void(ActivityMethods.ClipDataToClipboard, texts ?? "");

    /// <summary>The player's game id on the clipboard, for the "copy my id" button.</summary>
    public void ClipUserIDToClipboard() =>
        ClipDataToClipboard((MyUserInfo.Instance?.dwGameID ?? 0).ToString(CultureInfo.InvariantCulture));

    public string GetTextFromClipboard() => Text(ActivityMethods.GetTextFromClipboard);
    public bool GetWiFiConnect() => Typed<int>(ActivityMethods.GetWiFiConnect) == 1;
    public string GetPhoneIMEI() => Text(ActivityMethods.GetPhoneIMEI);
    public string GetMetaData(string dataName) => Text(ActivityMethods.GetMetaData, dataName ?? "");
    public void StartWeiXin() => Void(ActivityMethods.StartWeiXin);
    public void unregisterWXApp() => Void(ActivityMethods.UnregisterWXApp);
    public bool isWXAppInstalled() => Typed<bool>(ActivityMethods.IsWXAppInstalled);

    /// <summary>The PKCE verifier the device side made for the authorisation that gave <paramref name="code"/>;
    /// empty when it made none.</summary>
    public string GetWeiXinCodeVerifier(string code) => Text(ActivityMethods.GetWeiXinCodeVerifier, code ?? "");

    public void weChatPay(wxReqInfo req)
    {
        ArgumentNullException.ThrowIfNull(req);
        Void(ActivityMethods.WeChatPay, req.appId, req.partnerId, req.prepayId, req.packageValue, req.nonceStr, req.timeStamp, req.sign, req.orderId);
    }

    public void aliPay(aliReqInfo ainfo)
    {
        ArgumentNullException.ThrowIfNull(ainfo);
        Void(ActivityMethods.AliPay, ainfo.appID, ainfo.partnerID, ainfo.sellerId, ainfo.privateKey, ainfo.out_trade_no, ainfo.subject,
            ainfo.body, ainfo.total_amount, ainfo.NotifyURL);
    }

    public void CallPhone(string phoneNumber) => Void(ActivityMethods.CallPhone, phoneNumber ?? "");
    public bool isCanRegister() => Typed<bool>(ActivityMethods.IsCanRegister);

    /// <summary>The charge from 0 to 1.</summary>
    public float BatteryLevel() => Typed<int>(ActivityMethods.BatteryLevel) / 100f;

    public int BatteryState() => Typed<int>(ActivityMethods.BatteryState);
    public string GetLaunchData() => Text(ActivityMethods.GetLaunchData);
    public void RefreshGallery(string filePath) => Void(ActivityMethods.RefreshGallery, filePath ?? "");
    public string GetGalleryPath() => Text(ActivityMethods.GetGalleryPath);
    public bool isAppInstalled(string scheme) => Typed<bool>(ActivityMethods.IsAppInstalled, scheme ?? "");
    public void OpenAppClient(string scheme) => Void(ActivityMethods.OpenAppClient, scheme ?? "");
    public void RegisterWeiXin(string appID, string appSecret) => Void(ActivityMethods.RegisterWeiXin, appID ?? "", appSecret ?? "");
    public void WXShareText(string text, int scene) => Void(ActivityMethods.WXShareText, text ?? "", scene);
    public void WXShareImage(byte[] image, int scene) => Void(ActivityMethods.WXShareImage, image ?? [], scene);

    public void WXShareWebPage(string title, string desc, string url, byte[] image, int scene) =>
        Void(ActivityMethods.WXShareWebPage, title ?? "", desc ?? "", url ?? "", image ?? [], scene);

    /// <summary>Starts the local shield proxy. Only its failure text turns the tunnel off, and so does a call that
    /// fails outright: either way the connections must not aim at a proxy that never started.</summary>
    public string OnShield()
    {
        string answer;
        try
        {
            answer = Text(ActivityMethods.OnShield);
        }
        catch (Exception ex) when (ex is ActivityCallException or InvalidCastException or InvalidOperationException)
        {
            AppConst.OpenShield = false;
            Util.LogError("OnShield: " + ex.Message);
            answer = "";
        }
        if (answer == ActivityMethods.ShieldFailed)
            AppConst.OpenShield = false;
        Util.Log(answer + (AppConst.OpenShield ? "True" : "False"));
        return answer;
    }

    public void AndroidEvent(string cmd, string msg)
    {
        Void(ActivityMethods.AndroidEvent, cmd ?? "", msg ?? "");
        Util.Log(string.Format(CultureInfo.InvariantCulture, "cmd:{0}, msg{1}", cmd, msg));
    }

    public bool IsMonitor() => Typed<bool>(ActivityMethods.IsMonitor);

    /// <summary>The device id, obtained once per installation and kept in the stored settings.</summary>
    public string DeviceUniqueIdentifier
    {
        get
        {
            var settings = Host.Settings;
            string stored = settings.GetString(DeviceIdKey);
            if (!string.IsNullOrEmpty(stored) && stored != "null" && stored.Length > 3)
                return stored;
            string id = Text(ActivityMethods.DeviceUniqueIdentifier);
            if (string.IsNullOrEmpty(id))
                id = EngineDeviceId();
            id = id.Replace("-", "", StringComparison.Ordinal);
            if (id.Length > 32)
                id = id[..32];
            settings.SetString(DeviceIdKey, id);
            settings.Save();
            Util.LogError("uid: " + id);
            return id;
        }
    }

    /// <summary>The stage's own identifier of this installation, for a device side that has none.</summary>
    private static string EngineDeviceId() => Guid.NewGuid().ToString("N");

    // Messages from the Android side -------------------------------------------------------------------------

    /// <summary>"longitude|latitude"; texts of 10 characters or fewer are ignored, as the activity sends them
    /// while it has no fix.</summary>
    public void GPSLocation(string s)
    {
        Util.Log("[MsgFrom android gps]" + s);
        if (string.IsNullOrEmpty(s) || s.Length <= 10)
            return;
        string[] fields = s.Split('|');
        if (fields.Length < 2)
            return;
        if (double.TryParse(fields[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double lon)
            && double.TryParse(fields[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double lat))
        {
            longitude = lon;
            latitude = lat;
        }
        else
        {
            Util.LogWarning("GPSLocation: not two numbers: " + s);
        }
    }

    public void GPSAddress(string address)
    {
        Util.Log("[MsgFrom android address]" + address);
        lbsAddress = address ?? "";
        Util.CallMethod("HallManager", "LocationSuccess", longitude, latitude, lbsAddress);
    }

    /// <summary>The authorisation code: the token routine runs on this component. The code is never logged.</summary>
    public void ReceiveWechatLoginCode(string code)
    {
        var login = SDKLoginManager.Instance;
        if (login != null)
            StartRoutine(login.GetAccess_token(code ?? ""));
    }

    /// <summary>A recording is finished: its file is read and sent to the table.</summary>
    public void AudioRecordResult(string voicePath)
    {
        Util.LogWarning("android录音完成,文件路径为=>" + voicePath);
        RecordBtn.SendRecordedFile(mRecordBtn, audioPath, voicePath ?? "");
    }

    public void WiFiChange(string isConnect)
    {
        Util.LogWarning("====================WiFiChange===============" + isConnect);
        NetGServer.Instance?.CheckNetworkState(isConnect == "1");
    }

    // Typed calls --------------------------------------------------------------------------------------------

    private void Void(string method, params object?[] args)
    {
        ActivityMethods.CheckArguments(method, args);
        Activity.Call(method, args);
    }

    private string Text(string method, params object?[] args) => Typed<string>(method, args) ?? "";

    private T? Typed<T>(string method, params object?[] args)
    {
        ActivityMethods.CheckArguments(method, args);
        var expected = ActivityMethods.Signatures[method].Result;
        if (expected != typeof(T))
            throw new ActivityCallException("java call: no method " + ActivityMethods.Describe(method, args.Select(a => a?.GetType()), typeof(T)));
        object? result = Activity.Call(method, args);
        if (result != null && result.GetType() != typeof(T))
            throw new ActivityCallException("java call: " + method + " answered a " + ActivityMethods.JavaName(result.GetType()) + ", not a " + ActivityMethods.JavaName(typeof(T)));
        // A side that answers nothing gives the type's default (0, false), as an unanswered Java call does.
        return result == null ? default : (T)result;
    }
}
