/*
 * Compares ZipUtil with the unzip program and .NET's extractor on one generated archive. Run
 * builds the archive once, hands each extractor to Best as a delegate, and reports the project's
 * own time and two ratios. Each extractor must throw on failure, because Best looks only at
 * elapsed time and would take a quick failure for a good result.
 */
using System.Diagnostics;
using System.IO.Compression;

namespace Kestrel.Bench.Update;

/// <summary>Unpacking a resource zip of 2,000 files (60 MB) against Info-ZIP's unzip and .NET's own extractor.</summary>
internal static class UnzipBench
{
    private const int Files = 2000, FileBytes = 30 * 1024, Rounds = 3;

    public static void Run(string work, Action<string, double, string> report)
    {
        string zip = Path.Combine(work, "bench.zip");
        Build(zip);
        double ours = Best(work, dir => { if (!ZipUtil.UnzipFile(zip, dir + "/")) throw new InvalidOperationException("ZipUtil failed"); });
        double infozip = Best(work, dir => RunUnzip(zip, dir));
        double dotnet = Best(work, dir => ZipFile.ExtractToDirectory(zip, dir, overwriteFiles: true));
        report("update.unzip.ms", ours * 1000, "ms");
        // Other time over own time, so above 1 means ZipUtil is faster: 300 ms against 150 ms
        // gives 2.
        report("update.unzip.ratio_infozip", infozip / ours, "x");
        report("update.unzip.ratio_dotnet", dotnet / ours, "x");
    }

    private static void Build(string path)
    {
        // The fixed seed gives the same noise on each run, which keeps archives comparable.
        var random = new Random(16);
        var data = new byte[FileBytes];
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        for (int i = 0; i < Files; i++)
        {
            // Half text-like (compresses), half noise (stored as it is): what bundles and scripts look like.
            if (i % 2 == 0)
            {
                const string line = "local x = 1 -- kestrel hall script\n";
                // Adding the file number shifts where the text begins, so neighbouring text files
                // differ.
                for (int j = 0; j < data.Length; j++)
                    data[j] = (byte)line[(j + i) % line.Length];
            }
            else
            {
                random.NextBytes(data);
            }
            // Spreads the files over 40 folders of 50; as 40 is even, text lands in even folders
            // and noise in odd ones.
            var entry = archive.CreateEntry($"lua/src64/d{i % 40:00}/f{i:0000}.bin", i % 2 == 0 ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
            // Closed at the end of each pass, as an archive in create mode allows only one open
            // entry at a time.
            using var s = entry.Open();
            s.Write(data);
        }
    }

    private static void RunUnzip(string zip, string dir)
    {
        var start = new ProcessStartInfo("unzip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-q", "-o", zip, "-d", dir })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Drained before the wait, so the child cannot block on a full output pipe.
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("unzip failed: " + p.StandardError.ReadToEnd());
    }

    private static double Best(string work, Action<string> extract)
    {
        double best = double.MaxValue;
        // Runs Rounds + 1 times, 4 in all, of which 3 count.
        for (int round = 0; round <= Rounds; round++)
        {
            // Emptied and made again before the watch starts, so each round writes new files and
            // the clean-up is not timed.
            string dir = Path.Combine(work, "out");
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
            Directory.CreateDirectory(dir);
            var watch = Stopwatch.StartNew();
            extract(dir);
            double s = watch.Elapsed.TotalSeconds;
            // Round 0 warms the page cache and the JIT.
            if (round > 0)
                best = Math.Min(best, s);
        }
        return best;
    }
}
