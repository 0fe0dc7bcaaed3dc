using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kestrel.Lua;
using Kestrel.Platform.Game;
using Kestrel.Stage;

namespace Kestrel.Bench.Net;

/// <summary>
/// The receive path: splitting and unscrambling 64-byte packets against a plain memory copy of the same
/// bytes, packets per second from the platform's game server into Lua at 30 frames per second, and the
/// managed bytes the receive path allocates per packet.
/// </summary>
public sealed class NetBench : IBenchSuite
{
    private const int PacketSize = 64;
    private const int StreamBytes = 32 << 20;
    private const int Chunk = 16384;
    private const int Rounds = 7;
    private const int E2EPackets = 200_000;

    public string Name => "net";

    private sealed class CountingSink : IPacketSink
    {
        public long Packets;
        public void OnPacket(byte[] plain) => Packets++;
        public void OnCheckFailed() => throw new InvalidOperationException("a benchmark packet failed its check code");
        public void OnIncomplete() { }
    }

    public void Run(Action<string, double, string> report)
    {
        var stream = BuildStream(StreamBytes / PacketSize);
        var target = new byte[stream.Length];
        double split = Best(() => Split(stream));
        double copy = Best(() =>
        {
            for (int at = 0; at < stream.Length; at += Chunk)
                stream.AsSpan(at, Math.Min(Chunk, stream.Length - at)).CopyTo(target.AsSpan(at));
        });
        double splitMbps = stream.Length / split / 1e6;
        double copyMbps = stream.Length / copy / 1e6;
        report("net.split.mb_per_s", splitMbps, "MB/s");
        report("net.split.ratio_memcpy", splitMbps / copyMbps, "x");

        report("net.e2e.packets_per_s", EndToEnd(), "packets/s");
        report("net.recv.alloc_per_packet", ReceiveAllocation(), "B");
    }

    private static byte[] BuildStream(int packets)
    {
        var one = new byte[PacketSize - TCP_Head.Size];
        var stream = new byte[packets * PacketSize];
        for (int i = 0; i < packets; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(one, i);
            NetPacket.BuildScrambled(10, 2, one).CopyTo(stream, i * PacketSize);
        }
        return stream;
    }

    private static void Split(byte[] stream)
    {
        var buffers = new ByteArrays(Chunk * 2);
        var sink = new CountingSink();
        for (int at = 0; at < stream.Length; at += Chunk)
        {
            buffers.Write(stream.AsSpan(at, Math.Min(Chunk, stream.Length - at)));
            PacketSplitter.Run(buffers, sink);
        }
        if (sink.Packets != stream.Length / PacketSize)
            throw new InvalidOperationException("the splitter lost packets");
    }

    private static double Best(Action run)
    {
        run();
        double best = double.MaxValue;
        for (int r = 0; r < Rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            run();
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }
        return best;
    }

    /// <summary>A stage and Lua state whose NetGServer.HandleData counts packets.</summary>
    private sealed class Client : IDisposable
    {
        public readonly StageTestHost Stage = new(step: 1.0 / 30);
        public readonly LuaState Lua = new(StageExports.StateOptions([]));
        public readonly NetGServer G;
        private readonly LuaFunction _count;

        public Client(int port)
        {
            Lua.DoString("count = 0 NetGServer = { HandleData = function(m, s, nb, buf) count = count + 1 end } function Count() return count end");
            _count = Lua.GetFunction("Count")!;
            HostServices.Attach(Stage.Host, new HostServices { LuaState = () => Lua });
            AppConst.GSocketAddress = "127.0.0.1";
            AppConst.GSocketPort = port;
            AppConst.OpenShield = false;
            G = Stage.Create("GameManager").AddComponent<NetGServer>();
            Stage.Log.ConsoleOutput = false;
        }

        public long Count => (long)_count.Invoke<double>();

        /// <summary>Runs frames paced at 30 per second until Lua has seen <paramref name="packets"/>.</summary>
        public void FramesUntil(long packets)
        {
            var pace = Stopwatch.StartNew();
            long frame = 0;
            while (Count < packets)
            {
                if (pace.Elapsed > TimeSpan.FromSeconds(120))
                    throw new TimeoutException($"only {Count} of {packets} packets arrived");
                Stage.Frame();
                frame++;
                var due = TimeSpan.FromSeconds(frame / 30.0) - pace.Elapsed;
                if (due > TimeSpan.Zero)
                    Thread.Sleep(due);
            }
        }

        public void Dispose()
        {
            G.CloseServerSocket();
            Stage.Dispose();
            Lua.Dispose();
        }
    }

    private static double EndToEnd()
    {
        var servers = new GameServers(new GameServersSettings());
        servers.Start();
        try
        {
            using var client = new Client(servers.Game.Port);
            var request = new ByteBuffer();
            request.WriteUInt32(1000);
            request.WriteUInt16(PacketSize - TCP_Head.Size);
            client.G.ConnectAndSend(GameCommands.MainEcho, GameCommands.SubBurst, request);
            client.FramesUntil(1000); // warm-up, and the link is up

            var burst = new ByteBuffer();
            burst.WriteUInt32(E2EPackets);
            burst.WriteUInt16(PacketSize - TCP_Head.Size);
            var sw = Stopwatch.StartNew();
            client.G.SendCMD(GameCommands.MainEcho, GameCommands.SubBurst, burst);
            client.FramesUntil(1000 + E2EPackets);
            return E2EPackets / sw.Elapsed.TotalSeconds;
        }
        finally
        {
            servers.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Bytes allocated in the whole process per packet while a raw sender (one prebuilt buffer, no
    /// allocation of its own) streams packets into NetGServer and the frames deliver them to Lua.
    /// </summary>
    private static double ReceiveAllocation()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var client = new Client(((IPEndPoint)listener.LocalEndpoint).Port);
        client.G.ConnectAndSend(GameCommands.MainEcho, GameCommands.SubEcho, null);
        using var peer = listener.AcceptSocket();
        var validation = new byte[4096];
        var stream = BuildStream(E2EPackets);
        // The first burst is warm-up: it grows the packet queue and the Lua side's object map to their
        // working size, which a long-running link keeps; the second burst is the one counted.
        peer.Send(stream);
        client.FramesUntil(E2EPackets);
        peer.Receive(validation);

        long before = GC.GetTotalAllocatedBytes(precise: true);
        peer.Send(stream);
        client.FramesUntil(2L * E2EPackets);
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        return (double)bytes / E2EPackets;
    }
}
