using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Kestrel.Desktop.Device;

/// <summary>
/// The desktop's answer to "GetWiFiConnect": connected when a physical interface is up and has an address the
/// world can reach (IPv4, or IPv6 beyond link-local). Virtual interfaces (loopback, bridges, containers' veths)
/// live under /sys/devices/virtual and do not count: a machine with only those is offline for a player.
/// </summary>
public sealed class NetworkState
{
    private readonly string _sysNet;
    private readonly Func<string, bool> _hasRoutableAddress;
    private bool? _last;

    public NetworkState(string sysNet = "/sys/class/net", Func<string, bool>? hasRoutableAddress = null)
    {
        _sysNet = sysNet;
        _hasRoutableAddress = hasRoutableAddress ?? HasRoutableAddress;
    }

    public bool Connected()
    {
        string[] interfaces;
        try
        {
            interfaces = Directory.Exists(_sysNet) ? Directory.GetFileSystemEntries(_sysNet) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        foreach (string entry in interfaces)
        {
            if (IsVirtual(entry) || ReadText(Path.Combine(entry, "operstate")) != "up")
                continue;
            if (_hasRoutableAddress(Path.GetFileName(entry)))
                return true;
        }
        return false;
    }

    /// <summary>Reads the state and says whether it differs from the last read; the first read sets the baseline.</summary>
    public bool Poll(out bool connected)
    {
        connected = Connected();
        bool changed = _last.HasValue && _last.Value != connected;
        _last = connected;
        return changed;
    }

    private static bool IsVirtual(string entry)
    {
        try
        {
            var info = new DirectoryInfo(entry);
            string target = info.LinkTarget is { } link
                ? Path.GetFullPath(Path.Combine(Path.GetDirectoryName(entry)!, link))
                : info.FullName;
            return target.Contains("/devices/virtual/", StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static bool HasRoutableAddress(string name)
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.Name != name)
                continue;
            foreach (var address in nic.GetIPProperties().UnicastAddresses)
            {
                var ip = address.Address;
                if (System.Net.IPAddress.IsLoopback(ip))
                    continue;
                if (ip.AddressFamily == AddressFamily.InterNetwork)
                    return true;
                if (ip.AddressFamily == AddressFamily.InterNetworkV6 && !ip.IsIPv6LinkLocal && !ip.IsIPv6SiteLocal && !ip.IsIPv6Multicast)
                    return true;
            }
        }
        return false;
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
