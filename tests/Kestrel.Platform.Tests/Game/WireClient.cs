using System.Net;
using System.Net.Sockets;
using Kestrel.Platform.Game;

namespace Kestrel.Platform.Tests.Game;

/// <summary>A bare client of the packet protocol over a real loopback socket.</summary>
internal sealed class WireClient : IDisposable, IPacketSink
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly ByteArrays _held = new();
    private readonly Queue<byte[]> _packets = new();
    private readonly byte[] _buffer = new byte[16384];

    public int CheckFailures;
    public bool Misaligned;
    public long BytesReceived;

    public WireClient(PacketServer server) : this(server.Port)
    {
    }

    public WireClient(int port)
    {
        _socket.Connect(IPAddress.Loopback, port);
        _socket.ReceiveTimeout = (int)Patience.TotalMilliseconds;
    }

    public static WireClient Validated(PacketServer server, string key = "") => Validated(server.Port, key);

    public static WireClient Validated(int port, string key = "")
    {
        var client = new WireClient(port);
        client.SendWire(NetPacket.ValidationWire(key, "127.0.0.1"));
        // An echo round trip proves the server has taken the validation.
        client.Send(GameCommands.MainEcho, GameCommands.SubEcho, [42]);
        var answer = client.Receive();
        if (answer.Main != GameCommands.MainEcho)
            throw new InvalidOperationException($"expected the echo, got {answer.Main}/{answer.Sub}");
        return client;
    }

    public void SendWire(byte[] wire) => _socket.Send(wire);

    public void Send(int main, int sub, byte[]? body = null) => SendWire(NetPacket.BuildScrambled(main, sub, body ?? []));

    /// <summary>The next whole packet: (main, sub, body). Heartbeats are skipped unless asked for.</summary>
    public (int Main, int Sub, byte[] Body) Receive(bool heartbeats = false)
    {
        while (true)
        {
            while (_packets.Count > 0)
            {
                var p = _packets.Dequeue();
                NetPacket.TryReadCommand(p, out var main, out var sub);
                if (heartbeats || main != 0 || sub != 1)
                    return (main, sub, p[8..]);
            }
            if (!Fill())
                throw new IOException("the server closed the link");
        }
    }

    /// <summary>Reads until the server closes; false if it kept the link open past the patience.</summary>
    public bool ReadsToClose()
    {
        try
        {
            while (Fill())
            {
            }
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void FillOnce()
    {
        if (!Fill())
            throw new IOException("the server closed the link");
    }

    private bool Fill()
    {
        int n = _socket.Receive(_buffer);
        if (n == 0)
            return false;
        BytesReceived += n;
        _held.Write(_buffer.AsSpan(0, n));
        if (!PacketSplitter.Run(_held, this))
            Misaligned = true;
        return true;
    }

    public void OnPacket(byte[] plain) => _packets.Enqueue(plain);
    public void OnCheckFailed() => CheckFailures++;
    public void OnIncomplete() { }

    public void Dispose() => _socket.Dispose();
}
