/*
 * Puts the phone-style bridge in front of a desktop activity whose surroundings are faked: battery
 * and network files in a temporary folder, a fixed environment, and a program runner that only
 * records. Each test calls Start once, which lays out the files, builds and attaches the activity,
 * creates the message target and returns the bridge. Direct calls answer at once, while position
 * and network changes travel as messages and need a stage frame before the bridge shows them.
 */
using Kestrel.Desktop.Device;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Desktop.Tests.Device;

/// <summary>
/// The bridge is reached through the static JavaManager.Instance, so tests that create one must not
/// run side by side; sharing a collection keeps them serial.
/// </summary>
[Collection(DesktopTestCollection.Name)]
public sealed class DesktopActivityTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-activity-").FullName;
    private readonly StageTestHost _stage = new();
    private readonly List<string> _opened = new();
    /// <summary>
    /// Names of the interfaces that count as having an address. NetworkState gets this set's
    /// Contains method, so changing the set during a test changes the next poll.
    /// </summary>
    private readonly HashSet<string> _addressed = new();
    /// <summary>
    /// Set by Start, not by the constructor, hence the null check in Dispose.
    /// </summary>
    private DesktopActivity _activity = null!;

    public void Dispose()
    {
        _activity?.Dispose();
        _stage.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Unlisted names give null, so nothing from the real machine's environment reaches the
    /// activity.
    /// </summary>
    private string? Environment(string name) => name switch
    {
        "KESTREL_POWER_SUPPLY" => Path.Combine(_dir, "power"),
        "XDG_PICTURES_DIR" => Path.Combine(_dir, "pictures"),
        "HOME" => Path.Combine(_dir, "home"),
        _ => null,
    };

    /// <summary>
    /// Call it once per test, as creating the eth0 link a second time would throw. A null
    /// deviceJson leaves the device file out altogether; otherwise it is written before the
    /// activity is built.
    /// </summary>
    private JavaManager Start(string? deviceJson = null)
    {
        string battery = Path.Combine(_dir, "power", "BAT0");
        Directory.CreateDirectory(battery);
        File.WriteAllText(Path.Combine(battery, "type"), "Battery\n");
        File.WriteAllText(Path.Combine(battery, "status"), "Charging\n");
        File.WriteAllText(Path.Combine(battery, "capacity"), "57\n");
        string net = Path.Combine(_dir, "net");
        Directory.CreateDirectory(Path.Combine(_dir, "devices", "pci0", "net", "eth0"));
        File.WriteAllText(Path.Combine(_dir, "devices", "pci0", "net", "eth0", "operstate"), "up\n");
        Directory.CreateDirectory(net);
        // The relative target resolves from the net folder to devices/pci0/net/eth0, a path that
        // is not under "virtual" and so stands for a physical interface.
        Directory.CreateSymbolicLink(Path.Combine(net, "eth0"), "../devices/pci0/net/eth0");
        _addressed.Add("eth0");
        Directory.CreateDirectory(_stage.Host.Paths.PersistentDataPath);
        if (deviceJson != null)
            File.WriteAllText(Path.Combine(_stage.Host.Paths.PersistentDataPath, DeviceFile.FileName), deviceJson);
        // Every program appears to succeed with exit code 0. xdg-mime also names a handler, so any
        // app asked about counts as installed; the lock allows for calls from other threads.
        var opener = new DesktopOpener(line => _stage.Host.Log.LogWarning(line), (program, args) =>
        {
            lock (_opened)
                _opened.Add(program + " " + string.Join(" ", args));
            return Task.FromResult((0, program == "xdg-mime" ? "handler.desktop" : ""));
        });
        // Polling is off so that the tests decide when the network is looked at, by calling
        // PollNetwork themselves.
        _activity = new DesktopActivity(_stage.Host, Environment, new NetworkState(net, _addressed.Contains), opener, pollNetwork: false);
        // The activity is attached before the message target is created, so the bridge finds its
        // device side in place.
        HostServices.Attach(_stage.Host, new HostServices { Device = _activity });
        _stage.Create(DesktopActivity.MessageTarget);
        return JavaManager.Instance!;
    }

    private List<string> Logged()
    {
        lock (_stage.Messages)
            return _stage.Messages.Select(m => m.Message).ToList();
    }

    [Fact]
    public void The_clipboard_is_the_stages_so_what_the_window_holds_is_what_the_host_reads()
    {
        var bridge = Start();
        // Checked in both directions: text set on the stage is read by the bridge, then text set
        // by the bridge is read from the stage.
        UIEventSystem.For(_stage.Host).Clipboard.SetText("pasted in the window");
        Assert.Equal("pasted in the window", bridge.GetTextFromClipboard());
        bridge.ClipDataToClipboard("从大厅复制");
        Assert.Equal("从大厅复制", UIEventSystem.For(_stage.Host).Clipboard.GetText());
    }

    [Fact]
    public void Every_activity_method_is_answered_by_the_desktop_with_its_java_types()
    {
        var bridge = Start("""
            { "longitude": 113.25, "latitude": 23.12, "address": "广州市天河区", "imei": "860000000000001", "launchData": "room=5",
              "metaData": { "CHANNEL": "17" }, "canRegister": false, "monitor": true }
            """);
        Assert.Equal(AppConst.VersionCode, bridge.GetIntVersion());
        Assert.Equal(DefaultDeviceSide.PackageName, bridge.GetPackagerName());
        // The capacity file holds 57, a percentage, which the bridge gives as a fraction.
        Assert.Equal(0.57f, bridge.BatteryLevel());
        Assert.Equal(PowerSupply.Charging, bridge.BatteryState());
        Assert.True(bridge.GetWiFiConnect());
        // A metadata key missing from the device file, here OTHER, gives an empty string, not
        // null.
        Assert.Equal(("860000000000001", "room=5", "17", ""), (bridge.GetPhoneIMEI(), bridge.GetLaunchData(), bridge.GetMetaData("CHANNEL"), bridge.GetMetaData("OTHER")));
        Assert.Equal((false, true), (bridge.isCanRegister(), bridge.IsMonitor()));
        Assert.Equal((113.25, 23.12, "广州市天河区"), (bridge.GetLongitude(), bridge.GetLatitude(), bridge.GetLbsAddress()));
        Assert.Equal(Path.Combine(_dir, "pictures", "Kestrel"), bridge.GetGalleryPath());
        Assert.True(Directory.Exists(bridge.GetGalleryPath()));
        // The empty string is allowed because a machine without a machine id has no digest to
        // give.
        Assert.Matches("^([0-9a-f]{32})?$", bridge.DeviceUniqueIdentifier);
        Assert.Equal((true, true, false), (bridge.isWXAppInstalled(), bridge.AudioRecordPerssionCheck(), bridge.AudioIsPlaying()));

        bridge.OpenAppClient("weixin");
        bridge.CallPhone("+86 20 1234");
        Assert.True(bridge.isAppInstalled("alipays"));
        bridge.OpenAppClient("file");
        lock (_opened)
            Assert.Equal(["xdg-open weixin://", "xdg-open tel:+86 20 1234", "xdg-mime query default x-scheme-handler/alipays"], _opened);
        Assert.Contains(Logged(), l => l.Contains("OpenAppClient: refused 'file'", StringComparison.Ordinal));

        // The position comes back as the phone sends it: two messages to the bridge, then the scripts are told.
        bridge.initLocation();
        _stage.Frame();
        Assert.Equal((113.25, 23.12, "广州市天河区"), (bridge.longitude, bridge.latitude, bridge.lbsAddress));

        // Push messages do not reach a desktop: the call only logs.
        bridge.AddPushReceiver();
        Assert.Contains(Logged(), l => l.StartsWith("activity: AddPushReceiver", StringComparison.Ordinal));
    }

    [Fact]
    public void A_network_change_is_sent_to_the_bridge_and_a_missing_position_sends_nothing()
    {
        var bridge = Start();
        // The first poll finds eth0 connected, the second sees the address gone and the third
        // finds nothing new, so the disconnect is logged exactly once.
        _activity.PollNetwork();
        _addressed.Clear();
        _activity.PollNetwork();
        _activity.PollNetwork();
        _stage.Frame();
        Assert.Single(Logged(), l => l == "====================WiFiChange===============0");
        bridge.initLocation();
        _stage.Frame();
        // Without a device file there is no position, so the fields keep their zeros and no gps
        // message is sent.
        Assert.Equal((0.0, 0.0), (bridge.longitude, bridge.latitude));
        Assert.DoesNotContain(Logged(), l => l.StartsWith("[MsgFrom android gps]", StringComparison.Ordinal));
    }

    [Fact]
    public void Install_requests_name_a_downloaded_package_and_wrong_calls_fail_as_on_the_phone()
    {
        // Cut off after the colon: the bad file is logged with its line number and the answers
        // fall back to defaults.
        var bridge = Start("{ \"longitude\": ");
        Assert.Equal("", bridge.GetPhoneIMEI());
        Assert.Contains(Logged(), l => l.Contains(DeviceFile.FileName + ": not valid JSON at line 1", StringComparison.Ordinal));
        string apk = Path.Combine(_stage.Host.Paths.PersistentDataPath, "Apk", "game.apk");
        Directory.CreateDirectory(Path.GetDirectoryName(apk)!);
        // One byte in the right folder passes the check on the path but is not a package, so the
        // refusal comes from its content.
        File.WriteAllBytes(apk, [1]);
        var refused = Assert.Throws<ActivityCallException>(() => bridge.AndroidEvent(ActivityMethods.InstallPackageCommand, apk));
        Assert.StartsWith("88888: package " + apk + " not installed: ", refused.Message);
        Assert.Throws<ActivityCallException>(() => bridge.AndroidEvent(ActivityMethods.InstallPackageCommand, "/etc/passwd"));
        // The path starts in the Apk folder but climbs out through "..", so it is refused like the
        // one outside.
        Assert.Throws<ActivityCallException>(() => bridge.AndroidEvent(ActivityMethods.InstallPackageCommand,
            Path.Combine(_stage.Host.Paths.PersistentDataPath, "Apk", "..", "settings.json")));
        // Two, not three: the one-byte file was refused for another reason.
        Assert.Equal(2, Logged().Count(l => l.Contains("is not a downloaded package", StringComparison.Ordinal)));
        Assert.False(File.Exists(InstalledPackage.PathIn(_stage.Host.Paths.PersistentDataPath)));

        // The same path now holds a real package, so only the content decides the different
        // outcome; the installed copy must match it byte for byte.
        File.WriteAllBytes(apk, DownloadCommandTests.Package("<Config><ConfigArray><Url>http://127.0.0.1:1/</Url></ConfigArray></Config>"));
        bridge.AndroidEvent(ActivityMethods.InstallPackageCommand, apk);
        Assert.Contains(Logged(), l => l.Contains("88888: package " + apk + " installed as ", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(apk), File.ReadAllBytes(InstalledPackage.PathIn(_stage.Host.Paths.PersistentDataPath)));

        // Argument types are part of the lookup: the name exists, but an int does not match its
        // String parameter, and the message shows both signatures.
        var error = Assert.Throws<ActivityCallException>(() => _activity.Call(ActivityMethods.GetVersionInfo, 7));
        Assert.Equal("java call: no method GetVersionInfo(int) String; the activity has GetVersionInfo(String) String", error.Message);
        Assert.Throws<ActivityCallException>(() => _activity.Call("NoSuchMethod"));
    }
}
