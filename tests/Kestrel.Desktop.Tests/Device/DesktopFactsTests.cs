/*
 * Checks each device fact on its own, without a stage: a test writes a fake file tree in a
 * temporary folder, or passes in a fake program runner or environment lookup, and compares the
 * answer. Fallbacks get as much attention as good input: missing folders, unreadable values,
 * malformed JSON and refused arguments each have a fixed result.
 */
using Kestrel.Desktop.Device;

namespace Kestrel.Desktop.Tests.Device;

/// <summary>The desktop's answers to the activity's device questions, each read from a fake of the file or
/// program it normally asks.</summary>
public sealed class DesktopFactsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-device-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Supply(string name, params (string File, string Text)[] values)
    {
        // Builds one power supply folder with a file per value. The added newline means that
        // readers must trim what they read.
        string folder = Path.Combine(_dir, "power", name);
        Directory.CreateDirectory(folder);
        foreach (var (file, text) in values)
            File.WriteAllText(Path.Combine(folder, file), text + "\n");
        return folder;
    }

    [Theory]
    [InlineData("Charging", "57", 57, PowerSupply.Charging)]
    [InlineData("Discharging", "80", 80, PowerSupply.Discharging)]
    [InlineData("Not charging", "100", 100, PowerSupply.Discharging)]
    [InlineData("Full", "100", 100, PowerSupply.Full)]
    [InlineData("Unknown", "12", 12, PowerSupply.Unknown)]
    [InlineData("Charging", "lots", -1, PowerSupply.Charging)]
    public void A_system_battery_gives_its_level_and_state(string status, string capacity, int level, int state)
    {
        // The mains adapter and a mouse's battery sort first and must be passed over.
        Supply("AC", ("type", "Mains"), ("online", "1"));
        // Level and state are read apart: capacity "lots" gives level -1 while the state is still
        // Charging. "Not charging" counts as Discharging, even at 100.
        Supply("BAT0", ("type", "Battery"), ("status", status), ("capacity", capacity));
        // The scope "Device" marks this as a peripheral's battery. Its capacity of 5 appears in no
        // row, so reading it by mistake would fail the test.
        Supply("hidpp_battery_0", ("type", "Battery"), ("scope", "Device"), ("status", "Full"), ("capacity", "5"));
        var power = new PowerSupply(Path.Combine(_dir, "power"));
        Assert.Equal((level, state), (power.Level(), power.State()));
    }

    [Fact]
    public void A_peripheral_battery_alone_or_none_is_mains_power()
    {
        // A folder that does not exist gives the same answer as no system battery: a full level
        // and an unknown state.
        var none = new PowerSupply(Path.Combine(_dir, "missing"));
        Assert.Equal((100, PowerSupply.Unknown), (none.Level(), none.State()));
        Supply("hid_mouse", ("type", "Battery"), ("scope", "Device"), ("status", "Discharging"), ("capacity", "30"));
        var peripheral = new PowerSupply(Path.Combine(_dir, "power"));
        // The mouse's 30 per cent must not show through as the computer's level.
        Assert.Equal((100, PowerSupply.Unknown), (peripheral.Level(), peripheral.State()));
    }

    [Fact]
    public void The_device_id_is_a_keyed_digest_of_the_first_machine_id_found()
    {
        // Candidates are tried in order. The first file is missing and the second holds only a
        // newline, so both are passed over; with no usable file the id is an empty string.
        string missing = Path.Combine(_dir, "none"), empty = Path.Combine(_dir, "empty"), id = Path.Combine(_dir, "machine-id");
        File.WriteAllText(empty, "\n");
        File.WriteAllText(id, "0123456789abcdef0123456789abcdef\n");
        // HMAC-SHA256(key = the id's text, "Kestrel device id"), first 16 bytes, worked out outside .NET.
        Assert.Equal("a3772d5f85d42c727710c0d7c8ee61a0", MachineIdentity.DeviceId([missing, empty, id]));
        Assert.Equal("", MachineIdentity.DeviceId([missing, empty]));
    }

    [Fact]
    public void Only_a_physical_interface_that_is_up_with_an_address_is_a_connection()
    {
        string devices = Path.Combine(_dir, "sys/devices"), net = Path.Combine(_dir, "sys/class/net");
        Directory.CreateDirectory(net);
        // Makes the real folder under devices and a link to it in net. The parent decides whether
        // it is physical: for "lo" the link reads ../../devices/virtual/net/lo.
        void Interface(string name, string parent, string state)
        {
            string real = Path.Combine(devices, parent, "net", name);
            Directory.CreateDirectory(real);
            File.WriteAllText(Path.Combine(real, "operstate"), state + "\n");
            Directory.CreateSymbolicLink(Path.Combine(net, name), Path.GetRelativePath(net, real));
        }
        Interface("lo", "virtual", "unknown");
        Interface("docker0", "virtual", "up");
        Interface("wlan0", "pci0000:00/0000:00:14.3", "down");
        // Each interface fails at least one condition: docker0 is up and addressed but virtual,
        // and wlan0 is physical and addressed but down.
        var addressed = new HashSet<string> { "docker0", "wlan0" };
        var state = new NetworkState(net, addressed.Contains);

        // Poll returns whether the connection changed since the last look, and the out value says
        // what it is now. Starting disconnected is therefore no change.
        Assert.False(state.Poll(out bool connected));
        Assert.False(connected);
        File.WriteAllText(Path.Combine(devices, "pci0000:00/0000:00:14.3/net/wlan0/operstate"), "up\n");
        Assert.True(state.Poll(out connected));
        Assert.True(connected);
        // Nothing has changed since the poll before, so it returns false although the connection
        // is still up.
        Assert.False(state.Poll(out _));
        // The interface stays up; losing its address alone ends the connection.
        addressed.Remove("wlan0");
        Assert.True(state.Poll(out connected));
        Assert.False(connected);
    }

    [Theory]
    [InlineData("{\"longitude\": 113.25, \"latitude\": 23.1, \"address\": \"广州\", \"imei\": \"86\", \"metaData\": {\"CHANNEL\": \"7\", \"n\": 3}, \"canRegister\": false, \"monitor\": true}", null)]
    [InlineData("{\"longitude\": 113.25,\n \"latitude\": }", "line 2")]
    [InlineData("{\"longitude\": \"east\"}", "\"longitude\" is not a number")]
    [InlineData("[1, 2]", "not an object")]
    public void The_device_file_fills_what_the_desktop_cannot_know(string json, string? error)
    {
        File.WriteAllText(Path.Combine(_dir, DeviceFile.FileName), json);
        var lines = new List<string>();
        var file = DeviceFile.Load(_dir, lines.Add);
        // A null error marks the row that must load without a log line; in the others it is a
        // fragment of the single line expected.
        if (error == null)
        {
            Assert.Empty(lines);
            Assert.Equal((113.25, 23.1, "广州", "86", false, true), (file.Longitude!.Value, file.Latitude!.Value, file.Address, file.Imei, file.CanRegister, file.Monitor));
            Assert.Equal("7", file.MetaData["CHANNEL"]);
            // A number in the metadata is handed out as its text.
            Assert.Equal("3", file.MetaData["n"]);
        }
        else
        {
            Assert.Contains(error, Assert.Single(lines));
            // A file that fails to load leaves the defaults: no longitude, an empty address,
            // registration allowed and monitoring off.
            Assert.Equal((null, "", true, false), ((double?)file.Longitude, file.Address, file.CanRegister, file.Monitor));
        }
    }

    [Fact]
    public void Apps_and_phones_open_with_one_checked_argument_and_failures_are_logged()
    {
        var calls = new List<string>();
        var log = new List<string>();
        // Captured by the runner below, so setting it to 4 later makes the following call fail.
        int exit = 0;
        var opener = new DesktopOpener(line => { lock (log) log.Add(line); }, (program, args) =>
        {
            calls.Add(program + "|" + string.Join("|", args));
            return Task.FromResult((exit, program == "xdg-mime" && args[2].EndsWith("weixin", StringComparison.Ordinal) ? "wechat.desktop\n" : ""));
        });

        Assert.True(opener.OpenAppClient("weixin"));
        Assert.True(opener.CallPhone("+86 (20) 1234-5678#*"));
        // The scheme is put in lower case before the query, as the recorded call shows.
        Assert.True(opener.IsAppInstalled("WeiXin"));
        Assert.False(opener.IsAppInstalled("alipays"));
        Assert.Equal(["xdg-open|weixin://", "xdg-open|tel:+86 (20) 1234-5678#*", "xdg-mime|query|default|x-scheme-handler/weixin",
            "xdg-mime|query|default|x-scheme-handler/alipays"], calls);

        calls.Clear();
        // The entry ending in a newline matters: a pattern closed with $ would accept it, because
        // $ also matches just before a final newline.
        foreach (string scheme in new[] { "file", "FILE", "", "1app", "we chat", "a;rm -rf", "http://x", "weixin\n" })
            Assert.False(opener.OpenAppClient(scheme));
        foreach (string number in new[] { "", "abc", "123;reboot", "+()", "12\n3", "123\n" })
            Assert.False(opener.CallPhone(number));
        Assert.Empty(calls);
        // Eight schemes and six numbers, each refused with one line.
        Assert.Equal(14, log.Count);

        exit = 4;
        log.Clear();
        opener.OpenAppClient("mqq");
        // OpenAppClient does not wait for the program, so its exit code may be logged after the
        // call returns; the wait allows five seconds.
        Assert.True(SpinWait.SpinUntil(() => { lock (log) return log.Count == 1; }, 5000));
        Assert.Equal("xdg-open mqq://: exit code 4", log[0]);
    }

    [Fact]
    public void The_gallery_is_a_folder_of_ours_under_the_pictures_folder()
    {
        string pictures = Path.Combine(_dir, "pics");
        Assert.Equal(Path.Combine(pictures, "Kestrel"), GalleryFolder.Resolve(name => name == "XDG_PICTURES_DIR" ? pictures : null));
        Assert.True(Directory.Exists(Path.Combine(pictures, "Kestrel")));
        string home = Path.Combine(_dir, "home");
        // Here XDG_PICTURES_DIR gives a relative path, which is ignored in favour of Pictures
        // under the home folder.
        Assert.Equal(Path.Combine(home, "Pictures", "Kestrel"), GalleryFolder.Resolve(name => name == "HOME" ? home : "relative/dir"));
    }
}
