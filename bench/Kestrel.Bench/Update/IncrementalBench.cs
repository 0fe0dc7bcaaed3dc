/*
 * Publishes a generated package into a work folder, serves it from an in-process platform server,
 * and times fetching it through GameManager and through a curl process. Run owns the server's
 * lifetime and turns the timings into files per second and ratios. Publish must finish first,
 * since its URL list feeds curl while its files.txt and the files beside it sit in the folder the
 * server publishes. Each update run resets static application state and empties its local folder,
 * so runs must follow one another, not overlap.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Kestrel.Platform;
using Kestrel.Platform.Settings;
using Kestrel.Stage;

namespace Kestrel.Bench.Update;

/// <summary>The incremental update of 1,000 small files from the local platform against a curl loop over
/// the same URLs on one connection.</summary>
internal static class IncrementalBench
{
    /// <summary>
    /// An odd round count gives Median a true middle element.
    /// </summary>
    private const int Files = 1000, Rounds = 5, Game = 9;

    public static void Run(string work, Action<string, double, string> report)
    {
        string publish = Path.Combine(work, "publish");
        var urls = Publish(publish);
        var server = PlatformServer.StartAsync(new PlatformSettings { PublishRoot = publish, SigningKey = "bench" }).GetAwaiter().GetResult();
        try
        {
            // At the program's own pace (30 frames a second, each frame waiting out its 33 ms) and with frames
            // spun back to back, with curl in between in every round, so the machine's load is shared alike;
            // each ratio is the median of its rounds.
            var curlUrls = urls.Select(u => server.ResourceUrl + u).ToList();
            // These two results are discarded: they warm up the server, the JIT and the file cache
            // before anything is recorded.
            OursSeconds(server, paced: false);
            CurlSeconds(work, curlUrls);
            var paced = new List<double>();
            var spun = new List<double>();
            var curl = new List<double>();
            for (int round = 0; round < Rounds; round++)
            {
                paced.Add(OursSeconds(server, paced: true));
                curl.Add(CurlSeconds(work, curlUrls));
                spun.Add(OursSeconds(server, paced: false));
            }
            report("update.incremental.files_per_s", Files / Median(paced), "files/s");
            // Curl's time is divided by the update's within the same round, so higher is better: 2
            // s for curl against 4 s for the update gives 0.5.
            report("update.incremental.ratio_curl", Median(curl.Zip(paced, (c, o) => c / o)), "x");
            report("update.incremental.files_per_s_unpaced", Files / Median(spun), "files/s");
            report("update.incremental.ratio_curl_unpaced", Median(curl.Zip(spun, (c, o) => c / o)), "x");
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static List<string> Publish(string publish)
    {
        string folder = Path.Combine(publish, "Android64", "Game_" + Game);
        var list = new StringBuilder();
        var urls = new List<string>();
        // The fixed seed gives the same file sizes on every run, keeping figures comparable.
        var random = new Random(3);
        for (int i = 0; i < Files; i++)
        {
            // Files spread over 20 folders by remainder: file 25 becomes lua/src64/m05/f0025.lua.
            string name = $"lua/src64/m{i % 20:00}/f{i:0000}.lua";
            var bytes = Encoding.UTF8.GetBytes($"-- file {i}\n" + new string('x', random.Next(200, 2000)) + "\n");
            string path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            // One manifest line per file: relative path, lowercase hex MD5 and byte length, split
            // by bars. The hash and length come from the very bytes written above.
            list.Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('|').Append(bytes.Length).Append('\n');
            urls.Add($"/Android64/Game_{Game}/{name}?v=1");
        }
        File.WriteAllText(Path.Combine(folder, "files.txt"), list.ToString());
        return urls;
    }

    /// <summary>
    /// Takes the element at index Count / 2 after sorting: the third of five, or the upper of the
    /// two middle ones for an even count. An empty sequence throws.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>Seconds of one incremental update of the whole package into an empty folder.</summary>
    private static double OursSeconds(PlatformServer server, bool paced)
    {
        AppFacade.ResetForTests();
        NotifacitionCenter.ResetForTests();
        using var stage = new StageTestHost();
        stage.Log.ConsoleOutput = false;
        var manager = stage.Create(ManagerName.Game).AddComponent<GameManager>();
        AppConst.UpdateURLList = [server.ResourceUrl];
        AppConst.UpdateURL = server.ResourceUrl;
        GameManager.AddStageGameList(Game.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
        bool done = false;
        // Observers are registered before OnUpdateRes, so a completion raised during that call is
        // still seen.
        NotifacitionCenter.getInstance().registerObserver(NotiConst.RES_UPDATE_COMPLETE, _ => done = true);
        NotifacitionCenter.getInstance().registerObserver(NotiConst.RES_UPDATE_FAIL, _ => throw new InvalidOperationException("the update failed"));
        string local = manager.GetResLocalUrl(Game);
        // Removes what the previous run downloaded, before the watch starts, so deletion is not
        // timed.
        if (Directory.Exists(local))
            Directory.Delete(local, recursive: true);
        var watch = Stopwatch.StartNew();
        manager.OnUpdateRes(Game);
        long frames = 0;
        while (!done)
        {
            stage.Frame();
            frames++;
            // The deadline counts from the start, not from the previous frame, so lateness does
            // not accumulate: frame 3 is due at 100 ms, so at 80 ms it sleeps 20, and at 120 ms it
            // goes straight on.
            var due = TimeSpan.FromSeconds(frames / 30.0) - watch.Elapsed;
            if (paced && due > TimeSpan.Zero)
                Thread.Sleep(due);
        }
        return watch.Elapsed.TotalSeconds;
    }

    private static double CurlSeconds(string work, List<string> urls)
    {
        string config = Path.Combine(work, "curl.cfg");
        var text = new StringBuilder();
        foreach (string url in urls)
            text.Append("url = \"").Append(url).Append("\"\noutput = \"/dev/null\"\n");
        File.WriteAllText(config, text.ToString());
        var start = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        // The -f flag makes an HTTP error status count as a failure, and -s keeps the progress
        // meter out of the redirected error stream.
        foreach (string a in new[] { "-s", "-f", "-K", config })
            start.ArgumentList.Add(a);
        // Curl's process start-up is part of the measured time; writing its config is not.
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("curl failed: " + p.StandardError.ReadToEnd());
        return watch.Elapsed.TotalSeconds;
    }
}
