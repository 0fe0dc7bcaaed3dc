namespace Kestrel;

/// <summary>
/// Where the three connections connect, read from <see cref="AppConst"/> (filled by the channel
/// configuration): server addresses and ports, the shield switch and target, the public address for the
/// validation packet; plus the shield proxy's port.
/// </summary>
public static class NetConfig
{
    public static string GSocketAddress { get => AppConst.GSocketAddress; set => AppConst.GSocketAddress = value; }
    public static int GSocketPort { get => AppConst.GSocketPort; set => AppConst.GSocketPort = value; }
    public static string ShieldGSocketAddress { get => AppConst.ShieldGSocketAddress; set => AppConst.ShieldGSocketAddress = value; }
    public static string FSocketAddress { get => AppConst.FSocketAddress; set => AppConst.FSocketAddress = value; }
    public static int FSocketPort { get => AppConst.FSocketPort; set => AppConst.FSocketPort = value; }
    public static string ZSocketAddress { get => AppConst.ZSocketAddress; set => AppConst.ZSocketAddress = value; }
    public static int ZSocketPort { get => AppConst.ZSocketPort; set => AppConst.ZSocketPort = value; }

    /// <summary>Tunnel every connection through the local shield proxy.</summary>
    public static bool OpenShield { get => AppConst.OpenShield; set => AppConst.OpenShield = value; }

    /// <summary>Public IPv4 address for the validation packet, first octet in the lowest byte; 0 when unknown.</summary>
    public static uint IP { get => AppConst.IP; set => AppConst.IP = value; }

    /// <summary>The shield proxy's port; fixed for the device side, changed only by tests.</summary>
    public static int ShieldPort { get; set; } = Socket5.ShieldPort;
}
