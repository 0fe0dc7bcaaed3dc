using Kestrel.Desktop.Device;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Desktop.Tests.Device;

public class DesktopActivityTests
{
    [Fact]
    public void The_clipboard_is_the_stages_so_what_the_window_holds_is_what_the_host_reads()
    {
        using var stage = new StageTestHost();
        var services = new HostServices { Device = new DesktopActivity(stage.Host, null) };
        HostServices.Attach(stage.Host, services);
        UIEventSystem.For(stage.Host).Clipboard.SetText("pasted in the window");
        Assert.Equal("pasted in the window", services.ReadClipboard());
        services.WriteClipboard("");
        Assert.Equal("", UIEventSystem.For(stage.Host).Clipboard.GetText());
    }

    [Fact]
    public void The_gallery_follows_the_data_folder_and_the_device_id_is_stable_and_not_the_machine_id()
    {
        using var stage = new StageTestHost();
        var activity = new DesktopActivity(stage.Host, "/tmp/kestrel-data-x");
        Assert.Equal("/tmp/kestrel-data-x/Gallery", activity.Call<string>(ActivityMethods.GetGalleryPath));
        string id = activity.Call<string>(ActivityMethods.DeviceUniqueIdentifier)!;
        Assert.Equal(id, DesktopActivity.MachineDeviceId());
        if (File.Exists("/etc/machine-id"))
        {
            Assert.Matches("^[0-9a-f]{32}$", id);
            Assert.NotEqual(File.ReadAllText("/etc/machine-id").Trim(), id);
        }
    }
}
