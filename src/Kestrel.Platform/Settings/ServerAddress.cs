namespace Kestrel.Platform.Settings;

/// <summary>A TCP server's address as the configuration document names it.</summary>
public sealed class ServerAddress
{
    public string Ip { get; set; } = "127.0.0.1";
    public int Port { get; set; }
}
