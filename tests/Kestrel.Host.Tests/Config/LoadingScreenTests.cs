using Kestrel.Stage;
using Kestrel.Stage.UI;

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
        // Now 4 seconds after the first message but only 2 after the second, so a leftover first
        // timer would already have hidden it; 0.6 more makes 2.6, past the limit.
        _stage.Test.Advance(2);
        Assert.Equal("second", _loading.MessageText);
        _stage.Test.Advance(0.6);
        Assert.Null(_loading.MessageText);
    }

    [Fact]
    public void The_reload_notice_counts_down_each_second_and_hides_below_zero()
    {
        _loading.ShowReLoadTips("reconnecting", 3);
        // Reads 2 straight after a call with 3, so the first second is already taken off; the
        // third advance hides the notice and adds nothing to the list.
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
        // The missing confirm action is harmless here because only the cancel side is used.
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

    /// <summary>A view as a scene holds it: an object with named labels (and buttons) somewhere below it.</summary>
    private SceneObject View(string name, params (string Child, bool Button)[] parts)
    {
        var view = _stage.Test.Create(name);
        var inner = _stage.Test.Create("Frame", view.Transform);
        foreach (var (child, button) in parts)
        {
            var obj = _stage.Test.Create(child, inner.Transform);
            if (button) obj.AddComponent<UIButton>();
            else obj.AddComponent<UILabel>();
        }
        return view;
    }

    private static T Part<T>(SceneObject view, string name) where T : Component =>
        view.Transform.Find("Frame/" + name)!.SceneObject.GetComponent<T>()!;

    [Fact]
    public void Views_set_in_the_scene_are_adopted_and_show_their_texts_counts_and_progress()
    {
        var screen = _stage.Test.Create("Screen");
        var loadingView = _stage.Test.Create("LoadingView", screen.Transform);
        var box = View("Box", ("Label_System", false), ("Button_OK", true), ("Button_Close", true));
        var strip = View("Strip", ("Label_Tips", false));
        var tips = View("TipsStrip", ("Label_Loading", false));
        var reload = View("Reload", ("Label_Tips", false), ("Label_Time", false));
        var game = _stage.Test.Create("GameView");
        var gameBar = _stage.Test.Create("Bar", game.Transform).AddComponent<UIProgressBar>();
        var gameLabel = _stage.Test.Create("Percent", game.Transform).AddComponent<UILabel>();

        var obj = _stage.Test.Create("Loading2");
        obj.SetActive(false);
        var loading = obj.AddComponent<LoadingManager>();
        (loading.LoadingUI, loading.SystemBoxUI, loading.SystemTipsUI, loading.LoadingTipsUI, loading.ReLoaderTipsUI, loading.LoadingGameUI) =
            (loadingView, box, strip, tips, reload, game);
        (loading.GameLoadedProgress, loading.GameLoadedLabel) = (gameBar, gameLabel);
        obj.SetActive(true);

        // Adopted: beside the loading view, renamed, hidden.
        Assert.Equal(("SystemBox", false, screen.Transform), (box.Name, box.ActiveSelf, box.Transform.Parent));
        Assert.Equal(("SystemTips", false, screen.Transform), (strip.Name, strip.ActiveSelf, strip.Transform.Parent));

        var calls = new List<string>();
        loading.ShowSystemBox("更新失败", () => calls.Add("sure"), () => calls.Add("cancel"));
        Assert.True(box.ActiveSelf);
        Assert.Equal("更新失败", Part<UILabel>(box, "Label_System").Text);
        Assert.NotNull(box.GetComponent<LuaBehaviour>()); // the scripts' "SystemBox" module hears the box
        ((IUIClickHandler)Part<UIButton>(box, "Button_OK")).OnClick();
        Assert.False(box.ActiveSelf);
        loading.ShowSystemBox("again", () => calls.Add("sure2"), () => calls.Add("cancel2"));
        ((IUIClickHandler)Part<UIButton>(box, "Button_Close")).OnClick();
        Assert.Equal(["sure", "cancel2"], calls);

        loading.ShowMsgTips("已复制");
        Assert.Equal(("已复制", true), (Part<UILabel>(strip, "Label_Tips").Text, strip.ActiveSelf));
        loading.ShowLoadingTips(true, "正在连接");
        Assert.Equal("正在连接", Part<UILabel>(tips, "Label_Loading").Text);

        loading.ShowReLoadTips("网络断开，重新连接", 3);
        var time = Part<UILabel>(reload, "Label_Time");
        Assert.Equal(("网络断开，重新连接", "2", true), (Part<UILabel>(reload, "Label_Tips").Text, time.Text, reload.ActiveSelf));
        _stage.Test.Advance(1);
        Assert.Equal("1", time.Text);

        loading.ShowGameLoading(true, LoadingProgressType.GameLoading);
        PanelManager.panelProgress = 0.5f;
        try
        {
            _stage.Test.Frame();
            Assert.Equal((true, 0.5f, "50%"), (game.ActiveSelf, gameBar.Value, gameLabel.Text));
        }
        finally
        {
            PanelManager.panelProgress = 0;
        }
    }

    [Fact]
    public void The_bar_follows_the_update_count_and_the_extraction_text_cycles()
    {
        _loading.ShowLoading(true, LoadingProgressType.Update);
        _loading.FileDownloadAllCount = 4;
        _loading.FileDownloadCount = 1;
        _stage.Test.Frame();
        // One of four files gives 1 / 4 = 0.25.
        Assert.Equal((0.25f, "25%", "1/4"), (_loading.ProgressValue, _loading.PercentText, _loading.FilesText));

        _loading.ShowLoading(true, LoadingProgressType.Extract);
        var labels = new HashSet<string>();
        for (int i = 0; i < 4; i++)
        {
            _stage.Test.Advance(0.5);
            labels.Add(_loading.ExtractLabel);
        }
        // Four half-second samples yield three distinct labels, so the cycle has come round to one
        // already seen.
        Assert.Equal(3, labels.Count);
        Assert.All(labels, l => Assert.StartsWith(LoadingManager.ExtractText, l));
    }
}
