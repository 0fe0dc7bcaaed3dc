using System.Security.Cryptography;
using System.Text;

namespace Kestrel.Desktop.Device;

/// <summary>
/// The desktop's answer to "DeviceUniqueIdentifier": stable for one machine, the same across reinstalls, and not
/// the machine id itself (which other programs use as a secret of their own), so it is a keyed digest of it.
/// </summary>
public static class MachineIdentity
{
    public static readonly string[] DefaultSources = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    private static readonly byte[] Label = Encoding.UTF8.GetBytes("Kestrel device id");

    /// <summary>32 lower-case hex digits from the first machine-id file that has text; empty when none has.</summary>
    public static string DeviceId(IEnumerable<string>? sources = null)
    {
        foreach (string source in sources ?? DefaultSources)
        {
            string? text = ReadText(source);
            if (string.IsNullOrEmpty(text))
                continue;
            byte[] mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(text), Label);
            return Convert.ToHexStringLower(mac, 0, 16);
        }
        return "";
    }

    private static string? ReadText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
