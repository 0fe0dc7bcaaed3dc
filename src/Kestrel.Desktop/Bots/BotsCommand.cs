/*
 * Turns the arguments of the bots command into one run and its exit code. Run hands them to Parse,
 * which returns a checked Options or throws UsageException, then starts the local platform unless
 * told not to, picks the folder for the clients' data and passes it all to BotRun. The platform
 * starts before the folder is made and stops before a temporary folder is deleted. Exit code 2
 * means bad arguments and 1 a platform that did not start; help gives 0, and otherwise BotRun's
 * result is returned.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Kestrel.Stage;

namespace Kestrel.Desktop.Bots;

/// <summary>
/// `kestrel bots N`: N headless clients, each a program of its own with its own data folder, log in as guests, enter
/// a game through the hall and play rounds by their game's plan against the local platform, which this process runs
/// (or, with --no-platform, whatever answers where the packaged configuration points). A line per report interval
/// says how they do; the run fails on a script error, a client that stops or sticks, or a leak trend.
/// </summary>
public static partial class BotsCommand
{
    /// <summary>
    /// Run replaces the word PLANS with the joined result of BotPlan.Shipped before printing. The
    /// defaults and ranges quoted here are plain text, so a change in Options or Parse has to be
    /// repeated by hand.
    /// </summary>
    public const string Usage = """
        usage: kestrel bots N [OPTIONS]     N headless clients (1 to 500) playing against the local platform

          --minutes M           how long they play (default 5)
          --games ID,...        the games they play, dealt round the clients (default 301; plans: PLANS)
          --plan FILE           play this plan instead (a drive file: entry steps, "repeat", one round's steps)
          --every S             seconds between report lines (default 60)
          --stuck S             a client with no finished round for S seconds is stuck (default 180)
          --storm S             every S seconds the game, chat and Z servers drop every link (a reconnect storm)
          --platform-setting NAME=VALUE
                                a setting of the local platform (repeatable; faults such as
                                GameServers.Heartbeat or Faults.res.DelayMs; ./kestrel platform --setting help)
          --no-platform         start no platform: use what answers where the packaged configuration points
          --data-dir DIR        the clients' folders go in DIR/bot-1 ... (default a temporary folder, removed)

        Prints "bots Tm clients C/N rounds R errors E packets/s P rss_mb/client X heap_mb/client H
        lua_refs/client L cpu_percent U" per interval, then "bots: passed" (exit 0) or "bots: failed: ..." (exit 1).
        """;

    /// <summary>
    /// The initial values are what a run gets when an option is absent. Properties are init-only,
    /// so Parse makes a changed copy for each option it reads.
    /// </summary>
    public sealed record Options
    {
        public int Clients { get; init; }
        public double Minutes { get; init; } = 5;
        public IReadOnlyList<BotPlan> Plans { get; init; } = [];
        public double Every { get; init; } = 60;
        public double StuckSeconds { get; init; } = 180;
        /// <summary>
        /// Null means no storms. A value needs the local platform, so Parse refuses it together
        /// with --no-platform.
        /// </summary>
        public double? StormSeconds { get; init; }
        public IReadOnlyList<string> PlatformSettings { get; init; } = [];
        public bool NoPlatform { get; init; }
        public string? DataDir { get; init; }
        /// <summary>
        /// When this is true Parse has read nothing else: Clients is 0 and Plans is empty, so test
        /// it before using them.
        /// </summary>
        public bool Help { get; init; }
    }

    public static Options Parse(IReadOnlyList<string> args)
    {
        // Help wins wherever it stands, even beside arguments that would be refused below.
        if (args.Any(a => a is "-h" or "--help")) return new Options { Help = true };
        var o = new Options();
        string? games = null, plan = null;
        bool counted = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Moves the loop's own index on, so the value is not read again as an argument. With
            // "20 --every 30", i goes from 1 to 2 here and the loop goes on at 3.
            string Value() => i + 1 < args.Count ? args[++i] : throw new UsageException($"{arg} needs a value");
            double Seconds(double min, double max)
            {
                string v = Value();
                // The range test is written as a negated "inside" so that NaN, which parses as a
                // number but fails both comparisons, is refused too. The unit is the option's own:
                // --minutes passes 0.1 to 1440 through here as minutes.
                if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !(d >= min && d <= max))
                    throw new UsageException($"{arg} wants a number from {min} to {max}, not '{v}'");
                return d;
            }
            switch (arg)
            {
                case "--minutes": o = o with { Minutes = Seconds(0.1, 24 * 60) }; break;
                case "--games": games = Value(); break;
                case "--plan": plan = Value(); break;
                case "--every": o = o with { Every = Seconds(1, 3600) }; break;
                case "--stuck": o = o with { StuckSeconds = Seconds(10, 24 * 3600) }; break;
                case "--storm": o = o with { StormSeconds = Seconds(5, 24 * 3600) }; break;
                case "--platform-setting":
                    string setting = Value();
                    // Checked while parsing, before anything is started. Repeated settings are
                    // appended in the order given, whereas a repeated single-value option keeps
                    // its last value.
                    LocalPlatform.Validate([setting]);
                    o = o with { PlatformSettings = [.. o.PlatformSettings, setting] };
                    break;
                case "--no-platform": o = o with { NoPlatform = true }; break;
                case "--data-dir": o = o with { DataDir = Path.GetFullPath(Value()) }; break;
                default:
                    // NumberStyles.None allows digits only, so "-5" falls through to the unknown
                    // option message. Once a count is taken, a second number is refused as an
                    // unexpected argument.
                    if (!counted && int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    {
                        if (n < 1 || n > 500) throw new UsageException($"N is from 1 to 500, not {n}");
                        o = o with { Clients = n };
                        counted = true;
                        break;
                    }
                    throw new UsageException(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
        }
        if (!counted) throw new UsageException("how many clients? (kestrel bots N)");
        if (plan != null && games != null) throw new UsageException("--plan and --games both choose what the bots play; give one");
        if (o.NoPlatform && (o.PlatformSettings.Count > 0 || o.StormSeconds != null))
            throw new UsageException("--platform-setting and --storm act on the local platform, which --no-platform does not start");
        // A plan file gives exactly one plan; otherwise each id gives one, and 301 is used when
        // neither option is there. Blank entries are dropped, so "301, ,301" gives two plans and
        // "," gives none, which the count check below refuses. ToList converts the ids at once, so
        // a bad one throws inside Parse, where Run catches it.
        var plans = plan != null
            ? [BotPlan.Load(plan)]
            : (games ?? "301").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(g => int.TryParse(g, NumberStyles.None, CultureInfo.InvariantCulture, out int id) ? BotPlan.ForGame(id)
                    : throw new UsageException($"--games wants game ids such as 301, not '{g}'")).ToList();
        if (plans.Count == 0) throw new UsageException("--games names no game");
        return o with { Plans = plans };
    }

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        Options options;
        try
        {
            options = Parse(args);
        }
        catch (UsageException e)
        {
            error.WriteLine($"kestrel bots: {e.Message}");
            error.WriteLine("try 'kestrel bots --help'");
            return 2;
        }
        if (options.Help)
        {
            output.WriteLine(Usage.Replace("PLANS", string.Join(", ", BotPlan.Shipped()), StringComparison.Ordinal));
            return 0;
        }
        var log = new StageLog { ConsoleOutput = false };
        LocalServers? platform = null;
        if (!options.NoPlatform)
        {
            try
            {
                // Starting comes before the data folder is made, so the early return below leaves
                // no folder behind. Only the listed exception types become a message and exit code
                // 1; others reach the caller.
                platform = LocalPlatform.StartForStartup(options.PlatformSettings, log);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or System.Net.Sockets.SocketException)
            {
                error.WriteLine($"kestrel bots: cannot start the local platform: {e.Message}");
                return 1;
            }
        }
        // Only a folder made here is deleted at the end; one named with --data-dir is kept with
        // its contents.
        bool temporary = options.DataDir == null;
        string root = options.DataDir ?? Directory.CreateTempSubdirectory("kestrel-bots-").FullName;
        try
        {
            Directory.CreateDirectory(root);
            return new BotRun(options, root, platform, output).Run();
        }
        finally
        {
            // Blocks until the platform has stopped, also when the run throws, and comes before
            // the folder is deleted.
            platform?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (temporary)
            {
                // An IOException while deleting is swallowed so that it does not replace the run's
                // own result.
                try
                {
                    Directory.Delete(root, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    /// <summary>
    /// Returns 0 on success and -1 on failure, with the error number kept for
    /// Marshal.GetLastPInvokeError. Under POSIX a pid of 0 or below addresses a group of processes,
    /// so pass the id of one known process.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    internal static partial int Kill(int pid, int signal);
}
