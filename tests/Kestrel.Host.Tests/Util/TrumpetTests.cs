using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.Tweening;
using Kestrel.Stage.UI;

namespace Kestrel.Host.Tests.Utilities;

[Collection(HostTestCollection.Name)]
public class TrumpetTests
{
    [Fact]
    public void Lines_show_one_at_a_time_and_the_label_keeps_the_last()
    {
        using var stage = new HostStage();
        var trumpet = LuaHelper.GetTrumpetManager()!;
        // The scripts' way: a label and a position tween of their own, assigned to the fields.
        var line = stage.Test.Create("line");
        var label = line.AddComponent<UILabel>();
        var tween = line.AddComponent<TweenPosition>();
        tween.From = new Vector3(100, 0, 0);
        tween.To = new Vector3(-100, 0, 0);
        tween.Duration = 2;
        tween.Enabled = false;
        trumpet.TrumpetLabel = label;
        trumpet._tPos = tween;

        trumpet.TrumpetFinishedAction();   // nothing queued: nothing happens
        Assert.False(tween.Enabled);

        trumpet.AddTrumpetMsg(false, false, "amy", "hi");
        trumpet.AddTrumpetMsg(true, false, "bo", "yo");
        trumpet.AddTrumpetMsg(false, true, "cy", "ok");
        Assert.Equal("amy:hi", label.Text);
        Assert.True(tween.Enabled);
        Assert.Equal(100, line.Transform.LocalPosition.X);

        stage.Test.Advance(1);
        Assert.Equal("amy:hi", label.Text);   // still crossing: the others wait
        Assert.InRange(line.Transform.LocalPosition.X, -5, 5);
        stage.Test.Advance(1.1);
        Assert.Equal("bo:yo", label.Text);
        Assert.True(line.Transform.LocalPosition.X > 80);   // rewound for the new line
        stage.Test.Advance(2.1);
        Assert.Equal("cy:ok", label.Text);
        stage.Test.Advance(2.1);
        Assert.Equal(0, trumpet.QueuedCount);
        Assert.False(tween.Enabled);
        Assert.Equal("cy:ok", label.Text);
        Assert.Equal(3, stage.Logged(LogType.Log).Count(m => m == "ShowTrumpet"));

        trumpet.AddTrumpetMsg(false, false, "di", "again");
        trumpet.AddTrumpetMsg(false, false, "ed", "waits");
        trumpet.ResetTrumpet();
        Assert.Equal(0, trumpet.QueuedCount);
        Assert.Equal("di:again", label.Text);
        stage.Test.Advance(2.1);   // the end of a line nobody waits behind changes nothing
        Assert.Equal("di:again", label.Text);

        var marquee = stage.Test.Create("Marquee");
        trumpet.HallTrumpetObject = marquee;
        trumpet.TrumpetObjectEnable(false);
        Assert.False(marquee.ActiveSelf);
    }

    [Fact]
    public void A_tween_swapped_out_mid_line_no_longer_moves_the_queue()
    {
        using var stage = new HostStage();
        var trumpet = LuaHelper.GetTrumpetManager()!;
        var first = stage.Test.Create("first").AddComponent<TweenPosition>();
        var second = stage.Test.Create("second").AddComponent<TweenPosition>();
        first.Duration = 1;
        second.Duration = 3;
        trumpet.TrumpetLabel = stage.Test.Create("label").AddComponent<UILabel>();
        trumpet._tPos = first;
        trumpet.AddTrumpetMsg(false, false, "amy", "hi");
        trumpet.AddTrumpetMsg(false, false, "bo", "yo");
        trumpet.AddTrumpetMsg(false, false, "cy", "ok");

        trumpet._tPos = second;
        stage.Test.Advance(1.1);   // the first tween ends but is no longer the marquee's
        Assert.Equal("amy:hi", trumpet.TrumpetLabel.Text);
        trumpet.TrumpetFinishedAction();
        Assert.Equal("bo:yo", trumpet.TrumpetLabel.Text);
        stage.Test.Advance(3.1);
        Assert.Equal("cy:ok", trumpet.TrumpetLabel.Text);
    }

    [Fact]
    public void The_default_marquee_carries_each_line_through_a_clipped_strip()
    {
        using var stage = new HostStage();
        stage.Test.Backend.RecordCalls = true;
        var trumpet = LuaHelper.GetTrumpetManager()!;
        var marquee = trumpet.UseDefaultMarquee();
        Assert.Same(marquee.Label, trumpet.TrumpetLabel);
        Assert.Same(marquee.Tween, trumpet._tPos);
        Assert.NotNull(trumpet.HallTrumpetObject!.GetComponentInParent<UIRoot>());
        trumpet.AddTrumpetMsg(false, false, "amy", "hi");
        trumpet.AddTrumpetMsg(false, false, "bo", "yo");

        stage.Test.Advance(TrumpetMarquee.CrossSeconds / 4);
        var strip = marquee.Panel.ScreenClip!.Value;
        Assert.Equal(TrumpetMarquee.StripWidth, strip.Width, 0.5f);   // the test screen is the root's own size
        var glyphs = stage.Test.Backend.Calls.Last(c => c.Kind == Kestrel.Stage.Backends.DrawCallKind.Batch);
        Assert.Equal(strip, glyphs.Scissor);
        Assert.True(glyphs.VertexCount > 0);
        var rect = marquee.Label.ScreenRect;
        Assert.True(rect.X > strip.X && rect.X < strip.Right, $"the line should be inside the strip, at {rect.X}");
        Assert.Equal("amy:hi", marquee.Label.Text);

        stage.Test.Advance(TrumpetMarquee.CrossSeconds * 3 / 4 + 0.1);
        Assert.Equal("bo:yo", marquee.Label.Text);
        stage.Test.Advance(TrumpetMarquee.CrossSeconds + 0.1);
        Assert.Equal(0, trumpet.QueuedCount);
        Assert.False(marquee.Tween.Enabled);
        Assert.True(marquee.Label.ScreenRect.Right < strip.X, "a finished line has left the strip");
        Assert.Same(marquee, trumpet.UseDefaultMarquee());

        var copy = stage.Host.Instantiate(trumpet.HallTrumpetObject).GetComponent<TrumpetMarquee>()!;
        Assert.Equal(1, copy.Transform.ChildCount);
        Assert.Same(copy.Transform.GetChild(0).SceneObject, copy.Label.SceneObject);
        Assert.Same(copy.Label.SceneObject, copy.Tween.SceneObject);
    }

    [Fact]
    public void Scripts_queue_lines_through_their_own_label_and_tween()
    {
        using var stage = new HostStage();
        using var lua = HostLuaState.Create();
        var marquee = LuaHelper.GetTrumpetManager()!.UseDefaultMarquee();
        var trumpet = LuaHelper.GetTrumpetManager()!;
        trumpet.TrumpetLabel = null;
        trumpet._tPos = null;
        using var setUp = (Kestrel.Lua.LuaFunction)lua.DoString("""
            return function(label, tween)
              local t = LuaHelper.GetTrumpetManager()
              t.TrumpetLabel = label
              t._tPos = tween
              t:AddTrumpetMsg(true, false, "amy", "hi")
              t:AddTrumpetMsg(false, true, "bo", "yo")
              return t.QueuedCount
            end
            """)[0]!;
        Assert.Equal([2L], setUp.Call(new object?[] { marquee.Label, marquee.Tween }));
        Assert.Equal("amy:hi", marquee.Label.Text);
        stage.Test.Advance(TrumpetMarquee.CrossSeconds + 0.1);
        Assert.Equal("bo:yo", marquee.Label.Text);
        Assert.Equal(1, trumpet.QueuedCount);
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
        var texts = typeof(MyUserInfo).GetFields().Where(f => f.Name.StartsWith("sdkInfo_") && f.FieldType == typeof(string));
        Assert.All(texts, f => Assert.Equal("", f.GetValue(user)));
    }
}
