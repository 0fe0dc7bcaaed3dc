using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kestrel.Bench.Launcher;

/// <summary>
/// launcher.run_noop_s: seconds from `./kestrel run --headless --frames 1` to its exit when nothing changed
/// since the last run (the launcher's build and pack decisions plus the program), beside the program
/// started directly with the same arguments (launcher.program_alone_s), rounds interleaved, medians.
/// Seconds: lower is better; launcher.ratio_program: the launcher over the program alone, lower is
/// better (1.0 is no cost for the decisions at all).
/// </summary>
/// <remarks>
/// The run uses a copy of content/ moved to a free port and packed beside the copy, the game, chat and
/// Z servers on free ports and a data folder of its own, so it meets nothing else on the machine.
/// </remarks>
public sealed class LauncherBench : IBenchSuite
{
    private const int Rounds = 5;

    public string Name => "host";

    public void Run(Action<string, double, string> report)
    {
        string repo = FindRepo();
        string work = Directory.CreateTempSubdirectory("kestrel-bench-launcher-").FullName;
        try
        {
            string deploy = CopyContent(repo, work);
            string[] args =
            [
                "run", "--headless", "--frames", "1", "--data-dir", Path.Combine(work, "data"),
                "--platform-setting", "Config.GServer.Port=0", "--platform-setting", "Config.FServer.Port=0",
                "--platform-setting", "Config.ZServer.Port=0",
            ];
            string launcher = Path.Combine(repo, "kestrel");
            string config = Environment.GetEnvironmentVariable("KESTREL_CONFIG") is { Length: > 0 } c ? c : "Release";
            string desktop = Path.Combine(repo, "src/Kestrel.Desktop/bin", config, "net10.0/Kestrel.Desktop.dll");
            Time(deploy, "bash", [launcher, .. args]); // builds and packs what is stale, then stamps it
            Time(deploy, "dotnet", [desktop, .. args]);
            var viaLauncher = new List<double>();
            var alone = new List<double>();
            for (int r = 0; r < Rounds; r++)
            {
                viaLauncher.Add(Time(deploy, "bash", [launcher, .. args]));
                alone.Add(Time(deploy, "dotnet", [desktop, .. args]));
            }
            report("launcher.run_noop_s", Median(viaLauncher), "s");
            report("launcher.program_alone_s", Median(alone), "s");
            report("launcher.ratio_program", Median(viaLauncher.Zip(alone, (a, b) => a / b).ToList()), "x");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static double Time(string deploy, string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["KESTREL_DEPLOY"] = deploy;
        long start = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish"); }
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited {p.ExitCode}:\n{output}\n{err.Result}");
        return seconds;
    }

    /// <summary>content/ copied with its addresses moved to a free port; returns the copy's deployment file.</summary>
    private static string CopyContent(string repo, string work)
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        string from = Path.Combine(repo, "content");
        string content = Path.Combine(work, "content");
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(content, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        foreach (string name in new[] { "config.xml", "deploy.json" })
        {
            string path = Path.Combine(content, "app", name);
            File.WriteAllText(path, File.ReadAllText(path).Replace("127.0.0.1:18080", $"127.0.0.1:{port}", StringComparison.Ordinal));
        }
        return Path.Combine(content, "app", "deploy.json");
    }

    private static double Median(List<double> xs)
    {
        var sorted = xs.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "kestrel")) && File.Exists(Path.Combine(dir.FullName, "Kestrel.sln")))
                return dir.FullName;
        throw new InvalidOperationException($"no repository above {AppContext.BaseDirectory}");
    }
}
