using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Kestrel.Platform;
using Kestrel.Platform.Faults;
using Kestrel.Platform.Settings;

namespace Kestrel.Host.Tests.Store;

/// <summary>
/// The resource server in-process on a free port, a headless host stage with its main-thread dispatcher, and
/// a download folder; downloads run on real threads against real sockets and files.
/// </summary>
public sealed class DownloadRig : IAsyncDisposable
{
    public static readonly DownLoadSettings Quick = new()
    {
        BlockPause = TimeSpan.Zero,
        JoinPause = TimeSpan.Zero,
        Timeout = TimeSpan.FromSeconds(2),
    };

    private int _gets;

    private DownloadRig(PlatformServer server, string root, IDeviceSide? device)
    {
        Server = server;
        Root = root;
        // The package download stands in for the configuration load, as `run --download-app` has it.
        Stage = new HostStage(device == null ? new HostServices { StartsConfiguration = false } : new HostServices { StartsConfiguration = false, Device = device });
        Stage.GameManagerObject.AddComponent<ThreadManager>();
        Folder = Path.Combine(root, "Apk");
        Directory.CreateDirectory(Folder);
        server.Log.Line += line =>
        {
            if (line.StartsWith("GET /res/", StringComparison.Ordinal))
                Interlocked.Increment(ref _gets);
        };
    }

    public PlatformServer Server { get; }
    public string Root { get; }
    public string Publish => Path.Combine(Root, "publish");
    public HostStage Stage { get; }
    public string Folder { get; }
    public RouteFaults Res => Server.Faults[PlatformRoutes.Resources];
    /// <summary>Requests the resource route has answered (probes and ranges).</summary>
    public int Gets => Volatile.Read(ref _gets);

    /// <param name="device">The device side the stage answers with (the default one when null).</param>
    public static async Task<DownloadRig> StartAsync(IDeviceSide? device = null)
    {
        string root = Directory.CreateTempSubdirectory("kestrel-download-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "publish"));
        var server = await PlatformServer.StartAsync(new PlatformSettings { PublishRoot = Path.Combine(root, "publish") });
        return new DownloadRig(server, root, device);
    }

    public static byte[] Bytes(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static string Base64Md5(byte[] bytes) => Convert.ToBase64String(MD5.HashData(bytes));

    public static string ETag(byte[] bytes) => "\"" + Convert.ToHexStringLower(MD5.HashData(bytes)) + "\"";

    /// <summary>Publishes the bytes (a new write time each time, as the packer would) and gives their url.</summary>
    public string Serve(string name, byte[] bytes)
    {
        string path = Path.Combine(Publish, name);
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(Interlocked.Increment(ref s_touch)));
        return Server.ResourceUrl + "/" + name;
    }

    private static int s_touch;

    public string Target(string name = "game.apk") => Path.Combine(Folder, name);

    public void WriteRecord(string target, int parts, int size, string version, string? savePath = null) =>
        File.WriteAllBytes(target + ".inf", Struct_Transform.StructToBytes(new MyDownloadFileInfo
        {
            threadCount = parts,
            size = size,
            savePath = savePath ?? target,
            version = version,
            downloadpath = "http://x/",
        }));

    public DownloadRun Start(string url, string target, int parts, DownLoadSettings? settings = null)
    {
        var run = new DownloadRun(Stage.Test.Create("Downloader").AddComponent<HttpDownLoader>());
        run.Loader.Settings = settings ?? Quick;
        run.Loader.DownLoadAny(new LoadData { url = url, savePath = target, threadCount = parts, pressFunc = run.Values.Add });
        return run;
    }

    /// <summary>Steps frames until the outcome arrives, then a few more to show nothing follows it.</summary>
    public List<float> Finish(DownloadRun run, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (run.Outcome == null)
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"no outcome after {seconds} s; values so far: {string.Join(", ", run.Values)}");
            Stage.Test.Frame();
            Thread.Sleep(1);
        }
        for (int i = 0; i < 5; i++)
            Stage.Test.Frame();
        AssertShape(run.Values);
        return run.Values;
    }

    public List<float> Download(string url, string target, int parts, DownLoadSettings? settings = null) =>
        Finish(Start(url, target, parts, settings));

    /// <summary>Values in [0, 1), then exactly one 1 or -1.</summary>
    public static void AssertShape(List<float> values)
    {
        Assert.NotEmpty(values);
        Assert.All(values[..^1], v => Assert.InRange(v, 0f, 0.99999994f));
        Assert.Contains(values[^1], new[] { 1f, -1f });
    }

    public List<string> Errors() => Stage.Logged(Kestrel.Stage.LogType.Error);

    public async ValueTask DisposeAsync()
    {
        Stage.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(Root, recursive: true);
    }
}

public sealed class DownloadRun
{
    public DownloadRun(HttpDownLoader loader) => Loader = loader;

    public HttpDownLoader Loader { get; }
    public List<float> Values { get; } = new();
    public float? Outcome => Values.Count > 0 && Values[^1] is 1f or -1f ? Values[^1] : null;
}

/// <summary>A server that answers every request with the raw bytes a function gives for its request head.</summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public RawHttpServer(Func<string, string> answer)
    {
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception) when (_stop.IsCancellationRequested)
                {
                    return;
                }
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        var stream = client.GetStream();
                        var head = new StringBuilder();
                        var one = new byte[1];
                        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1)
                            head.Append((char)one[0]);
                        Interlocked.Increment(ref _requests);
                        await stream.WriteAsync(Encoding.ASCII.GetBytes(answer(head.ToString())));
                    }
                });
            }
        });
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/game.apk";
    public int Requests => Volatile.Read(ref _requests);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
