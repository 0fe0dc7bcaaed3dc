using System.Globalization;
using System.Reflection;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Desktop.Device;

/// <summary>
/// The device side on the desktop: every activity method answered with what the desktop has. The clipboard is
/// the window's (the one the input boxes paste from), the battery and network are the kernel's, the device id
/// is derived from the machine id, apps and phone numbers open through the desktop's handlers, "OnShield"
/// starts the in-process shield proxy, and what a desktop cannot know (position, IMEI, launch data) comes from
/// "device.json" in the persistent data folder. Messages (network changes, positions) go to the object that
/// holds the Android bridge. A call that fits none of the activity's methods fails as the phone's would.
/// </summary>
public sealed class DesktopActivity : DefaultDeviceSide, IDisposable
{
    /// <summary>The object the activity addresses its messages to: the one holding the Android bridge.</summary>
    public const string MessageTarget = "GameManager";
    public static readonly TimeSpan NetworkPollInterval = TimeSpan.FromSeconds(2);

    private readonly StageHost _host;
    private readonly Func<string, string?> _environment;
    private readonly Lazy<DeviceFile> _deviceFile;
    private readonly PowerSupply _power;
    private readonly NetworkState _network;
    private readonly DesktopOpener _opener;
    private readonly Timer? _networkPoll;
    private readonly WeChatAuthorizer _weChat;
    private readonly ShareFolder _shares;
    private readonly PayDialog _pay;
    private readonly ShareToast _shareToast;
    private string _weChatAppId = DeploymentSettings.DefaultOf(SDKLoginManager.AppIdSetting);
    private string? _gallery;

    public DesktopActivity(StageHost host) : this(host, Environment.GetEnvironmentVariable)
    {
    }

    /// <param name="environment">Reads environment variables (tests give their own).</param>
    /// <param name="network">Where the network state comes from; null reads the machine's.</param>
    /// <param name="opener">How apps and phone numbers open; null uses the desktop's handlers.</param>
    /// <param name="pollNetwork">Watch the network and send its changes (off in tests that step it by hand).</param>
    /// <param name="time">The clock of the authorisation's time-out and the shares' stamps (tests give their own).</param>
    public DesktopActivity(StageHost host, Func<string, string?> environment, NetworkState? network = null, DesktopOpener? opener = null,
        bool pollNetwork = true, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        _environment = environment;
        // Read when first asked: the data folder is checked after the device side is attached.
        _deviceFile = new Lazy<DeviceFile>(() => DeviceFile.Load(host.Paths.PersistentDataPath, line => host.Log.LogWarning("activity: " + line)));
        string? powerRoot = environment("KESTREL_POWER_SUPPLY");
        _power = new PowerSupply(string.IsNullOrEmpty(powerRoot) ? "/sys/class/power_supply" : powerRoot);
        _network = network ?? new NetworkState();
        _opener = opener ?? new DesktopOpener(line => host.Log.LogWarning("activity: " + line), searchPath: environment("PATH"));
        _weChat = new WeChatAuthorizer(line => host.Log.Log("activity: " + line), url => _opener.OpenPage(url),
            code => Send(MessageTarget, "ReceiveWechatLoginCode", code), time);
        _shares = new ShareFolder(host.Paths.PersistentDataPath, time);
        _pay = new PayDialog(host, outcome => Send(MessageTarget, "PayCallBack", outcome));
        _shareToast = new ShareToast(host);
        string deviceId = MachineIdentity.DeviceId();
        string version = VersionName();

        Answer(ActivityMethods.GetPackagerName, _ => PackageName);
        Answer(ActivityMethods.GetVersionInfo, _ => AppConst.VersionCode.ToString(CultureInfo.InvariantCulture) + "|" + version);
        Answer(ActivityMethods.DeviceUniqueIdentifier, _ => deviceId);
        Answer(ActivityMethods.GetTextFromClipboard, _ => UIEventSystem.For(host).Clipboard.GetText());
        Answer(ActivityMethods.ClipDataToClipboard, args =>
        {
            UIEventSystem.For(host).Clipboard.SetText(args[0] as string ?? "");
            return null;
        });
        Answer(ActivityMethods.GetGalleryPath, _ => _gallery ??= GalleryFolder.Resolve(environment));
        Answer(ActivityMethods.RefreshGallery, args => Logged("RefreshGallery " + args[0]));
        Answer(ActivityMethods.BatteryLevel, _ => _power.Level());
        Answer(ActivityMethods.BatteryState, _ => _power.State());
        Answer(ActivityMethods.GetWiFiConnect, _ => _network.Connected() ? 1 : 0);
        Answer(ActivityMethods.InitLocation, _ => SendLocation());
        Answer(ActivityMethods.GetLongitude, _ => Facts.Longitude ?? 0.0);
        Answer(ActivityMethods.GetLatitude, _ => Facts.Latitude ?? 0.0);
        Answer(ActivityMethods.GetLbsAddress, _ => Facts.Address);
        Answer(ActivityMethods.GetPhoneIMEI, _ => Facts.Imei);
        Answer(ActivityMethods.GetLaunchData, _ => Facts.LaunchData);
        Answer(ActivityMethods.GetMetaData, args => Facts.MetaData.GetValueOrDefault(args[0] as string ?? "", ""));
        Answer(ActivityMethods.IsCanRegister, _ => Facts.CanRegister);
        Answer(ActivityMethods.IsMonitor, _ => Facts.Monitor);
        Answer(ActivityMethods.OpenAppClient, args =>
        {
            _opener.OpenAppClient(args[0] as string ?? "");
            return null;
        });
        Answer(ActivityMethods.CallPhone, args =>
        {
            _opener.CallPhone(args[0] as string ?? "");
            return null;
        });
        Answer(ActivityMethods.IsAppInstalled, args => _opener.IsAppInstalled(args[0] as string ?? ""));
        Answer(ActivityMethods.OnShield, _ => ShieldService.OnShield(host.Log.Log));
        Answer(ActivityMethods.AddPushReceiver, _ => Logged("AddPushReceiver: push messages are not delivered on the desktop"));
        Answer(ActivityMethods.AndroidEvent, args => AndroidEvent(args[0] as string ?? "", args[1] as string ?? ""));

        // The messenger: authorisation through the platform's page in the system browser, shares into a folder.
        Answer(ActivityMethods.IsWXAppInstalled, _ => true);
        Answer(ActivityMethods.StartWeiXin, _ =>
        {
            _weChat.Start(DeploymentSettings.DefaultOf(SDKLoginManager.ApiUrlSetting), _weChatAppId);
            return null;
        });
        Answer(ActivityMethods.GetWeiXinCodeVerifier, args => _weChat.VerifierFor(args[0] as string ?? ""));
        Answer(ActivityMethods.RegisterWeiXin, args =>
        {
            _weChatAppId = args[0] as string ?? "";
            return Logged("RegisterWeiXin " + _weChatAppId);
        });
        Answer(ActivityMethods.UnregisterWXApp, _ => Logged(ActivityMethods.UnregisterWXApp));
        Answer(ActivityMethods.WXShareText, args => Share("text", (int)args[1]!, args[0] as string ?? "", "", "", "", null));
        Answer(ActivityMethods.WXShareImage, args => Share("image", (int)args[1]!, "", "", "", "", args[0] as byte[]));
        Answer(ActivityMethods.WXShareWebPage, args =>
            Share("webpage", (int)args[4]!, "", args[0] as string ?? "", args[1] as string ?? "", args[2] as string ?? "", args[3] as byte[]));

        // Payment: the order in a dialog whose buttons answer as the phone's payment would.
        Answer(ActivityMethods.WeChatPay, args => WeChatPay(args.Select(a => a as string ?? "").ToArray()));
        Answer(ActivityMethods.AliPay, args => AliPay(args.Select(a => a as string ?? "").ToArray()));

        // The recorder and player: the default input device or a generated clip, AMR on disk.
        Voice = new DesktopVoice(host, (handler, text) => Send(MessageTarget, handler, text), AudioInput.FromEnvironment(environment));
        Answer(ActivityMethods.IsHaveRecordPermission, _ => true);
        Answer(ActivityMethods.AudioRecordInit, args => Do(() => Voice.Init(args[0] as string ?? "")));
        Answer(ActivityMethods.AudioRecordStart, _ => Do(Voice.Start));
        Answer(ActivityMethods.AudioRecordCancel, _ => Do(Voice.Cancel));
        Answer(ActivityMethods.AudioRecordStop, _ => Do(Voice.Stop));
        Answer(ActivityMethods.AudioRecordSave, args => Do(() => Voice.Save(args[0] as byte[] ?? [], args[1] as string ?? "")));
        Answer(ActivityMethods.AudioRecordPlay, args => Do(() => Voice.Play(args[0] as string ?? "")));
        Answer(ActivityMethods.AudioIsPlaying, _ => Voice.IsPlaying());


        if (pollNetwork)
        {
            _network.Poll(out _);
            _networkPoll = new Timer(_ => PollNetwork(), null, NetworkPollInterval, NetworkPollInterval);
        }
    }

    /// <summary>The voice recorder and player.</summary>
    public DesktopVoice Voice { get; }

    private static object? Do(Action action)
    {
        action();
        return null;
    }

    /// <summary>Checks the call against the activity's methods first, as the phone's bridge does.</summary>
    public override object? Call(string method, params object?[] args)
    {
        ActivityMethods.CheckArguments(method, args);
        return base.Call(method, args);
    }

    /// <summary>Reads the network once and sends "WiFiChange" when it changed (the poll timer's work; tests call it).</summary>
    public void PollNetwork()
    {
        try
        {
            if (_network.Poll(out bool connected))
                Send(MessageTarget, "WiFiChange", connected ? "1" : "0");
        }
        catch (Exception ex)
        {
            _host.Log.LogWarning("activity: network state: " + ex.Message);
        }
    }

    public void Dispose()
    {
        _networkPoll?.Dispose();
        _weChat.Dispose();
    }

    /// <summary>The messenger authorisation under way; for tests.</summary>
    public WeChatAuthorizer WeChat => _weChat;

    public ShareFolder Shares => _shares;

    public PayDialog Pay => _pay;

    private object? Share(string kind, int scene, string text, string title, string description, string url, byte[]? picture)
    {
        var share = _shares.Record(kind, scene, text, title, description, url, picture, out string? refusal);
        if (share == null)
            _host.Log.LogWarning("activity: " + kind + " share refused: " + refusal);
        else
        {
            _host.Log.Log("activity: " + kind + " share to " + (scene == 1 ? "moments" : "chat") + " recorded in " + _shares.LogPath);
            _shareToast.Show(share, _shares.Folder);
        }
        return null;
    }

    /// <summary>appId, partnerId, prepayId, packageValue, nonceStr, timeStamp, sign, orderId. An order whose sign is
    /// not the platform's fails at once, as the phone's payment refuses it.</summary>
    private object? WeChatPay(string[] f)
    {
        string key = DeploymentSettings.DefaultOf(PayManager.PayKeySetting);
        string expected = PayManager.GenerateSignString(
            $"appid={f[0]}&noncestr={f[4]}&package={f[3]}&partnerid={f[1]}&prepayid={f[2]}&timestamp={f[5]}&key={key}");
        if (key.Length == 0 || !string.Equals(expected, f[6], StringComparison.Ordinal))
        {
            _host.Log.LogWarning("activity: WeChatPay: the order's sign is not the platform's; refused");
            Send(MessageTarget, "PayCallBack", "wx|" + PayDialog.SentFailed + "|" + f[7]);
            return null;
        }
        _pay.Show("wx", f[7], [("订单", f[7]), ("商户", f[1]), ("预付单", f[2])]);
        return null;
    }

    /// <summary>appID, partnerID, sellerId, privateKey, out_trade_no, subject, body, total_amount, NotifyURL; the
    /// private key is neither shown nor logged.</summary>
    private object? AliPay(string[] f)
    {
        if (f[4].Length == 0)
        {
            _host.Log.LogWarning("activity: AliPay: no order number; refused");
            Send(MessageTarget, "PayCallBack", "zfb|" + PayDialog.SentFailed + "|");
            return null;
        }
        _pay.Show("zfb", f[4], [("订单", f[4]), ("商品", f[5]), ("说明", f[6]), ("金额", f[7])]);
        return null;
    }

    private DeviceFile Facts => _deviceFile.Value;

    private object? SendLocation()
    {
        if (Facts.Longitude is double lon && Facts.Latitude is double lat)
        {
            Send(MessageTarget, "GPSLocation", lon.ToString("R", CultureInfo.InvariantCulture) + "|" + lat.ToString("R", CultureInfo.InvariantCulture));
            Send(MessageTarget, "GPSAddress", Facts.Address);
        }
        else
        {
            _host.Log.Log("activity: initLocation: no position in " + DeviceFile.FileName);
        }
        return null;
    }

    /// <summary>
    /// "88888" installs a downloaded package: a file of the data folder's "Apk/" that passes the installer's checks
    /// becomes the installed package the next start uses. A refused one is logged and fails the call, so the
    /// caller (a script or the package download) hears of it; the installed package stays as it was.
    /// </summary>
    private object? AndroidEvent(string cmd, string msg)
    {
        if (cmd != ActivityMethods.InstallPackageCommand)
            return Logged("AndroidEvent " + cmd);
        string data = _host.Paths.PersistentDataPath;
        string apk = Path.GetFullPath(Path.Combine(data, "Apk")) + Path.DirectorySeparatorChar;
        string path;
        try
        {
            path = Path.GetFullPath(msg);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw Refused("not a path: " + msg);
        }
        if (!path.StartsWith(apk, StringComparison.Ordinal) || !File.Exists(path))
            throw Refused(msg + " is not a downloaded package under " + apk);
        string installed;
        try
        {
            installed = InstalledPackage.Install(path, data, PackageSignature.AcceptedKeys());
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw Refused("package " + path + " not installed: " + ex.Message);
        }
        _host.Log.Log("activity: 88888: package " + path + " installed as " + installed + "; the next start uses it");
        return null;
    }

    private ActivityCallException Refused(string why)
    {
        _host.Log.LogError("activity: 88888: " + why);
        return new ActivityCallException("88888: " + why);
    }

    private object? Logged(string what)
    {
        _host.Log.Log("activity: " + what);
        return null;
    }

    private T Logged<T>(string what, T answer)
    {
        _host.Log.Log("activity: " + what + " -> " + answer);
        return answer;
    }

    private static string VersionName() =>
        typeof(DesktopActivity).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(DesktopActivity).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
}
