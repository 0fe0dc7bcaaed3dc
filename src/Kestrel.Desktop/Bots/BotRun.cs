/*
 * Runs a group of bot clients as child processes of this same program, watches them for a set time
 * and turns what they print into a verdict and an exit code. Run starts the clients, then loops:
 * it notes exits, cuts links when a storm is due and prints a report each interval. Meanwhile
 * OnLine, called by the processes' output readers, files stats, finished rounds and drive failures
 * in each Client under its lock. At the end the final report comes first, then Stop ends the
 * clients, and after that BotJudge looks at the samples for leaks.
 */
using System.Diagnostics;
using System.Globalization;

namespace Kestrel.Desktop.Bots;

/// <summary>One `kestrel bots` run: starts the clients, reads their lines, reports each interval and judges.</summary>
internal sealed class BotRun
{
    private const int Sigterm = 15;

    private readonly BotsCommand.Options _options;
    private readonly string _root;
    /// <summary>
    /// Null when the run has no local servers; storms then do nothing.
    /// </summary>
    private readonly LocalServers? _platform;
    private readonly TextWriter _output;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<Client> _clients = [];
    /// <summary>
    /// Seconds between a client's stats lines, a sixth of the report interval held within 1 to 10:
    /// an interval of 30 s gives 5, one of 120 s gives 10.
    /// </summary>
    private readonly double _statsSeconds;

    public BotRun(BotsCommand.Options options, string root, LocalServers? platform, TextWriter output)
    {
        _options = options;
        _root = root;
        _platform = platform;
        _output = output;
        // Enough samples inside any judged window, few enough to stay out of the way.
        _statsSeconds = Math.Clamp(options.Every / 6, 1, 10);
    }

    private double Now => _clock.Elapsed.TotalSeconds;

    private sealed class Client
    {
        public required int Number { get; init; }
        public required BotPlan Plan { get; init; }
        public required Process Process { get; init; }
        /// <summary>
        /// Guards the samples, round counts and failure text, which the output readers write while
        /// the run's thread reports and judges.
        /// </summary>
        public readonly object Lock = new();
        public readonly List<BotSample> Samples = [];
        public int Rounds;
        public double? FirstRoundAt, LastRoundAt;
        public string? Failure;
        /// <summary>
        /// Set at the first stuck report, so a client is named once and not at each interval.
        /// </summary>
        public bool Flagged;
        /// <summary>
        /// Filled in by Run's loop alone, so a value means that the client ended before it was told
        /// to.
        /// </summary>
        public int? ExitCode;
        /// <summary>
        /// Processor time and packet count as of the previous report; the next one subtracts them
        /// to get its interval's share.
        /// </summary>
        public TimeSpan CpuBefore;
        public long PacketsBefore;
        public string Name => $"bot-{Number}";
    }

    /// <summary>
    /// Returns 0 for a pass, 1 for problems found, and 128 plus the signal's number for a run cut
    /// short.
    /// </summary>
    public int Run()
    {
        double end = _options.Minutes * 60;
        // Plans are dealt out in turn: with five clients and two plans, the first plan gets
        // clients 1, 3 and 5.
        for (int i = 0; i < _options.Clients; i++)
            _clients.Add(Start(i + 1, _options.Plans[i % _options.Plans.Count], end));
        var problems = new List<string>();
        // Without a storm interval the next storm lies at double.MaxValue, which the clock never
        // reaches.
        double nextReport = _options.Every, nextStorm = _options.StormSeconds ?? double.MaxValue;
        // Ctrl+C or a kill ends the run early, and the clients with it: none is left playing on its own.
        int signalled = 0;
        void OnSignal(System.Runtime.InteropServices.PosixSignalContext c)
        {
            // Keeps the runtime from ending the process at once, so the loop can finish and Stop
            // can still end the clients.
            c.Cancel = true;
            // The first signal wins; a later one does not change the exit code, which becomes 130
            // for SIGINT and 143 for SIGTERM.
            Interlocked.CompareExchange(ref signalled, c.Signal == System.Runtime.InteropServices.PosixSignal.SIGINT ? 2 : 15, 0);
        }
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
        while (Now < end && Volatile.Read(ref signalled) == 0)
        {
            Thread.Sleep(200);
            foreach (var c in _clients)
                if (c.ExitCode == null && c.Process.HasExited)
                    c.ExitCode = c.Process.ExitCode;
            if (Now >= nextStorm)
            {
                Storm();
                // Counted from the planned time, not from now, so the loop's 200 ms steps do not
                // add up to a drift.
                nextStorm += _options.StormSeconds!.Value;
            }
            if (Now >= nextReport)
            {
                Report(_options.Every, problems, final: false);
                nextReport += _options.Every;
            }
        }
        // Must come before Stop: it counts the clients still running, and an exit it sees is one
        // that the run did not ask for.
        Report(Now, problems, final: true);
        // Must come before the verdict, since it drains the last output and may itself record a
        // failure.
        Stop();
        if (signalled != 0)
        {
            _output.WriteLine("bots: stopped by a signal");
            return 128 + signalled;
        }
        foreach (var c in _clients)
        {
            lock (c.Lock)
            {
                if (c.Failure != null) problems.Add($"{c.Name}: {c.Failure}");
                // The window opens no earlier than the first finished round. A client without one
                // is judged from the end of the run onwards, so its warm-up is not taken for a
                // leak; the stuck check covers that case.
                if (BotJudge.Trend(c.Samples, end, c.FirstRoundAt ?? end) is { } trend) problems.Add($"{c.Name}: leak trend: {trend}");
                // The errors figure is read as a running total, so the last sample stands for the
                // whole run.
                int errors = c.Samples.Count > 0 ? c.Samples[^1].Errors : 0;
                if (errors > 0) problems.Add($"{c.Name}: {errors} script errors (its log: {Path.Combine(_root, c.Name, "Logs")})");
            }
        }
        problems = problems.Distinct().ToList();
        if (problems.Count == 0)
        {
            _output.WriteLine("bots: passed");
            return 0;
        }
        _output.WriteLine("bots: failed: " + string.Join("; ", problems));
        return 1;
    }

    private Client Start(int number, BotPlan plan, double seconds)
    {
        string dir = Path.Combine(_root, $"bot-{number}");
        Directory.CreateDirectory(dir);
        string drive = Path.Combine(_root, $"bot-{number}.drive");
        // A round takes longer than a second; the drive never runs dry before the run ends.
        int rounds = (int)Math.Min(Math.Ceiling(seconds) + 1, Drive.DriveScript.MaxFileBytes / 2 / Math.Max(1, string.Join('\n', plan.Round).Length + 1));
        File.WriteAllText(drive, plan.DriveText(rounds));
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // Started as "dotnet Kestrel.Desktop.dll" or as its own program: the clients are started the same way.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            psi.ArgumentList.Add(typeof(BotRun).Assembly.Location);
        // Each client has a data folder and drive file of its own. The invariant culture keeps 2.5
        // from being written as "2,5" under some locales.
        foreach (string a in new[] { "run", "--headless", "--no-platform", "--data-dir", dir, "--drive", drive,
                     "--stats", _statsSeconds.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        var process = new Process { StartInfo = psi };
        var client = new Client { Number = number, Plan = plan, Process = process };
        // Attached before the start, so the first lines are not lost.
        process.OutputDataReceived += (_, e) => OnLine(client, e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(client, e.Data);
        process.Start();
        // Both pipes are read all the time; a client would block on its next write once an unread
        // pipe was full.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return client;
    }

    private void OnLine(Client c, string? line)
    {
        // Null marks the end of the stream.
        if (line == null) return;
        double now = Now;
        lock (c.Lock)
        {
            // The prefix may stand anywhere in the line. A stats line that does not parse falls
            // through to the other two cases. Lines with "drive: " are no round ends even if they
            // contain the marker's text.
            int at = line.IndexOf(ClientStats.Prefix, StringComparison.Ordinal);
            if (at >= 0 && ParseStats(line.AsSpan(at + ClientStats.Prefix.Length), now) is { } sample)
                c.Samples.Add(sample);
            else if (line.Contains(c.Plan.RoundMarker, StringComparison.Ordinal) && !line.Contains("drive: ", StringComparison.Ordinal))
            {
                c.Rounds++;
                c.FirstRoundAt ??= now;
                c.LastRoundAt = now;
            }
            else if (line.Contains("drive: failed", StringComparison.Ordinal))
                c.Failure ??= line[line.IndexOf("drive: failed", StringComparison.Ordinal)..];
        }
    }

    /// <summary>
    /// Reads name=value parts in any order and skips unknown or unreadable ones. "rss_kb=2048
    /// heap_kb=512 packets=7 errors=0" gives a sample with LuaRefs -1.
    /// </summary>
    internal static BotSample? ParseStats(ReadOnlySpan<char> text, double at)
    {
        long rss = -1, heap = -1, packets = -1;
        int refs = -1, errors = -1;
        foreach (var part in text.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq < 0 || !long.TryParse(part.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v)) continue;
            switch (part[..eq])
            {
                case "rss_kb": rss = v; break;
                case "heap_kb": heap = v; break;
                case "lua_refs": refs = (int)v; break;
                case "packets": packets = v; break;
                case "errors": errors = (int)v; break;
            }
        }
        // Missing references are allowed: BotJudge skips their trend when the count is negative,
        // and Report adds them as 0. Any other missing value drops the line.
        return rss < 0 || heap < 0 || packets < 0 || errors < 0 ? null : new BotSample(at, rss, heap, refs, packets, errors);
    }

    private void Report(double interval, List<string> problems, bool final)
    {
        double now = Now;
        int alive = 0, rounds = 0, errors = 0, reporting = 0;
        long packets = 0, rss = 0, heap = 0, refs = 0;
        double cpu = 0;
        foreach (var c in _clients)
        {
            lock (c.Lock)
            {
                // HasExited is asked again because a client may have ended since the loop last
                // looked.
                bool running = c.ExitCode == null && !c.Process.HasExited;
                if (running) alive++;
                rounds += c.Rounds;
                if (c.Samples.Count > 0)
                {
                    var last = c.Samples[^1];
                    errors += last.Errors;
                    // The end line gives the whole run's rates; the others the interval's.
                    packets += final ? last.Packets : last.Packets - c.PacketsBefore;
                    // The next interval starts here: 900 packets at one report and 1500 at the
                    // next, 60 s later, make 10 a second.
                    c.PacketsBefore = last.Packets;
                    if (running)
                    {
                        reporting++;
                        rss += last.RssKb;
                        heap += last.HeapKb;
                        refs += Math.Max(0, last.LuaRefs);
                    }
                }
                if (running)
                {
                    try
                    {
                        // Throws if the client ends between the check above and this read; its
                        // processor time is then left out of this report.
                        var total = c.Process.TotalProcessorTime;
                        cpu += (final ? total : total - c.CpuBefore).TotalSeconds;
                        c.CpuBefore = total;
                    }
                    catch (InvalidOperationException)
                    {
                    }
                }
                else if (c.ExitCode != null && c.Failure == null)
                    c.Failure = $"exited with code {c.ExitCode} before the run ended";
                if (running && BotJudge.Stuck(now, c.LastRoundAt, c.Samples.Count > 0 ? c.Samples[^1].At : null,
                        _options.StuckSeconds, _statsSeconds) is { } stuck && !c.Flagged)
                {
                    // The problem stays in the verdict even if the client recovers later.
                    c.Flagged = true;
                    problems.Add($"{c.Name}: stuck: {stuck}");
                    _output.WriteLine($"bots {FormatTime(now)} {c.Name} stuck: {stuck}");
                }
            }
        }
        // Averages cover running clients that have sent a sample; the minimum of 1 avoids dividing
        // by zero before the first one.
        int n = Math.Max(reporting, 1);
        // Processor time is summed over the clients, so the percentage can pass 100: 90 s used
        // within a 60 s interval prints 150.
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bots {(final ? "end" : FormatTime(now))} clients {alive}/{_clients.Count} rounds {rounds} errors {errors} " +
            $"packets/s {packets / interval:0.0} rss_mb/client {rss / 1024.0 / n:0.0} heap_mb/client {heap / 1024.0 / n:0.0} " +
            $"lua_refs/client {(double)refs / n:0} cpu_percent {cpu / interval * 100:0}"));
        _output.Flush();
    }

    /// <summary>
    /// Times within 3 s of a whole minute print as minutes, others as seconds: 120.4 becomes "2m"
    /// and 90 becomes "90s".
    /// </summary>
    private static string FormatTime(double seconds) =>
        seconds >= 60 && Math.Abs(seconds / 60 - Math.Round(seconds / 60)) < 0.05
            ? string.Create(CultureInfo.InvariantCulture, $"{Math.Round(seconds / 60):0}m")
            : string.Create(CultureInfo.InvariantCulture, $"{seconds:0}s");

    /// <summary>Every link of the game, chat and Z servers cut at once, as a network hiccup does to a whole hall.</summary>
    private void Storm()
    {
        if (_platform?.Games is not { } games) return;
        int cut = 0;
        foreach (var server in new Kestrel.Platform.Game.PacketServer[] { games.Game, games.Chat, games.Z })
            foreach (var session in server.Sessions)
            {
                session.Close();
                cut++;
            }
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bots {FormatTime(Now)} storm: {cut} links cut"));
    }

    private void Stop()
    {
        // Everyone is signalled before anyone is waited for, so the clients shut down side by
        // side.
        foreach (var c in _clients)
            if (!c.Process.HasExited)
            {
                BotsCommand.Kill(c.Process.Id, Sigterm);
            }
        var deadline = Stopwatch.StartNew();
        foreach (var c in _clients)
        {
            // The clients share 15 s: if the first takes 12, the second has 3 left. Each still
            // gets at least 1 s.
            if (!c.Process.WaitForExit(TimeSpan.FromSeconds(Math.Max(1, 15 - deadline.Elapsed.TotalSeconds))))
            {
                // A client killed this way has an exit code other than 0 or 143, so the check
                // below records it as a failure.
                c.Process.Kill(entireProcessTree: true);
                c.Process.WaitForExit();
            }
            // Asynchronous readers finish their last lines.
            c.Process.WaitForExit();
            lock (c.Lock)
            {
                // 143: ended by the run's own SIGTERM, as it should be.
                if (c.Failure == null && c.Process.ExitCode is not (0 or 143))
                    c.Failure = $"exited with code {c.Process.ExitCode} when stopped";
            }
            // Comes after the exit code is read; the verdict needs the Client's own fields and no
            // longer its process.
            c.Process.Dispose();
        }
    }
}
