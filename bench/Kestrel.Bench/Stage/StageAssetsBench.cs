/*
 * Times bundle loading and a web request on one host driven by a manual clock. Each timed host
 * action starts an operation on the host's main thread, and Pump runs frames until it reports
 * done. Run builds the bundle once and gives the same bytes to the loader and to the plain unzip,
 * so their ratio compares equal work. Best does the timing for all three figures.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kestrel.Stage;
using Kestrel.Stage.Backends;
using WebRequest = Kestrel.Stage.WebRequest;

namespace Kestrel.Bench.Stage;

/// <summary>
/// Bundle loading against the bare container cost, and one loopback GET.
/// stage.bundle.load_200_textures: 200 PNGs (about 20 MB) from bytes in memory to textures (CPU texels; the
/// GPU copy is made when one is first drawn).
/// stage.bundle.ratio_unzip_raw: System.IO.Compression reading and inflating the same entries, over our load.
/// stage.web.get_1mb_loopback: a 1 MB GET from a loopback server to the main thread.
/// </summary>
public sealed class StageAssetsBench : IBenchSuite
{
    private const int Textures = 200;
    private const int Side = 160;
    private const int Rounds = 5;

    public string Name => "stage";

    public void Run(Action<string, double, string> report)
    {
        var clock = new ManualClock();
        var host = new StageHost(new NullBackend { RecordCalls = false }, clock, new StageOptions { Log = new StageLog { ConsoleOutput = false } });
        try
        {
            byte[] bundle = BuildBundle();
            // The count is checked in every round, so a load that fails or drops textures stops
            // the bench instead of giving a fast figure.
            double load = Best(() =>
            {
                var op = Bundle.LoadFromMemoryAsync(bundle, "bench.stage3d", host.MainThread);
                Pump(host, clock, () => op.IsDone);
                if (op.Bundle == null || op.Bundle.LoadAllAssets(typeof(Texture)).Count != Textures)
                    throw new InvalidOperationException(op.Error ?? "bundle lost textures");
                // Unloading sits inside the timed action, so its cost is part of the load figure.
                op.Bundle.Unload(true);
            });
            double unzip = Best(() => Unzip(bundle));
            report("stage.bundle.load_200_textures", load, "ms");
            // Raw time over ours, so higher is better: 30 ms to unzip against 60 ms to load gives
            // 0.5.
            report("stage.bundle.ratio_unzip_raw", unzip / load, "x");
            report("stage.web.get_1mb_loopback", GetLoopback(host, clock), "ms");
        }
        finally
        {
            host.Dispose();
        }
    }

    private static byte[] BuildBundle()
    {
        var random = new Random(7);
        var entries = new Dictionary<string, byte[]>();
        var assets = new List<BundleAssetEntry>();
        for (int i = 0; i < Textures; i++)
        {
            var image = new Image(Side, Side);
            // Noise hardly compresses, so the PNGs stay near their raw size: 160 x 160 x 4 is
            // 102,400 bytes each, 20.48 MB for 200. The fixed seed repeats the same pixels in
            // every run.
            random.NextBytes(image.Pixels);
            string entry = $"textures/t{i:000}.png";
            entries[entry] = ImageCodec.EncodePng(image);
            assets.Add(new BundleAssetEntry($"t{i:000}", BundleAssetType.Texture, entry));
        }
        return BundleWriter.Write(new BundleManifest(assets), entries);
    }

    private static void Unzip(byte[] bundle)
    {
        using var zip = new ZipArchive(new MemoryStream(bundle, writable: false), ZipArchiveMode.Read);
        long total = 0;
        foreach (var entry in zip.Entries)
        {
            using var s = entry.Open();
            // The entry's length is its inflated size, so ReadExactly decompresses all of it and
            // throws if the data ends early.
            var bytes = new byte[entry.Length];
            s.ReadExactly(bytes);
            total += bytes.Length;
        }
        if (total == 0)
            throw new InvalidOperationException("empty bundle");
    }

    private static double GetLoopback(StageHost host, ManualClock clock)
    {
        byte[] body = new byte[1 << 20];
        new Random(3).NextBytes(body);
        // Port 0 lets the system pick a free port, which can be read only after Start has bound
        // the socket.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var stop = new CancellationTokenSource();
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                // Each connection is served on its own task, so the accept loop is free for the
                // next one at once.
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        var stream = client.GetStream();
                        var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                        // One request per connection after another on the same keep-alive socket.
                        while (await reader.ReadLineAsync() is { } line)
                        {
                            // Header lines are skipped up to the blank one that ends the request
                            // head. That is enough here because a GET carries no body.
                            if (line.Length != 0)
                                continue;
                            // The socket stays open after the reply, so the client needs
                            // Content-Length to know where the body ends.
                            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\n\r\n"));
                            await stream.WriteAsync(body);
                        }
                    }
                });
            }
        });
        try
        {
            string url = $"http://127.0.0.1:{port}/big";
            return Best(() =>
            {
                var request = WebRequest.Get(url).Send(host.MainThread);
                Pump(host, clock, () => request.IsDone);
                if (request.Bytes.Length != body.Length)
                    throw new InvalidOperationException(request.Error ?? "short body");
            }, rounds: 20);
        }
        finally
        {
            // Cancelling comes first so that the pending accept ends with the exception the loop
            // catches; stopping the listener first would make it fail with another.
            stop.Cancel();
            listener.Stop();
        }
    }

    private static void Pump(StageHost host, ManualClock clock, Func<bool> done)
    {
        var step = TimeSpan.FromSeconds(1.0 / 60);
        while (!done())
        {
            clock.Advance(step);
            host.RunFrame();
            // The second check avoids giving up the time slice once the work is done; otherwise
            // the yield lets background threads get on.
            if (!done())
                Thread.Yield();
        }
    }

    private static double Best(Action run, int rounds = Rounds)
    {
        // One untimed run takes the first-call costs, such as JIT compilation. The minimum of the
        // later runs is the one least disturbed by other load; rounds must be at least 1, or
        // double.MaxValue comes back.
        run();
        double best = double.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            run();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }
}
