/*
 * Checks JavaManager, the bridge to the Android activity, against a DefaultDeviceSide that records
 * the calls it gets and returns canned answers. A typical test sets an answer by method name,
 * calls the bridge, then compares the returned value, the recorded arguments or the log. The
 * bridge is reached through its static Instance, either directly, from Lua, or by way of
 * SDKLoginManager. The stage's settings hold the device id, and AppConst.OpenShield is static
 * state that outlives a test.
 */
using System.Globalization;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Platform;

[Collection(HostTestCollection.Name)]
public sealed class JavaManagerTests : IDisposable
{
    private readonly StageTestHost _stage = new();
    private readonly DefaultDeviceSide _device = new() { RecordCalls = true };
    private readonly LuaState _lua = new(StageExports.StateOptions([]));

    public JavaManagerTests()
    {
        // The device has to be attached before the Game object exists, because creating that
        // object already makes the recorder call that a test expects as Calls[0].
        HostServices.Attach(_stage.Host, new HostServices { Device = _device });
        _stage.Create(ManagerName.Game);
    }

    public void Dispose()
    {
        // The shield test sets this static flag to true, so it is put back here to keep it from
        // leaking into other tests.
        AppConst.OpenShield = false;
        _stage.Dispose();
        _lua.Dispose();
    }

    private JavaManager Bridge => JavaManager.Instance!;

    /// <summary>
    /// Filters and copies the messages while holding the list's lock, so callers can search the
    /// result without holding it.
    /// </summary>
    private List<string> Logged(LogType type)
    {
        lock (_stage.Messages)
            return _stage.Messages.Where(m => m.Type == type).Select(m => m.Message).ToList();
    }

    [Fact]
    public void It_tells_the_recorder_its_folder_at_creation_and_survives_scene_loads()
    {
        var bridge = Bridge;
        Assert.Equal(_stage.Host.Paths.PersistentDataPath, bridge.audioPath);
        Assert.Equal((ActivityMethods.AudioRecordInit, bridge.audioPath), (_device.Calls[0].Method, (string)_device.Calls[0].Args[0]!));
        Assert.True(bridge.SceneObject.Scene.IsPersistent);
    }

    /// <summary>
    /// An unset id, the text "null" and the short "abc" all count as no id, so the device is asked.
    /// Its answer loses the hyphens and is then cut to 32 characters: the 40-digit answer keeps its
    /// first 32. A stored id that is accepted comes back as it stands, hyphens included, as
    /// "kept-long-enough" shows.
    /// </summary>
    [Theory]
    [InlineData("", "a1b2c3d4-e5f6-4711-8899-aabbccddeeff", "a1b2c3d4e5f647118899aabbccddeeff")]
    [InlineData("null", "0123456789abcdef0123456789abcdef01234567", "0123456789abcdef0123456789abcdef")]
    [InlineData("abc", "fresh-id", "freshid")]
    [InlineData("kept-long-enough", "ignored", "kept-long-enough")]
    public void The_device_id_is_kept_once_obtained_and_cleaned_of_hyphens_and_length(string stored, string answer, string expected)
    {
        if (stored.Length > 0)
            _stage.Host.Settings.SetString(JavaManager.DeviceIdKey, stored);
        _device.Answer(ActivityMethods.DeviceUniqueIdentifier, _ => answer);
        Assert.Equal(expected, Bridge.DeviceUniqueIdentifier);
        Assert.Equal(expected, _stage.Host.Settings.GetString(JavaManager.DeviceIdKey));
        Assert.Equal(expected, Bridge.DeviceUniqueIdentifier);
        // The count spans both reads above. One call means the second read used the id obtained by
        // the first; zero means the stored id was good from the start.
        Assert.Equal(stored == expected ? 0 : 1, _device.Calls.Count(c => c.Method == ActivityMethods.DeviceUniqueIdentifier));
    }

    [Fact]
    public void Without_a_device_id_the_stage_makes_one_for_the_installation()
    {
        string id = Bridge.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The id is logged at error level, so looking among plain log messages would not find it.
        Assert.Contains("uid: " + id, Logged(LogType.Error));
        Assert.Equal(id, MyUserInfo.Instance!.GetSysemUdid());
    }

    /// <summary>
    /// The length limit is tested at its edge: "13.25|23.1" has exactly 10 characters and is
    /// refused, "113.25|23.1" has 11 and is kept. Spaces around the numbers are allowed. A refused
    /// text leaves both coordinates at 0.
    /// </summary>
    [Theory]
    [InlineData("13.25|23.1", false, 0, 0)]
    [InlineData("113.25|23.1", true, 113.25, 23.1)]
    [InlineData(" 113.251 | 23.12 ", true, 113.251, 23.12)]
    [InlineData("east|north!!", false, 0, 0)]
    [InlineData("113.2512345", false, 0, 0)]
    public void Positions_of_more_than_ten_characters_with_two_numbers_are_kept_in_any_culture(string text, bool kept, double lon, double lat)
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes decimals with a comma and groups digits with a dot, so parsing by the
        // current culture would misread 113.25. The old culture is restored in the finally block
        // even if the call throws.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Bridge.GPSLocation(text);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        Assert.Equal((lon, lat), (Bridge.longitude, Bridge.latitude));
        Assert.Contains("[MsgFrom android gps]" + text, Logged(LogType.Log));
        // A warning is due only when the text is long enough and has a separator but its parts are
        // not numbers, as with "east|north!!". Texts that are too short or lack the separator are
        // dropped without one.
        Assert.Equal(!kept && text.Length > 10 && text.Contains('|'), Logged(LogType.Warning).Any(l => l.StartsWith("GPSLocation", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The failure text is matched with its exact case, so "onshield faile!" leaves the tunnel on.
    /// The null row stands for a failed call: the device then answers the int 42 where text is
    /// expected, which is logged as an error and turns the tunnel off.
    /// </summary>
    [Theory]
    [InlineData("OnShield OK", true)]
    [InlineData("OnShield Faile!", false)]
    [InlineData("onshield faile!", true)]
    [InlineData(null, false)]
    public void Only_the_shields_failure_or_a_failed_call_turns_the_tunnel_off(string? answer, bool stillOn)
    {
        AppConst.OpenShield = true;
        if (answer == null)
            _device.Answer(ActivityMethods.OnShield, _ => 42);
        else
            _device.Answer(ActivityMethods.OnShield, _ => answer);
        Bridge.OnShield();
        Assert.Equal(stillOn, AppConst.OpenShield);
        Assert.Contains(Logged(LogType.Log), l => l.EndsWith(stillOn ? "True" : "False", StringComparison.Ordinal));
        if (answer == null)
            Assert.Contains(Logged(LogType.Error), l => l.StartsWith("OnShield: java call: OnShield answered a int", StringComparison.Ordinal));
    }

    [Fact]
    public void Calls_use_the_activitys_types_and_answers_are_used_as_the_activity_means_them()
    {
        // The answer depends on the argument, so getting 37 proves both that the package name was
        // passed and that the part before the bar was parsed.
        _device.Answer(ActivityMethods.GetVersionInfo, args => (string)args[0]! == DefaultDeviceSide.PackageName ? "37|3.7.0" : "0")
            .Answer(ActivityMethods.BatteryLevel, _ => 57)
            .Answer(ActivityMethods.BatteryState, _ => 1)
            .Answer(ActivityMethods.AudioIsPlaying, _ => 2)
            .Answer(ActivityMethods.GetWiFiConnect, _ => 1)
            .Answer(ActivityMethods.GetLongitude, _ => 113.25);
        var bridge = Bridge;
        Assert.Equal(37, bridge.GetIntVersion());
        // The device reports whole percent and the bridge returns a fraction: 57 becomes 0.57.
        Assert.Equal(0.57f, bridge.BatteryLevel());
        Assert.Equal((int)BatteryStateEnum.BATTERY_STATUS_CHARGING, bridge.BatteryState());
        // The device answered 2 here and 1 for the Wi-Fi call, so a non-zero number is not enough
        // to count as playing.
        Assert.False(bridge.AudioIsPlaying());
        Assert.True(bridge.GetWiFiConnect());
        Assert.Equal(113.25, bridge.GetLongitude());
        bridge.AudioRecordSave([1, 2], 17);
        bridge.WXShareWebPage("t", "d", "http://x", [9], 1);
        bridge.AndroidEvent("88888", "/data/Apk/game.apk");
        MyUserInfo.Instance!.dwGameID = 100234;
        bridge.ClipUserIDToClipboard();
        Assert.Equal("100234", bridge.GetTextFromClipboard());
        bridge.weChatPay(new wxReqInfo { appId = "wx1", orderId = "o1" });
        bridge.aliPay(new aliReqInfo { out_trade_no = "o2" });

        // Builds the signature from the runtime types of the last recorded arguments, so an int
        // sent as a string would change the text. The result type is taken from the Signatures
        // table, not from the call.
        string Signature(string method) => ActivityMethods.Describe(method, _device.Calls.Last(c => c.Method == method).Args.Select(a => a?.GetType()),
            ActivityMethods.Signatures[method].Result);
        Assert.Equal("AudioRecordSave(byte[], String) void", Signature(ActivityMethods.AudioRecordSave));
        Assert.Equal("audio17.amr", _device.Calls.Last(c => c.Method == ActivityMethods.AudioRecordSave).Args[1]);
        Assert.Equal("WXShareWebPage(String, String, String, byte[], int) void", Signature(ActivityMethods.WXShareWebPage));
        // Only two fields of the request were set, yet all eight arguments must be passed.
        Assert.Equal(8, _device.Calls.Last(c => c.Method == ActivityMethods.WeChatPay).Args.Length);
        Assert.Equal("o2", _device.Calls.Last(c => c.Method == ActivityMethods.AliPay).Args[4]);
        Assert.Contains("cmd:88888, msg/data/Apk/game.apk", Logged(LogType.Log));
    }

    [Fact]
    public void A_failing_java_call_reaches_Lua_as_an_error_naming_what_failed()
    {
        _device.Answer(ActivityMethods.GetVersionInfo, _ => "beta|1.0");
        _device.Answer(ActivityMethods.IsAppInstalled, _ => "yes");
        // Each pcall keeps its error in Lua globals, which the later one-line scripts read.
        // Without pcall the first error would end the script before the second call ran.
        _lua.DoString("""
            ok, err = pcall(function() return JavaManager.Instance:GetIntVersion() end)
            ok2, err2 = pcall(function() return JavaManager.Instance:isAppInstalled("weixin") end)
            """);
        Assert.False((bool)_lua.DoString("return ok")[0]!);
        Assert.Contains("'beta|1.0'", (string)_lua.DoString("return err")[0]!);
        Assert.False((bool)_lua.DoString("return ok2")[0]!);
        Assert.Contains("isAppInstalled answered a String, not a boolean", (string)_lua.DoString("return err2")[0]!);
        Assert.Throws<ActivityCallException>(() => ActivityMethods.CheckArguments(ActivityMethods.GetVersionInfo, []));
        // The second argument is the string "0" where the activity takes an int. The count
        // matches, so only the type check can refuse it, and the message must name both
        // signatures.
        var wrong = Assert.Throws<ActivityCallException>(() => ActivityMethods.CheckArguments(ActivityMethods.WXShareText, ["t", "0"]));
        Assert.Equal("java call: no method WXShareText(String, String) void; the activity has WXShareText(String, int) void", wrong.Message);
    }

    [Fact]
    public void The_login_facade_forwards_its_device_services_to_the_bridge()
    {
        string gallery = Path.Combine(_stage.Host.Paths.PersistentDataPath, "pictures");
        _device.Answer(ActivityMethods.GetVersionInfo, _ => "12|1.2").Answer(ActivityMethods.GetGalleryPath, _ => gallery)
            .Answer(ActivityMethods.IsAppInstalled, args => (string)args[0]! == "weixin");
        // The Chinese text goes from Lua to the clipboard and back, so a wrong encoding on the way
        // would show in the joined answer.
        var answers = _lua.DoString("""
            local m = SDKLoginManager.Instance
            m:ClipDataToClipboard("房间 8")
            local size = m:GetScreenSize()
            m:RegisterVelox("a", "b")
            return m:GetAppVersion(), m:GetClipboardData(), m:IsAppClientValid("weixin"), m:IsAppClientValid("mqq"), size.x, size.y
            """);
        Assert.Equal("12|房间 8|True|False|1280|720", string.Join("|", answers));

        SDKLoginManager.Instance!.SaveTextureToGallery(new Image(4, 4));
        _stage.Frames(3);
        // Single also requires that one save causes exactly one gallery refresh. The path it was
        // given must be that of a file that exists by then.
        var refreshed = _device.Calls.Single(c => c.Method == ActivityMethods.RefreshGallery);
        string saved = (string)refreshed.Args[0]!;
        Assert.StartsWith(Path.Combine(gallery, "Pictures", "gl_Tex_"), saved);
        Assert.True(File.Exists(saved));
    }
}
