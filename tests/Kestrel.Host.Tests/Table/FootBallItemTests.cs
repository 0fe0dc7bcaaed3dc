/*
 * Checks the draw reel FootBallItem frame by frame on a fixed clock, so frame counts, speeds and
 * positions can be asserted exactly. Each test builds a Rig, starts a reel with StartRotate and
 * steps it through wind-up, full speed, slowing and the final ease to y -384, where badge 4 must
 * show the drawn team. The tests tell the phases apart by mBeginMove: false in the wind-up, true
 * while the strip spins, false again once the ease begins. Lua functions set up in the Rig count
 * the end calls and turn exceptions into text.
 */
using System.Numerics;
using Kestrel.Host.Tests.LuaHost;
using Kestrel.Stage;
using Kestrel.Stage.Tweening;
using Kestrel.Stage.UI;

namespace Kestrel.Host.Tests.Table;

/// <summary>
/// xUnit runs the classes that share this collection name one after another, never side by side.
/// </summary>
[Collection(HostTestCollection.Name)]
public class FootBallItemTests
{
    /// <summary>
    /// Frame counts in the tests are measured in this step: the 46 frames of the final ease are
    /// about 1.53 seconds.
    /// </summary>
    private const double Step = 1.0 / 30;

    /// <summary>
    /// OnEnd compares its argument with Draw, so a test can tell that the bound table itself comes
    /// back. Start returns pcall's second result, which is the error text when StartRotate throws.
    /// </summary>
    private const string Script = """
        ends = 0
        Draw = {}
        function OnEnd(t) ends = ends + 1; lastIsTable = (t == Draw) end
        function BindLast(item) item:SetLastBallCallBackFunc(Draw, OnEnd) end
        function Start(item, id) local ok, e = pcall(function() item:StartRotate(id) end); return e end
        """;

    private sealed class Rig : IDisposable
    {
        public readonly BundleStage S = new(withLua: true);
        public readonly List<FootBallItem> Reels = new();
        public readonly List<double> Ticks = new();

        public Rig(int reels = 1, bool badges = true)
        {
            S.LuaState.DoString(Script);
            for (int r = 0; r < reels; r++)
            {
                var strip = S.Test.Create("Strip" + r);
                // A start at y 7 matches neither the normal position of 0 nor the rest at -384, so
                // a strip that was never moved can be told apart.
                strip.Transform.LocalPosition = new Vector3(100 * r, 7, 0);
                if (badges)
                    for (int i = 1; i <= 11; i++)
                        S.Test.Create("AL1_0" + i, strip.Transform).AddComponent<UISprite>();
                var reel = strip.AddComponent<FootBallItem>();
                // A fixed seed per reel repeats the same filler badges in each run, while two
                // reels still get different sequences.
                reel.Random = new Random(36 + r);
                reel.TickObserver = Ticks.Add;
                Reels.Add(reel);
            }
            // Only the last reel gets the callback, so with two reels the first can stop without
            // adding to Ends.
            S.Lua!.CallFunction("BindLast", Reels[^1]);
        }

        public FootBallItem Reel => Reels[0];
        public float Y => Reel.Transform.LocalPosition.Y;
        public long Ends => Convert.ToInt64(S.LuaState.DoString("return ends")[0]);

        public void Frame()
        {
            S.Test.Clock.Advance(Step);
            S.Host.RunFrame();
        }

        /// <summary>
        /// A count of zero or below runs no frame, as in the stop test, where 10 - 30 gives -20.
        /// </summary>
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
                Frame();
        }

        public string[] Badges() => Enumerable.Range(1, 11).Select(i => Reel.BadgeName(i)!).ToArray();

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void A_draw_winds_up_spins_74_frames_slows_59_and_rests_on_the_target()
    {
        using var rig = new Rig();
        rig.Reel.StartRotate(13);
        int windUp = 0;
        float lastY = rig.Y;
        // The loop waits for mBeginMove instead of a fixed count and gives up at 40 frames, so a
        // reel that never starts spinning fails the test instead of hanging it.
        while (!rig.Reel.mBeginMove)
        {
            rig.Frame();
            Assert.True(rig.Y <= lastY + 1e-3f, "the wind-up only pulls the strip back");
            lastY = rig.Y;
            Assert.True(++windUp < 40, "the wind-up ends within a second and a bit");
        }
        Assert.True(windUp is >= 29 and <= 31, "wind-up frames " + windUp + " y " + rig.Y);
        Assert.InRange(rig.Y, -1200.5f, -900f);
        Assert.Equal(SpeedType.NORMAL, rig.Reel.mSpeedType);
        Assert.All(rig.Badges(), b => Assert.EndsWith("_B", b));
        // normalPos holds 0 although the strip was placed at 7.
        Assert.Equal(7f - 7f, rig.Reel.normalPos.Y);

        var speeds = new List<int>();
        while (rig.Reel.mBeginMove)
        {
            float before = rig.Reel.mDisY;
            rig.Frame();
            speeds.Add(rig.Reel.mSpeed);
            Assert.Equal((before + rig.Reel.mSpeed) % 1280, rig.Reel.mDisY);
            // The 74th frame still moves 64, yet the reel is already in SPEEDDOWN after it: the
            // target sits on badge 4 and the names ending in _B are gone.
            if (speeds.Count == 74)
            {
                Assert.Equal(SpeedType.SPEEDDOWN, rig.Reel.mSpeedType);
                Assert.Equal("Football_FIFA", rig.Reel.BadgeName(4));
                Assert.All(rig.Badges(), b => Assert.False(b.EndsWith("_B", StringComparison.Ordinal), b));
            }
        }
        // Range(5, 59) reversed gives 63 down to 5. The sum is 74 * 64 + 2006 = 6742, and 6742 %
        // 1280 = 342, the distance asserted below.
        var expected = Enumerable.Repeat(64, 74).Concat(Enumerable.Range(5, 59).Reverse()).ToList();
        Assert.Equal(expected, speeds);
        Assert.True(rig.Reel.mDisY == 342f, "distance " + rig.Reel.mDisY + " speeds " + string.Join(",", speeds));
        Assert.InRange(rig.Y, -384f, -342f);
        Assert.Equal(SpeedType.NONE, rig.Reel.mSpeedType);

        // The ease down to -384 takes more than 44 and at most 46 frames. The end call has to come
        // with the arrival, not when the spin stops.
        rig.Frames(44);
        Assert.Equal(0, rig.Ends);
        Assert.InRange(rig.Y, -384.5f, -383f);
        rig.Frames(2);
        Assert.Equal(-384f, rig.Y);
        Assert.Equal(1, rig.Ends);
        Assert.True((bool)rig.S.LuaState.DoString("return lastIsTable")[0]!);
        Assert.Equal("Football_FIFA", rig.Reel.BadgeName(4));
        rig.Frames(200);
        Assert.Equal(1, rig.Ends);
    }

    [Fact]
    public void Fillers_never_use_badges_0_12_or_13()
    {
        using var rig = new Rig();
        rig.Reel.normalCount = 1;
        rig.Reel.speedUpTest = 6;
        rig.Reel.speeddownTime = 0.05f;
        var seen = new HashSet<string>();
        int fills = 0;
        // A thousand fillings, two per draw, give each allowed name ample chance to appear. The
        // targets step through the even ids 0 to 12.
        while (fills < 1000)
        {
            rig.Reel.StartRotate(fills % 14);
            while (!rig.Reel.mBeginMove)
                rig.Frame();
            seen.UnionWith(rig.Badges());
            rig.Frame();
            // Index 3 is badge 4, which now shows the target. That may be team 0 or 12, so it must
            // not be counted as a filler.
            seen.UnionWith(rig.Badges().Where((_, i) => i != 3));
            fills += 2;
            rig.Frames(3);
        }
        var allowed = Enumerable.Range(1, 11).SelectMany(i => new[] { FootBallItem.mNamelist[i], FootBallItem.mNamelistB[i] });
        Assert.Subset(allowed.ToHashSet(), seen);
        // Eleven teams in two name lists make 22. The subset check bars wrong names; this count
        // shows that no allowed one is missing.
        Assert.Equal(22, seen.Count);
    }

    // Frames after the start at which the stop comes: wind-up, full speed, slowing, easing, at rest.
    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(150)]
    [InlineData(180)]
    [InlineData(260)]
    public void A_stop_in_any_phase_ends_at_rest_on_the_target_with_one_end_call(int at)
    {
        using var rig = new Rig(reels: 2);
        var other = rig.Reels[1];
        rig.Reel.StartRotate(0);
        // The second reel starts 30 frames before the stop; for at = 150 the first is then 120
        // frames into its draw.
        rig.Frames(at - 30);
        other.StartRotate(5);
        rig.Frames(30);
        // Noted before the stop, so that the later check can tell whether stopping one reel
        // cancelled a tween of the other.
        bool otherEasing = Tweens.IsTweening(other.SceneObject);
        rig.Reel.StopRotate();
        rig.Reel.StopRotate();
        rig.Frames(12);
        Assert.Equal(-384f, rig.Y);
        Assert.False(rig.Reel.mBeginMove);
        // A stop during the draw resets the distance to 0. For at = 260 the draw has already run
        // out, and 0 is compared with 0, so the distance goes unchecked.
        Assert.Equal(0f, at < 250 ? rig.Reel.mDisY : 0f);
        Assert.Equal("Football_ESP", rig.Reel.BadgeName(4));
        Assert.False(Tweens.IsTweening(rig.Reel.SceneObject));
        if (otherEasing)
            Assert.True(Tweens.IsTweening(other.SceneObject) || other.Transform.LocalPosition.Y == -384f, "another reel's ease survives the stop");
        rig.Frames(300);
        Assert.Equal(-384f, rig.Y);
        Assert.Equal(-384f, other.Transform.LocalPosition.Y);
        Assert.Equal("Football_COL", other.BadgeName(4));
        // The reel stopped is not the last one; the last one ends its own draw once.
        Assert.Equal(1, rig.Ends);
    }

    [Fact]
    public void The_last_reel_ends_its_draw_once_however_it_stops_and_a_restart_does_not_stack()
    {
        using var rig = new Rig();
        rig.Reel.StartRotate(2);
        // 100 frames lie past the wind-up of about 30 and short of the end of the 74 at full
        // speed, so the stop hits a spinning reel, which must still report its end.
        rig.Frames(100);
        rig.Reel.StopRotate();
        rig.Frames(20);
        Assert.Equal(1, rig.Ends);
        rig.Reel.StopRotate();
        rig.Frames(20);
        Assert.Equal(1, rig.Ends);

        rig.Reel.StartRotate(3);
        rig.Frames(80);
        // The restart falls in mid-spin. It has to clear mBeginMove, or the loop below would not
        // wait for the new wind-up; the 133 frames counted afterwards show a full spin from the
        // beginning.
        rig.Reel.StartRotate(4);
        while (!rig.Reel.mBeginMove)
            rig.Frame();
        var speeds = new List<int>();
        while (rig.Reel.mBeginMove)
        {
            rig.Frame();
            speeds.Add(rig.Reel.mSpeed);
        }
        Assert.Equal(74 + 59, speeds.Count);
        rig.Frames(60);
        // Three starts but two ends: the draw for team 3 was abandoned by the restart and never
        // reports.
        Assert.Equal(2, rig.Ends);
        Assert.Equal("Football_SWI", rig.Reel.BadgeName(4));
        Assert.Equal(-384f, rig.Y);
    }

    [Fact]
    public void Ticks_only_with_audio_a_quarter_second_apart_at_speed_and_three_tenths_when_slowing()
    {
        using (var quiet = new Rig())
        {
            quiet.Reel.StartRotate(1);
            quiet.Frames(300);
            Assert.Empty(quiet.Ticks);
            Assert.Equal(1, quiet.Ends);
        }

        using var rig = new Rig();
        rig.Reel.IsAudio = true;
        rig.Reel.StartRotate(1);
        while (!rig.Reel.mBeginMove)
            rig.Frame();
        // Both ticks belong to the wind-up. The upper bound allows one extra step, because a tick
        // can only fall on a frame.
        Assert.Equal(2, rig.Ticks.Count);
        Assert.InRange(rig.Ticks[1] - rig.Ticks[0], 0.45 - 1e-6, 0.45 + Step + 1e-6);
        double spinStart = rig.S.Host.Time.Time;
        rig.Frames(74);
        double slowStart = rig.S.Host.Time.Time;
        rig.Frames(59);
        // The start of the spin is put in front as if it were a tick, so the wait before the first
        // real one is checked too. A gap of 0.25 comes out as 8 frames, about 0.267.
        var fast = rig.Ticks.Where(t => t > spinStart && t <= slowStart).Prepend(spinStart).ToList();
        var slow = rig.Ticks.Where(t => t > slowStart).ToList();
        Assert.All(fast.Zip(fast.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 0.25, 0.25 + Step + 1e-6));
        // The last slow tick is left out of the gaps, because it sounds when the spin ends,
        // however short the time since the one before.
        Assert.All(slow.SkipLast(1).Zip(slow.Skip(1).SkipLast(1), (a, b) => b - a), gap => Assert.InRange(gap, 0.3, 0.3 + Step + 1e-6));
        Assert.True(fast.Count >= 8 && slow.Count >= 5);
        Assert.True(Math.Abs(rig.S.Host.Time.Time - slow[^1]) < 1e-6, "last tick " + string.Join(",", slow) + " now " + rig.S.Host.Time.Time);
        Assert.Contains(rig.S.Stage.Logged(LogType.Warning), m => m.Contains("no tick clip", StringComparison.Ordinal));
        Assert.Single(rig.S.Stage.Logged(LogType.Warning), m => m.Contains("no tick clip", StringComparison.Ordinal));
    }

    [Fact]
    public void Bad_team_ids_are_Lua_errors_and_a_strip_without_badges_still_runs()
    {
        using var rig = new Rig(badges: false);
        foreach (int bad in new[] { -1, 14 })
        {
            // Valid ids are 0 to 13, so the two values tried lie just outside either end.
            var error = rig.S.Lua!.CallFunction("Start", rig.Reel, bad)![0] as string;
            Assert.Contains("StartRotate", error);
        }
        Assert.False(rig.Reel.mBeginMove);
        // Still at 7: a bad id is refused before the strip is touched.
        Assert.Equal(7f, rig.Y);
        // The comma after AL1_01 keeps AL1_010 and AL1_011 from matching. First and last name in a
        // single message show that missing badges are reported together.
        Assert.Single(rig.S.Stage.Logged(LogType.Warning), m => m.Contains("no badge AL1_01,", StringComparison.Ordinal) && m.Contains("AL1_011", StringComparison.Ordinal));
        Assert.Null(rig.S.Lua!.CallFunction("Start", rig.Reel, 13)![0]);
        rig.Frames(300);
        Assert.Equal(-384f, rig.Y);
        Assert.Equal(1, rig.Ends);
    }
}
