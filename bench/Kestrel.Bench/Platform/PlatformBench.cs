using System.Diagnostics;
using System.Net;
using Kestrel.Pack.Packing;

namespace Kestrel.Bench.Platform;

/// <summary>
/// Resource requests per second over keep-alive on loopback: the local platform and nginx serving the same
/// published folder, measured with the same client in the same run.
/// </summary>
public sealed class PlatformBench : IBenchSuite
{
    private const int Connections = 8;
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Round = TimeSpan.FromSeconds(2);
    private const int Rounds = 4;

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

            using var platform = PlatformProcess.Start(publish);
            using var nginx = NginxPeer.Start(work, publish);
            // Rounds alternate between the two, so a change in the machine's load falls on both alike.
            using var ourClient = Client(platform.BaseUrl);
            using var theirClient = Client(nginx.BaseUrl);
            RunFor(ourClient, names, Warmup);
            RunFor(theirClient, names, Warmup);
            double ours = 0, theirs = 0;
            for (int r = 0; r < Rounds; r++)
            {
                ours = Math.Max(ours, RunFor(ourClient, names, Round));
                theirs = Math.Max(theirs, RunFor(theirClient, names, Round));
            }
            report("platform.resources.rps", ours, "req/s");
            report("platform.nginx.rps", theirs, "req/s");
            report("platform.ratio_nginx", ours / theirs, "x");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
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
            int i = w;
            while (sw.Elapsed < duration)
            {
                using var response = await client.GetAsync(names[i++ % names.Length], HttpCompletionOption.ResponseHeadersRead);
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    throw new InvalidOperationException($"{response.RequestMessage?.RequestUri} answered {(int)response.StatusCode}");
                }
                await using var body = await response.Content.ReadAsStreamAsync();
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
