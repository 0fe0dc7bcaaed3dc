using System.Security.Cryptography;
using System.Text;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Desktop.Device;

/// <summary>
/// The device side on the desktop: the activity's calls answered with what the desktop has. The clipboard is
/// the window's (the same one the input boxes paste from), pictures go to a gallery folder (the data folder's
/// "Gallery" when one was given, else the user's pictures folder), the device id is derived from the machine
/// id, and "OnShield" starts the in-process shield proxy. Calls the desktop has no answer for return nothing.
/// </summary>
public sealed class DesktopActivity : DefaultDeviceSide
{
    public DesktopActivity(StageHost host, string? dataDir)
    {
        ArgumentNullException.ThrowIfNull(host);
        string gallery = GalleryFolderFor(dataDir);
        string deviceId = MachineDeviceId();
        Answer(ActivityMethods.GetTextFromClipboard, _ => UIEventSystem.For(host).Clipboard.GetText());
        Answer(ActivityMethods.ClipDataToClipboard, args =>
        {
            UIEventSystem.For(host).Clipboard.SetText(args.Length > 0 ? args[0] as string ?? "" : "");
            return null;
        });
        Answer(ActivityMethods.GetGalleryPath, _ => gallery);
        Answer(ActivityMethods.RefreshGallery, _ => null);
        Answer(ActivityMethods.DeviceUniqueIdentifier, _ => deviceId);
        Answer(ActivityMethods.OnShield, _ => ShieldService.OnShield(host.Log.Log));
    }

    /// <summary>Beside the data when a data folder was given (so a test run keeps its pictures), else the user's pictures.</summary>
    public static string GalleryFolderFor(string? dataDir)
    {
        if (!string.IsNullOrEmpty(dataDir))
            return Path.Combine(Path.GetFullPath(dataDir), "Gallery");
        if (Environment.GetEnvironmentVariable("XDG_PICTURES_DIR") is { Length: > 0 } pictures)
            return pictures;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }

    /// <summary>32 hex digits derived from the machine id (not the id itself, which other programs use); empty without one.</summary>
    public static string MachineDeviceId()
    {
        foreach (string file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                string id = File.ReadAllText(file).Trim();
                if (id.Length > 0)
                    return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("kestrel-device:" + id)));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
        return "";
    }
}
