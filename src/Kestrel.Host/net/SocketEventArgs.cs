namespace Kestrel;

/// <summary>What a connection's connect and send events carry: nothing, or the bytes sent.</summary>
public sealed class SocketEventArgs(byte[] data) : EventArgs
{
    public static readonly SocketEventArgs None = new([]);

    public byte[] Data { get; } = data;
}
