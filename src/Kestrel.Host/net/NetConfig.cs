namespace Kestrel;

/// <summary>
/// Where the three connections connect: server addresses and ports, the shield switch and target, and the
/// public address for the validation packet. Filled from the channel configuration at start-up.
/// </summary>
public static class NetConfig
{
    public static string GSocketAddress { get; set; } = "";
    public static int GSocketPort { get; set; }
    public static string ShieldGSocketAddress { get; set; } = "";
    public static string FSocketAddress { get; set; } = "";
    public static int FSocketPort { get; set; }
    public static string ZSocketAddress { get; set; } = "";
    public static int ZSocketPort { get; set; }

    /// <summary>Tunnel every connection through the local shield proxy.</summary>
    public static bool OpenShield { get; set; }

    /// <summary>The shield proxy's port; fixed for the device side, changed only by tests.</summary>
    public static int ShieldPort { get; set; } = Socket5.ShieldPort;

    /// <summary>Public IPv4 address for the validation packet, first octet in the lowest byte; 0 when unknown.</summary>
    public static uint IP { get; set; }
}
