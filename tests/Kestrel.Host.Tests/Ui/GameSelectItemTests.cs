/*
 * Drives one game's entry in the hall, GameSelectItem, by posting resource notices, and checks its
 * step, progress bar, Lua callbacks and log lines. Rig builds the entry with its bar and jackpot
 * label and binds it to a Lua table that records the calls it gets. Notices travel through the
 * shared NotifacitionCenter and carry the game's id first, so an entry must ignore those of other
 * games. The later tests cover the jackpot count-up, whose random draws are predicted by a second
 * Random with the same seed.
 */
using System.Globalization;
using Kestrel.Host.Tests.LuaHost;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Host.Tests.Ui;

/// <summary>
/// In one collection because the notification centre is shared by the whole process; tests running
/// side by side would hear each other's notices.
/// </summary>
[Collection(HostTestCollection.Name)]
public class GameSelectItemTests
{
    private const int Own = 901, Other = 999;

    /// <summary>
    /// Each handler records its name and, if there is one, its first argument, as in
    /// "ExtractCompleted=true", and marks a call made with the wrong self. Calls joins the records
    /// with commas and empties the list, so each call returns only what happened since the last.
    /// </summary>
    private const string Script = """
        calls = {}
        Entry = {}
        for _, n in ipairs({ "DownloadBegin", "DownloadFail", "DownloadComplete", "ExtractCompleted",
                             "UpdateStart", "UpdateIng", "UpdateFailed", "UpdateCompleted" }) do
          Entry[n] = function(self, args)
            local s = n
            if self ~= Entry then s = s .. "(not the table)" end
            if args[1] ~= nil then s = s .. "=" .. tostring(args[1]) end
            calls[#calls + 1] = s
          end
        end
        function Bind(item) item:SetLuaTable(Entry) end
        function Calls() local s = table.concat(calls, ","); calls = {}; return s end

        """;

    private sealed class Rig : IDisposable
    {
        public readonly BundleStage S = new(withLua: true);
        public readonly GameSelectItem Item;
        public readonly UIProgressBar Bar;
        public readonly UILabel? Label;
        public readonly GameManager Manager;

        public Rig(bool withLabel = true)
        {
            S.LuaState.DoString(Script);
            Manager = S.Stage.GameManagerObject.AddComponent<GameManager>();
            // The children exist before GameSelectItem is added and the id is set before Bind, so
            // the entry is complete when the first notice comes.
            var entry = S.Test.Create("Entry_" + Own);
            var team = S.Test.Create("Download_Team", entry.Transform);
            Bar = S.Test.Create("Download Bar", team.Transform).AddComponent<UIProgressBar>();
            if (withLabel)
            {
                var effect = S.Test.Create("Effect", entry.Transform);
                var caijin = S.Test.Create("Caijin", effect.Transform);
                Label = S.Test.Create("Label_Caijin", caijin.Transform).AddComponent<UILabel>();
            }
            Item = entry.AddComponent<GameSelectItem>();
            Item.SetGameID(Own);
            S.Lua!.CallFunction("Bind", Item);
        }

        public string Calls() => (string)S.LuaState.DoString("return Calls()")[0]!;

        public static void Post(string notice, params object?[] args) => NotifacitionCenter.getInstance().postNotification(notice, args);

        /// <summary>
        /// The space after the id keeps a longer id that begins with 901 from being counted.
        /// </summary>
        public int FileUpdates() => S.Stage.Logged(LogType.Log).Count(m => m.StartsWith("OnUpdateRes resID " + Own + " ", StringComparison.Ordinal));

        public void Dispose() => S.Dispose();
    }

    /// <summary>
    /// What a notice to the entry's own game leads to. Extra follows the id in the argument list;
    /// BarOn is the bar while the progress is shown, BarOff while it is hidden. The test sets the
    /// bar to 0.3 beforehand, so 0.3 means untouched.
    /// </summary>
    private static readonly Dictionary<string, (object?[] Extra, GameItemEnum Step, float BarOn, float BarOff, string Lua, string Log)> Notices = new()
    {
        [NotiConst.RES_DOWNLOAD_BEGIN] = ([null], GameItemEnum.downzip, 0, 0.3f, "DownloadBegin", "DownloadBegin 901"),
        [NotiConst.RES_DOWNLOAD_FAIL] = ([], GameItemEnum.none, 1, 0.3f, "DownloadFail", "DownloadFail 901"),
        [NotiConst.RES_DOWNLOAD_COMPLETE] = ([], GameItemEnum.extract, 0.3f, 0.3f, "DownloadComplete", "DownloadComplete 901"),
        [NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE] = ([true], GameItemEnum.extractfinished, 0.01f, 0.3f, "ExtractCompleted=true", "ExtractCompleted 901"),
        [NotiConst.RES_UPDATE_BEGIN] = ([4, 0], GameItemEnum.update, 0, 0.3f, "UpdateStart", "UpdateStart 901"),
        [NotiConst.RES_UPDATE_ING] = ([1], GameItemEnum.none, 1, 0.3f, "UpdateIng", "UpdateIng 901"),
        [NotiConst.RES_UPDATE_FAIL] = ([], GameItemEnum.none, 1, 0.3f, "UpdateFailed", "UpdateFailed 901"),
        [NotiConst.RES_UPDATE_COMPLETE] = ([], GameItemEnum.none, 1, 0.3f, "UpdateCompleted", "OnUpdateCompleted 901"),
    };

    /// <summary>
    /// Eight notices, each for the own or another game and with the progress shown or hidden, make
    /// 32 cases. Only the notice's name goes into the case; the test looks up the rest in Notices.
    /// </summary>
    public static TheoryData<string, bool, bool> NoticeCases()
    {
        var data = new TheoryData<string, bool, bool>();
        foreach (var notice in Notices.Keys)
            foreach (bool own in new[] { true, false })
                foreach (bool downloading in new[] { true, false })
                    data.Add(notice, own, downloading);
        return data;
    }

    [Theory]
    [MemberData(nameof(NoticeCases))]
    public void A_notice_moves_the_step_the_bar_and_the_Lua_table_of_its_own_game_only(string notice, bool own, bool downloading)
    {
        using var rig = new Rig();
        rig.Item.SetIsDownload(downloading);
        rig.S.Test.Frames(3);
        // Set after the first frames, since an entry showing its progress redraws the bar and
        // would overwrite the value.
        rig.Bar.Value = 0.3f;
        var c = Notices[notice];

        Rig.Post(notice, [own ? Own : Other, .. c.Extra]);
        rig.S.Test.Frame();

        var step = own ? c.Step : GameItemEnum.none;
        // With no step under way a shown bar is drawn full, so another game's notice ends at 1
        // without being handled; a hidden one stays at 0.3.
        float bar = own ? (downloading ? c.BarOn : c.BarOff) : (downloading ? 1 : 0.3f);
        Assert.Equal(step, rig.Item.Status);
        Assert.Equal(bar, rig.Bar.Value, 3);
        Assert.Equal(own ? c.Lua : "", rig.Calls());
        Assert.Equal(own, rig.S.Stage.Logged(LogType.Log).Contains(c.Log));
        Assert.Empty(rig.S.Stage.Logged(LogType.Warning));
    }

    [Fact]
    public void The_extraction_creeps_a_hundredth_a_second_then_races_and_starts_one_file_update_only_while_downloading()
    {
        using var rig = new Rig();
        rig.Item.SetIsDownload(true);
        var zip = Kestrel.Stage.WebRequest.Get("http://127.0.0.1:9/never.zip");
        Rig.Post(NotiConst.RES_DOWNLOAD_BEGIN, Own, zip);
        rig.S.Test.Frame();
        Assert.Equal(0, rig.Bar.Value);
        Rig.Post(NotiConst.RES_DOWNLOAD_COMPLETE, Own);
        // As after a finished download the bar stood at 0.8.
        SetProgress(rig.Item, 0.8f);

        // Just short of a second nothing has moved; at 1.02 s one hundredth is added, and at 3.02
        // s there are three.
        rig.S.Test.Advance(0.98);
        Assert.Equal(0.8f, rig.Item.Progress, 4);
        rig.S.Test.Advance(0.04);
        Assert.Equal(0.81f, rig.Item.Progress, 4);
        rig.S.Test.Advance(2.0);
        Assert.Equal(0.83f, rig.Item.Progress, 4);
        Assert.Equal(0.83f, rig.Bar.Value, 4);

        // Extraction reported while the progress is hidden: steps are taken on notices, not drawn, nothing started.
        rig.Item.SetIsDownload(false);
        Rig.Post(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, Own, true);
        rig.S.Test.Advance(3);
        Assert.Equal(GameItemEnum.extractfinished, rig.Item.Status);
        Assert.Equal(0.83f, rig.Item.Progress, 4);
        Assert.Equal(0, rig.FileUpdates());

        rig.Item.SetIsDownload(true);
        // Once extraction is reported a hundredth takes about 0.05 s, so half a second adds about
        // ten: 0.83 becomes roughly 0.93. The range leaves room for frame timing.
        rig.S.Test.Advance(0.05 * 10 + 0.01);
        Assert.InRange(rig.Item.Progress, 0.91f, 0.94f);
        rig.S.Test.Advance(2);
        Assert.Equal(1f, rig.Item.Progress, 4);
        Assert.Equal(GameItemEnum.none, rig.Item.Status);
        // The update was held back while the progress was hidden and starts once, when the bar is
        // full.
        Assert.Equal(1, rig.FileUpdates());
        // The file update it started may already have answered (its request fails at once): only that may follow.
        string calls = rig.Calls();
        Assert.StartsWith("DownloadBegin,DownloadComplete,ExtractCompleted=true", calls);
        Assert.All(calls.Split(',').Skip(3), c => Assert.StartsWith("Update", c));
        zip.Abort();
    }

    [Fact]
    public void A_failed_extraction_is_reported_and_the_file_update_starts_at_once_on_the_update_driver()
    {
        using var rig = new Rig();
        var failed = new List<object?>();
        // The test listens for itself, because the entry is destroyed before the failure arrives.
        NotifacitionCenter.getInstance().registerObserver(NotiConst.RES_UPDATE_FAIL, a => failed.Add(a![0]));
        Rig.Post(NotiConst.RES_DOWNLOAD_COMPLETE, Own);

        Rig.Post(NotiConst.RES_DOWNLOAD_EXTRACT_COMPLETE, Own, false);
        // Entering a game takes the hall, entries and all, away: the update must not go with it.
        rig.S.Host.DestroyImmediate(rig.Item.SceneObject);
        rig.S.FramesUntil(() => failed.Count > 0, 200);

        // The later failure is missing from the Lua calls, since the entry that would pass it on
        // is gone.
        Assert.Equal("DownloadComplete,ExtractCompleted=false", rig.Calls());
        Assert.Contains("ExtractFailed 901", rig.S.Stage.Logged(LogType.Warning));
        Assert.Equal(1, rig.FileUpdates());
        Assert.Equal([Own], failed);
    }

    [Fact]
    public void An_update_without_files_shows_full_and_bad_lists_are_ignored_with_a_warning_without_ending_the_post()
    {
        using var rig = new Rig();
        rig.Item.SetIsDownload(true);
        int later = 0;
        NotifacitionCenter.getInstance().registerObserver(NotiConst.RES_UPDATE_BEGIN, _ => later++);

        Rig.Post(NotiConst.RES_UPDATE_BEGIN, Own, 0, 0);
        rig.S.Test.Frame();
        // Zero files of zero would be 0 / 0 as a fraction; the bar has to show full instead.
        Assert.Equal(1f, rig.Bar.Value);
        Assert.Equal(GameItemEnum.update, rig.Item.Status);

        Rig.Post(NotiConst.RES_UPDATE_BEGIN, "901", 4, 0);
        Rig.Post(NotiConst.RES_UPDATE_BEGIN, Own, "four", 0);
        Rig.Post(NotiConst.RES_UPDATE_BEGIN, 901.5, 4, 0);
        Rig.Post(NotiConst.RES_UPDATE_BEGIN);
        Rig.Post(NotiConst.RES_UPDATE_BEGIN, (double)Own, 2.0, 0);   // as a script posts it
        Rig.Post(NotiConst.RES_DOWNLOAD_BEGIN, Own, "not a transfer");
        rig.S.Test.Frame();

        var warnings = rig.S.Stage.Logged(LogType.Warning);
        // One warning for each bad list: the id as text, the count as text, a fractional id and an
        // empty list. Whole numbers sent as doubles are accepted.
        Assert.True(warnings.Count == 4, string.Join("\n", warnings));
        // This observer saw all six update notices, so a bad list did not keep the post from going
        // on to it.
        Assert.Equal(6, later);
        Assert.Equal(GameItemEnum.downzip, rig.Item.Status);
        Assert.Equal(0f, rig.Bar.Value);
        Assert.Equal("UpdateStart,UpdateStart,DownloadBegin", rig.Calls());
    }

    /// <summary>
    /// The upper bound of Random.Next is exclusive, so 100 to 101 can only give 100; equal bounds
    /// return that bound.
    /// </summary>
    [Theory]
    [InlineData(100, 101, 100)]
    [InlineData(5000, 5000, 5000)]
    public void The_jackpot_starts_from_a_value_in_its_range_and_equal_bounds_give_that_value(int begin, int end, int start)
    {
        using var rig = new Rig();
        rig.Item.setCaiJinConfig(begin, end, 9_000_000);
        Assert.Equal(start, rig.Item.StartNum);
        Assert.Equal(start.ToString(CultureInfo.InvariantCulture), rig.Label!.Text);
    }

    [Fact]
    public void Reversed_jackpot_bounds_are_a_Lua_error_naming_both()
    {
        using var rig = new Rig();
        // pcall catches the error inside Lua and returns its message, so the test can read it as
        // an ordinary result.
        rig.S.LuaState.DoString("function Reverse(item) local ok, e = pcall(function() item:setCaiJinConfig(9, 3, 100) end); return e end");
        var error = (string)rig.S.Lua!.CallFunction("Reverse", rig.Item)![0]!;
        Assert.Contains("randomBegin 9 is above randomEnd 3", error);
    }

    [Fact]
    public void The_count_up_steps_a_nine_thousandth_from_the_same_start_on_a_seeded_schedule_and_stops_when_disabled()
    {
        using var rig = new Rig();
        rig.S.Test.Frame();
        rig.Item.Random = new Random(7);
        // A twin of the entry's generator. It must make the same draws in the same order: start
        // value, delay of the first count-up, then the interval between count-ups.
        var expect = new Random(7);
        rig.Item.setCaiJinConfig(1000, 2000, 1000 + 90_000 + 5);
        int start = expect.Next(1000, 2000);
        int first = expect.Next(3, 6), every = expect.Next(32, 50);
        Assert.Equal(start, rig.Item.StartNum);
        // The distance to the target over 9000, rounded up. The target is 91005, so a start of
        // 1000 gives 90005 / 9000, hence 11, and a start from 1005 up gives 10.
        long step = (long)Math.Ceiling((90_000 + 5 + 1000 - start) / 9000.0);

        rig.Item.InvokeCall();
        rig.S.Test.Advance(first - 0.05);
        Assert.False(rig.Item.IsCounting);
        rig.S.Test.Advance(0.1);
        Assert.True(rig.Item.IsCounting);
        rig.S.Test.Advance(1.0);
        // About thirty steps a second, each of the same size.
        long shown = long.Parse(rig.Label!.Text, NumberStyles.AllowThousands, CultureInfo.CurrentCulture);
        // A remainder of zero shows that the label moved by whole steps from the start value.
        Assert.Equal(0, (shown - start) % step);
        Assert.InRange((shown - start) / step, 25, 36);

        // The next one starts over from the same start value, and stops the first.
        rig.S.Test.Advance(every - 1.0);
        // The clock now stands 0.05 s past the second call, so a count that started over has made
        // two steps at most, while the first one would be far ahead.
        long restarted = long.Parse(rig.Label.Text, NumberStyles.AllowThousands, CultureInfo.CurrentCulture);
        Assert.InRange(restarted, start, start + 2 * step);
        Assert.Equal(start, rig.Item.StartNum);

        rig.Item.Enabled = false;
        // Disabling must cancel the schedule as well as the running count.
        Assert.False(rig.Item.IsInvoking(GameSelectItem.CaiJinInvoke));
        rig.Item.Enabled = true;
        rig.Item.InvokeCall();
        rig.Item.InvokeCall();
        Assert.True(rig.Item.IsInvoking(GameSelectItem.CaiJinInvoke));
    }

    [Fact]
    public void A_new_schedule_replaces_the_previous_one()
    {
        // A seed whose second call is due later than its first: a schedule left behind would start the count first.
        int seed = Enumerable.Range(0, 1000).First(n =>
        {
            var r = new Random(n);
            r.Next(0, 1);
            int first1 = r.Next(3, 6);
            r.Next(32, 50);
            return first1 < r.Next(3, 6);
        });
        var expect = new Random(seed);
        expect.Next(0, 1);
        expect.Next(3, 6);
        expect.Next(32, 50);
        int first2 = expect.Next(3, 6);
        using var rig = new Rig();
        rig.Item.Random = new Random(seed);
        rig.Item.setCaiJinConfig(0, 1, 1_000_000);

        rig.Item.InvokeCall();
        rig.Item.InvokeCall();
        // Delays are whole seconds, so a schedule left over from the first call would have begun
        // counting at least 0.9 s before this point.
        rig.S.Test.Advance(first2 - 0.1);
        Assert.False(rig.Item.IsCounting);
        rig.S.Test.Advance(0.2);
        Assert.True(rig.Item.IsCounting);
    }

    [Fact]
    public void Only_one_count_up_writes_the_label_however_many_schedules_have_fired()
    {
        using var rig = new Rig();
        rig.Item.setCaiJinConfig(0, 1, 9000 * 300);   // a step of 300 a frame for 300 s
        for (int i = 0; i < 3; i++)
        {
            rig.S.Test.Frame();
            // Fires the scheduled method directly in three separate frames, as three schedules
            // coming due would.
            rig.Item.SendMessage(GameSelectItem.CaiJinInvoke);
        }
        rig.S.Test.Advance(0.5);
        long a = long.Parse(rig.Label!.Text, NumberStyles.AllowThousands, CultureInfo.CurrentCulture);
        rig.S.Test.Advance(1);
        long b = long.Parse(rig.Label.Text, NumberStyles.AllowThousands, CultureInfo.CurrentCulture);
        // One count-up moves 300 about thirty times a second; three running at once would write three times as often.
        Assert.InRange((b - a) / 300, 20, 34);
    }

    [Fact]
    public void An_entry_without_a_jackpot_label_ignores_the_display_and_never_counts()
    {
        using var rig = new Rig(withLabel: false);
        rig.Item.setCaiJinConfig(10, 20, 1000);
        rig.Item.InvokeCall();
        // Longer than the longest first delay, which is 5 s, so a count-up would have begun by
        // now.
        rig.S.Test.Advance(6);
        Assert.False(rig.Item.IsCounting);
    }

    [Fact]
    public void Destroying_the_entry_removes_its_eight_listeners_and_releases_its_table()
    {
        using var rig = new Rig();
        var bus = NotifacitionCenter.getInstance();
        // Taken while the entry still holds its Lua table; destroying it must give back exactly
        // that one reference.
        int refsWithEntry = UIEventTests.Settled(rig.S);
        int listeners = NotiConstNames().Sum(bus.ListenerCount);
        rig.S.Host.DestroyImmediate(rig.Item.SceneObject);
        Assert.Equal(listeners - 8, NotiConstNames().Sum(bus.ListenerCount));
        Assert.Equal(refsWithEntry - 1, UIEventTests.Settled(rig.S));
        // A notice to the destroyed entry's id must no longer reach the Lua table.
        Rig.Post(NotiConst.RES_UPDATE_ING, Own);
        Assert.Equal("", rig.Calls());
    }

    /// <summary>
    /// Taken from the keys of Notices, so the listener count covers the same eight notices as the
    /// cases above.
    /// </summary>
    private static string[] NotiConstNames() => [.. Notices.Keys];

    /// <summary>
    /// Sets the private field by name, because no transfer runs here to bring the progress up. If
    /// _downProgress is renamed, GetField returns null and the call throws.
    /// </summary>
    private static void SetProgress(GameSelectItem item, float value) =>
        typeof(GameSelectItem).GetField("_downProgress", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(item, value);
}
