/*
 * Stresses the downloader with random server faults and with being destroyed while it works. The
 * long test reuses one target path for 500 downloads, so part files left by a failure are met by
 * the next attempt, sometimes after the served file has changed. The other two destroy a running
 * loader and check that its threads end within a second and that no callback arrives afterwards.
 * The rig supplies the server, the fault switches and the stage whose frames deliver progress.
 */
using System.Security.Cryptography;

namespace Kestrel.Host.Tests.Store;

[Collection(HostTestCollection.Name)]
public sealed class DownloadFaultRunTests : IAsyncLifetime
{
    private DownloadRig _rig = null!;

    public async Task InitializeAsync() => _rig = await DownloadRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>
    /// One target, downloaded again and again while the server suffers one random fault at a time and the file
    /// sometimes changes: every order ends in exactly one outcome, and every 1 is the file as served.
    /// </summary>
    [Fact]
    public void Five_hundred_seeded_downloads_under_random_faults_end_once_and_verified()
    {
        // A fixed seed repeats the same choices of files, faults and part counts on each run,
        // though thread timing may still differ.
        var random = new Random(30);
        // The 400 ms timeout sits between the delays used below: 1 to 29 ms pass, 600 ms does not.
        var settings = DownloadRig.Quick with { Timeout = TimeSpan.FromMilliseconds(400) };
        string target = _rig.Target();
        byte[] src = [];
        string url = "";
        int ok = 0, failed = 0;
        for (int i = 0; i < 500; i++)
        {
            // The first round must serve something; after that about one round in five changes the
            // file under the same name, so old part files may belong to other content.
            if (i == 0 || random.Next(5) == 0)
            {
                // A quarter of the files have 0 to 3 bytes, which can be fewer than the parts
                // asked for.
                int size = random.Next(4) == 0 ? random.Next(0, 4) : random.Next(1, 60_000);
                src = DownloadRig.Bytes(size, random.Next());
                url = _rig.Serve("game.apk", src);
            }
            if (random.Next(10) == 0 && File.Exists(target))
                File.Delete(target);
            // Faults from the round before are cleared first, so that one kind at most is armed at
            // a time.
            _rig.Res.Clear();
            string fault = Arm(_rig.Res, random, src.Length);
            int parts = random.Next(8) == 0 ? random.Next(5, 9) : random.Next(1, 4);
            var values = _rig.Download(url, target, parts, settings);
            // The last reported value decides: 1 is success, and the file must then match the
            // served bytes; anything else counts as a failure.
            if (values[^1] == 1f)
            {
                ok++;
                Assert.True(MD5.HashData(src).AsSpan().SequenceEqual(MD5.HashData(File.ReadAllBytes(target))), $"download {i} ({fault}) gave other bytes");
            }
            else
            {
                failed++;
            }
        }
        // Guards the test itself: if nearly all rounds went one way, the run would show little
        // about the other outcome.
        Assert.InRange(ok, 100, 500);
        Assert.InRange(failed, 50, 500);
    }

    /// <summary>
    /// Arms at most one fault and returns its name for the failure message. Seven of the eleven
    /// draws set a fault and the other four leave the server healthy.
    /// </summary>
    private static string Arm(Kestrel.Platform.Faults.RouteFaults res, Random random, int size)
    {
        if (random.Next(3) > 0)
            res.Times = random.Next(1, 4);
        switch (random.Next(11))
        {
            case 0:
                res.FailNext = random.Next(1, 3);
                res.FailStatus = new[] { 0, 404, 503 }[random.Next(3)];
                return "fail " + res.FailStatus;
            case 1:
                // The offset falls inside the file; for an empty file the upper bound becomes 1,
                // which gives 0.
                res.CutAfterBytes = random.Next(0, Math.Max(1, size));
                return "cut";
            case 2:
                res.CorruptAt = random.Next(0, Math.Max(1, size));
                return "corrupt";
            case 3:
                res.LengthDelta = random.Next(-50, 50);
                return "length";
            case 4:
                res.IgnoreRange = true;
                return "ignore range";
            case 5:
                res.NoContentMd5 = true;
                return "no md5";
            case 6:
                res.Delay = TimeSpan.FromMilliseconds(random.Next(20) == 0 ? 600 : random.Next(1, 30));
                return "delay";
            default:
                return "none";
        }
    }

    [Fact]
    public void A_downloader_destroyed_mid_download_stops_its_threads_within_a_second_and_calls_nobody()
    {
        var src = DownloadRig.Bytes(4 << 20, 31);
        string url = _rig.Serve("game.apk", src), target = _rig.Target();
        // Paced, so it is still running when it goes.
        var run = _rig.Start(url, target, 2, DownloadRig.Quick with { BlockPause = TimeSpan.FromMilliseconds(5) });
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!run.Values.Any(v => v > 0.05f) && DateTime.UtcNow < until)
        {
            _rig.Stage.Test.Frame();
            Thread.Sleep(2);
        }
        Assert.Contains(run.Values, v => v > 0.05f);
        int heard = run.Values.Count;
        // Taken before the loader is destroyed, so the test holds the threads it has to wait for.
        var workers = run.Loader.LiveWorkers();
        Assert.NotEmpty(workers);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        _rig.Stage.Host.DestroyImmediate(run.Loader);
        // All threads share one budget of a second: if the first takes 300 ms to end, the next has
        // 700 left. The wait is held at zero because Join rejects most negative times.
        Assert.All(workers, t => Assert.True(t.Join(TimeSpan.FromSeconds(1) - watch.Elapsed > TimeSpan.Zero ? TimeSpan.FromSeconds(1) - watch.Elapsed : TimeSpan.Zero), t.Name));
        // Gives a late callback frames and real time in which to show itself before the count is
        // compared.
        for (int i = 0; i < 20; i++)
        {
            _rig.Stage.Test.Frame();
            Thread.Sleep(5);
        }
        Assert.Equal(heard, run.Values.Count);
        Assert.True(File.Exists(target + ".inf"));
        // Some bytes but not all of them, which proves that the loader was stopped midway and kept
        // its part files.
        long kept = new FileInfo(target + ".dd0").Length + new FileInfo(target + ".dd1").Length;
        Assert.InRange(kept, 1, src.Length - 1);

        // What it left is resumed.
        Assert.Equal(1f, _rig.Download(url, target, 2)[^1]);
        Assert.Equal(src, File.ReadAllBytes(target));
    }

    [Fact]
    public void A_downloader_destroyed_while_its_probe_stalls_stops_within_a_second()
    {
        string url = _rig.Serve("game.apk", [1, 2, 3]);
        _rig.Res.Stall = true;
        // The timeout is 30 seconds, so threads that end within one second were stopped by the
        // destroy and not by the timeout.
        var run = _rig.Start(url, _rig.Target(), 2, DownloadRig.Quick with { Timeout = TimeSpan.FromSeconds(30) });
        _rig.Stage.Test.Frames(3);
        var workers = run.Loader.LiveWorkers();
        Assert.NotEmpty(workers);
        _rig.Stage.Host.DestroyImmediate(run.Loader);
        Assert.All(workers, t => Assert.True(t.Join(TimeSpan.FromSeconds(1)), t.Name));
        _rig.Stage.Test.Frames(5);
        Assert.Empty(run.Values);
    }
}
