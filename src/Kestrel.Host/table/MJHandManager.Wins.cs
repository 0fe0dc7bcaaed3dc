/*
 * Animates flowers, the self-drawn winning tile and the push that turns a winning hand over.
 * Flowers and the self-drawn tile first take a slot in their row, then ride a hand bone until a
 * clip key frame, or a forced release, puts them back in that slot. A push hangs the tiles on
 * bones and leaves them where the clip brought them. Flower and push records live on each hand's
 * MJAnimationEvent, so seats can run side by side, while the self-drawn tile has one shared
 * record. If a hand, clip or needed bone is missing, the flower or self-drawn tile is put down at
 * once.
 */
using System.Numerics;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

public sealed partial class MJHandManager
{
    /// <summary>
    /// Matches the bones CardPushGuaZai addresses: indexes 0 to 13 map to wincardpush13 down to
    /// wincardpush0.
    /// </summary>
    internal const int MaxWinningHand = 14;

    /// <summary>
    /// A list of 1 to 14 tiles is accepted, but ShowHua works on the first live one.
    /// </summary>
    public void showHua(int viewId, LuaTable? lt, int count) => ShowHua(viewId, Tiles(nameof(showHua), lt, count, 1, MaxWinningHand));

    public void RecoverHua(int viewId, LuaTable? lt, int count) => RecoverHua(viewId, Tiles(nameof(RecoverHua), lt, count, 1, MaxWinningHand));

    /// <summary>
    /// As with flowers, the first live tile of the list is the one that is played.
    /// </summary>
    public void showZiMoZaPai(int viewId, LuaTable? lt, int count) => ShowZiMo(viewId, Tiles(nameof(showZiMoZaPai), lt, count, 1, MaxWinningHand));

    public void showHupai(int viewId, LuaTable? lt, int count, bool sex) => Push(viewId, Tiles(nameof(showHupai), lt, count, 1, MaxWinningHand));

    /// <summary>The same push with a list: a Lua table, or a list the component handed out.</summary>
    public void HuPaiTuiPai(int dir, LuaTable? mjlist, bool sex) => Push(dir, Tiles(nameof(HuPaiTuiPai), mjlist, mjlist == null || mjlist.IsDisposed ? 0 : mjlist.Length, 1, MaxWinningHand));

    [LuaHide] public void showHua(int viewId, IReadOnlyList<object?> tiles) => ShowHua(viewId, Tiles(nameof(showHua), tiles, 1, MaxWinningHand));

    [LuaHide] public void RecoverHua(int viewId, IReadOnlyList<object?> tiles) => RecoverHua(viewId, Tiles(nameof(RecoverHua), tiles, 1, MaxWinningHand));

    [LuaHide] public void showZiMoZaPai(int viewId, IReadOnlyList<object?> tiles) => ShowZiMo(viewId, Tiles(nameof(showZiMoZaPai), tiles, 1, MaxWinningHand));

    [LuaHide] public void HuPaiTuiPai(int dir, IReadOnlyList<object?> mjlist) => Push(dir, Tiles(nameof(HuPaiTuiPai), mjlist, 1, MaxWinningHand));

    private Transform? BuHuaParent(DeskDircetion seat) => seat switch
    {
        DeskDircetion.Self => MyBuHuaParent,
        DeskDircetion.Right => RightBuHuaParent,
        DeskDircetion.Dm => DmBuHuaParent,
        DeskDircetion.Left => LeftBuHuaParent,
        _ => null,
    };

    /// <summary>
    /// Returned by reference so that SetBuHuaPos advances the seat's own field; the flower row is
    /// counted apart from the meld row.
    /// </summary>
    private ref float BuHuaLength(DeskDircetion seat)
    {
        switch (seat)
        {
            case DeskDircetion.Right: return ref RightBuHuaLength;
            case DeskDircetion.Dm: return ref DmBuHuaLength;
            case DeskDircetion.Left: return ref LeftBuHuaLength;
            default: return ref MyBuHuaLength;
        }
    }

    private Transform FlowerRow(DeskDircetion seat) => RowOrSelf(BuHuaParent(seat), "BuHuaParent/" + RowName(seat) + "BuHuaParent");

    // ---- flowers ----

    private void ShowHua(int viewId, List<SceneObject> tiles)
    {
        if (!MJSeats.IsSeat(viewId) || tiles.Count == 0)
            return;
        EnsureInitialised();
        var seat = MJSeats.Seat(viewId);
        var tile = tiles[0];
        // One flower per hand: the one this hand still carries lands first.
        if (HandEvent(seat) is { } e)
            ReleaseFlower(e);
        // The tile may also be carried by another seat's hand or belong to a meld in flight.
        // Releasing shows it, so this has to come before it is hidden.
        ReleaseFlightsHolding([tile]);
        tile.SetActive(false);
        var slot = SetBuHuaPos(seat, tile);
        BuHuaAction(seat, tile, slot);
    }

    private void RecoverHua(int viewId, List<SceneObject> tiles)
    {
        if (!MJSeats.IsSeat(viewId) || tiles.Count == 0)
            return;
        EnsureInitialised();
        ReleaseFlightsHolding([tiles[0]]);
        // The tile goes straight to its slot, with no hand and no change to whether it is shown.
        SetBuHuaPos(MJSeats.Seat(viewId), tiles[0]);
    }

    /// <summary>Gives the tile the seat's next flower slot; returns the slot's world position.</summary>
    private Vector3 SetBuHuaPos(DeskDircetion seat, SceneObject tile)
    {
        Log.Log("SetBuHuaPos");
        var row = FlowerRow(seat);
        ref float length = ref BuHuaLength(seat);
        tile.Transform.SetParent(row, keepWorld: false);
        // Flowers are laid without a gap: from length 0 they lie at 0, -2 and -4.
        tile.Transform.SetLocalPositionAndRotation(new Vector3(length, 0, 0), Quaternion.Identity);
        tile.Transform.LocalScale = Vector3.One;
        length -= TileStep;
        return tile.Transform.Position;
    }

    private void BuHuaAction(DeskDircetion seat, SceneObject tile, Vector3 slot)
    {
        Log.Log("BuHuaAction");
        var hand = MainHand(seat);
        if (!Alive(hand))
        {
            Log.LogError($"MJHandManager: {MJSeats.MainHandName(seat)} is missing, the flower goes straight down");
            PutFlower(seat, slot, tile);
            return;
        }
        // The hand starts 22.5 short of or past the slot along the seat's side: for Self a slot at
        // X 10 puts the hand at X -12.5.
        hand!.Transform.Position = seat switch
        {
            DeskDircetion.Self => new(slot.X - 22.5f, 12.5f, -48),
            DeskDircetion.Right => new(51, 12.5f, slot.Z - 22.5f),
            DeskDircetion.Left => new(-50, 12.5f, slot.Z + 22.5f),
            _ => new(slot.X + 22.5f, 12.5f, 50),
        };
        var e = hand.GetComponent<MJAnimationEvent>()!;
        // Recorded before the clip starts, because both the release key frame and ReleaseFlower
        // need the seat, slot and tile from here.
        e.SetBuHuaValue(seat, slot, tile);
        bool played = PlayClip(hand, "buhua_0" + Draws.Next(1, 3), 1);
        if (!Bones(seat).TryGetValue("putcard01", out var bone) || bone.IsDestroyed)
        {
            Log.LogError($"MJHandManager: {hand.Name} has no bone putcard01");
            // Even if the clip is playing, a missing bone counts as a failure, so the hidden tile
            // is released at once instead of waiting for a key frame.
            played = false;
        }
        else
        {
            tile.Transform.SetParent(bone.Transform, keepWorld: false);
            tile.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            tile.SetActive(true);
        }
        if (!played)
            ReleaseFlower(e);
    }

    /// <summary>The flower clip's release key frame: the tile lies flat in its slot of the seat's flower row.</summary>
    public void OutHuaPaiXieZai(int dir, Vector3 pos, SceneObject? hua)
    {
        if (!MJSeats.IsSeat(dir) || hua == null || hua.IsDestroyed)
            return;
        var seat = MJSeats.Seat(dir);
        // The hand that carried it has put it down: its flight is over.
        if (HandEvent(seat) is { } e && ReferenceEquals(e.HuaPai, hua))
            e.SetBuHuaValue(DeskDircetion.None, Vector3.Zero, null);
        PutFlower(seat, pos, hua);
    }

    private void PutFlower(DeskDircetion seat, Vector3 pos, SceneObject hua)
    {
        Log.Log("OutHuaPaiXieZai");
        // The slot is a world position taken when the tile was laid, so flowers added since then
        // do not shift it. It is set after the parent, which would otherwise move the tile.
        hua.Transform.SetParent(FlowerRow(seat), keepWorld: false);
        hua.Transform.LocalRotation = Quaternion.Identity;
        hua.Transform.Position = pos;
        hua.SetActive(true);
    }

    internal void ReleaseFlower(MJAnimationEvent e)
    {
        if (e.HuaPai != null)
            OutHuaPaiXieZai((int)e.BuhuaDir, e.BuhuaPos, e.HuaPai);
        // Cleared again here because OutHuaPaiXieZai returns early for a destroyed tile or an
        // invalid seat and would leave the record in place.
        e.SetBuHuaValue(DeskDircetion.None, Vector3.Zero, null);
    }

    // ---- the self-drawn winning tile ----

    private void ShowZiMo(int viewId, List<SceneObject> tiles)
    {
        if (!MJSeats.IsSeat(viewId) || tiles.Count == 0)
            return;
        EnsureInitialised();
        var seat = MJSeats.Seat(viewId);
        var tile = tiles[0];
        // There is one ZiMoObject for the table, so an earlier tile must land before SetZiMoPos
        // overwrites its record, whichever seat it belongs to.
        ZMXieZai();
        ReleaseFlightsHolding([tile]);
        tile.SetActive(false);
        SetZiMoPos(seat, tile);
        ZiMoAction(seat, tile);
    }

    private void SetZiMoPos(DeskDircetion seat, SceneObject tile)
    {
        Log.Log("SetZiMoPos");
        var row = MeldRow(seat);
        ref float length = ref LanPaiLength(seat);
        tile.Transform.SetParent(row, keepWorld: false);
        tile.Transform.SetLocalPositionAndRotation(new Vector3(length, 0, 0), Quaternion.Identity);
        // The tile takes a place in the meld row with no gap after it: following one pung it lies
        // at -6.5 and the next free place is -8.5.
        length -= TileStep;
        // The record is complete before ZiMoAction runs, since a missing hand makes that method
        // call ZMXieZai at once.
        ZiMoDirection = seat;
        ZiMoObject = tile;
        ZiMoPos = tile.Transform.Position;
    }

    private void ZiMoAction(DeskDircetion seat, SceneObject tile)
    {
        var hand = MainHand(seat);
        if (!Alive(hand))
        {
            Log.LogError($"MJHandManager: {MJSeats.MainHandName(seat)} is missing, the winning tile goes straight down");
            ZMXieZai();
            return;
        }
        var t = ZiMoPos;
        hand!.Transform.Position = seat switch
        {
            DeskDircetion.Self => new(t.X - 17.5f, 12.5f, -48),
            DeskDircetion.Right => new(52, 12.5f, t.Z - 17.6f),
            DeskDircetion.Left => new(-51, 12.5f, t.Z + 17.6f),
            _ => new(t.X + 17.7f, 12.5f, 46.9f),
        };
        bool played = PlayClip(hand, "wincard", 1);
        // The bone is checked after the clip is started; without it the tile could not ride the
        // hand, so played is reset and the tile goes straight to its slot.
        if (!Bones(seat).TryGetValue("wincard", out var bone) || bone.IsDestroyed)
        {
            Log.LogError($"MJHandManager: {hand.Name} has no bone wincard");
            played = false;
        }
        else
        {
            tile.Transform.SetParent(bone.Transform, keepWorld: false);
            tile.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            tile.SetActive(true);
        }
        if (!played)
            ZMXieZai();
    }

    /// <summary>The self-drawn clip's release key frame: the tile lies flat in its meld-row slot.</summary>
    public void ZMXieZai()
    {
        var tile = ZiMoObject;
        // The reference is taken and cleared first, so a release key frame arriving after a forced
        // release finds nothing to move.
        ZiMoObject = null;
        if (tile == null || tile.IsDestroyed || !MJSeats.IsSeat((int)ZiMoDirection))
            return;
        tile.Transform.SetParent(MeldRow(ZiMoDirection), keepWorld: false);
        tile.Transform.LocalRotation = Quaternion.Identity;
        tile.Transform.Position = ZiMoPos;
        tile.SetActive(true);
    }

    // ---- the winning-hand push ----

    private void Push(int dir, List<SceneObject> tiles)
    {
        if (!MJSeats.IsSeat(dir) || tiles.Count == 0)
            return;
        EnsureInitialised();
        var seat = MJSeats.Seat(dir);
        // A push still running on this hand is finished first, because SetHuPaiList would replace
        // its list and its tiles would stay on the bones.
        if (HandEvent(seat) is { } previous)
            ReleasePush(previous);
        ReleaseFlightsHolding(tiles);
        // Read after the releases, which can move these tiles. The main hand is placed by the last
        // tile and the second hand by the first: for Self, last X -12 gives -24.5 and first X 14
        // gives 25.
        var first = tiles[0].Transform.Position;
        var last = tiles[^1].Transform.Position;
        var main = MainHand(seat);
        var second = SecondHand(seat);
        (Vector3 mainAt, Vector3 secondAt) = seat switch
        {
            DeskDircetion.Self => (new Vector3(last.X - 12.5f, 12.5f, -49.3f), new Vector3(first.X + 11, 12.5f, -49.3f)),
            DeskDircetion.Right => (new Vector3(49, 12.5f, last.Z - 12.5f), new Vector3(49, 12.5f, first.Z + 11)),
            DeskDircetion.Left => (new Vector3(-49, 12.5f, last.Z + 12.5f), new Vector3(-46, 12.5f, first.Z - 15)),
            _ => (new Vector3(last.X + 12.5f, 12.5f, 48.6f), new Vector3(first.X - 13, 12.5f, 43.1f)),
        };
        if (Alive(second))
        {
            second!.Transform.Position = secondAt;
            second.Transform.LocalRotation = MJSeats.Euler(new(0, MJSeats.Yaw(seat), 0));
            // With one or two tiles the second hand is still placed but plays no clip. If it is
            // missing, the push goes on with the main hand alone.
            if (tiles.Count > 2)
                PlayClip(second, "wincardpush_left", 1);
        }
        else
            Log.LogError($"MJHandManager: {MJSeats.SecondHandName(seat)} is missing");
        if (!Alive(main))
        {
            Log.LogError($"MJHandManager: {MJSeats.MainHandName(seat)} is missing, the hand is pushed over at once");
            // No clip means no key frames, so the hang and the release are run here in the order
            // the clip would have called them.
            CardPushGuaZai(seat, tiles);
            WinCardXieZai(seat, tiles);
            return;
        }
        main!.Transform.Position = mainAt;
        var e = main.GetComponent<MJAnimationEvent>()!;
        // The list is stored before the clip starts, so that ReleasePush can find the tiles if the
        // clip does not play.
        e.SetHuPaiList(seat, tiles);
        if (!PlayClip(main, "wincardpush", 1))
            ReleasePush(e);
    }

    /// <summary>The push clip's key frame: tile i goes onto bone "wincardpush" 13 − i, face turned to the table.</summary>
    public void CardPushGuaZai(int dir, LuaTable? hulist) => CardPushGuaZai(MJSeats.Seat(dir), Tiles(nameof(CardPushGuaZai), hulist, hulist == null || hulist.IsDisposed ? 0 : hulist.Length, 0, MaxWinningHand));

    /// <summary>The push clip's release key frame: the tiles stay where the push left them, now under the meld row.</summary>
    public void WinCardXieZai(int dir, LuaTable? hulist) => WinCardXieZai(MJSeats.Seat(dir), Tiles(nameof(WinCardXieZai), hulist, hulist == null || hulist.IsDisposed ? 0 : hulist.Length, 0, MaxWinningHand));

    [LuaHide]
    public void CardPushGuaZai(DeskDircetion seat, IReadOnlyList<SceneObject> hulist)
    {
        if (!MJSeats.IsSeat((int)seat))
            return;
        var bones = Bones(seat);
        var rotation = MJSeats.Euler(new(0, 180, 180));
        // The bone number follows the list index: tile 0 goes to wincardpush13 and tile 3 to
        // wincardpush10. A destroyed tile is skipped without shifting the others, while a missing
        // bone ends the hang for the tiles after it.
        for (int i = 0; i < hulist.Count && i < MaxWinningHand; i++)
        {
            string name = "wincardpush" + (13 - i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!bones.TryGetValue(name, out var bone) || bone.IsDestroyed)
            {
                Log.LogError($"MJHandManager: {MJSeats.MainHandName(seat)} has no bone {name}");
                return;
            }
            var tile = hulist[i];
            if (tile.IsDestroyed)
                continue;
            tile.Transform.SetParent(bone.Transform, keepWorld: false);
            tile.Transform.SetLocalPositionAndRotation(Vector3.Zero, rotation);
        }
    }

    [LuaHide]
    public void WinCardXieZai(DeskDircetion seat, IReadOnlyList<SceneObject> hulist)
    {
        if (!MJSeats.IsSeat((int)seat) || hulist.Count == 0)
            return;
        // The hand's record is cleared just when the tiles put down belong to its current push, so
        // releasing other tiles does not cancel that push.
        if (HandEvent(seat) is { } e && e.HupaiList.Count > 0 && hulist.All(e.HupaiList.Contains))
            e.SetHuPaiList(DeskDircetion.None, null);
        var row = MeldRow(seat);
        foreach (var tile in hulist)
            if (!tile.IsDestroyed)
                tile.Transform.SetParent(row, keepWorld: true);
    }

    internal void ReleasePush(MJAnimationEvent e)
    {
        // The list and seat are read before the record is cleared, as the steps below still need
        // them.
        var list = e.HupaiList;
        var seat = e.TuipaiDirection;
        e.SetHuPaiList(DeskDircetion.None, null);
        if (list.Count == 0 || !MJSeats.IsSeat((int)seat))
            return;
        // Put down as if both key frames had fired, so the tiles end where a finished push leaves them.
        if (list.Any(t => !t.IsDestroyed && !t.Transform.IsChildOf(MeldRow(seat))))
        {
            // The hang is run just when no live tile sits on a wincardpush bone yet. If the key
            // frame has already hung them, hanging again is skipped and the tiles are released
            // from where the bones now are.
            if (list.All(t => t.IsDestroyed || t.Transform.Parent == null || !t.Transform.Parent.SceneObject.Name.StartsWith("wincardpush", StringComparison.Ordinal)))
                CardPushGuaZai(seat, list);
            WinCardXieZai(seat, list);
        }
    }
}
