/*
 * Plays whole games at the coin table on a clock the tests move, and checks stakes, chips, stored
 * balance and log lines. A test gets its table from Rig, which opens it on the test's own data
 * folder with a fixed random source, moves time with Advance or RunUntil, and reads the view's
 * fields. After the opening come about 2 s of loading, 15 s of betting and 11 s of clearing, with
 * the toss 3 s into the clearing. Toss 0 lands on Head and 1 on Tail. Restart followed by Rig
 * plays a program restart, because both tables use the same folder.
 */
using System.Numerics;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Table;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because
/// GameView161.instance is static and a second table in the process would share it.
/// </summary>
[Collection(HostTestCollection.Name)]
public sealed class TableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case starts with a folder
    /// of its own, while the tables opened within one case share it.
    /// </summary>
    private readonly string _data = TableRig.NewDataFolder();
    private readonly List<TableRig> _rigs = new();

    /// <summary>
    /// The tables go before the folder, since their settings file lives in it.
    /// </summary>
    public void Dispose()
    {
        foreach (var rig in _rigs)
            rig.Dispose();
        TableRig.DeleteDataFolder(_data);
    }

    /// <summary>
    /// Remembers the table for Dispose, so a test that fails halfway still has its host shut down.
    /// Without a bundle or random source the rig gets null for them.
    /// </summary>
    private TableRig Rig(FixedRandom? random = null, byte[]? bundle = null)
    {
        var rig = new TableRig(_data, random, bundle);
        _rigs.Add(rig);
        return rig;
    }

    /// <summary>
    /// Ends one session early, as closing the program would. Taking the rig off the list keeps
    /// Dispose from disposing it a second time.
    /// </summary>
    private void Restart(TableRig rig)
    {
        rig.Dispose();
        _rigs.Remove(rig);
    }

    /// <summary>
    /// Button 3 stakes 10, 4 stakes 50 and 6 stakes 500. In "same side again" 10 + 50 + 10 makes 70
    /// and leaves 930. In "either side next game" the toss is Tail, so the 10 on Head is lost; 26 s
    /// later a new game has begun with cleared stakes, and 50 on Tail leaves 990 - 50 = 940.
    /// </summary>
    public static TheoryData<string, int, string, int, int, int, string?> BetCases => new()
    {
        // case, balance, steps (wN: wait N s; L: still loading; 1-6 then H or T: pick that button and click that side),
        // heads, tails, balance after, last bet line
        { "accepted", 1000, "3H", 10, 0, 990, "Head 10 balance 990" },
        { "500 on 499", 499, "6H", 0, 0, 499, null },
        { "other side", 1000, "3H 3T", 10, 0, 990, "Head 10 balance 990" },
        { "during loading", 1000, "L 3H", 0, 0, 1000, null },
        { "during clearing", 1000, "w15.5 3H", 0, 0, 1000, null },
        { "same side again", 1000, "3H 4H 3H", 70, 0, 930, "Head 10 balance 930" },
        { "either side next game", 1000, "3H w26 4T", 0, 50, 940, "Tail 50 balance 940" },
    };

    [Theory]
    [MemberData(nameof(BetCases))]
    public void A_click_on_a_side_stakes_only_while_betting_on_one_side_within_the_balance(string name, int balance, string steps,
        int heads, int tails, int after, string? lastBet)
    {
        var rig = Rig(new FixedRandom { Toss = 1 });
        if (steps.StartsWith('L'))
            rig.Open(balance);
        else
            rig.OpenBetting(balance);
        string settings = rig.Host.Settings.FilePath;
        // Read only after the table has opened, so that what the opening itself writes does not
        // count as a change made by a click.
        var before = File.ReadAllBytes(settings);
        foreach (string step in steps.Split(' '))
        {
            if (step[0] == 'w')
                rig.Advance(double.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture));
            else if (step != "L")
                rig.Bet(step[0] - '0', step[1] == 'H' ? BetState.Head : BetState.Tail);
        }
        Assert.True((heads, tails) == (rig.View.myHeadBet, rig.View.myTailBet), $"{name}: stakes {rig.View.myHeadBet}/{rig.View.myTailBet}");
        Assert.Equal(after, rig.Stored);
        Assert.Equal(after.ToString(), rig.View.labelHave.Text);
        // A refused click stores nothing at all.
        if (after == balance)
            Assert.Equal(before, File.ReadAllBytes(settings));
        // LastOrDefault gives null when no bet line was logged, which is what a case expecting
        // only refused clicks asks for.
        Assert.Equal(lastBet == null ? null : "GameView161 bet " + lastBet, rig.Logged("GameView161 bet ").LastOrDefault());
    }

    [Fact]
    public void The_table_opens_over_two_seconds_bets_fifteen_clears_eleven_and_starts_again()
    {
        var rig = Rig(new FixedRandom { Toss = 0 }).Open(1000);
        var view = rig.View;
        rig.Frame();
        Assert.True(view.loadingUI.ActiveSelf);
        Assert.Equal(GameState.Freeing, view.state);
        // Since counts from the opening, so this lands on 1 s whatever the first frame took: half
        // of the two seconds of loading, hence a bar near 0.5.
        rig.Advance(1 - rig.Since);
        Assert.InRange(view.texturePro.FillAmount, 0.45f, 0.55f);
        Assert.Matches(@"^(4[5-9]|5[0-5])\.\d%$", view.labelPro.Text);
        var overlay = view.loadingUI;
        rig.RunUntil(() => view.state == GameState.Beting);
        // The moment betting began, the zero point for the times below.
        double t0 = rig.Since;
        Assert.InRange(t0, 1.95, 2.1);
        rig.Frame();
        Assert.True(overlay.IsDestroyed);
        Assert.Equal("100.0%", view.labelPro.Text);
        Assert.True(view.spriteBeting.ActiveSelf && !view.spriteClesring.ActiveSelf);
        Assert.Equal("animation", view.starAnim.CurrentAnimation);

        // Each second of the countdown starts a burst of three others' bets, 0.3 s apart.
        int Shown() => rig.Chips().Count(c => c.ActiveSelf);
        // Moves to a time measured from t0 rather than by a fixed amount, so that small overshoots
        // of earlier steps do not add up over the 26 s.
        void At(double s) => rig.Advance(t0 + s - rig.Since);
        At(0.15);
        Assert.Equal(("15", 1), (view.labelTime.Text, Shown()));
        At(0.45);
        Assert.Equal(2, Shown());
        At(0.75);
        Assert.Equal(3, Shown());
        At(1.15);
        Assert.Equal(("14", 4), (view.labelTime.Text, Shown()));
        At(14.9);
        Assert.Equal(("1", 45), (view.labelTime.Text, Shown()));
        // Fifteen bursts of three make 45 chips, and the fixed random source spreads them evenly
        // over five kinds: 9 of each, so 9 * 166 = 1494 over both sides.
        Assert.Equal(9 * (1 + 5 + 10 + 50 + 100), view.headAllBet + view.tailAllBet);
        Assert.Equal((view.headAllBet + view.tailAllBet).ToString(), (int.Parse(view.lableAllHead.Text) + int.Parse(view.lableAllTail.Text)).ToString());

        At(15.1);
        // The label restarts at 11 for the clearing and counts down from there, so 2.9 s in, at
        // 17.9, it shows 9.
        Assert.Equal((GameState.Ending, "11"), (view.state, view.labelTime.Text));
        Assert.True(view.spriteClesring.ActiveSelf && !view.spriteBeting.ActiveSelf);
        Assert.Equal("animation", view.stopAnim.CurrentAnimation);
        At(17.9);
        Assert.Equal((BetState.Default, "9"), (view.winState, view.labelTime.Text));
        At(18.1);
        // The toss falls 3 s into the clearing, between the checks at 17.9 and 18.1.
        Assert.Equal((BetState.Head, "8", "zheng"), (view.winState, view.labelTime.Text, view.selectAnim.CurrentAnimation));
        Assert.True(view.selectAnim.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.Equal(["GameView161 toss Head"], rig.Logged("GameView161 toss"));
        At(20.9);
        // The result stays on show for about three seconds before anything is settled; the next
        // check finds it hidden.
        Assert.Empty(rig.Logged("GameView161 settle"));
        At(21.1);
        Assert.Equal("5", view.labelTime.Text);
        Assert.False(view.selectAnim.Transform.Parent!.SceneObject.ActiveSelf);
        At(25.9);
        Assert.Equal(GameState.Ending, view.state);
        Assert.Equal(["GameView161 settle stake 0 paid 0 balance 1000"], rig.Logged("GameView161 settle"));
        Assert.Equal(0, Shown());
        // 15 s of betting and 11 s of clearing make 26, so the second game has just begun and the
        // winner is reset.
        At(26.1);
        Assert.Equal((GameState.Beting, "15", BetState.Default), (view.state, view.labelTime.Text, view.winState));
        Assert.Equal(["GameView161 state Beting", "GameView161 state Ending", "GameView161 state Beting"], rig.Logged("GameView161 state"));
    }

    /// <summary>
    /// The stake leaves the balance at the click (1000 - 10 = 990), and a win pays it back doubled
    /// (990 + 20 = 1010).
    /// </summary>
    [Fact]
    public void A_won_stake_of_10_from_1000_shows_990_through_the_game_and_1010_after_the_settlement_which_splits_the_chips()
    {
        var rig = Rig(new FixedRandom { Toss = 0 }).OpenBetting(1000);
        var view = rig.View;
        rig.Bet(3, BetState.Head);
        Assert.Equal(("990", "10", "0"), (view.labelHave.Text, view.labelMyHead.Text, view.lableMyTail.Text));
        rig.RunUntil(() => view.winState == BetState.Head);
        // Stored at the toss, shown at the settlement.
        Assert.Equal((1010, "990"), (rig.Stored, view.labelHave.Text));
        rig.RunUntil(() => rig.Logged("GameView161 settle").Count > 0);
        Assert.Equal("1010", view.labelHave.Text);
        Assert.Equal(["GameView161 bet Head 10 balance 990"], rig.Logged("GameView161 bet"));
        Assert.Equal(["GameView161 settle stake 10 paid 20 balance 1010"], rig.Logged("GameView161 settle"));
        // Chips are still on their way when the settlement is logged; their positions are final
        // only once they are hidden.
        rig.RunUntil(() => rig.Chips().All(c => !c.ActiveSelf));

        // Kind by kind, in pool order: odd chips came back to the player, even ones to the others.
        var chips = rig.Chips();
        // 45 chips from the others and the player's single one.
        Assert.Equal(46, chips.Count);
        for (int k = 0; k < chips.Count; k++)
            Assert.True(Vector3.Distance(chips[k].Transform.Position, (k % 2 == 1 ? view.self : view.other).Position) < 0.01f, $"chip {k}");
    }

    [Fact]
    public void A_game_without_a_stake_pays_nothing_and_sends_every_chip_to_the_others_though_most_kinds_were_never_used()
    {
        // With Kinds holding just 2, the other kinds never get a pool entry, and the settlement
        // has to cope with their absence.
        var rig = Rig(new FixedRandom { Toss = 1, Kinds = [2] }).OpenBetting(1000);
        var view = rig.View;
        rig.RunUntil(() => rig.Logged("GameView161 settle").Count > 0);
        Assert.Equal([2], view.useChoumas.Keys);
        Assert.Equal(["GameView161 settle stake 0 paid 0 balance 1000"], rig.Logged("GameView161 settle"));
        rig.RunUntil(() => rig.Chips().All(c => !c.ActiveSelf));
        Assert.All(rig.Chips(), c => Assert.True(Vector3.Distance(c.Transform.Position, view.other.Position) < 0.01f));
        Assert.Equal(1000, rig.Stored);
    }

    [Fact]
    public void A_win_near_the_integer_maximum_stops_the_balance_there_instead_of_wrapping()
    {
        // The stake of 500 brings the balance to the maximum less 505. The full 1000 would pass
        // the maximum by 495, so only 505 fits.
        var rig = Rig(new FixedRandom { Toss = 1 }).OpenBetting(int.MaxValue - 5);
        rig.Bet(6, BetState.Tail);
        rig.RunUntil(() => rig.Logged("GameView161 settle").Count > 0);
        Assert.Equal(int.MaxValue, rig.Stored);
        // Paid is what reached the balance: the 1000 won, less what the cap left no room for.
        Assert.Equal([$"GameView161 settle stake 500 paid 505 balance {int.MaxValue}"], rig.Logged("GameView161 settle"));
    }

    /// <summary>
    /// 50 on Head loses to a toss of Tail, so the first session ends at 100000 - 50 = 99950, and
    /// the second must read that from the same folder.
    /// </summary>
    [Fact]
    public void A_fresh_store_opens_at_100000_and_a_restart_opens_at_the_balance_the_last_session_ended_with()
    {
        var rig = Rig(new FixedRandom { Toss = 1 }).OpenBetting();
        Assert.Equal(["GameView161 open balance 100000"], rig.Logged("GameView161 open"));
        rig.Bet(4, BetState.Head);
        rig.RunUntil(() => rig.Logged("GameView161 settle").Count > 0);
        Restart(rig);

        var again = Rig().OpenBetting();
        Assert.Equal(["GameView161 open balance 99950"], again.Logged("GameView161 open"));
        Assert.Equal("99950", again.View.labelHave.Text);
    }

    /// <summary>
    /// The toss decides what a restart finds. Before it the stake is given back, 99950 + 50 =
    /// 100000; after it the win is already stored, 99950 + 100 = 100050, though not yet shown.
    /// </summary>
    [Theory]
    [InlineData("before the toss", 17.0, 100000, "GameView161 stake 50 returned")]
    [InlineData("between the toss and the payout", 19.0, 100050, null)]
    public void Ending_the_program_mid_game_loses_no_coins(string when, double after, int reopened, string? logged)
    {
        var rig = Rig(new FixedRandom { Toss = 0 }).OpenBetting();
        rig.Bet(4, BetState.Head);
        // The 2 is the loading time: after counts from the start of betting, Since from the
        // opening.
        rig.Advance(after - rig.Since + 2);
        Assert.Empty(rig.Logged("GameView161 settle"));
        Restart(rig);

        var again = Rig().OpenBetting();
        Assert.True(again.Logged("GameView161 open").SequenceEqual([$"GameView161 open balance {reopened}"]), when);
        Assert.Equal(logged, again.Logged("GameView161 stake").SingleOrDefault());
        // The pending stake must be cleared by the reopening, or the next start would return it
        // again.
        Assert.Equal(0, again.Host.Settings.GetInt(GameData161.StakeKey));
    }

    [Fact]
    public void A_damaged_settings_store_opens_the_table_at_100000_with_the_store_own_line()
    {
        // 777 differs from the default balance, so reading 100000 later proves that the old value
        // was not used.
        var first = Rig().OpenBetting(777);
        string file = first.Host.Settings.FilePath;
        Restart(first);
        File.WriteAllText(file, "kestrel-settings 1 9999 00\n{");

        var rig = Rig().OpenBetting();
        Assert.Contains(rig.Logged(), m => m.StartsWith($"settings file {file} is unreadable", StringComparison.Ordinal));
        Assert.Equal(["GameView161 open balance 100000"], rig.Logged("GameView161 open"));
    }

    [Fact]
    public void Six_hundred_chips_are_drawn_a_hundred_an_area_still_pay_and_are_home_before_the_next_game()
    {
        var rig = Rig(new FixedRandom { Toss = 0 }).OpenBetting(1000);
        var view = rig.View;
        rig.Bet(6, BetState.Head);
        // Taken after the player's own bet, so the sum below includes both that stake and whatever
        // the others had placed by then.
        int staked = view.headAllBet + view.tailAllBet;
        // The areas alternate between 1 and 2, giving each 300 chips of 100, three times what is
        // drawn.
        for (int i = 0; i < 600; i++)
            view.MoveToArea(2, 1 + i % 2, 100);
        rig.Frame();
        Assert.Equal(2 * GameView161.MaxChipsPerArea, rig.Chips().Count(c => c.ActiveSelf));
        // Totals count every stake, drawn or not.
        Assert.Equal(staked + 600 * 100, view.headAllBet + view.tailAllBet);
        // Counted before the clearing; the range checked at the end allows 50 beyond the two full
        // areas, far below the 600 requested.
        int made = rig.Chips().Count;

        rig.RunUntil(() => view.state == GameState.Ending);
        // Every chip the settlement moved is home while the clearing phase lasts, so none can disturb the next game.
        rig.RunUntil(() => view.state == GameState.Beting || (rig.Chips().All(c => !c.ActiveSelf) && rig.Logged("GameView161 settle").Count > 0));
        // The wait above ends on either condition, and this tells which: had the next game started
        // before the chips were home, the state would be Beting.
        Assert.Equal(GameState.Ending, view.state);
        Assert.Equal(["GameView161 settle stake 500 paid 1000 balance 1500"], rig.Logged("GameView161 settle"));
        Assert.Equal(1500, rig.Stored);
        Assert.InRange(made, 2 * GameView161.MaxChipsPerArea, 2 * GameView161.MaxChipsPerArea + 50);
        // The last of 600 chips waits 599 intervals, so the interval has to shrink as the number
        // grows to keep the whole span within the limit.
        Assert.True(GameView161.Stagger(600) * 599 <= GameView161.MaxStaggerSpan + 1e-4);
    }

    /// <summary>
    /// Each case renames one node, so the lookup of the old name fails and the log has to give the
    /// missing path.
    /// </summary>
    [Theory]
    [InlineData("\"name\": \"tail\"", "\"name\": \"tails\"", "GameView161: the table cannot open: GameView161: the table template has no node 'tail'")]
    [InlineData("\"name\": \"Sprite_Light\"", "\"name\": \"Light\"", "GameView161: the table cannot open: GameView161: the table template has no node 'bets/1/Sprite_Light'")]
    public void A_template_lacking_a_node_fails_naming_it(string from, string to, string logged)
    {
        // The damage is done to a copy beside the data folder, leaving the template that the other
        // tests use untouched.
        string copy = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(_data))!, "template");
        Directory.CreateDirectory(copy);
        foreach (string f in Directory.GetFiles(TableRig.TemplateFolder))
            File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        string json = Path.Combine(copy, "161MJ.json");
        File.WriteAllText(json, ReplaceFirst(File.ReadAllText(json), from, to));

        var rig = Rig(bundle: TableRig.PackBundle(copy)).Open();
        // A failed opening must leave nothing behind, neither the static instance nor an inactive
        // object.
        Assert.Null(GameView161.instance);
        Assert.Contains(logged, rig.Logged());
        Assert.Empty(rig.Host.FindObjectsOfType<GameView161>(includeInactive: true));
    }

    [Fact]
    public void A_skeleton_lacking_an_animation_fails_naming_it()
    {
        string copy = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(_data))!, "template");
        Directory.CreateDirectory(copy);
        foreach (string f in Directory.GetFiles(TableRig.TemplateFolder))
            File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        string skeleton = Path.Combine(copy, "selectAnim.bytes");
        // Renames the animation wherever the quoted name occurs, so no reference to the old one
        // survives in the copy.
        File.WriteAllText(skeleton, File.ReadAllText(skeleton).Replace("\"fan\"", "\"back\"", StringComparison.Ordinal));

        var rig = Rig(bundle: TableRig.PackBundle(copy)).Open();
        Assert.Null(GameView161.instance);
        Assert.Contains("GameView161: the table cannot open: GameView161: 'selectAnim' has no animation 'fan'", rig.Logged());
    }

    /// <summary>
    /// Changes the first match only. 'Sprite_Light' is expected to be missing from bets/1 alone,
    /// which is the node the message names.
    /// </summary>
    private static string ReplaceFirst(string text, string from, string to)
    {
        int i = text.IndexOf(from, StringComparison.Ordinal);
        // A template that no longer holds the text fails here with the text in the message, not
        // later with a puzzling log line.
        Assert.True(i >= 0, $"the template has no {from}");
        return text[..i] + to + text[(i + from.Length)..];
    }
}
