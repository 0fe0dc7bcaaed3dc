/*
 * Plays the coin-flip table through drive files in two program runs and checks its log and its
 * pictures. Play starts a program, waits for it to end and returns its stderr; both runs share one
 * data folder, which is how the second finds the balance and the open stake of the first. The toss
 * is not fixed, so the expected balances are worked out from the logged result. Screenshots are
 * then sampled at fixed window positions, using the small colour helpers at the end.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Kestrel.Stage;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The coin-flip table in a window under Xvfb from a fresh data folder: a drive file plays two games through the
/// table's own buttons and shoots the loading view and the live table; a second run on the same folder opens it again.
/// </summary>
public sealed class WindowedCoinFlipTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-coinflip-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The name only keeps the drive files apart; the data folder is the same for each call, so the
    /// order of calls matters.
    /// </summary>
    private string Play(string deploy, string name, string steps)
    {
        string drive = Path.Combine(_dir, name + ".drive");
        File.WriteAllText(drive, steps);
        using var program = DesktopProcess.UnderXvfbRun(new Dictionary<string, string> { ["KESTREL_DEPLOY"] = deploy },
            ["run", "--scene", "161MJ", "--data-dir", Path.Combine(_dir, "data"), "--drive", drive]);
        int code = program.WaitForExit(TimeSpan.FromSeconds(150));
        string err = program.StandardError;
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        return err;
    }

    [WindowedFact]
    public void Two_games_played_by_clicks_log_balances_by_the_rules_and_a_restart_opens_at_the_last_balance_with_the_open_stake_back()
    {
        string deploy = StartupContent.PackForFreePort(_dir);
        string loading = Path.Combine(_dir, "loading.png"), early = Path.Combine(_dir, "early.png"), later = Path.Combine(_dir, "later.png");
        string err = Play(deploy, "play", $"""
            log "GameView161 open balance" 30
            wait 0.8
            shot {loading}
            log "GameView161 state Beting" 10
            click 3/Sprite
            click head
            click head
            # the other side in the same game is refused
            click tail
            click 6/Sprite
            click head
            wait 1
            shot {early}
            wait 2
            shot {later}
            log "GameView161 state Ending" 20
            log "GameView161 settle" 15
            log "GameView161 state Beting" 10
            click tail
            wait 0.5
            quit
            """);

        // Strips a leading tag such as "[warning] " and keeps only lines that then begin with the
        // table's name, so text quoting it further along is dropped.
        var lines = err.Split('\n').Select(l => Regex.Replace(l.Trim(), @"^\[\w+\] ", "")).Where(l => l.StartsWith("GameView161 ", StringComparison.Ordinal)).ToList();
        Assert.Equal("GameView161 open balance 100000", lines[0]);
        var bets = lines.Where(l => l.StartsWith("GameView161 bet ", StringComparison.Ordinal)).ToList();
        // Single fails on a second toss line too, so the drive has to quit before the second game
        // is tossed.
        var toss = Regex.Match(lines.Single(l => l.StartsWith("GameView161 toss ", StringComparison.Ordinal)), "toss (Head|Tail)").Groups[1].Value;
        // The bets of 10, 10 and 500 leave 100000 - 520 = 99480. Heads pays twice the stake,
        // giving 100520; tails pays nothing.
        int settled = toss == "Head" ? 99480 + 2 * 520 : 99480;
        // Exact equality also proves the refused tail click logged no bet. The last bet is 500
        // because the chip chosen in the first game still applies.
        Assert.Equal(["GameView161 bet Head 10 balance 99990", "GameView161 bet Head 10 balance 99980", "GameView161 bet Head 500 balance 99480",
            $"GameView161 bet Tail 500 balance {settled - 500}"], bets);
        Assert.Contains($"GameView161 settle stake 520 paid {settled - 99480} balance {settled}", lines);

        var shot = ImageCodec.Decode(File.ReadAllBytes(loading));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The loading bar is part filled with the gold edge and dark beyond it; the percentage stands under it.
        Assert.True(IsGold(shot.GetPixel(340, 430)), $"no gold fill at the bar's start: {shot.GetPixel(340, 430)}");
        Assert.True(Luma(shot.GetPixel(950, 430)) < 60, $"the bar's end is filled already: {shot.GetPixel(950, 430)}");
        Assert.True(new LabelInk(shot, 460, 490).Found, "no percentage under the bar");

        var first = ImageCodec.Decode(File.ReadAllBytes(early));
        var second = ImageCodec.Decode(File.ReadAllBytes(later));
        var felt = first.GetPixel(640, 590);
        Assert.True(felt.G > felt.R + 20 && felt.G > felt.B, $"no felt: {felt}");
        // The six bet chips, each its own colour, sampled on their rims.
        var chips = Enumerable.Range(0, 6).Select(i => first.GetPixel(420 + 92 * i - 33, 660)).ToList();
        for (int i = 0; i < 6; i++)
            for (int j = i + 1; j < 6; j++)
                Assert.True(Distance(chips[i], chips[j]) > 40, $"chips {i + 1} and {j + 1} look alike: {chips[i]} {chips[j]}");
        // The countdown moved on between the two shots.
        int changed = 0;
        // The area holds 60 by 45 = 2700 pixels, and over 40 must change clearly, so slight colour
        // noise does not pass as a moving countdown.
        for (int y = 455; y < 500; y++)
            for (int x = 610; x < 670; x++)
                if (Distance(first.GetPixel(x, y), second.GetPixel(x, y)) > 60)
                    changed++;
        Assert.True(changed > 40, $"the countdown looks the same in both shots ({changed} pixels changed)");

        string again = Play(deploy, "again", """
            log "GameView161 open balance" 30
            quit
            """);
        // The first run quit with 500 staked on the second game; returning it lifts settled - 500
        // back to settled.
        Assert.Contains("GameView161 stake 500 returned", again);
        Assert.Contains($"GameView161 open balance {settled}", again);
    }

    private static bool IsGold(Rgba c) => c.R > 150 && c.G > 100 && c.B < c.G - 30;

    /// <summary>
    /// The weights add up to 10, so the result stays within 0..255; a grey of 50 gives 50 and
    /// counts as dark at the bar's end.
    /// </summary>
    private static int Luma(Rgba c) => (c.R * 3 + c.G * 6 + c.B) / 10;

    /// <summary>
    /// Straight-line distance in red, green and blue with alpha ignored, from 0 to about 442.
    /// </summary>
    private static double Distance(Rgba a, Rgba b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}
