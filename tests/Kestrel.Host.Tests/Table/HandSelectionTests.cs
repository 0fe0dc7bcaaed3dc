/*
 * Tests two things at the card table: selecting cards by sliding across the hand, and the bomb
 * effect that shakes the camera. For the hand, a Hand builds a row of cards on its own stage; a
 * test presses, passes over cards by id, releases, and reads the outcome as id lists from Raised
 * and Grey. For the effect, the Effect method builds a small scene, a PlayEffectAnimation message
 * starts it, and time is advanced past clip, delay or shake. Faults are read from the stage's log,
 * where a repeated one must appear once.
 */
using System.Numerics;
using Kestrel.Stage;
using Kestrel.Stage.UI;

namespace Kestrel.Host.Tests.Table;

[Collection(HostTestCollection.Name)]
public class HandSelectionTests
{
    private sealed class Hand : IDisposable
    {
        public readonly HostStage Stage = new();
        public readonly DDZCardSelectAction Row;
        public readonly DDZCard[] Cards;

        public Hand(int count = 8)
        {
            var rowObj = Stage.Test.Create("Hand");
            Row = rowObj.AddComponent<DDZCardSelectAction>();
            Cards = new DDZCard[count];
            for (int i = 0; i < count; i++)
            {
                var o = Stage.Test.Create("Card_" + i, rowObj.Transform);
                // The exact resting place matters: Raised looks for y -35, and the tap test
                // expects card 2 back at (80, -10, 0).
                o.Transform.LocalPosition = new Vector3(40 * i, -10, 0);
                o.AddComponent<UISprite>();
                var card = o.AddComponent<DDZCard>();
                card.CardID = i;
                Cards[i] = card;
            }
            Row.CardList = Cards;
        }

        /// <summary>
        /// A card counts as raised only when flag and position agree. The raised y of -35 is 25
        /// less than the resting -10.
        /// </summary>
        public string Raised => Ids(c => c.IsCardUp && c.Transform.LocalPosition.Y == -35);
        public string Grey => Ids(c => c.IsSelect && c.cardSprite!.Colour == DDZCard.GreyColour);

        /// <summary>
        /// Ids come out in hand order, not in the order touched, and an empty set reads "none", so
        /// one string comparison covers the whole hand.
        /// </summary>
        private string Ids(Func<DDZCard, bool> pick)
        {
            var ids = Cards.Where(pick).Select(c => c.CardID.ToString()).ToArray();
            return ids.Length == 0 ? "none" : string.Join(",", ids);
        }

        public void Press() => Stage.Test.Press(new Vector2(5, 5));
        public void Release() => Stage.Test.Release(new Vector2(5, 5));
        /// <summary>
        /// Calls the handler directly instead of moving the pointer, which lets a slide jump over
        /// cards. The object passed is card 0 whichever card is hit.
        /// </summary>
        public void Over(int id) => ((IUIDragOverHandler)Cards[id]).OnDragOver(Cards[0].SceneObject);

        public void Dispose() => Stage.Dispose();
    }

    /// <summary>
    /// The range runs from the first card touched to the current one. For 4, 5, 6, 2 the start is
    /// 4, so the range turns into 2 to 4 and cards 5 and 6 lose their grey.
    /// </summary>
    public static TheoryData<string, int[], int[], string, string> Slides => new()
    {
        // name, raised before, cards dragged over, grey before release, raised after release
        { "3 to 6 and back to 4", [], [3, 4, 5, 6, 5, 4], "3,4", "3,4" },
        { "5 left to 2 and back to 5", [], [5, 4, 3, 2, 3, 4, 5], "5", "5" },
        { "over raised cards", [2, 3], [1, 2, 3, 4], "1,2,3,4", "1,4" },
        { "jump across the start", [], [4, 5, 6, 2], "2,3,4", "2,3,4" },
        { "jump back across the start", [], [4, 2, 6], "4,5,6", "4,5,6" },
        { "single card", [], [7], "7", "7" },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void A_slide_greys_start_to_current_and_flips_that_range_on_release(string name, int[] raised, int[] path, string grey, string after)
    {
        using var h = new Hand();
        // Cards raised beforehand show that a release flips and does not just raise: with 2 and 3
        // up, a slide over 1 to 4 leaves 1 and 4 up.
        foreach (var id in raised)
            h.Cards[id].SetCardUpDown();
        h.Press();
        foreach (var id in path)
            h.Over(id);
        // Grey has to be read before the release, which puts the normal colours back.
        Assert.True(grey == h.Grey, name + ": grey " + h.Grey);
        Assert.True(h.Row.mIsCardSelecting);
        h.Release();
        Assert.True(after == h.Raised, name + ": raised " + h.Raised);
        Assert.Equal("none", h.Grey);
        Assert.All(h.Cards, c => Assert.Equal(DDZCard.NormalColour, c.cardSprite!.Colour));
        // The selection fields must be back at their idle values, or the next slide would begin
        // from a stale start card.
        Assert.Equal((DDZCardSelectAction.NoCard, DDZCardSelectAction.NoCard, false, false),
            (h.Row.mStartCardID, h.Row.mLastCardID, h.Row.mIsCardSelecting, h.Row.mIsMouseDown));
    }

    [Fact]
    public void A_release_without_drag_over_leaves_the_row_and_a_tap_toggles_without_greying()
    {
        using var h = new Hand();
        h.Cards[2].OnClick();
        // Card 2 is already up here. Without a drag over there is no range, so the release has
        // nothing to flip.
        h.Press();
        h.Release();
        h.Stage.Test.Frames(2);
        Assert.Equal("2", h.Raised);
        Assert.Equal("none", h.Grey);
        h.Cards[2].OnClick();
        Assert.Equal("none", h.Raised);
        Assert.Equal(new Vector3(80, -10, 0), h.Cards[2].Transform.LocalPosition);
    }

    [Fact]
    public void Bad_rows_and_ids_log_once_and_the_rest_goes_on()
    {
        using var h = new Hand();
        h.Press();
        h.Over(1);
        var stray = h.Cards[1];
        // Id 40 does not exist among 8 cards. The two bad calls give one error and leave the start
        // at 1, so once the id is put right the move to 3 still selects 1 to 3.
        stray.CardID = 40;
        h.Over(1);
        h.Over(1);
        stray.CardID = 1;
        h.Over(3);
        h.Release();
        Assert.Equal("1,2,3", h.Raised);
        Assert.Single(h.Stage.Logged(LogType.Error), m => m.Contains("outside CardList"));

        var loose = h.Stage.Test.Create("Loose").AddComponent<DDZCard>();
        // A card with no row above it still marks itself selected.
        loose.OnDragOver();
        loose.OnDragOver();
        Assert.True(loose.IsSelect);
        Assert.Single(h.Stage.Logged(LogType.Error), m => m.Contains("no DDZCardSelectAction"));

        // The list holds 100 nulls; two calls on it must not throw and give a single error about
        // its length.
        h.Row.CardList = new DDZCard?[100];
        h.Row.DragSelectAction(1);
        h.Row.DragSelectAction(2);
        Assert.Single(h.Stage.Logged(LogType.Error), m => m.Contains("too long"));
    }

    /// <summary>
    /// Camera and effect sit in separate branches under Table, so the camera is not among the
    /// effect's own parents. The caller owns the returned stage and has to dispose it.
    /// </summary>
    private static (HostStage Stage, Camera Cam, SceneObject Effect, ShakeCamera Shake) Effect(bool withClip, float clipLength = 0.5f)
    {
        var s = new HostStage();
        var table = s.Test.Create("Table");
        var camObj = s.Test.Create("Camera", s.Test.Create("Rig", table.Transform).Transform);
        var cam = camObj.AddComponent<Camera>();
        // A viewport other than the full (0, 0, 1, 1) lets the tests tell restoring the old one
        // from resetting to full.
        cam.Viewport = new RectF(0.1f, 0.2f, 0.8f, 0.8f);
        var holder = s.Test.Create("Effects", table.Transform);
        var effect = s.Test.Create("Bomb", holder.Transform);
        var shake = effect.AddComponent<ShakeCamera>();
        if (withClip)
            effect.AddComponent<ClipPlayer>().Clip = new AnimationClip("boom", [], length: clipLength);
        effect.AddComponent<RocketAndBombAnimation>().delay_time = 0.3f;
        s.Test.Frame();
        return (s, cam, effect, shake);
    }

    [Fact]
    public void The_effect_shakes_the_table_camera_then_goes_after_its_clip_and_delay()
    {
        var (s, cam, effect, shake) = Effect(withClip: true);
        // The variable named _ is there only to dispose the stage when the test ends.
        using var _ = s;
        effect.SendMessage("PlayEffectAnimation", null, requireReceiver: false);
        s.Test.Frames(3);
        Assert.True(shake.isshakeCamera);
        Assert.Same(cam, shake.cam);
        Assert.NotEqual(new RectF(0.1f, 0.2f, 0.8f, 0.8f), cam.Viewport);
        // The shaken X lies around 0, not around the 0.1 it had before, so the shake does not add
        // its offset to the old viewport.
        Assert.InRange(cam.Viewport.X, -0.0056f, 0.0111f);
        // Clip 0.5 plus delay 0.3 makes 0.8 seconds. After three frames and 0.6 seconds the effect
        // must still exist; another 0.3 passes the mark.
        s.Test.Advance(0.6);
        Assert.False(effect.IsDestroyed);
        s.Test.Advance(0.3);
        Assert.True(effect.IsDestroyed);
        // Destroyed mid-shake: the viewport it found comes back.
        Assert.Equal(new RectF(0.1f, 0.2f, 0.8f, 0.8f), cam.Viewport);
    }

    [Fact]
    public void Without_a_clip_the_effect_shakes_for_its_time_and_stays()
    {
        var (s, cam, effect, shake) = Effect(withClip: false);
        using var _ = s;
        effect.SendMessage("PlayEffectAnimation", null, requireReceiver: false);
        s.Test.Advance(1.0);
        Assert.True(shake.isshakeCamera);
        shake.SetShakeCamera();   // a second start does not lengthen it
        // The shake has already lasted a second. Had the second start begun it anew, it would
        // still be running after another 0.35.
        s.Test.Advance(0.35);
        Assert.False(shake.isshakeCamera);
        // A shake that runs out leaves the full viewport, unlike the one destroyed halfway, which
        // puts back what it found.
        Assert.Equal(new RectF(0, 0, 1, 1), cam.Viewport);
        s.Test.Advance(2);
        Assert.False(effect.IsDestroyed);
    }

    [Fact]
    public void An_effect_without_a_camera_node_logs_once_and_still_plays()
    {
        using var s = new HostStage();
        var effect = s.Test.Create("Bomb", s.Test.Create("Holder").Transform);
        var shake = effect.AddComponent<ShakeCamera>();
        effect.AddComponent<ClipPlayer>().Clip = new AnimationClip("boom", [], length: 0.2f);
        effect.AddComponent<RocketAndBombAnimation>();
        s.Test.Frame();
        effect.SendMessage("PlayEffectAnimation", null, requireReceiver: false);
        shake.SetShakeCamera();
        shake.SetShakeCamera();
        s.Test.Advance(0.4);
        Assert.True(effect.IsDestroyed);
        // Two different errors, each logged once: one for the missing node, one for shaking
        // without a bound camera, although SetShakeCamera is called twice on top of the message.
        Assert.Single(s.Logged(LogType.Error), m => m.Contains("\"Camera\" node"));
        Assert.Single(s.Logged(LogType.Error), m => m.Contains("no camera bound"));
    }
}
