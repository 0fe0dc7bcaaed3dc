using System.Diagnostics;
using System.Net;
using Kestrel.Pack.Packing;

namespace Kestrel.Bench.Platform;

/// <summary>
/// Resource requests per second over keep-alive on loopback: the local platform and nginx serving the same
/// published folder (its small files, and one 1 MB file), measured with the same client in the same run,
/// rounds interleaved. rps: higher is better; ratio_nginx*: ours over nginx's, median of per-round ratios,
/// higher is better (1.0 is nginx's pace).
/// </summary>
public sealed class PlatformBench : IBenchSuite
{
    private const int Connections = 8;
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Round = TimeSpan.FromSeconds(2);
    private const int Rounds = 5;

    public string Name => "platform";

    public void Run(Action<string, double, string> report)
    {
        string work = Path.Combine(Path.GetTempPath(), "kestrel-bench-platform-" + Environment.ProcessId);
        try
        {
            string publish = Path.Combine(work, "publish");
            new ContentPacker(new PackOptions(ContentRoot(), publish, "Kestrel-Bundle-Key1")).Pack();
            var names = File.ReadAllLines(Path.Combine(publish, "Android64", "files.txt"))
                .Where(l => l.Length > 0).Select(l => "/res/Android64/" + l.Split('|')[0]).ToArray();
            // One large file beside them, for the path a zip download takes.
            var big = new byte[1 << 20];
            new Random(23).NextBytes(big);
            File.WriteAllBytes(Path.Combine(publish, "Android64", "bench-1mb.bin"), big);
            string[] bigName = ["/res/Android64/bench-1mb.bin"];

            using var platform = PlatformProcess.Start(publish);
            using var nginx = NginxPeer.Start(work, publish);
            // Rounds alternate between the two, so a change in the machine's load falls on both alike.
            using var ourClient = Client(platform.BaseUrl);
            using var theirClient = Client(nginx.BaseUrl);
            RunFor(ourClient, names, Warmup);
            RunFor(theirClient, names, Warmup);
            RunFor(ourClient, bigName, Warmup);
            RunFor(theirClient, bigName, Warmup);
            var ours = new List<double>();
            var theirs = new List<double>();
            var oursBig = new List<double>();
            var theirsBig = new List<double>();
            for (int r = 0; r < Rounds; r++)
            {
                ours.Add(RunFor(ourClient, names, Round));
                theirs.Add(RunFor(theirClient, names, Round));
                oursBig.Add(RunFor(ourClient, bigName, Round));
                theirsBig.Add(RunFor(theirClient, bigName, Round));
            }
            report("platform.resources.rps", Median(ours), "req/s");
            report("platform.nginx.rps", Median(theirs), "req/s");
            report("platform.ratio_nginx", Median(ours.Zip(theirs, (a, b) => a / b).ToList()), "x");
            report("platform.resources_1mb.rps", Median(oursBig), "req/s");
            report("platform.nginx_1mb.rps", Median(theirsBig), "req/s");
            report("platform.ratio_nginx_1mb", Median(oursBig.Zip(theirsBig, (a, b) => a / b).ToList()), "x");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static double Median(List<double> xs)
    {
        var sorted = xs.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary><see cref="Connections"/> keep-alive connections, no proxy, no decompression.</summary>
    private static HttpClient Client(string baseUrl) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = Connections, UseProxy = false, AutomaticDecompression = DecompressionMethods.None })
        {
            BaseAddress = new Uri(baseUrl),
        };

    /// <summary>Requests per second of <see cref="Connections"/> clients fetching the files in turn.</summary>
    private static double RunFor(HttpClient client, string[] names, TimeSpan duration)
    {
        long done = 0;
        var sw = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, Connections).Select(w => Task.Run(async () =>
        {
            var buffer = new byte[64 * 1024];
            // Workers start at different files: with three names, worker 5 begins at index 5 % 3 =
            // 2.
            int i = w;
            // The time is checked between requests, so those under way still finish and count. The
            // rate therefore divides by the real elapsed time, not by the requested duration.
            while (sw.Elapsed < duration)
            {
                using var response = await client.GetAsync(names[i++ % names.Length], HttpCompletionOption.ResponseHeadersRead);
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    // Ends this worker; WaitAll rethrows once the others have finished, so an
                    // error answer aborts the benchmark instead of counting as a fast request.
                    throw new InvalidOperationException($"{response.RequestMessage?.RequestUri} answered {(int)response.StatusCode}");
                }
                await using var body = await response.Content.ReadAsStreamAsync();
                // Reading to the end makes the whole transfer part of the request and lets the
                // connection be reused for the next one.
                while (await body.ReadAsync(buffer) > 0)
                {
                }
                Interlocked.Increment(ref done);
            }
        })).ToArray();
        Task.WaitAll(workers);
        return done / sw.Elapsed.TotalSeconds;
    }

    private static string ContentRoot()
    {
        if (Kestrel.Platform.Settings.ContentFolder.FromEnvironment() is { } content)
        {
            return content;
        }
        return Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content"));
    }
}
