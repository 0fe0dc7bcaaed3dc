/*
 * Checks how melds, flowers, self-drawn tiles and winning hands travel from a call on the manager,
 * through a hand's bones, to their rows on the table. A call computes the slots and starts a clip;
 * the clip's key frames reach the manager through the relay on the hand, first hanging tiles on
 * bones and later releasing them into the row. Tests therefore look right after the call, often
 * after 0.3 seconds while tiles hang, and again a second later. Each row keeps a running length,
 * negative along local x, that says where the next tile goes. Other tests cover recovery without
 * animation, refused input, absent bones or clips, interrupted flights and calls from Lua.
 */
using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Table;

[Collection(HostTestCollection.Name)]
public class MJMeldTests
{
    private static readonly DeskDircetion[] Seats = [DeskDircetion.Self, DeskDircetion.Right, DeskDircetion.Dm, DeskDircetion.Left];

    /// <summary>
    /// Takes degrees in x, y, z order and passes them on as yaw, pitch and roll, which
    /// System.Numerics expects in y, x, z order.
    /// </summary>
    private static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180, x * MathF.PI / 180, z * MathF.PI / 180);

    /// <summary>
    /// The row nodes for Left are spelled with Lelf in the scene. The lookup is by exact name, so
    /// writing Left here would find no node.
    /// </summary>
    private static string Row(DeskDircetion seat) => seat == DeskDircetion.Left ? "Lelf" : seat.ToString();

    /// <summary>A table whose rows stand where a real table puts them, turned to their seat, so local and world differ.</summary>
    private static MahjongTable Table(Action<SceneObject>? shapeHand = null)
    {
        var t = new MahjongTable(shapeHand: shapeHand);
        foreach (var seat in Seats)
        {
            // The yaw turns each row's local x along its side of the table. For Right, 270 degrees
            // maps local x to world z, so a tile at local x = -2 lies 2 units lower in z.
            float yaw = seat switch { DeskDircetion.Right => 270, DeskDircetion.Left => 90, DeskDircetion.Dm => 180, _ => 0 };
            var at = seat switch
            {
                DeskDircetion.Self => new Vector3(14, 0.5f, -20),
                DeskDircetion.Right => new Vector3(20, 0.5f, 14),
                DeskDircetion.Dm => new Vector3(-14, 0.5f, 20),
                _ => new Vector3(-20, 0.5f, -14),
            };
            foreach (var path in new[] { "LanPaiParent/" + Row(seat) + "LanPaiParent", "BuHuaParent/" + Row(seat) + "BuHuaParent" })
            {
                var node = t.Manager.Transform.Find(path)!;
                // The flower row is set 3 units off the meld row in z, so a tile placed in the
                // wrong row fails on its position as well as on its parent.
                node.Position = path.StartsWith("Bu", StringComparison.Ordinal) ? at + new Vector3(0, 0, 3) : at;
                node.Rotation = Euler(0, yaw, 0);
            }
            t.Manager.InitUserHand((int)seat, true);
        }
        return t;
    }

    private static Transform MeldRow(MahjongTable t, DeskDircetion seat) => t.Manager.Transform.Find("LanPaiParent/" + Row(seat) + "LanPaiParent")!;

    private static Transform FlowerRow(MahjongTable t, DeskDircetion seat) => t.Manager.Transform.Find("BuHuaParent/" + Row(seat) + "BuHuaParent")!;

    private static SceneObject Hand(MJHandManager m, DeskDircetion seat) => seat switch
    {
        DeskDircetion.Self => m.SelfHand!, DeskDircetion.Right => m.RightHand!, DeskDircetion.Dm => m.DmHand!, _ => m.LeftHand!,
    };

    /// <summary>
    /// The second hand of each pair, which in these tests matters for pushing over a winning hand.
    /// </summary>
    private static SceneObject Second(MJHandManager m, DeskDircetion seat) => seat switch
    {
        DeskDircetion.Self => m.SelfLeftHand!, DeskDircetion.Right => m.RightLeftHand!, DeskDircetion.Dm => m.DmLeftHand!, _ => m.LeftLeftHand!,
    };

    private static List<SceneObject> Tiles(MahjongTable t, int n, string name = "t") =>
        Enumerable.Range(0, n).Select(i => t.Tile(name + i)).ToList();

    public static TheoryData<DeskDircetion, string> MeldCases()
    {
        var data = new TheoryData<DeskDircetion, string>();
        foreach (var seat in Seats)
            foreach (var kind in new[] { "chow", "pung", "kong", "ankong" })
                data.Add(seat, kind);
        return data;
    }

    /// <summary>
    /// Follows sixteen cases, four seats by four kinds, through three moments: hidden and laid in
    /// the row at the call, shown on the bones at 0.3 seconds, and back in the same slots at the
    /// end.
    /// </summary>
    [Theory]
    [MemberData(nameof(MeldCases))]
    public void A_meld_hides_is_laid_in_its_row_hangs_on_its_bones_and_lands_back_in_its_slots(DeskDircetion seat, string kind)
    {
        using var t = Table();
        var m = t.Manager;
        int v = (int)seat;
        // A chow already in the row: this meld starts at -6.5.
        m.showEat(v, Tiles(t, 3, "before"));
        t.Test.Advance(1);

        int c = kind is "chow" or "pung" ? 3 : 4;
        var tiles = Tiles(t, c);
        switch (kind)
        {
            case "chow": m.showEat(v, tiles); break;
            case "pung": m.showPeng(v, tiles); break;
            default: m.showGang(v, tiles, kind == "ankong"); break;
        }
        var row = MeldRow(t, seat);
        // A concealed kong lies face down, rolled 180 degrees about z, both on the bones and in
        // the row; an open meld has no rotation of its own.
        var face = kind == "ankong" ? Euler(0, 0, 180) : Quaternion.Identity;
        // Slots are 2 units apart in the row's local space and are turned into world points here,
        // because the manager stores world positions while the tiles are checked locally later.
        var slots = tiles.Select((_, i) => row.TransformPoint(new Vector3(-6.5f - 2 * i, 0, 0))).ToList();
        // The tiles are laid in the row at once but hidden, and stay so until the key frame hangs
        // them on the hand; otherwise they would be seen on the table before being carried there.
        Assert.All(tiles, x => Assert.False(x.ActiveSelf));
        // The length moves on at the call, not on landing. From -6.5 three tiles and the gap give
        // -13, and four give -15.
        Assert.Equal(-6.5f - 2 * c - 0.5f, seat switch
        {
            DeskDircetion.Self => m.MyLanPaiLength, DeskDircetion.Right => m.RightLanPaiLength, DeskDircetion.Dm => m.DmLanPaiLength, _ => m.LeftLanPaiLength,
        });
        // The type is 0 for a chow, 1 for a pung and 3 for a kong, open or concealed. The position
        // value depends only on the number of tiles.
        Assert.Equal(c == 3 ? (kind == "chow" ? 0 : 1) : 3, m.LanPaiType);
        Assert.Equal(c == 3 ? 0 : 2, m.LanPaiPos);
        for (int i = 0; i < c; i++)
            VectorAssert.Near(slots[i], m.LanPaiMjVet3[i]);

        // The hand stands by the second-to-last tile, or by the kong's first two shifted one unit.
        var refPoint = c == 3 ? slots[1] : (slots[0] + slots[1]) / 2 + seat switch
        {
            DeskDircetion.Self => Vector3.UnitX, DeskDircetion.Right => Vector3.UnitZ, DeskDircetion.Left => -Vector3.UnitZ, _ => -Vector3.UnitX,
        };
        // For Self the row starts at x = 14, so a chow's middle slot is 14 - 8.5 = 5.5 and the
        // hand stands at x = -9.5. For a kong, the midpoint of the first two slots, 6.5, shifted
        // by one gives 7.5, and the hand stands at -7.5.
        Vector3 handAt = seat switch
        {
            DeskDircetion.Self => new(refPoint.X - 15, 12.5f, -47),
            DeskDircetion.Right => new(50, 12.5f, refPoint.Z - 15),
            DeskDircetion.Left => new(-50, 12.5f, refPoint.Z + 15),
            _ => new(refPoint.X + 15, 12.5f, 45),
        };
        var hand = Hand(m, seat);
        VectorAssert.Near(handAt, hand.Transform.Position);
        Assert.True(hand.GetComponent<ClipPlayer>()!.IsStatePlaying("pair"));

        t.Test.Advance(0.3);
        for (int i = 0; i < c; i++)
        {
            // Bones are numbered against the tile order: the first tile of three hangs on pair1_2
            // and the last on pair1_0, while a kong runs from gang1_3 down to gang1_0.
            string bone = c == 3 ? "pair1_" + (2 - i) : "gang1_" + (c - 1 - i);
            Assert.Same(hand.Transform.Find("arm/" + bone), tiles[i].Transform.Parent);
            VectorAssert.Near(Vector3.Zero, tiles[i].Transform.LocalPosition);
            VectorAssert.Near(face, tiles[i].Transform.LocalRotation);
            Assert.True(tiles[i].ActiveSelf);
        }

        t.Test.Advance(1);
        Assert.True(m.IsXieZaiLanPai);
        for (int i = 0; i < c; i++)
        {
            Assert.Same(row, tiles[i].Transform.Parent);
            // Landing must restore the local slot exactly. While hanging, the tile had local
            // position zero under its bone, so its place in the row has to come from what was
            // stored at the call.
            VectorAssert.Near(new Vector3(-6.5f - 2 * i, 0, 0), tiles[i].Transform.LocalPosition);
            VectorAssert.Near(face, tiles[i].Transform.LocalRotation);
            Assert.True(tiles[i].ActiveSelf);
        }
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// An added kong reads its place from the pung's middle tile. While the pung hangs on the hand
    /// that tile's local position is zero, so the manager has to land the pung before it can read
    /// the right value.
    /// </summary>
    [Fact]
    public void Two_chows_then_an_added_kong_on_a_pung_still_in_flight()
    {
        using var t = Table();
        var m = t.Manager;
        var a = Tiles(t, 3, "a");
        var b = Tiles(t, 3, "b");
        m.showEat(1, a);
        t.Test.Advance(1);
        m.showEat(1, b);
        t.Test.Advance(1);
        // Two melds in one row: steps of 2 inside each and an extra 0.5 between them, from -4 to
        // -6.5.
        Assert.Equal([0f, -2f, -4f, -6.5f, -8.5f, -10.5f], a.Concat(b).Select(x => x.Transform.LocalPosition.X));

        var pung = Tiles(t, 3, "p");
        m.showPeng(1, pung);
        // The pung starts at -13, takes 6 units and the gap, and leaves the length at -19.5.
        Assert.Equal(-19.5f, m.MyLanPaiLength);
        // The pung still hangs on the hand; the kong lays its middle tile first and reads its place.
        t.Test.Advance(0.3);
        var added = t.Tile("added");
        // The three tiles of the pung come first and the added one last; only the last is carried,
        // as the one-tile list below shows.
        m.showJianGang(1, [.. pung, added]);
        var row = MeldRow(t, DeskDircetion.Self);
        Assert.All(pung, x => Assert.Same(row, x.Transform.Parent));
        // The pung lies at -13, -15 and -17, so the fourth tile goes on the middle one at -15,
        // raised by 1.1. It uses no new slot, so the row length stays at -19.5.
        Assert.Equal(-15f, m.JGLanPaiLength);
        Assert.Equal(-19.5f, m.MyLanPaiLength);
        Assert.Same(row, added.Transform.Parent);
        VectorAssert.Near(new Vector3(-15, 1.1f, 0), added.Transform.LocalPosition);
        Assert.False(added.ActiveSelf);
        Assert.Equal(4, m.LanPaiType);
        Assert.Equal([added], m.LanPaiMjList);
        // Read while the tile is still in the row. Once it hangs on the bone its world position is
        // the hand's, not the slot's.
        var world = added.Transform.Position;
        VectorAssert.Near(new Vector3(world.X - 15, 12.5f, -50), m.SelfHand!.Transform.Position);

        t.Test.Advance(0.3);
        Assert.Same(m.SelfHand.Transform.Find("arm/pair0_2"), added.Transform.Parent);
        Assert.True(added.ActiveSelf);
        t.Test.Advance(1);
        Assert.Same(row, added.Transform.Parent);
        VectorAssert.Near(new Vector3(-15, 1.1f, 0), added.Transform.LocalPosition);
        VectorAssert.Near(Quaternion.Identity, added.Transform.LocalRotation);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// These two operations carry one tile and hang it on its bone at the call itself, visible at
    /// once, unlike a meld, which stays hidden until a key frame.
    /// </summary>
    [Theory]
    [InlineData(DeskDircetion.Self)]
    [InlineData(DeskDircetion.Right)]
    [InlineData(DeskDircetion.Dm)]
    [InlineData(DeskDircetion.Left)]
    public void Flowers_and_the_self_drawn_tile_go_to_their_rows_by_their_bones_and_lie_flat(DeskDircetion seat)
    {
        using var t = Table();
        var m = t.Manager;
        int v = (int)seat;
        // The draw picks the flower clip, so 2 gives buhua_02. The bone does not take its number
        // from it: the tile hangs on putcard01.
        m.Draws = new FixedDraw(2);
        var flowers = Tiles(t, 2, "hua");
        var hand = Hand(m, seat);
        var e = hand.GetComponent<MJAnimationEvent>()!;
        var frow = FlowerRow(t, seat);
        for (int i = 0; i < 2; i++)
        {
            // An odd scale shows that landing resets it to one; a tile keeping its scale of 3
            // would fail the check after the flight.
            flowers[i].Transform.LocalScale = new Vector3(3, 3, 3);
            m.showHua(v, [flowers[i]]);
            // Flowers stand 2 units apart with no extra gap, so the second is at local x = -2. The
            // hand moves with the slot: for Self the second lies at world x = 12 and the hand at
            // -10.5.
            var slot = frow.TransformPoint(new Vector3(-2 * i, 0, 0));
            Vector3 handAt = seat switch
            {
                DeskDircetion.Self => new(slot.X - 22.5f, 12.5f, -48),
                DeskDircetion.Right => new(51, 12.5f, slot.Z - 22.5f),
                DeskDircetion.Left => new(-50, 12.5f, slot.Z + 22.5f),
                _ => new(slot.X + 22.5f, 12.5f, 50),
            };
            VectorAssert.Near(handAt, hand.Transform.Position);
            Assert.True(hand.GetComponent<ClipPlayer>()!.IsStatePlaying("buhua_02"));
            Assert.Same(hand.Transform.Find("arm/putcard01"), flowers[i].Transform.Parent);
            Assert.True(flowers[i].ActiveSelf);
            // The seat, tile and world slot are left on the hand's relay, where the landing key
            // frame finds them. The tile reference must be cleared after landing, so that a later
            // key frame has nothing to move.
            Assert.Equal((seat, flowers[i]), (e.BuhuaDir, e.HuaPai));
            VectorAssert.Near(slot, e.BuhuaPos);
            t.Test.Advance(1);
            Assert.Same(frow, flowers[i].Transform.Parent);
            VectorAssert.Near(new Vector3(-2 * i, 0, 0), flowers[i].Transform.LocalPosition);
            VectorAssert.Near(Quaternion.Identity, flowers[i].Transform.LocalRotation);
            VectorAssert.Near(Vector3.One, flowers[i].Transform.LocalScale);
            Assert.Null(e.HuaPai);
        }

        // The self-drawn tile takes the meld row's next slot, after a pung.
        m.showPeng(v, Tiles(t, 3));
        t.Test.Advance(1);
        var win = t.Tile("win");
        m.showZiMoZaPai(v, [win]);
        var row = MeldRow(t, seat);
        // The pung used 0, -2 and -4, so the winning tile goes to -6.5, where the next meld would
        // have started.
        var at = row.TransformPoint(new Vector3(-6.5f, 0, 0));
        VectorAssert.Near(at, m.ZiMoPos);
        Vector3 zimoHand = seat switch
        {
            DeskDircetion.Self => new(at.X - 17.5f, 12.5f, -48),
            DeskDircetion.Right => new(52, 12.5f, at.Z - 17.6f),
            DeskDircetion.Left => new(-51, 12.5f, at.Z + 17.6f),
            _ => new(at.X + 17.7f, 12.5f, 46.9f),
        };
        VectorAssert.Near(zimoHand, hand.Transform.Position);
        Assert.Same(hand.Transform.Find("arm/wincard"), win.Transform.Parent);
        Assert.True(win.ActiveSelf);
        t.Test.Advance(1);
        Assert.Same(row, win.Transform.Parent);
        VectorAssert.Near(new Vector3(-6.5f, 0, 0), win.Transform.LocalPosition);
        VectorAssert.Near(Quaternion.Identity, win.Transform.LocalRotation);
        Assert.Null(m.ZiMoObject);
        // Logged by a key frame of the win clip, so its presence shows that the clip's events
        // reached the manager.
        Assert.Contains("ZMMaoYan", t.Stage.Logged(LogType.Log));
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// The main hand stands by the last tile and the second hand by the first. The counts cover a
    /// full hand of 14, a shorter one, and the pair, for which the second hand does not play its
    /// push.
    /// </summary>
    [Theory]
    [InlineData(DeskDircetion.Self, 14)]
    [InlineData(DeskDircetion.Right, 5)]
    [InlineData(DeskDircetion.Dm, 14)]
    [InlineData(DeskDircetion.Left, 2)]
    public void A_winning_hand_is_pushed_over_by_both_hands_and_stays_where_the_push_left_it(DeskDircetion seat, int n)
    {
        using var t = Table();
        var m = t.Manager;
        var tiles = Tiles(t, n, "hu");
        for (int i = 0; i < n; i++)
            tiles[i].Transform.Position = new Vector3(-13 + 2 * i, 1, -30 + i);
        var first = tiles[0].Transform.Position;
        var last = tiles[^1].Transform.Position;
        m.HuPaiTuiPai((int)seat, tiles);

        (Vector3 main, float yaw, Vector3 second) = seat switch
        {
            DeskDircetion.Self => (new Vector3(last.X - 12.5f, 12.5f, -49.3f), 0f, new Vector3(first.X + 11, 12.5f, -49.3f)),
            DeskDircetion.Right => (new Vector3(49, 12.5f, last.Z - 12.5f), 270f, new Vector3(49, 12.5f, first.Z + 11)),
            DeskDircetion.Left => (new Vector3(-49, 12.5f, last.Z + 12.5f), 90f, new Vector3(-46, 12.5f, first.Z - 15)),
            _ => (new Vector3(last.X + 12.5f, 12.5f, 48.6f), 180f, new Vector3(first.X - 13, 12.5f, 43.1f)),
        };
        var hand = Hand(m, seat);
        var other = Second(m, seat);
        VectorAssert.Near(main, hand.Transform.Position);
        VectorAssert.Near(second, other.Transform.Position);
        VectorAssert.Near(Euler(0, yaw, 0), other.Transform.LocalRotation);
        Assert.True(hand.GetComponent<ClipPlayer>()!.IsStatePlaying("wincardpush"));
        // Two tiles are pushed by the main hand alone; from three on, the second hand's clip runs
        // too.
        Assert.Equal(n > 2, other.GetComponent<ClipPlayer>()!.IsStatePlaying("wincardpush_left"));
        Assert.Equal(tiles, hand.GetComponent<MJAnimationEvent>()!.HupaiList);

        t.Test.Advance(0.3);
        var worlds = new List<(Vector3, Quaternion)>();
        for (int i = 0; i < n; i++)
        {
            // Bones are filled from number 13 down whatever the count, so five tiles use 13 to 9
            // and leave the lower ones empty.
            Assert.Same(hand.Transform.Find("arm/wincardpush" + (13 - i)), tiles[i].Transform.Parent);
            VectorAssert.Near(Euler(0, 180, 180), tiles[i].Transform.LocalRotation);
            // Taken while the tiles hang. After release they must have the same world pose under
            // the row, so the change of parent has to keep world position and rotation; pushed
            // tiles are not put into slots.
            worlds.Add((tiles[i].Transform.Position, tiles[i].Transform.Rotation));
        }
        t.Test.Advance(1);
        var row = MeldRow(t, seat);
        for (int i = 0; i < n; i++)
        {
            Assert.Same(row, tiles[i].Transform.Parent);
            VectorAssert.Near(worlds[i].Item1, tiles[i].Transform.Position);
            VectorAssert.Near(worlds[i].Item2, tiles[i].Transform.Rotation);
        }
        // The relay's list is emptied on release, so a repeated key frame finds no tiles to move.
        Assert.Empty(hand.GetComponent<MJAnimationEvent>()!.HupaiList);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Plays the same sequence on two tables, one animated and one recovered, and compares tile by
    /// tile. Expected places are not written out: a change to one path that is not made in the
    /// other shows up here.
    /// </summary>
    [Fact]
    public void Each_recover_operation_places_as_its_animated_twin_without_changing_visibility()
    {
        using var animated = Table();
        using var recovered = Table();
        (string Kind, int Count)[] melds = [("chow", 3), ("pung", 3), ("ankong", 4), ("kong", 4), ("pungadd", 4), ("flower", 1), ("flower", 1)];
        // Index 0 holds the animated table's tiles and index 1 the recovered ones, added in the
        // same order so that equal positions can be paired at the end.
        var placed = new List<SceneObject>[2] { [], [] };
        foreach (var (kind, count) in melds)
        {
            for (int k = 0; k < 2; k++)
            {
                var t = k == 0 ? animated : recovered;
                var m = t.Manager;
                var tiles = Tiles(t, count, kind);
                placed[k].AddRange(tiles);
                if (k == 0)
                {
                    switch (kind)
                    {
                        case "chow": m.showEat(3, tiles); break;
                        case "pung": m.showPeng(3, tiles); break;
                        case "kong": case "ankong": m.showGang(3, tiles, kind == "ankong"); break;
                        // The animated path needs a landed pung before the fourth tile can be
                        // added, so it takes two calls. Recovery places the pung and the added
                        // tile from one list of four.
                        case "pungadd":
                            m.showPeng(3, tiles.Take(3).ToList());
                            t.Test.Advance(1);
                            m.showJianGang(3, tiles);
                            break;
                        default: m.showHua(3, tiles); break;
                    }
                    t.Test.Advance(1);
                }
                else
                {
                    switch (kind)
                    {
                        case "chow": m.RecoverEat(3, tiles); break;
                        case "pung": m.RecoverPeng(3, tiles); break;
                        case "kong": case "ankong": m.RecoverGang(3, tiles, kind == "ankong"); break;
                        case "pungadd": m.RecoverJianGang(3, tiles); break;
                        default: m.RecoverHua(3, tiles); break;
                    }
                }
            }
        }
        // Both tables should reach -36.5 in the meld row: -6.5 after the chow, -13 after the pung,
        // -21.5 and -30 after the kongs, and -36.5 after the last pung, whose added tile takes no
        // slot.
        Assert.Equal(animated.Manager.LeftLanPaiLength, recovered.Manager.LeftLanPaiLength);
        Assert.Equal(animated.Manager.LeftBuHuaLength, recovered.Manager.LeftBuHuaLength);
        for (int i = 0; i < placed[0].Count; i++)
        {
            var (a, r) = (placed[0][i].Transform, placed[1][i].Transform);
            // Parents are compared by name because the two tables have separate scene objects, so
            // the references could not be equal.
            Assert.Equal(a.Parent!.SceneObject.Name, r.Parent!.SceneObject.Name);
            VectorAssert.Near(a.LocalPosition, r.LocalPosition);
            VectorAssert.Near(a.LocalRotation, r.LocalRotation);
            Assert.True(placed[1][i].ActiveSelf, "recovery hid a tile");
        }
        Assert.Empty(animated.Errors);
        Assert.Empty(recovered.Errors);
    }

    /// <summary>
    /// Counts just outside what each operation accepts: three for a chow or pung, four for a kong
    /// or an added kong, 1 to 14 for a winning hand, and at least one for flowers and the
    /// self-drawn tile.
    /// </summary>
    public static TheoryData<string, int> RefusedCounts() => new()
    {
        { "showEat", 1 }, { "showEat", 4 }, { "showPeng", 2 }, { "showGang", 3 }, { "showGang", 5 }, { "showJianGang", 1 },
        { "showJianGang", 3 }, { "showHupai", 0 }, { "showHupai", 15 }, { "RecoverEat", 2 }, { "RecoverGang", 3 },
        { "RecoverJianGang", 3 }, { "showHua", 0 }, { "RecoverHua", 0 }, { "showZiMoZaPai", 0 },
    };

    /// <summary>
    /// The count must be checked before tiles are hidden, moved to a row or the hand is placed. A
    /// refusal halfway would leave the table changed and the row length wrong.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedCounts))]
    public void A_count_the_operation_does_not_take_is_an_error_naming_both_before_anything_moves(string op, int count)
    {
        using var t = Table();
        var m = t.Manager;
        var tiles = Tiles(t, count);
        var handAt = m.SelfHand!.Transform.Position;
        Action call = op switch
        {
            "showEat" => () => m.showEat(1, tiles),
            "showPeng" => () => m.showPeng(1, tiles),
            "showGang" => () => m.showGang(1, tiles, false),
            "showJianGang" => () => m.showJianGang(1, tiles),
            "showHupai" => () => m.HuPaiTuiPai(1, tiles),
            "RecoverEat" => () => m.RecoverEat(1, tiles),
            "RecoverGang" => () => m.RecoverGang(1, tiles, true),
            "RecoverJianGang" => () => m.RecoverJianGang(1, tiles),
            "showHua" => () => m.showHua(1, tiles),
            "RecoverHua" => () => m.RecoverHua(1, tiles),
            _ => () => m.showZiMoZaPai(1, tiles),
        };
        var ex = Assert.Throws<ArgumentException>(call);
        Assert.Contains(" " + count, ex.Message);
        // The key showHupai is only this table's label; the message has to name the method that
        // was called, HuPaiTuiPai.
        Assert.Contains(op == "showHupai" ? "HuPaiTuiPai" : op, ex.Message);
        Assert.All(tiles, x => Assert.True(x.ActiveSelf && x.Transform.Parent == null));
        Assert.Equal(handAt, m.SelfHand.Transform.Position);
        Assert.Equal(0, m.MyLanPaiLength);
    }

    /// <summary>
    /// Covers calls that must have no effect: operations for a seat outside 1 to 4, and key frames
    /// that fire when nothing is being carried.
    /// </summary>
    [Fact]
    public void Bad_seats_place_nothing_and_key_frames_with_no_flight_do_nothing()
    {
        using var t = Table();
        var m = t.Manager;
        var tiles = Tiles(t, 4);
        // Each list has a count its operation accepts, so the seat alone is what stops it. The
        // tiles must also stay visible, as a meld would otherwise hide them at the start.
        foreach (int bad in new[] { 0, 5 })
        {
            m.showGang(bad, tiles, true);
            m.showEat(bad, tiles.Take(3).ToList());
            m.showHua(bad, tiles.Take(1).ToList());
            m.showZiMoZaPai(bad, tiles.Take(1).ToList());
            m.HuPaiTuiPai(bad, tiles);
            m.RecoverJianGang(bad, tiles);
        }
        Assert.All(tiles, x => Assert.True(x.ActiveSelf && x.Transform.Parent == null));
        m.LanPaiGuaZai();
        m.LanPaiXieZai();
        m.ZMXieZai();
        m.ZMMaoYan();
        m.OutHuaPaiXieZai(1, Vector3.Zero, null);
        m.CardPushGuaZai(DeskDircetion.Self, []);
        m.WinCardXieZai(DeskDircetion.Self, []);
        // The same key frames sent through the relays, which hold no tiles here; they must neither
        // throw nor log an error.
        foreach (var e in t.Host.FindObjectsOfType<MJAnimationEvent>())
        {
            e.LanPaiGuaPai();
            e.LanPaiXieZai();
            e.OutHuaPaiXieZai();
            e.ZiMoXieZai();
            e.WinCardPush();
            e.WinCardXieZai();
        }
        Assert.All(tiles, x => Assert.True(x.ActiveSelf && x.Transform.Parent == null));
        Assert.Equal((0f, 0f), (m.MyLanPaiLength, m.MyBuHuaLength));
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// A flight that cannot run in full must not leave tiles hidden, since a meld hides its tiles
    /// at the call and relies on a key frame to show them again.
    /// </summary>
    [Fact]
    public void A_missing_bone_or_clip_still_shows_every_tile_at_its_place_and_a_concealed_kong_stays_face_down()
    {
        using var t = Table(h =>
        {
            // In a kong gang1_1 carries the third tile, as 3 - 2 = 1. Only that tile loses its
            // bone, yet all four must end up visible in their slots.
            if (h.Name == "hand0")
                h.Transform.Find("arm/gang1_1")!.SceneObject.Name = "renamed";
            if (h.Name == "hand1")
                h.GetComponent<ClipPlayer>()!.Clips = [];
        });
        var m = t.Manager;
        var kong = Tiles(t, 4);
        m.showGang(1, kong, true);
        t.Test.Advance(0.3);
        Assert.Contains("MJHandManager: SelfHand has no bone gang1_1", t.Errors);
        t.Test.Advance(1);
        var row = MeldRow(t, DeskDircetion.Self);
        for (int i = 0; i < 4; i++)
        {
            Assert.True(kong[i].ActiveSelf, "a tile of the meld stayed hidden");
            Assert.Same(row, kong[i].Transform.Parent);
            VectorAssert.Near(new Vector3(-2 * i, 0, 0), kong[i].Transform.LocalPosition);
            VectorAssert.Near(Euler(0, 0, 180), kong[i].Transform.LocalRotation);
        }

        // Hands without clips: everything goes straight to where its key frames would have put it.
        t.Manager.InitUserHand(2, false);
        var pung = Tiles(t, 3);
        m.showPeng(2, pung);
        Assert.All(pung, x => Assert.True(x.ActiveSelf && x.Transform.Parent == MeldRow(t, DeskDircetion.Right)));
        var hua = t.Tile("hua");
        m.showHua(2, [hua]);
        Assert.Same(FlowerRow(t, DeskDircetion.Right), hua.Transform.Parent);
        var win = t.Tile("win");
        m.showZiMoZaPai(2, [win]);
        Assert.Same(MeldRow(t, DeskDircetion.Right), win.Transform.Parent);
        var hu = Tiles(t, 3, "hu");
        m.HuPaiTuiPai(2, hu);
        Assert.All(hu, x => Assert.Same(MeldRow(t, DeskDircetion.Right), x.Transform.Parent));
        Assert.Contains("MJHandManager: RightHand has no clip pair", t.Errors);
        Assert.Contains("MJHandManager: RightHand has no clip wincardpush", t.Errors);
    }

    /// <summary>
    /// Four seats carry four different things at once. Destroying one hand must land only what that
    /// hand holds, while the reset has to land the rest.
    /// </summary>
    [Fact]
    public void A_new_hand_or_a_hand_going_puts_down_every_tile_it_carries()
    {
        using var t = Table();
        var m = t.Manager;
        var meld = Tiles(t, 3);
        var hua = t.Tile("hua");
        var win = t.Tile("win");
        var hu = Tiles(t, 4, "hu");
        m.showPeng(1, meld);
        m.showHua(2, [hua]);
        m.showZiMoZaPai(4, [win]);
        m.HuPaiTuiPai(3, hu);
        // Stops in mid-flight, before the release key frames; a longer wait would land the tiles
        // and leave nothing to interrupt.
        t.Test.Advance(0.3);
        m.DestroyUserHand(2);
        Assert.Same(FlowerRow(t, DeskDircetion.Right), hua.Transform.Parent);
        m.resetGameVariables();
        Assert.All(meld, x => Assert.Same(MeldRow(t, DeskDircetion.Self), x.Transform.Parent));
        Assert.Same(MeldRow(t, DeskDircetion.Dm), win.Transform.Parent);
        Assert.All(hu, x => Assert.Same(MeldRow(t, DeskDircetion.Left), x.Transform.Parent));
        Assert.All(meld.Append(hua).Append(win), x => Assert.True(x.ActiveSelf));
        // The reset also returns the row lengths to zero, so the next meld starts at the head of
        // the row.
        Assert.Equal((0f, 0f, 0f), (m.MyLanPaiLength, m.RightBuHuaLength, m.DmLanPaiLength));
        // A tile handed to a discard while it hangs in a meld lands in the meld first.
        var again = Tiles(t, 3, "again");
        m.showEat(1, again);
        t.Test.Advance(0.3);
        // The discard takes a tile out of a meld that is still on the hand. The whole meld is
        // landed first, so the other two tiles end up in the row and only the first flies on as a
        // discard.
        m.SelfUserOutMj(again[0]);
        Assert.True(m.IsXieZaiLanPai);
        Assert.All(again.Skip(1), x => Assert.Same(MeldRow(t, DeskDircetion.Self), x.Transform.Parent));
        Assert.Empty(t.Errors);
    }
}

/// <summary>
/// Calls the manager as a script does, through MJHandManager.Instance, with Lua tables in place of
/// C# lists.
/// </summary>
[Collection(HostTestCollection.Name)]
public class MJMeldLuaTests
{
    [Fact]
    public void Lua_hands_tiles_over_as_tables_from_one_with_a_count_dropping_what_is_no_scene_object()
    {
        using var t = new MahjongTable();
        t.Manager.InitUserHand(1, true);
        using var lua = HostLuaState.Create(log: t.Host.Log);
        var tiles = Enumerable.Range(0, 4).Select(i => t.Tile("k" + i)).ToArray();
        // Lua counts from one, so the tiles sit at k[1], k[3], k[4] and k[5], with the text at
        // k[2]. The table is global so that the later chunks can use it.
        lua.DoString("function set(a, b, c, d) k = { a, 'not a tile', b, c, d } end");
        lua.Call("set", tiles[0], tiles[1], tiles[2], tiles[3]);
        // Four counted entries: the text is dropped, the fourth tile is past the count.
        lua.DoString("MJHandManager.Instance:showGang(1, k, 4, true, 3)");
        // The first four entries are three tiles and the text. Dropping the text closes the gap,
        // so the tiles lie at 0, -2 and -4 with no empty slot between them.
        Assert.Equal([0f, -2f, -4f], tiles[..3].Select(x => x.Transform.LocalPosition.X));
        Assert.Null(tiles[3].Transform.Parent);
        // Here pcall turns the error into a value the test can read. The first two entries hold
        // just one tile, yet the message says 2, so the check uses the count the script passed and
        // not the number of tiles left after dropping.
        var refused = (string)lua.DoString("local ok, e = pcall(function() MJHandManager.Instance:showEat(2, k, 2, 1) end) return tostring(ok) .. ' ' .. tostring(e)")[0]!;
        Assert.StartsWith("false ", refused);
        Assert.Contains("showEat takes 3 tiles, not 2", refused);
        // No count is passed here, and k[5] is the fourth tile, which the kong above did not take.
        // One tile is enough for a push.
        lua.DoString("MJHandManager.Instance:HuPaiTuiPai(1, { k[5] }, true)");
        Assert.Equal([tiles[3]], t.Manager.SelfHand!.GetComponent<MJAnimationEvent>()!.HupaiList);
        // Drops the script's references to the tiles before the Lua state and then the table are
        // disposed.
        lua.DoString("k = nil");
    }
}
