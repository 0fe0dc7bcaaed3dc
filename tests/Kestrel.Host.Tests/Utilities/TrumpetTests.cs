/*
 * Drives the trumpet manager, which shows queued chat lines one after another, and checks that
 * signing out clears the user info. The first test stands in for the label and tween and calls
 * TrumpetFinishedAction itself, as the end of an animation would. The second uses the plain
 * marquee, which moves on by itself as stage time advances. Each test builds and disposes its own
 * HostStage.
 */
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Utilities;

[Collection(HostTestCollection.Name)]
public class TrumpetTests
{
    private sealed class Label : IMarqueeLabel
    {
        public string Text { get; set; } = "";
    }

    /// <summary>
    /// Records the calls in order, so the test can see that the tween is rewound before it is
    /// played.
    /// </summary>
    private sealed class Tween : IMarqueeTween
    {
        public readonly List<string> Calls = new();
        public bool Enabled { get; set; }
        public void ResetToBeginning() => Calls.Add("reset");
        public void PlayForward() => Calls.Add("play");
    }

    [Fact]
    public void Lines_show_one_at_a_time_and_the_label_keeps_the_last()
    {
        using var stage = new HostStage();
        var trumpet = LuaHelper.GetTrumpetManager()!;
        var label = new Label();
        var tween = new Tween();
        trumpet.TrumpetLabel = label;
        trumpet._tPos = tween;

        trumpet.TrumpetFinishedAction();   // nothing queued: nothing happens
        Assert.Empty(tween.Calls);

        trumpet.AddTrumpetMsg(false, false, "amy", "hi");
        trumpet.AddTrumpetMsg(true, false, "bo", "yo");
        trumpet.AddTrumpetMsg(false, true, "cy", "ok");
        // The first line shows at once because nothing else is running; the other two wait for a
        // finish call each.
        Assert.Equal("amy:hi", label.Text);
        Assert.True(tween.Enabled);
        Assert.Equal(["reset", "play"], tween.Calls);

        trumpet.TrumpetFinishedAction();
        Assert.Equal("bo:yo", label.Text);
        trumpet.TrumpetFinishedAction();
        Assert.Equal("cy:ok", label.Text);
        // The third finish finds no further line, so the queue is empty but the label keeps its
        // last text.
        trumpet.TrumpetFinishedAction();
        Assert.Equal(0, trumpet.QueuedCount);
        Assert.Equal("cy:ok", label.Text);
        Assert.Equal(3, stage.Logged(LogType.Log).Count(m => m == "ShowTrumpet"));

        trumpet.AddTrumpetMsg(false, false, "di", "again");
        trumpet.AddTrumpetMsg(false, false, "ed", "waits");
        // Drops the waiting line without touching the one on the label.
        trumpet.ResetTrumpet();
        Assert.Equal(0, trumpet.QueuedCount);
        Assert.Equal("di:again", label.Text);

        var marquee = stage.Test.Create("Marquee");
        trumpet.HallTrumpetObject = marquee;
        trumpet.TrumpetObjectEnable(false);
        Assert.False(marquee.ActiveSelf);
    }

    [Fact]
    public void The_plain_marquee_scrolls_each_line_across_and_moves_on_by_itself()
    {
        using var stage = new HostStage();
        stage.Test.Backend.RecordCalls = true;
        var trumpet = LuaHelper.GetTrumpetManager()!;
        var marquee = trumpet.UsePlainMarquee();
        // At 1200 px/s the first line ends at about 0.75 s and the second at about 1.5 s, so one
        // second lands in the second line and two seconds land after both.
        marquee.Speed = 1200;   // 800 px of strip plus the line: about 0.75 s a line
        trumpet.AddTrumpetMsg(false, false, "amy", "hi");
        trumpet.AddTrumpetMsg(false, false, "bo", "yo");

        stage.Test.Frame();
        Assert.Equal("amy:hi", marquee.Text);
        // The text is drawn in a single batch clipped to the strip, so glyphs sliding in or out do
        // not show beyond it.
        var glyphs = Assert.Single(stage.Test.Backend.Calls, c => c.Kind == Kestrel.Stage.Backends.DrawCallKind.Batch);
        Assert.Equal(marquee.Strip, glyphs.Scissor);
        Assert.True(glyphs.VertexCount > 0);

        stage.Test.Advance(1);
        Assert.Equal("bo:yo", marquee.Text);
        Assert.True(marquee.IsPlaying);
        stage.Test.Advance(1);
        Assert.Equal(0, trumpet.QueuedCount);
        Assert.False(marquee.IsPlaying);
        Assert.Equal("bo:yo", marquee.Text);
    }

    [Fact]
    public void Sign_out_clears_ids_and_profile_to_empty_texts()
    {
        using var stage = new HostStage();
        var user = LuaHelper.GetUserInfoManager()!;
        user.dwUserID = 5;
        user.dwGameID = 6;
        user.SetSDKInfo(WXuserInfo.Parse("""{"openid":"o","nickname":"n","sex":1,"province":"p","city":"c","country":"cn","headimgurl":"h","privilege":["a"],"unionid":"u"}"""));
        Assert.Equal("1", user.sdkInfo_sex);
        Assert.Equal("[\"a\"]", user.sdkInfo_language);
        Assert.Equal("n", user.sdkInfo_nickname);

        user.DataClear();
        Assert.Equal(0u, user.dwUserID);
        Assert.Equal(0u, user.dwGameID);
        // Finds the fields by reflection, so a new public sdkInfo_ string is covered without
        // editing the test. A field left null fails as well, since null does not equal "".
        var texts = typeof(MyUserInfo).GetFields().Where(f => f.Name.StartsWith("sdkInfo_") && f.FieldType == typeof(string));
        Assert.All(texts, f => Assert.Equal("", f.GetValue(user)));
    }
}
