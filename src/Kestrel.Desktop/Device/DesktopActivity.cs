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
    private string? _gallery;

    public DesktopActivity(StageHost host) : this(host, Environment.GetEnvironmentVariable)
    {
    }

    /// <param name="environment">Reads environment variables (tests give their own).</param>
    /// <param name="network">Where the network state comes from; null reads the machine's.</param>
    /// <param name="opener">How apps and phone numbers open; null uses the desktop's handlers.</param>
    /// <param name="pollNetwork">Watch the network and send its changes (off in tests that step it by hand).</param>
    public DesktopActivity(StageHost host, Func<string, string?> environment, NetworkState? network = null, DesktopOpener? opener = null,
        bool pollNetwork = true)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        _environment = environment;
        // Read when first asked: the data folder is checked after the device side is attached.
        _deviceFile = new Lazy<DeviceFile>(() => DeviceFile.Load(host.Paths.PersistentDataPath, line => host.Log.LogWarning("activity: " + line)));
        string? powerRoot = environment("KESTREL_POWER_SUPPLY");
        _power = new PowerSupply(string.IsNullOrEmpty(powerRoot) ? "/sys/class/power_supply" : powerRoot);
        _network = network ?? new NetworkState();
        _opener = opener ?? new DesktopOpener(line => host.Log.LogWarning("activity: " + line));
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

        Voice = new DesktopVoice(host, (handler, text) => Send(MessageTarget, handler, text));
        Answer(ActivityMethods.IsHaveRecordPermission, _ => true);
        Answer(ActivityMethods.AudioRecordInit, args => Do(() => Voice.Init(args[0] as string ?? "")));
        Answer(ActivityMethods.AudioRecordStart, _ => Do(Voice.Start));
        Answer(ActivityMethods.AudioRecordCancel, _ => Do(Voice.Cancel));
        Answer(ActivityMethods.AudioRecordStop, _ => Do(Voice.Stop));
        Answer(ActivityMethods.AudioRecordSave, args => Do(() => Voice.Save(args[0] as byte[] ?? [], args[1] as string ?? "")));
        Answer(ActivityMethods.AudioRecordPlay, args => Do(() => Voice.Play(args[0] as string ?? "")));
        Answer(ActivityMethods.AudioIsPlaying, _ => Voice.IsPlaying());

        // What the messenger and payment stand-ins answer until they are in place.
        Answer(ActivityMethods.IsWXAppInstalled, _ => Logged(ActivityMethods.IsWXAppInstalled, false));
        foreach (string method in new[]
        {
            ActivityMethods.StartWeiXin, ActivityMethods.UnregisterWXApp,
            ActivityMethods.RegisterWeiXin, ActivityMethods.WXShareText, ActivityMethods.WXShareImage, ActivityMethods.WXShareWebPage,
            ActivityMethods.WeChatPay, ActivityMethods.AliPay,
        })
        {
            string name = method;
            Answer(name, _ => Logged(name));
        }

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

    public void Dispose() => _networkPoll?.Dispose();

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

    /// <summary>"88888" asks for a downloaded package to be installed: it must be a file of the data folder's "Apk/".</summary>
    private object? AndroidEvent(string cmd, string msg)
    {
        if (cmd != ActivityMethods.InstallPackageCommand)
            return Logged("AndroidEvent " + cmd);
        string apk = Path.GetFullPath(Path.Combine(_host.Paths.PersistentDataPath, "Apk")) + Path.DirectorySeparatorChar;
        string path;
        try
        {
            path = Path.GetFullPath(msg);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            _host.Log.LogError("activity: 88888: not a path: " + msg);
            return null;
        }
        if (!path.StartsWith(apk, StringComparison.Ordinal) || !File.Exists(path))
            _host.Log.LogError("activity: 88888: " + msg + " is not a downloaded package under " + apk);
        else
            _host.Log.Log("activity: 88888: package " + path + " downloaded; installing it is not available on the desktop yet");
        return null;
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
