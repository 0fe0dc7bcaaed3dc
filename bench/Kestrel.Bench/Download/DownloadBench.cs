/*
 * Serves one random 256 MB file from a platform server in this process and times three ways of
 * fetching it, then measures how far memory rises during a join. Run passes each fetch to Best,
 * which calls it repeatedly and keeps the quickest round; Ours and Child perform one transfer,
 * return its seconds and throw if it fails. The fetchers all write to the same target path, so
 * they must run one after another. JoinPeak comes last and reuses Ours on parts it has prepared on
 * disk.
 */
using System.Diagnostics;
using Kestrel.Platform;
using Kestrel.Platform.Settings;
using Kestrel.Stage;
using Kestrel.Stage.Backends;

namespace Kestrel.Bench.Download;

/// <summary>
/// `kestrel bench download`: 256 MB of random bytes from the local platform on loopback, fetched by the host's
/// downloader (2 ranges, pauses off, joined and verified) against curl on one connection and aria2c on two,
/// both in child processes; and how much the join adds to the working set.
/// </summary>
public sealed class DownloadBench : IBenchSuite
{
    /// <summary>
    /// 256 &lt;&lt; 20 is 268,435,456 bytes, which fits an int and splits into two equal halves for
    /// JoinPeak. Rounds counts timed rounds only; Best runs one more.
    /// </summary>
    private const int Size = 256 << 20, Rounds = 3;
    private const double Mb = 1 << 20;

    public string Name => "download";

    public void Run(Action<string, double, string> report)
    {
        string work = Path.Combine(Path.GetTempPath(), "kestrel-bench-download-" + Environment.ProcessId);
        string publish = Path.Combine(work, "publish"), output = Path.Combine(work, "out");
        Directory.CreateDirectory(publish);
        Directory.CreateDirectory(output);
        try
        {
            var bytes = new byte[Size];
            // The fixed seed gives the same file content on every run.
            new Random(256).NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(publish, "game.apk"), bytes);
            // Drops the last reference so the collection can reclaim the 256 MB array before any
            // timing starts.
            bytes = null;
            GC.Collect();
            // HTTP only, on a free port: the game servers are not needed.
            var server = PlatformServer.StartAsync(new PlatformSettings { PublishRoot = publish }).GetAwaiter().GetResult();
            try
            {
                string url = server.ResourceUrl + "/game.apk";
                string target = Path.Combine(output, "game.apk");
                double ours = Best(target, () => Ours(url, target));
                double curl = Best(target, () => Child("curl", "-s", "-f", "-o", target, url));
                // Two connections and two splits match the two ranges that Ours asks for.
                double aria = Best(target, () => Child("aria2c", "-q", "-x2", "-s2", "--allow-overwrite=true", "--file-allocation=none",
                    "--auto-file-renaming=false", "-d", output, "-o", "game.apk", url));
                // Size / Mb is 256, so a best round of 0.5 s reports 512 MB/s.
                report("download.fetch.mb_per_s", Size / Mb / ours, "MB/s");
                // The other tool's seconds go on top, so above 1 means the host's loader was
                // quicker: curl 0.5 s against ours 0.4 s gives 1.25.
                report("download.fetch.ratio_curl", curl / ours, "x");
                report("download.fetch.ratio_aria2c", aria / ours, "x");
                report("download.join.peak_mb", JoinPeak(url, target) / Mb, "MB");
            }
            finally
            {
                // The server stops before the outer finally deletes the folder it publishes from.
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static readonly DownLoadSettings Unpaced = new() { BlockPause = TimeSpan.Zero, JoinPause = TimeSpan.Zero };

    /// <summary>One order on a headless stage, start to verified file; seconds.</summary>
    private static double Ours(string url, string target)
    {
        using var backend = new NullBackend();
        var clock = new ManualClock();
        using var host = new StageHost(backend, clock, new StageOptions
        {
            Log = new StageLog { ConsoleOutput = false },
            Paths = StagePaths.CreateDefault(Path.Combine(Path.GetDirectoryName(target)!, "stage")),
        });
        var loader = host.CreateObject("Downloader").AddComponent<HttpDownLoader>();
        loader.Settings = Unpaced;
        // Stays 0 while the order runs; the callback sets it to 1 for success or -1 for failure
        // and ignores other values, such as progress of 0.5.
        float outcome = 0;
        string? error = null;
        host.Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) error = m; };
        // Started after the host is built, so its set-up is not counted.
        var watch = Stopwatch.StartNew();
        loader.DownLoadAny(new LoadData { url = url, savePath = target, threadCount = 2, pressFunc = v => { if (v is 1f or -1f) outcome = v; } });
        while (outcome == 0)
        {
            // Stage time moves 1/30 s per frame however long the frame really took; the result
            // comes from the stopwatch, so it is real time.
            clock.Advance(1.0 / 30);
            host.RunFrame();
            Thread.Sleep(1);
        }
        double seconds = watch.Elapsed.TotalSeconds;
        if (outcome != 1f)
            throw new InvalidOperationException("the download failed: " + error);
        return seconds;
    }

    private static double Child(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
            start.ArgumentList.Add(a);
        // Timing begins before the process does, so the child's own start-up is part of its
        // figure.
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double seconds = watch.Elapsed.TotalSeconds;
        // curl's -f turns an HTTP error into a non-zero exit code, so an error page is not taken
        // for the file.
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed ({p.ExitCode}): {err}");
        return seconds;
    }

    /// <summary>
    /// Smallest seconds of the timed rounds. It owns the target: deleted before each run, checked
    /// for length (not content) after it, and deleted at the end so that the next fetcher starts
    /// without a file.
    /// </summary>
    private static double Best(string target, Func<double> run)
    {
        double best = double.MaxValue;
        // The bound is inclusive: with Rounds at 3 there are four runs, and the first is not
        // timed.
        for (int round = 0; round <= Rounds; round++)
        {
            File.Delete(target);
            double s = run();
            if (new FileInfo(target).Length != Size)
                throw new InvalidOperationException($"{target} came out {new FileInfo(target).Length} bytes");
            // Round 0 warms the page cache, the JIT and the server.
            if (round > 0)
                best = Math.Min(best, s);
        }
        File.Delete(target);
        return best;
    }

    /// <summary>
    /// Working-set growth while an order joins two complete parts of the whole file (no range is fetched: the
    /// probe finds them whole), sampled every millisecond; bytes.
    /// </summary>
    private static double JoinPeak(string url, string target)
    {
        // Supplies the bytes to split, and runs the loader's code once before the baseline is
        // taken.
        Ours(url, target);
        byte[] whole = File.ReadAllBytes(target);
        int half = Size / 2;
        // Two parts of 134,217,728 bytes each, in line with the threadCount of 2 in the record
        // written below.
        File.WriteAllBytes(target + ".dd0", whole.AsSpan(0, half).ToArray());
        File.WriteAllBytes(target + ".dd1", whole.AsSpan(half).ToArray());
        string md5 = Convert.ToBase64String(System.Security.Cryptography.MD5.HashData(whole));
        whole = null!;
        File.WriteAllBytes(target + ".inf", Struct_Transform.StructToBytes(new MyDownloadFileInfo
        {
            threadCount = 2, size = Size, savePath = target, version = md5, downloadpath = url,
        }));
        // With the finished file gone, the second order has to build it from the parts.
        File.Delete(target);
        // The second collection takes what finalizers released after the first, so garbage from
        // the preparation weighs less on the baseline.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var self = Process.GetCurrentProcess();
        self.Refresh();
        // The peak starts at the baseline and only rises, so the result is never negative. It also
        // includes the stage host that Ours builds, not the join alone.
        long baseline = self.WorkingSet64, peak = baseline;
        bool done = false;
        var sampler = new Thread(() =>
        {
            var me = Process.GetCurrentProcess();
            while (!Volatile.Read(ref done))
            {
                // Process caches its figures, so without Refresh the loop would keep reading the
                // first sample.
                me.Refresh();
                peak = Math.Max(peak, me.WorkingSet64);
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        sampler.Start();
        Ours(url, target);
        Volatile.Write(ref done, true);
        // Waiting for the thread to end makes its last write to peak visible here.
        sampler.Join();
        // A leftover part means the order did not consume the parts, so the figure would not
        // describe a join.
        if (File.Exists(target + ".dd0"))
            throw new InvalidOperationException("the join left its parts");
        return peak - baseline;
    }
}
