/*
 * Checks how the table manager's hands carry discards, throw dice and are made, replaced and
 * destroyed, and how the buttons of a debug panel drive the same manager. Each test builds a
 * MahjongTable and calls its manager, then reads positions, parents and playing clips at once;
 * where a flight matters, t.Test.Advance moves time on so the result can be read after landing.
 * FixedDraw pins the draw that helps pick a discard's clip. Seats passed as ints are 1 Self, 2
 * Right, 3 Left and 4 Dm. Apart from the test on absent hands, bones and clips, each test ends by
 * requiring an empty error list.
 */
using System.Numerics;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Table;

[Collection(HostTestCollection.Name)]
public class MJHandManagerTests
{
    /// <summary>
    /// System.Numerics takes radians, so degrees are converted here: 270 becomes about 4.71. Pitch
    /// and roll stay zero, which suits tiles and hands that only turn about the vertical axis.
    /// </summary>
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromYawPitchRoll(degrees * MathF.PI / 180, 0, 0);

    /// <summary>
    /// The manager has one discard method per seat instead of a seat argument, so tests that loop
    /// over seats go through this switch. A value outside the four seats discards nothing.
    /// </summary>
    private static void Discard(MJHandManager m, DeskDircetion seat, SceneObject tile)
    {
        switch (seat)
        {
            case DeskDircetion.Self: m.SelfUserOutMj(tile); break;
            case DeskDircetion.Right: m.RightUserOutMj(tile); break;
            case DeskDircetion.Dm: m.DmUserOutMj(tile); break;
            case DeskDircetion.Left: m.LeftUserOutMj(tile); break;
        }
    }

    /// <summary>
    /// Yields 28 rows, seven for each seat. The slot at index i belongs to the draw at index i, so
    /// a new draw needs a new slot at the same place in all four arrays.
    /// </summary>
    public static TheoryData<DeskDircetion, int, int, int, float, float, float> DiscardCases()
    {
        // The draw alone does not settle the clip; the number of tiles already out matters too. A
        // draw of 7 plays clip 7 with 5 tiles out but clip 5 with 19 out, and a draw of 6 on the
        // empty table plays clip 3.
        var data = new TheoryData<DeskDircetion, int, int, int, float, float, float>();
        // n, the draw, the clip it gives; then the slot (x, y, z).
        (int n, int draw, int clip)[] draws = [(0, 6, 3), (5, 7, 7), (6, 1, 1), (12, 1, -1), (17, 4, 4), (18, 2, 5), (19, 7, 5)];
        // Slots run six to a row, 2 units apart, with rows 2.8 apart. For Self, n = 5 gives x = -5
        // + 2 * 5 = 5, and n = 6 starts the second row at z = -7.8 - 2.8 = -10.6. The third row
        // does not wrap: n = 18 is its seventh tile, at x = -5 + 2 * 6 = 7.
        var slots = new Dictionary<DeskDircetion, Vector3[]>
        {
            [DeskDircetion.Self] = [new(-5, 0, -7.8f), new(5, 0, -7.8f), new(-5, 0, -10.6f), new(-5, 0, -13.4f), new(5, 0, -13.4f), new(7, 0, -13.4f), new(9, 0, -13.4f)],
            [DeskDircetion.Right] = [new(7.8f, 0, -5), new(7.8f, 0, 5), new(10.6f, 0, -5), new(13.4f, 0, -5), new(13.4f, 0, 5), new(13.4f, 0, 7), new(13.4f, 0, 9)],
            [DeskDircetion.Dm] = [new(5, 0, 7.8f), new(-5, 0, 7.8f), new(5, 0, 10.6f), new(5, 0, 13.4f), new(-5, 0, 13.4f), new(-7, 0, 13.4f), new(-9, 0, 13.4f)],
            [DeskDircetion.Left] = [new(-7.8f, 0, 4.7f), new(-7.8f, 0, -5.3f), new(-10.6f, 0, 4.7f), new(-13.4f, 0, 4.7f), new(-13.4f, 0, -5.3f), new(-13.4f, 0, -7.3f), new(-13.4f, 0, -9.3f)],
        };
        foreach (var (seat, s) in slots)
            for (int i = 0; i < draws.Length; i++)
            {
                // Deconstruction copies the tuple into locals, so replacing a clip of -1 for one
                // seat leaves the -1 in place for the next seat.
                var (n, draw, clip) = draws[i];
                // A third-row 1 becomes the longer reach: 2 for Self, 3 for the others.
                if (clip < 0)
                    clip = seat == DeskDircetion.Self ? 2 : 3;
                data.Add(seat, n, draw, clip, s[i].X, s[i].Y, s[i].Z);
            }
        return data;
    }

    /// <summary>
    /// Looks at a discard twice: right after the call, when the tile must hang on the hand's bone
    /// with the clip running, and one second later, when it must lie in its slot under the seat's
    /// parent.
    /// </summary>
    [Theory]
    [MemberData(nameof(DiscardCases))]
    public void A_discard_flies_on_its_clip_and_lands_in_its_slot(DeskDircetion seat, int n, int draw, int clip, float x, float y, float z)
    {
        using var t = new MahjongTable();
        var m = t.Manager;
        // The hand has to exist before the discard, or the tile would go straight down without a
        // flight. Setting the count stands in for n real discards, since the slot follows from the
        // count.
        m.InitUserHand((int)seat, true);
        m.Draws = new FixedDraw(draw);
        m.setOutMjCount((int)seat, n);
        var tile = t.Tile();
        Discard(m, seat, tile);

        var slot = new Vector3(x, y, z);
        var hand = seat switch
        {
            DeskDircetion.Self => m.SelfHand, DeskDircetion.Right => m.RightHand, DeskDircetion.Dm => m.DmHand, _ => m.LeftHand,
        };
        // The hand stands at a fixed offset from the slot it serves, turned with the seat. For
        // Self with n = 0, slot (-5, 0, -7.8) puts the hand at (0.7, 12.71, -49.8).
        Vector3 handAt = seat switch
        {
            DeskDircetion.Self => new(x + 5.7f, 12.71f, z - 42),
            DeskDircetion.Right => new(x + 42, 12.71f, z + 5.6f),
            DeskDircetion.Left => new(x - 42, 12.71f, z - 5.6f),
            _ => new(x - 5.7f, 12.71f, z + 42),
        };
        VectorAssert.Near(handAt, hand!.Transform.Position);
        var player = hand.GetComponent<ClipPlayer>()!;
        string name = "putcard0" + clip;
        Assert.True(player.IsStatePlaying(name), name + " is not playing");
        Assert.Single(player.States, s => s.Enabled);
        Assert.Equal(clip == 7 ? 1.1f : 1.4f, player[name]!.Speed);
        Assert.Equal(name, tile.Transform.Parent!.SceneObject.Name);
        // The name check alone would also accept a bone of the same name on another hand;
        // comparing the transform itself ties the tile to this seat's hand.
        Assert.Same(hand.Transform.Find("arm/" + name), tile.Transform.Parent);
        // The count goes up when the discard is made, not when the tile lands, so a second discard
        // during the flight already gets the next slot.
        Assert.Equal(n + 1, seat switch
        {
            DeskDircetion.Self => m.selfOutMjCount, DeskDircetion.Right => m.rightOutMjCount, DeskDircetion.Dm => m.dmOutMjCount, _ => m.leftOutMjCount,
        });

        t.Test.Advance(1);
        Assert.Equal(seat + "OutParent", tile.Transform.Parent!.SceneObject.Name);
        VectorAssert.Near(slot, tile.Transform.Position);
        float yaw = seat switch { DeskDircetion.Right => 270, DeskDircetion.Left => 90, DeskDircetion.Dm => 180, _ => 0 };
        VectorAssert.Near(Yaw(yaw), tile.Transform.Rotation);
        // The manager must let go of the tile once it has landed; a reference left here would make
        // the next discard put it down again.
        Assert.Null(m._outMj);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Covers the three stages of a throw: the hand plays its clip at the seat, the dice start to
    /// roll only later, and each die takes the rotation that belongs to its number.
    /// </summary>
    [Fact]
    public void The_dice_throw_stands_at_the_seat_and_rolls_each_die_to_its_face()
    {
        using var t = new MahjongTable();
        var m = t.Manager;
        (DeskDircetion seat, Vector3 at)[] seats =
        [
            (DeskDircetion.Self, new(0.7f, 12.78f, -50)), (DeskDircetion.Right, new(49.6f, 12.78f, 0.5f)),
            (DeskDircetion.Left, new(-49.8f, 12.78f, -1)), (DeskDircetion.Dm, new(-0.7f, 12.78f, 49.3f)),
        ];
        // Rotations in degrees about x, y and z, indexed by face value minus one, so a 3 must
        // leave its die at (180, 0, 270).
        Vector3[] faces = [new(0, 0, 180), new(90, 0, 180), new(180, 0, 270), new(0, 0, 270), new(270, 0, 180), new(180, 0, 180)];
        // CreateFromYawPitchRoll takes y, x, z in that order, so the components are reordered
        // here; passing them as x, y, z would turn the dice about the wrong axes.
        static Quaternion Euler(Vector3 d) => Quaternion.CreateFromYawPitchRoll(d.Y * MathF.PI / 180, d.X * MathF.PI / 180, d.Z * MathF.PI / 180);
        int k = 0;
        foreach (var (seat, at) in seats)
        {
            m.InitUserHand((int)seat, false);
            // Every face value shows on one die or the other over the four throws.
            int a = k % 6 + 1, b = (k + 3) % 6 + 1;
            // Steps of two give the pairs (1, 4), (3, 6), (5, 2) and (1, 4) again. The last pair
            // is what the manager's two stored numbers are compared with after the loop.
            k += 2;
            m.PlayDiceAnimation((int)seat, a, b);
            var hand = seat switch { DeskDircetion.Self => m.SelfHand, DeskDircetion.Right => m.RightHand, DeskDircetion.Dm => m.DmHand, _ => m.LeftHand };
            VectorAssert.Near(at, hand!.Transform.Position);
            Assert.True(hand.GetComponent<ClipPlayer>()!.IsStatePlaying("button02"));
            // With a hand that can throw, the dice must wait for it. Compare the hand without
            // clips, where idle is expected to play straight after the call.
            Assert.False(t.DicePlayer.IsStatePlaying("idle"));
            t.Test.Advance(0.6);
            VectorAssert.Near(Euler(faces[a - 1]), t.Die1.Rotation);
            VectorAssert.Near(Euler(faces[b - 1]), t.Die2.Rotation);
            Assert.True(t.DicePlayer.IsStatePlaying("idle"));
            Assert.Equal(1.3f, t.DicePlayer["idle"]!.Speed);
            // Gives the roll time to end, because the next seat's throw begins by checking that
            // idle is not playing.
            t.Test.Advance(1);
        }
        Assert.Equal((1, 4), (m._diceNumber1, m._diceNumber2));
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Seats 0, 5 and -1 lie outside 1 to 4. Each operation must ignore them without an exception
    /// or an error, and leave the counts set beforehand as they were.
    /// </summary>
    [Fact]
    public void Counts_clamp_at_zero_and_bad_seats_change_nothing()
    {
        using var t = new MahjongTable();
        var m = t.Manager;
        m.setOutMjCount(1, -3);
        Assert.Equal(0, m.selfOutMjCount);
        m.subOutMjCount(1);
        Assert.Equal(0, m.selfOutMjCount);
        m.setOutMjCount(2, 5);
        m.subOutMjCount(2);
        Assert.Equal(4, m.rightOutMjCount);
        foreach (int bad in new[] { 0, 5, -1 })
        {
            m.setOutMjCount(bad, 9);
            m.subOutMjCount(bad);
            m.InitUserHand(bad, true);
            m.PlayDiceAnimation(bad, 1, 1);
            m.DestroyUserHand(bad);
        }
        Assert.Equal((0, 4, 0, 0), (m.selfOutMjCount, m.rightOutMjCount, m.dmOutMjCount, m.leftOutMjCount));
        Assert.Null(m.SelfHand);
        Assert.Empty(t.Host.FindObjectsOfType<MJAnimationEvent>());
        // The warning prints the seat as an enum: 0 has the name None, while 5 has no name and so
        // appears as the bare number.
        Assert.Contains("========= 实例化手=>None 性别=>True", t.Stage.Logged(LogType.Warning));
        Assert.Contains("========= 实例化手=>5 性别=>True", t.Stage.Logged(LogType.Warning));
        // Nothing that is not a scene object is a tile.
        m.SelfUserOutMj("tile");
        m.SelfUserOutMj(null);
        Assert.Equal(0, m.selfOutMjCount);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Runs with and without a relay already on the templates. Either way each hand must end up
    /// with exactly one, since a second relay would pass each key frame on twice.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InitUserHand_makes_one_pair_per_seat_with_one_relay_each_and_maps_the_active_bones(bool templatesCarryRelay)
    {
        using var t = new MahjongTable(templatesCarryRelay);
        var m = t.Manager;
        m.InitUserHand(2, true);
        var first = (m.RightHand!, m.RightLeftHand!);
        // A second call for the same seat replaces the pair instead of adding to it, which is why
        // the first pair is kept aside and checked for destruction.
        m.InitUserHand(2, false);
        Assert.True(first.Item1.IsDestroyed && first.Item2.IsDestroyed, "the old pair was left on the table");
        Assert.Equal("RightHand", m.RightHand!.Name);
        Assert.Equal("RightLeftHand", m.RightLeftHand!.Name);
        Assert.Same(m.Transform, m.RightHand.Transform.Parent);
        Assert.Same(m.Transform, m.RightLeftHand.Transform.Parent);
        VectorAssert.Near(new Vector3(50, 12.5f, 0), m.RightHand.Transform.Position);
        VectorAssert.Near(Yaw(270), m.RightLeftHand.Transform.Rotation);
        // Template 1 (main, flag false) and 3 (second, flag false).
        Assert.Equal(2, t.Host.FindObjectsOfType<MJAnimationEvent>().Count);
        Assert.Single(m.RightHand.GetComponents<MJAnimationEvent>());
        Assert.Single(m.RightLeftHand.GetComponents<MJAnimationEvent>());
        Assert.NotNull(m.RightHand.GetComponent<ClipPlayer>()!["putcard01"]);

        // Held in a local so that the check after DestroyUserHand looks at this same dictionary:
        // it has to be emptied in place, or a holder would keep entries for destroyed bones.
        var bones = m.RightHandParent;
        Assert.Same(m.RightHand, bones["RightHand"]);
        Assert.Same(m.RightHand.Transform.Find("arm/putcard01")!.SceneObject, bones["putcard01"]);
        // An inactive bone is left out of the map, while the one named deep is found.
        Assert.DoesNotContain("hidden", bones.Keys);
        Assert.Contains("deep", bones.Keys);
        Assert.Empty(m.SelfHandParent);

        m.DestroyUserHand(2);
        Assert.Null(m.RightHand);
        Assert.Null(m.RightLeftHand);
        Assert.Empty(bones);
        Assert.Empty(t.Host.FindObjectsOfType<MJAnimationEvent>());
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// The manager tracks one discard in flight for the whole table, not one per seat. Anything
    /// that would lose track of it, such as a new discard, a destroyed hand or a reset, must first
    /// put the tile in its slot.
    /// </summary>
    [Fact]
    public void A_second_discard_lands_the_first_and_destroying_or_resetting_puts_a_carried_tile_down()
    {
        using var t = new MahjongTable();
        var m = t.Manager;
        m.Draws = new FixedDraw(2);
        m.InitUserHand(1, true);
        m.InitUserHand(3, true);
        var first = t.Tile("first");
        var second = t.Tile("second");
        m.SelfUserOutMj(first);
        m.LeftUserOutMj(second);
        Assert.Equal("SelfOutParent", first.Transform.Parent!.SceneObject.Name);
        VectorAssert.Near(new Vector3(-5, 0, -7.8f), first.Transform.Position);
        Assert.Equal("putcard02", second.Transform.Parent!.SceneObject.Name);

        // The script discards the tile still in flight again: it lands once, then flies as the new discard.
        m.LeftUserOutMj(second);
        // Discarding the same tile twice counts twice. That is why it later lands in Left's second
        // slot, at z = 4.7 - 2 = 2.7, and not in the first.
        Assert.Equal(2, m.leftOutMjCount);
        Assert.Equal("putcard02", second.Transform.Parent!.SceneObject.Name);

        m.DestroyUserHand(3);
        Assert.False(second.IsDestroyed);
        Assert.Equal("LeftOutParent", second.Transform.Parent!.SceneObject.Name);
        VectorAssert.Near(new Vector3(-7.8f, 0, 2.7f), second.Transform.Position);

        var third = t.Tile("third");
        m.SelfUserOutMj(third);
        // The reset lands the carried tile and zeroes the counts but keeps the hands, so play can
        // go on without a new InitUserHand.
        m.resetGameVariables();
        Assert.Equal("SelfOutParent", third.Transform.Parent!.SceneObject.Name);
        Assert.Equal((0, 0), (m.selfOutMjCount, m.leftOutMjCount));
        Assert.NotNull(m.SelfHand);
        Assert.Equal(DeskDircetion.None, m.LanPaiDirection);
        Assert.True(m.IsXieZaiLanPai);

        // A tile the script destroyed mid-flight is skipped at the key frame.
        var gone = t.Tile("gone");
        m.SelfUserOutMj(gone);
        t.Host.DestroyImmediate(gone);
        t.Test.Advance(1);
        Assert.Null(m._outMj);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// When part of a flight is absent, the tile must still arrive under its seat's parent, with
    /// one error that names the hand and the bone or clip.
    /// </summary>
    [Fact]
    public void Missing_hands_bones_and_clips_name_themselves_once_and_the_tile_goes_straight_down()
    {
        // Hands with neither the discard bones' clips nor the dice throw: the second hand's template is used as the main.
        using var t = new MahjongTable(shapeHand: h =>
        {
            // Templates are altered before hands are made from them. Here hand0 serves as main
            // hand for a true flag and hand1 for a false one, so seat 1 lacks a bone and seat 4
            // lacks its clips.
            if (h.Name == "hand0")
                h.Transform.Find("arm/putcard03")!.SceneObject.Name = "renamed";
            if (h.Name == "hand1")
                h.GetComponent<ClipPlayer>()!.Clips = [];
        });
        var m = t.Manager;
        m.Draws = new FixedDraw(3);

        var noHand = t.Tile();
        m.DmUserOutMj(noHand);
        Assert.Equal("DmOutParent", noHand.Transform.Parent!.SceneObject.Name);
        Assert.Equal(["MJHandManager: DmHand is missing, the tile goes straight down"], t.Errors);

        m.InitUserHand(1, true);
        var noBone = t.Tile();
        m.SelfUserOutMj(noBone);
        Assert.Equal("SelfOutParent", noBone.Transform.Parent!.SceneObject.Name);
        Assert.Equal("MJHandManager: SelfHand has no bone putcard03", t.Errors[^1]);
        // The hand has moved to its place for the first slot, (-5 + 5.7, 12.71, -7.8 - 42), even
        // though the tile never hung on it.
        VectorAssert.Near(new Vector3(0.7f, 12.71f, -49.8f), m.SelfHand!.Transform.Position);

        m.InitUserHand(4, false);
        var noClip = t.Tile();
        m.DmUserOutMj(noClip);
        Assert.Equal("DmOutParent", noClip.Transform.Parent!.SceneObject.Name);
        Assert.Equal("MJHandManager: DmHand has no clip putcard03", t.Errors[^1]);
        m.PlayDiceAnimation(4, 2, 5);
        Assert.Equal("MJHandManager: DmHand has no clip button02", t.Errors[^1]);
        Assert.True(t.DicePlayer.IsStatePlaying("idle"), "the dice did not roll without the throw");
        // One error each for the absent hand, bone, discard clip and throw clip; a fifth would
        // mean that one of them was reported twice.
        Assert.Equal(4, t.Errors.Count);

        // Dice values must be 1 to 6. Unlike a bad seat, which is ignored, a bad value throws, and
        // either die can cause it.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.PlayDiceAnimation(1, 7, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.PlayDiceAnimation(1, 1, 0));
    }
}

/// <summary>
/// Drives the test panel through simulated pointer input at screen positions, then checks the
/// manager's lists, rows and log to see which button answered.
/// </summary>
[Collection(HostTestCollection.Name)]
public class MJTestPanelTests
{
    [Fact]
    public void The_panel_shows_only_when_asked_and_its_buttons_work_on_inactive_copies_of_the_test_tile()
    {
        using var t = new MahjongTable();
        var m = t.Manager;
        // A click needs a frame between press and release and another after it, so that the panel
        // sees the two as separate events.
        void Click(float x, float y)
        {
            t.Test.Move(new Vector2(x, y));
            t.Test.Press(new Vector2(x, y));
            t.Test.Frame();
            t.Test.Release(new Vector2(x, y));
            t.Test.Frame();
        }
        // Pung for Right: column x = 150, row y = 100.
        Click(175, 115);
        // The same click that later makes a pung must do nothing while the panel is hidden.
        Assert.Empty(m.penglist);

        m.IsShowTestGUI = true;
        m.InitUserHand(2, true);
        m.InitUserHand(3, true);
        Click(175, 115);
        Assert.Equal(3, m.penglist.Count);
        Assert.All(m.penglist, tile => Assert.Same(m.RightLanPaiParent, tile.Transform.Parent));
        Assert.Contains("MJHandManager test panel: 碰 Right", t.Stage.Logged(LogType.Log));
        // Lets the pung land before the kong is built on it.
        t.Test.Advance(1);
        // Kong from that pung for Right (x = 150, y = 250) stacks one on its middle tile; a press between buttons does nothing.
        Click(175, 265);
        Click(120, 265);
        Assert.Empty(m.penglist);
        // Three pung tiles and the added one. The list was emptied by the kong, and the click at x
        // = 120 added nothing.
        Assert.Equal(4, m.RightLanPaiParent!.ChildCount);
        // The pung lies at 0, -2 and -4, so its middle tile, on which the fourth is stacked, is at
        // -2.
        Assert.Equal(-2f, m.JGLanPaiLength);
        Assert.Contains("MJHandManager test panel: 捡杠 Right", t.Stage.Logged(LogType.Log));
        // Push Left's list (x = 550, y = 200).
        m.leftTuiPaiList = [t.Tile("a"), t.Tile("b")];
        Click(575, 215);
        Assert.Contains("MJHandManager test panel: 推牌 Left", t.Stage.Logged(LogType.Log));
        Assert.Equal(m.leftTuiPaiList, m.LeftHand!.GetComponent<MJAnimationEvent>()!.HupaiList);
        Assert.Empty(t.Errors);
    }
}
