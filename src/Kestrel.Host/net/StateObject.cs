using System.Net.Sockets;

namespace Kestrel;

/// <summary>One socket's read state: its buffer and the socket it reads, so a completion knows whose it is.</summary>
public sealed class StateObject(Socket? socket, int size)
{
    public byte[] sBuffer { get; } = new byte[size];
    public Socket? sSocket { get; } = socket;
}
