/*
 * Lays melds in a seat's row and animates the hand that puts them down. A show call places the
 * hidden tiles in their final slots, records those world positions and local rotations, then moves
 * the hand and plays its clip. The clip's key frames call LanPaiGuaZai, which hangs the tiles on
 * bones, and LanPaiXieZai, which returns them to the recorded slots. One meld is in flight at a
 * time, marked by IsXieZaiLanPai being false, so a new show completes the previous one before
 * overwriting its record. Recover calls lay tiles without using a hand.
 */
using System.Globalization;
using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

public sealed partial class MJHandManager
{
    /// <summary>
    /// Local units along a row: a tile takes 2 and a finished meld another 0.5, so a pung uses 6.5
    /// and a kong of four laid tiles 8.5. AddedKongHeight is the local Y of a fourth tile resting
    /// on a pung.
    /// </summary>
    internal const float TileStep = 2, MeldGap = 0.5f, AddedKongHeight = 1.1f;

    // The local rotation each tile of the meld in flight was placed with; the hang and the release keep it.
    private List<Quaternion> _lanPaiLocalRotations = new();

    /// <summary>
    /// Type 0 with position 0 makes LanPaiGuaZai use bones pair1_2, pair1_1 and pair1_0, because
    /// the hang swaps positions 0 and 1.
    /// </summary>
    public void showEat(int viewId, LuaTable? lt, int count, int targetID) => ShowMeld(nameof(showEat), viewId, Tiles(nameof(showEat), lt, count, 3, 3), 0, 0, false);

    /// <summary>
    /// Type 1 with position 1 leads to bones pair0_2, pair0_1 and pair0_0.
    /// </summary>
    public void showPeng(int viewId, LuaTable? lt, int count, int targetID) => ShowMeld(nameof(showPeng), viewId, Tiles(nameof(showPeng), lt, count, 3, 3), 1, 0, false);

    /// <summary>
    /// Type 3 selects the gang1_ bones whether or not anGang is set; anGang changes just the
    /// rotation the tiles are laid with.
    /// </summary>
    public void showGang(int viewId, LuaTable? lt, int count, bool anGang, int targetID) => ShowMeld(nameof(showGang), viewId, Tiles(nameof(showGang), lt, count, 4, 4), 3, 2, anGang);

    /// <summary>
    /// The order of the list matters: ShowJianGang reads index 1 as the pung's middle tile and
    /// index 3 as the added one.
    /// </summary>
    public void showJianGang(int viewId, LuaTable? lt, int count, int targetID) => ShowJianGang(viewId, Tiles(nameof(showJianGang), lt, count, 4, 4));

    public void RecoverEat(int viewId, LuaTable? lt, int count, int targetID) => Recover(viewId, Tiles(nameof(RecoverEat), lt, count, 3, 3), false);

    public void RecoverPeng(int viewId, LuaTable? lt, int count, int targetID) => Recover(viewId, Tiles(nameof(RecoverPeng), lt, count, 3, 3), false);

    public void RecoverGang(int viewId, LuaTable? lt, int count, bool anGang, int targetID) => Recover(viewId, Tiles(nameof(RecoverGang), lt, count, 4, 4), anGang);

    public void RecoverJianGang(int viewId, LuaTable? lt, int count, int targetID) => RecoverJianGang(viewId, Tiles(nameof(RecoverJianGang), lt, count, 4, 4));

    // The same operations on native lists, for the test panel and the tests; the count is the list's length.
    [LuaHide] public void showEat(int viewId, IReadOnlyList<object?> tiles) => ShowMeld(nameof(showEat), viewId, Tiles(nameof(showEat), tiles, 3, 3), 0, 0, false);

    [LuaHide] public void showPeng(int viewId, IReadOnlyList<object?> tiles) => ShowMeld(nameof(showPeng), viewId, Tiles(nameof(showPeng), tiles, 3, 3), 1, 0, false);

    [LuaHide] public void showGang(int viewId, IReadOnlyList<object?> tiles, bool anGang) => ShowMeld(nameof(showGang), viewId, Tiles(nameof(showGang), tiles, 4, 4), 3, 2, anGang);

    [LuaHide] public void showJianGang(int viewId, IReadOnlyList<object?> tiles) => ShowJianGang(viewId, Tiles(nameof(showJianGang), tiles, 4, 4));

    [LuaHide] public void RecoverEat(int viewId, IReadOnlyList<object?> tiles) => Recover(viewId, Tiles(nameof(RecoverEat), tiles, 3, 3), false);

    [LuaHide] public void RecoverPeng(int viewId, IReadOnlyList<object?> tiles) => Recover(viewId, Tiles(nameof(RecoverPeng), tiles, 3, 3), false);

    [LuaHide] public void RecoverGang(int viewId, IReadOnlyList<object?> tiles, bool anGang) => Recover(viewId, Tiles(nameof(RecoverGang), tiles, 4, 4), anGang);

    [LuaHide] public void RecoverJianGang(int viewId, IReadOnlyList<object?> tiles) => RecoverJianGang(viewId, Tiles(nameof(RecoverJianGang), tiles, 4, 4));

    /// <summary>Tiles 1..count of a Lua list; anything that is no live scene object is dropped.</summary>
    /// <exception cref="ArgumentException">The count is not one the operation takes (the script gets a Lua error).</exception>
    internal static List<SceneObject> Tiles(string operation, LuaTable? lt, int count, int min, int max)
    {
        // The count is checked before the table, so a wrong count throws even for a null table,
        // while a valid count with a null or disposed table gives an empty list. Dropped tiles
        // leave no hole: if entry 2 of 3 is destroyed, the third tile comes back at index 1.
        CheckCount(operation, count, min, max);
        var tiles = new List<SceneObject>(count);
        if (lt == null || lt.IsDisposed)
            return tiles;
        for (int i = 1; i <= count; i++)
            if (lt[i] is SceneObject o && !o.IsDestroyed)
                tiles.Add(o);
        return tiles;
    }

    /// <summary>
    /// The count is taken before dead entries are filtered out, so a list of three with one
    /// destroyed tile passes a 3 to 3 check and returns two. A null list counts as zero and throws
    /// when min is above zero.
    /// </summary>
    internal static List<SceneObject> Tiles(string operation, IEnumerable<object?>? list, int min, int max)
    {
        var all = list?.ToList() ?? [];
        CheckCount(operation, all.Count, min, max);
        return all.OfType<SceneObject>().Where(o => !o.IsDestroyed).ToList();
    }

    private static void CheckCount(string operation, int count, int min, int max)
    {
        if (count >= min && count <= max)
            return;
        // A fixed count reads "showEat takes 3 tiles, not 4"; a range reads "showHua takes 1 to 14
        // tiles, not 0".
        string wanted = min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}";
        throw new ArgumentException($"{operation} takes {wanted} tiles, not {count}", nameof(count));
    }

    private Transform? LanPaiParent(DeskDircetion seat) => seat switch
    {
        DeskDircetion.Self => MyLanPaiParent,
        DeskDircetion.Right => RightLanPaiParent,
        DeskDircetion.Dm => DmLanPaiParent,
        DeskDircetion.Left => LeftLanPaiParent,
        _ => null,
    };

    /// <summary>
    /// Returns a reference to the seat's field, so a caller that subtracts from its ref local moves
    /// the row's next free place for later calls. Copying the value into a plain local would lose
    /// that advance.
    /// </summary>
    private ref float LanPaiLength(DeskDircetion seat)
    {
        switch (seat)
        {
            case DeskDircetion.Right: return ref RightLanPaiLength;
            case DeskDircetion.Dm: return ref DmLanPaiLength;
            case DeskDircetion.Left: return ref LeftLanPaiLength;
            default: return ref MyLanPaiLength;
        }
    }

    /// <summary>The seat's meld row, or the manager's own node (with one error line) when the table lacks it.</summary>
    private Transform RowOrSelf(Transform? row, string path)
    {
        // The fallback lets callers go on without a null check: tiles are then parented to the
        // manager's node and their local places are measured from it.
        if (row != null && !row.IsDestroyed)
            return row;
        Log.LogError("MJHandManager: no node " + path);
        return Transform;
    }

    private Transform MeldRow(DeskDircetion seat) => RowOrSelf(LanPaiParent(seat), "LanPaiParent/" + RowName(seat) + "LanPaiParent");

    /// <summary>
    /// Left is spelled "Lelf" here, which gives "LanPaiParent/LelfLanPaiParent" in the error line
    /// of RowOrSelf.
    /// </summary>
    private static string RowName(DeskDircetion seat) => seat == DeskDircetion.Left ? "Lelf" : seat.ToString();

    private void ShowMeld(string operation, int viewId, List<SceneObject> tiles, int type, int position, bool anGang)
    {
        if (!MJSeats.IsSeat(viewId))
            return;
        EnsureInitialised();
        var seat = MJSeats.Seat(viewId);
        // The record of the meld in flight is shared by the four seats, so the old meld must land
        // before StartMeldFlight overwrites it; otherwise its tiles would stay on the bones.
        CompleteMeld();
        // This comes before hiding and laying, because putting down a meld, flower or self-drawn
        // tile moves it back to its old slot and shows it.
        ReleaseFlightsHolding(tiles);
        foreach (var t in tiles)
            t.SetActive(false);
        // Laying comes before the action: the flight record and the hand's position are both read
        // from the tiles' final slots.
        SetPTLanpaiPos(seat, tiles, type, anGang);
        PTLanpaiAction(seat, tiles, type, position);
    }

    /// <summary>Lays the tiles along the seat's meld row from its next free place, then leaves a gap.</summary>
    private void SetPTLanpaiPos(DeskDircetion seat, List<SceneObject> tiles, int type, bool anGang)
    {
        Log.Log("SetLanpaiPos");
        var row = MeldRow(seat);
        // Rows grow towards negative local X. From length 0 a pung lies at 0, -2 and -4 and leaves
        // -6.5 for the next meld. The advance follows the tiles actually present, so two tiles
        // leave -4.5, and an empty list still uses the 0.5 gap.
        ref float length = ref LanPaiLength(seat);
        var rotation = MJSeats.Euler(anGang ? new Vector3(0, 0, 180) : Vector3.Zero);
        foreach (var t in tiles)
        {
            t.Transform.SetParent(row, keepWorld: false);
            t.Transform.SetLocalPositionAndRotation(new Vector3(length, 0, 0), rotation);
            length -= TileStep;
        }
        length -= MeldGap;
        if (seat == DeskDircetion.Left && tiles.Count > 0)
            Log.Log("SetPTLanpaiPos left pos z => " + tiles[^1].Transform.Position.Z.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The meld, now in its slots, becomes the meld in flight and the seat's hand reaches for it.</summary>
    private void PTLanpaiAction(DeskDircetion seat, List<SceneObject> tiles, int type, int position)
    {
        // The flight is recorded first because ReachForMeld may release the meld at once, and that
        // release reads the record.
        StartMeldFlight(seat, tiles, type, position);
        Vector3 reference;
        if (tiles.Count == 0)
            reference = MeldRow(seat).Position;
        else if (type is 2 or 3)
        {
            // A kong is aimed from the midpoint of its first two tiles, shifted one unit along the
            // seat's side. For Self with world X 10 and 8, the midpoint 9 becomes 10, and the hand
            // goes to X -5.
            var mid = tiles.Count >= 2 ? (tiles[0].Transform.Position + tiles[1].Transform.Position) / 2 : tiles[0].Transform.Position;
            reference = mid + seat switch
            {
                DeskDircetion.Self => new Vector3(1, 0, 0),
                DeskDircetion.Right => new Vector3(0, 0, 1),
                DeskDircetion.Left => new Vector3(0, 0, -1),
                _ => new Vector3(-1, 0, 0),
            };
        }
        else
            reference = tiles[Math.Max(0, tiles.Count - 2)].Transform.Position;
        // Self and Dm take their X from the meld and have a fixed Z, while Right and Left take Z
        // and have a fixed X. The sign of the 15 offset flips between facing seats.
        Vector3 at = seat switch
        {
            DeskDircetion.Self => new(reference.X - 15, 12.5f, -47),
            DeskDircetion.Right => new(50, 12.5f, reference.Z - 15),
            DeskDircetion.Left => new(-50, 12.5f, reference.Z + 15),
            _ => new(reference.X + 15, 12.5f, 45),
        };
        ReachForMeld(seat, at);
    }

    private void StartMeldFlight(DeskDircetion seat, List<SceneObject> tiles, int type, int position)
    {
        // LanPaiMjList, LanPaiMjVet3 and _lanPaiLocalRotations run in parallel by index, so they
        // must be replaced together and in the same order. The positions are world positions and
        // the rotations local. Clearing IsXieZaiLanPai is what arms both key frames.
        LanPaiDirection = seat;
        LanPaiMjList = new List<SceneObject>(tiles);
        LanPaiMjVet3 = tiles.Select(t => t.Transform.Position).ToList();
        _lanPaiLocalRotations = tiles.Select(t => t.Transform.LocalRotation).ToList();
        LanPaiPos = position;
        LanPaiType = type;
        IsXieZaiLanPai = false;
    }

    /// <summary>Moves the hand and plays "pair"; without a hand or its clip the meld goes straight down.</summary>
    private void ReachForMeld(DeskDircetion seat, Vector3 at)
    {
        var hand = MainHand(seat);
        if (!Alive(hand))
        {
            Log.LogError($"MJHandManager: {MJSeats.MainHandName(seat)} is missing, the meld goes straight down");
            LanPaiXieZai();
            return;
        }
        hand!.Transform.Position = at;
        // When the clip does not play, no key frame will come to show the hidden tiles, so the
        // release is called directly.
        if (!PlayClip(hand, "pair", 1))
            LanPaiXieZai();
    }

    /// <summary>A kong made by adding the fourth tile to a pung already laid: it lies on the pung's middle tile.</summary>
    private void ShowJianGang(int viewId, List<SceneObject> tiles)
    {
        if (!MJSeats.IsSeat(viewId))
            return;
        EnsureInitialised();
        var seat = MJSeats.Seat(viewId);
        // The pung may still hang on a bone; its middle tile must be in its row before its place is read.
        CompleteMeld();
        ReleaseFlightsHolding(tiles);
        // Tiles drops dead entries, so with fewer than four left the indexes 1 and 3 would no
        // longer mean the middle and the added tile.
        if (tiles.Count < 4)
        {
            Log.LogError($"MJHandManager: showJianGang has {tiles.Count} of its 4 tiles as scene objects; nothing laid");
            return;
        }
        var added = tiles[3];
        // The row length is not advanced for this tile, since it lies on top of the pung and takes
        // no place of its own.
        added.SetActive(false);
        StackOnPung(seat, tiles[1], added);
        JGLanpaiAction(seat, added, 4, 0);
    }

    private void StackOnPung(DeskDircetion seat, SceneObject middle, SceneObject added)
    {
        var row = MeldRow(seat);
        // The middle tile's local X can be used directly when it is a child of this row; under
        // another parent its world position is converted into the row's space. For a pung at 0, -2
        // and -4 the added tile goes to (-2, 1.1, 0).
        JGLanPaiLength = middle.Transform.Parent == row ? middle.Transform.LocalPosition.X : row.InverseTransformPoint(middle.Transform.Position).X;
        added.Transform.SetParent(row, keepWorld: false);
        added.Transform.SetLocalPositionAndRotation(new Vector3(JGLanPaiLength, AddedKongHeight, 0), Quaternion.Identity);
    }

    private void JGLanpaiAction(DeskDircetion seat, SceneObject tile, int type, int position)
    {
        // Just the added tile flies; the three pung tiles stay in the row. Type 4 sends it to bone
        // pair0_2.
        StartMeldFlight(seat, [tile], type, position);
        var t = tile.Transform.Position;
        Vector3 at = seat switch
        {
            DeskDircetion.Self => new(t.X - 15, 12.5f, -50),
            DeskDircetion.Right => new(50, 12.5f, t.Z - 15),
            DeskDircetion.Left => new(-50, 12.5f, t.Z + 15),
            _ => new(t.X + 15, 12.5f, 45),
        };
        ReachForMeld(seat, at);
    }

    /// <summary>The meld clip's hang key frame: the meld's tiles go onto the hand's bones, keeping their rotation.</summary>
    public void LanPaiGuaZai()
    {
        // A hang that arrives after the meld was already released does nothing, so tiles that have
        // landed are not pulled back onto the hand.
        if (IsXieZaiLanPai || !MJSeats.IsSeat((int)LanPaiDirection))
            return;
        Log.Log("LanPaiGuaZai LanPaiPos:" + LanPaiPos.ToString(CultureInfo.InvariantCulture));
        Log.Log("LanPaiMjList=>" + LanPaiMjList.Count.ToString(CultureInfo.InvariantCulture));
        var seat = LanPaiDirection;
        var hand = MainHand(seat);
        int c = LanPaiMjList.Count;
        // Positions 0 and 1 trade places in the bone name and other values pass unchanged. The
        // result is read just for types other than 2, 3 and 4.
        int p = LanPaiPos == 0 ? 1 : LanPaiPos == 1 ? 0 : LanPaiPos;
        for (int i = 0; i < c; i++)
        {
            string bone = LanPaiType switch
            {
                4 => "pair0_2",
                2 or 3 => "gang1_" + (c - 1 - i).ToString(CultureInfo.InvariantCulture),
                _ => "pair" + p.ToString(CultureInfo.InvariantCulture) + "_" + (2 - i).ToString(CultureInfo.InvariantCulture),
            };
            // A missing bone stops the hang; the release shows the meld all the same.
            if (!Bones(seat).TryGetValue(bone, out var node) || node.IsDestroyed)
            {
                Log.LogError($"MJHandManager: {hand?.Name ?? MJSeats.MainHandName(seat)} has no bone {bone}");
                return;
            }
            var tile = LanPaiMjList[i];
            // Skipping a destroyed tile without compacting the list keeps the remaining tiles
            // matched to their bones and recorded rotations.
            if (tile.IsDestroyed)
                continue;
            tile.Transform.SetParent(node.Transform, keepWorld: false);
            tile.Transform.SetLocalPositionAndRotation(Vector3.Zero, _lanPaiLocalRotations[i]);
        }
        // Tiles are shown after the whole meld has been hung, so a missing bone part way leaves
        // them hidden until the release.
        foreach (var tile in LanPaiMjList)
            if (!tile.IsDestroyed)
                tile.SetActive(true);
    }

    /// <summary>The meld clip's release key frame: every tile of the meld back in its row slot, shown.</summary>
    public void LanPaiXieZai()
    {
        if (IsXieZaiLanPai || !MJSeats.IsSeat((int)LanPaiDirection))
            return;
        // Setting the flag first makes the release happen once: after a forced release, the clip's
        // own key frame returns early.
        IsXieZaiLanPai = true;
        var row = MeldRow(LanPaiDirection);
        for (int i = 0; i < LanPaiMjList.Count; i++)
        {
            var tile = LanPaiMjList[i];
            if (tile.IsDestroyed)
                continue;
            // The parent changes before the world position is set, because keepWorld: false keeps
            // local values and would carry an earlier position to another place.
            tile.Transform.SetParent(row, keepWorld: false);
            tile.Transform.LocalRotation = _lanPaiLocalRotations[i];
            tile.Transform.Position = LanPaiMjVet3[i];
            tile.SetActive(true);
        }
    }

    private void CompleteMeld()
    {
        if (!IsXieZaiLanPai)
            LanPaiXieZai();
    }

    private void Recover(int viewId, List<SceneObject> tiles, bool anGang)
    {
        if (!MJSeats.IsSeat(viewId))
            return;
        EnsureInitialised();
        // Just flights that hold these tiles are put down. Another meld in flight may go on, since
        // its slots were recorded as world positions and do not depend on the row length.
        ReleaseFlightsHolding(tiles);
        // Nothing here shows or hides the tiles, unlike ShowMeld, which hides them until the hang
        // or the release.
        SetPTLanpaiPos(MJSeats.Seat(viewId), tiles, 0, anGang);
    }

    private void RecoverJianGang(int viewId, List<SceneObject> tiles)
    {
        if (!MJSeats.IsSeat(viewId))
            return;
        EnsureInitialised();
        ReleaseFlightsHolding(tiles);
        if (tiles.Count < 4)
        {
            Log.LogError($"MJHandManager: RecoverJianGang has {tiles.Count} of its 4 tiles as scene objects; nothing laid");
            return;
        }
        var seat = MJSeats.Seat(viewId);
        // The pung must be laid before StackOnPung reads its middle tile. From length 0 the pung
        // takes 0, -2 and -4, the fourth tile goes to (-2, 1.1, 0), and the row continues at -6.5.
        SetPTLanpaiPos(seat, tiles.GetRange(0, 3), 0, false);
        StackOnPung(seat, tiles[1], tiles[3]);
    }

    /// <summary>Puts down first every flight that carries one of these tiles, so no tile is on two errands.</summary>
    private void ReleaseFlightsHolding(IReadOnlyCollection<SceneObject> tiles)
    {
        // Sharing a single tile is enough to put down a whole flight, so the other tiles of that
        // meld or push land too.
        if (tiles.Count == 0)
            return;
        if (_outMj != null && tiles.Contains(_outMj))
            OutMjXieZai();
        // LanPaiMjList keeps its tiles after a release, so the flag is needed to tell a meld in
        // flight from one that has landed.
        if (!IsXieZaiLanPai && LanPaiMjList.Any(tiles.Contains))
            LanPaiXieZai();
        if (ZiMoObject != null && tiles.Contains(ZiMoObject))
            ZMXieZai();
        // Flowers and pushes are recorded on each hand's MJAnimationEvent, so the four seats must
        // be searched.
        foreach (var seat in TestColumns)
        {
            var e = HandEvent(seat);
            if (e == null)
                continue;
            if (e.HuaPai != null && tiles.Contains(e.HuaPai))
                ReleaseFlower(e);
            if (e.HupaiList.Any(tiles.Contains))
                ReleasePush(e);
        }
    }

    /// <summary>Puts down every flight in progress (a new hand, or a hand about to go).</summary>
    private void ReleaseAllFlights(SceneObject? onlyHand = null)
    {
        foreach (var seat in TestColumns)
        {
            var hand = MainHand(seat);
            // With onlyHand given, seats served by other hands are skipped; with null the four
            // seats are handled, and a meld still lands for a seat whose hand is missing.
            if (onlyHand != null && !ReferenceEquals(hand, onlyHand))
                continue;
            if (HandEvent(seat) is { } e)
            {
                ReleaseFlower(e);
                ReleasePush(e);
            }
            // The meld and the self-drawn tile are held once for the table, so each is put down
            // when the loop reaches the seat that owns it.
            if (LanPaiDirection == seat)
                CompleteMeld();
            if (ZiMoDirection == seat)
                ZMXieZai();
        }
    }

    /// <summary>
    /// Null means either that the hand is not alive or that it has no MJAnimationEvent; callers
    /// treat both as nothing carried.
    /// </summary>
    private MJAnimationEvent? HandEvent(DeskDircetion seat)
    {
        var hand = MainHand(seat);
        return Alive(hand) ? hand!.GetComponent<MJAnimationEvent>() : null;
    }
}
