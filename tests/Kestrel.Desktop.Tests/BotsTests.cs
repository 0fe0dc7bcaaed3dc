/*
 * Checks the bots command at two levels. One test starts real child processes, each with its own
 * content copy and data folder, and reads the verdict from exit code and printed lines. The others
 * call the parts in process: the judge gets made-up samples and clock readings, and the plan
 * parser gets short texts, so no client has to start. The only state the tests share through the
 * class is a temporary folder, created per test and deleted afterwards.
 */
using Kestrel.Desktop.Bots;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// `kestrel bots`: real headless clients against the local platform on free ports, playing mahjong rounds by the
/// shipped plan; and the judge that turns their samples into a verdict.
/// </summary>
public sealed class BotsTests : IDisposable
{
    /// <summary>
    /// Holds the content copies, the plan and the data folders. The child processes are disposed
    /// when the test method ends, before this folder is deleted.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-bots-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Two_bots_play_mahjong_rounds_and_pass_while_a_bot_whose_round_never_ends_fails_the_run()
    {
        // Two runs at once, each with a platform of its own on its own port.
        var copies = new[] { "a", "b" }.AsParallel().Select(c => StartupContent.PackForFreePort(Directory.CreateDirectory(Path.Combine(_dir, c)).FullName)).ToList();
        // This plan has a repeat and a log step after it, so it passes the parser's rules and can
        // only fail once a client is running and the awaited line does not come.
        string never = Path.Combine(_dir, "never.drive");
        File.WriteAllText(never, """
            waitfor LoginPanel/LoginButton 120
            click LoginPanel/LoginButton
            log "HallPanel shown" 60
            repeat
            log "a line no script writes" 5
            """);
        // DesktopProcess adds free ports by itself only to a "run" command, so a "bots" command
        // has to be given them here.
        string[] ports = [.. StartupContent.FreeServerPorts];
        using var good = DesktopProcess.WithEnvironment(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = copies[0] },
            ["bots", "2", "--minutes", "2.5", "--every", "15", "--data-dir", Path.Combine(_dir, "good"), .. ports]);
        // Starts while the good run is still going; its 0.6 minutes are 36 s against 150 s for the
        // other, so it is waited for first.
        using var bad = DesktopProcess.WithEnvironment(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = copies[1] },
            ["bots", "1", "--minutes", "0.6", "--every", "10", "--plan", never, "--data-dir", Path.Combine(_dir, "bad"), .. ports]);

        Assert.True(bad.WaitForExit(TimeSpan.FromSeconds(150)) == 1, bad.StandardOutput + bad.StandardError);
        Assert.Contains("bots: failed: bot-1: drive: failed", bad.StandardOutput);

        int code = good.WaitForExit(TimeSpan.FromSeconds(400));
        string output = good.StandardOutput;
        // The message carries both output streams, because the child's own lines are the only clue
        // to why a run failed.
        Assert.True(code == 0, $"exit {code}\n{output}\n{good.StandardError}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("bots: passed", lines[^1]);
        // Single also fails the test when the summary is missing or printed twice.
        string end = lines.Single(l => l.StartsWith("bots end ", StringComparison.Ordinal));
        // Rounds, packets, memory and references must start with a digit from 1 to 9, so a run
        // that measured nothing does not match; only the processor share may be 0.
        Assert.Matches(@"^bots end clients 2/2 rounds [1-9]\d* errors 0 packets/s [1-9][\d.]* rss_mb/client [1-9][\d.]* heap_mb/client [1-9][\d.]* lua_refs/client [1-9]\d* cpu_percent \d+$", end);
        // A report every 15 s over 150 s gives about ten, and at least four must show both clients
        // up, which leaves room for a slow start.
        Assert.True(lines.Count(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^bots (\d+s|\d+m) clients 2/2 ")) >= 4, output);
        // Each client kept its own data folder, with the game installed in it.
        foreach (string bot in new[] { "bot-1", "bot-2" })
            Assert.True(Directory.EnumerateFiles(Path.Combine(_dir, "good", bot), "MJGame.lua", SearchOption.AllDirectories).Any(), bot);
    }

    /// <summary>
    /// Builds samples 10 s apart, starting at 0, in which only resident memory and the reference
    /// count vary as the caller asks. Sample 29 is therefore taken at 290 s.
    /// </summary>
    private static List<BotSample> Series(int count, Func<int, long> rssKb, Func<int, int> refs) =>
        [.. Enumerable.Range(0, count).Select(i => new BotSample(i * 10, rssKb(i), 50_000, refs(i), i * 100, 0))];

    /// <summary>
    /// Each row pairs a shape with the start of the expected message, or null where no trend may be
    /// reported.
    /// </summary>
    public static TheoryData<string, string?> Trends => new()
    {
        { "flat", null },
        { "sawtooth memory", null },
        { "references creep", "Lua references grew from" },
        { "memory climbs", "resident memory grew from" },
        { "growth only during warm-up", null },
    };

    [Theory]
    [MemberData(nameof(Trends))]
    public void A_trend_is_growth_over_the_judged_window_beyond_noise(string shape, string? expected)
    {
        // 30 samples, 10 s apart: a 300 s run, judged over its last 150 s.
        var samples = shape switch
        {
            "flat" => Series(30, _ => 200_000, _ => 130),
            "sawtooth memory" => Series(30, i => 200_000 + (i % 3) * 30_000, i => 130 + i % 2 * 8),
            "references creep" => Series(30, _ => 200_000, i => 130 + i * 4),
            "memory climbs" => Series(30, i => 200_000 + i * 3_000, _ => 130),
            "growth only during warm-up" => Series(30, i => Math.Min(i, 12) * 20_000 + 100_000, i => Math.Min(i, 12) * 10),
            _ => throw new ArgumentException(shape),
        };
        // In the last 150 s the climbing memory goes from 245,000 at sample 15 to 287,000 at
        // sample 29, and the creeping references from 190 to 246. The warm-up shape stops growing
        // at sample 12, 120 s in, so its judged part is flat.
        string? trend = BotJudge.Trend(samples, 300, firstRoundAt: 20);
        if (expected == null)
            Assert.Null(trend);
        else
            Assert.StartsWith(expected, trend);
        // Warm-up before the first round never counts: the same climb, rounds only from 250 s on, is too short to judge.
        if (shape == "memory climbs")
            Assert.Null(BotJudge.Trend(samples, 300, firstRoundAt: 250));
    }

    [Fact]
    public void A_client_is_stuck_without_a_round_or_without_stats_for_too_long()
    {
        // Last round 50 s ago and last sample 1 s ago: both within limits, so null. Each case
        // below breaks one limit, and a client with no round yet is timed from 0, giving 200 s.
        Assert.Null(BotJudge.Stuck(100, lastRoundAt: 50, lastSampleAt: 99, stuckSeconds: 180, statsSeconds: 10));
        Assert.Equal("no round finished in 200 s", BotJudge.Stuck(200, null, 199, 180, 10));
        Assert.Equal("no round for 190 s", BotJudge.Stuck(250, 60, 249, 180, 10));
        Assert.Equal("no stats line for 40 s", BotJudge.Stuck(100, 90, 60, 180, 10));
    }

    /// <summary>
    /// The first plan lacks a log step as well, so its row also fixes that the missing repeat is
    /// what gets reported.
    /// </summary>
    [Theory]
    [InlineData("click A\n", "needs \"repeat\"")]
    [InlineData("click A\nrepeat\nclick B\n", "needs a log step")]
    [InlineData("repeat\nlog \"x\"\nquit\n", "cannot \"quit\"")]
    [InlineData("repeat\nlog \"x\"\nrepeat\n", "appears twice")]
    [InlineData("repeat\nlog \"x\"\nfrobnicate B\n", "frobnicate")]
    public void A_bad_plan_is_refused_before_any_client_starts(string plan, string message)
    {
        var e = Assert.Throws<UsageException>(() => BotPlan.Parse(plan, "p.drive"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_shipped_mahjong_plan_repeats_its_round_and_counts_rounds_by_the_round_end_line()
    {
        var plan = BotPlan.ForGame(301);
        Assert.Equal("MJ round-end", plan.RoundMarker);
        // Asking for three rounds writes the repeated steps out three times, so the marker must
        // occur once per round and not in the steps before the repeat.
        string drive = plan.DriveText(3);
        Assert.Equal(3, drive.Split('\n').Count(l => l.Contains("MJ round-end", StringComparison.Ordinal)));
        Assert.Contains(301, BotPlan.Shipped());
        Assert.Contains("no bot plan for game 999", Assert.Throws<UsageException>(() => BotsCommand.Parse(["2", "--games", "999"])).Message);
    }
}
