namespace Kestrel.Host.Tests.Config;

[Collection(HostTestCollection.Name)]
public class LoadingScreenTests : IDisposable
{
    private readonly HostStage _stage = new(new HostServices { StartsConfiguration = false });
    private readonly LoadingManager _loading;

    public LoadingScreenTests()
    {
        _loading = _stage.Test.Create("Loading").AddComponent<LoadingManager>();
    }

    public void Dispose()
    {
        _stage.Dispose();
    }

    [Fact]
    public void A_second_message_within_its_time_is_shown_for_a_full_two_and_a_half_seconds()
    {
        _loading.ShowMsgTips("first");
        _stage.Test.Advance(2);
        _loading.ShowMsgTips("second");
        _stage.Test.Advance(2);
        Assert.Equal("second", _loading.MessageText);
        _stage.Test.Advance(0.6);
        Assert.Null(_loading.MessageText);
    }

    [Fact]
    public void The_reload_notice_counts_down_each_second_and_hides_below_zero()
    {
        _loading.ShowReLoadTips("reconnecting", 3);
        var seen = new List<int> { _loading.mTime_Reloader };
        for (int i = 0; i < 3; i++)
        {
            _stage.Test.Advance(1);
            if (_loading.ReloadMessage != null)
                seen.Add(_loading.mTime_Reloader);
        }
        Assert.Equal([2, 1, 0], seen);
        Assert.Null(_loading.ReloadMessage);
    }

    [Fact]
    public void A_box_shown_twice_keeps_only_the_second_pair_of_actions()
    {
        var calls = new List<string>();
        _loading.ShowSystemBox("one", () => calls.Add("sure1"), () => calls.Add("cancel1"));
        _loading.ShowSystemBox("two", () => calls.Add("sure2"), null);
        Assert.Equal("two", _loading.SystemBoxText);
        _loading.ConfirmSystemBox();
        _loading.ShowSystemBox("three", null, () => calls.Add("cancel3"));
        _loading.CloseSystemBox();
        Assert.Equal(["sure2", "cancel3"], calls);
        Assert.Null(_loading.SystemBoxText);
    }

    [Fact]
    public void A_timed_tips_strip_hides_itself_unless_an_untimed_call_cancels_the_time_out()
    {
        _loading.ShowLoadingTips(true, "timed", 1);
        _stage.Test.Advance(1.1);
        Assert.Null(_loading.LoadingTipsText);

        _loading.ShowLoadingTips(true, "timed", 1);
        _loading.ShowLoadingTips(true, "stays");
        _stage.Test.Advance(1.5);
        Assert.Equal("stays", _loading.LoadingTipsText);
    }

    [Fact]
    public void The_bar_follows_the_update_count_and_the_extraction_text_cycles()
    {
        _loading.ShowLoading(true, LoadingProgressType.Update);
        _loading.FileDownloadAllCount = 4;
        _loading.FileDownloadCount = 1;
        _stage.Test.Frame();
        Assert.Equal((0.25f, "25%", "1/4"), (_loading.ProgressValue, _loading.PercentText, _loading.FilesText));

        _loading.ShowLoading(true, LoadingProgressType.Extract);
        var labels = new HashSet<string>();
        for (int i = 0; i < 4; i++)
        {
            _stage.Test.Advance(0.5);
            labels.Add(_loading.ExtractLabel);
        }
        Assert.Equal(3, labels.Count);
        Assert.All(labels, l => Assert.StartsWith(LoadingManager.ExtractText, l));
    }
}
