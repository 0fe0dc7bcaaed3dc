/*
 * Gives network tests a headless stage, a Lua state whose modules log their calls into a table,
 * and one loopback listener that plays all three servers. The constructor points the static
 * addresses and ports in AppConst at that listener, so a component added through Add connects to
 * it. Accept then hands out a Peer, through which the test reads and writes raw bytes or whole
 * packets. Because AppConst is shared by the whole process, two harnesses must not be in use at
 * the same time.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Net;

/// <summary>
/// A headless stage with a Lua state whose "NetGServer", "NetFServer" and "NetZServer" modules record
/// every call, and a loopback listener standing in for the servers.
/// </summary>
internal sealed class NetHarness : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public NetHarness()
    {
        Lua = new LuaState(StageExports.StateOptions([]));
        Lua.DoString("""
            calls = {}
            local function module(name)
              return {
                HandleData = function(main, sub, noBody, buf)
                  calls[#calls + 1] = string.format("%s %d/%d %s %s", name, main, sub, tostring(noBody), buf:ToBytes())
                end,
                disconnect = function() calls[#calls + 1] = name .. " disconnect" end,
                OnApplicationPause = function(paused) calls[#calls + 1] = name .. " pause " .. tostring(paused) end,
              }
            end
            NetGServer, NetFServer, NetZServer = module("G"), module("F"), module("Z")
            """);
        HostServices.Attach(Stage.Host, new HostServices { LuaState = () => Lua });
        _listener.Start();
        // Port 0 lets the system pick a free port, and LocalEndpoint shows the real number only
        // after Start has bound the socket.
        int port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        AppConst.GSocketAddress = AppConst.FSocketAddress = AppConst.ZSocketAddress = "127.0.0.1";
        AppConst.GSocketPort = AppConst.FSocketPort = AppConst.ZSocketPort = port;
        AppConst.OpenShield = false;
        AppConst.IP = NetPacket.ClientAddress("10.0.0.7");
        Manager = Stage.Create("GameManager");
    }

    public StageTestHost Stage { get; } = new();
    public LuaState Lua { get; }
    public SceneObject Manager { get; }

    public T Add<T>() where T : Behaviour, new() => Manager.AddComponent<T>();

    /// <summary>What the Lua modules were called with, in order, and clears the record.</summary>
    public List<string> TakeCalls()
    {
        // Joining and emptying happen in one chunk, so a recorded call is returned once. With no
        // calls the text is empty and gives an empty list, where Split would give one empty entry.
        var text = (string?)Lua.DoString("local t = table.concat(calls, '\\n') calls = {} return t")[0];
        return string.IsNullOrEmpty(text) ? [] : text.Split('\n').ToList();
    }

    public bool Logged(string text)
    {
        // The lock keeps writers that take the same lock from changing the list during the
        // enumeration.
        lock (Stage.Messages)
            return Stage.Messages.Any(m => m.Message.Contains(text));
    }

    public int CountLogged(string text)
    {
        lock (Stage.Messages)
            return Stage.Messages.Count(m => m.Message.Contains(text));
    }

    /// <summary>The next client of the stand-in server; its validation packet is read and returned.</summary>
    public Peer Accept()
    {
        // The peer comes back with nothing read yet, so the caller must first read whatever the
        // client sends on connecting.
        var task = _listener.AcceptSocketAsync();
        if (!task.Wait(Patience))
            throw new TimeoutException("no client connected");
        return new Peer(task.Result);
    }

    public static void Until(Func<bool> condition, string what)
    {
        if (!SpinWait.SpinUntil(condition, Patience))
            throw new TimeoutException("waited in vain for " + what);
    }

    public void Dispose()
    {
        // The stage goes before the Lua state, because its services still hand that state out.
        _listener.Stop();
        Stage.Dispose();
        // The flag is static and outlives the harness, so a test that turned it on would otherwise
        // affect the next one.
        AppConst.OpenShield = false;
        Lua.Dispose();
    }

    public sealed class Peer : IDisposable
    {
        private readonly Socket _socket;

        public Peer(Socket socket)
        {
            _socket = socket;
            // Makes a blocking Receive throw after ten seconds, so a silent client fails the test
            // instead of hanging it.
            _socket.ReceiveTimeout = (int)Patience.TotalMilliseconds;
            _socket.NoDelay = true;
        }

        public byte[] ReadExactly(int n)
        {
            var buffer = new byte[n];
            // TCP may deliver fewer bytes than asked for: 142 bytes can arrive as 100 and then 42,
            // which takes two rounds.
            for (int got = 0; got < n;)
            {
                int r = _socket.Receive(buffer, got, n - got, SocketFlags.None);
                if (r == 0)
                    throw new IOException("the client closed");
                got += r;
            }
            return buffer;
        }

        /// <summary>The next packet from the client, unscrambled: (main, sub, body).</summary>
        public (int Main, int Sub, byte[] Body) ReadPacket()
        {
            var info = ReadExactly(4);
            // Bytes 2 and 3 hold the total length including these four bytes, so a size of 20
            // leaves 16 to read. The field is used before Unmap, so it has to travel unscrambled.
            int size = BinaryPrimitives.ReadUInt16LittleEndian(info.AsSpan(2));
            var packet = info.Concat(ReadExactly(size - 4)).ToArray();
            // Source and target are the same array, so the command and the body below are read
            // from the decoded bytes.
            if (!DataAnalyzer.Unmap(packet, packet))
                throw new InvalidDataException("the client's packet failed its check code");
            NetPacket.TryReadCommand(packet, out var main, out var sub);
            return (main, sub, packet[8..]);
        }

        public void Send(byte[] wire) => _socket.Send(wire);

        public void Send(int main, int sub, string body = "") => Send(NetPacket.BuildScrambled(main, sub, System.Text.Encoding.ASCII.GetBytes(body)));

        /// <summary>True once the client has closed its side.</summary>
        public bool ClientClosed()
        {
            // An orderly close gives 0 bytes and a reset throws. Pending data gives false, and up
            // to 64 bytes of it are consumed.
            try
            {
                return _socket.Receive(new byte[64]) == 0;
            }
            catch (SocketException)
            {
                return true;
            }
        }

        public void Dispose() => _socket.Dispose();
    }
}
