/*
 * Lays a seat's discarded tile on the table by way of a hand animation. The four public entries
 * lead to one path that lands any earlier discard, places the new tile at its slot to fix the
 * target, then hangs it on a bone of the seat's main hand. The clip's key frame calls OutMjXieZai
 * to put it down, and the code calls that directly when the hand, clip or bone is missing. One set
 * of fields holds the flight for all seats.
 */
using System.Numerics;
using Kestrel.Stage;

namespace Kestrel;

public sealed partial class MJHandManager
{
    public void SelfUserOutMj(object? mj) => OutMj(DeskDircetion.Self, mj);

    public void RightUserOutMj(object? mj) => OutMj(DeskDircetion.Right, mj);

    public void DmUserOutMj(object? mj) => OutMj(DeskDircetion.Dm, mj);

    public void LeftUserOutMj(object? mj) => OutMj(DeskDircetion.Left, mj);

    private void OutMj(DeskDircetion seat, object? mj)
    {
        // Anything but a live scene object, null included, is ignored before the earlier flight or
        // the count is touched.
        if (mj is not SceneObject tile || tile.IsDestroyed)
            return;
        EnsureInitialised();
        // Only one discard flies at a time: the one still on a hand lands first, whatever tile this is.
        OutMjXieZai();
        ReleaseFlightsHolding([tile]);
        int n = OutCount(seat);
        // HandOutPutMj reads this world position back as the landing point, so it must be set
        // before the call.
        tile.Transform.Position = MJSeats.DiscardSlot(seat, n, selfOutPos, rightOutPos, dmOutPos, leftOutPos);
        HandOutPutMj(seat, tile);
    }

    private void HandOutPutMj(DeskDircetion seat, SceneObject tile)
    {
        int n = OutCount(seat);
        int clip = MJSeats.DiscardClip(seat, n, Draws);
        _outMj = tile;
        _outDirection = (int)seat;
        _outMjPos = tile.Transform.Position;
        // Counted at launch, so the fallbacks below need no count of their own: with 4 out, this
        // tile takes index 4 and 5 is stored.
        OutCount(seat) = n + 1;

        var hand = MainHand(seat);
        if (!Alive(hand))
        {
            Log.LogError($"MJHandManager: {MJSeats.MainHandName(seat)} is missing, the tile goes straight down");
            OutMjXieZai();
            return;
        }
        hand!.Transform.Position = MJSeats.DiscardHandPosition(seat, _outMjPos);
        string name = "putcard0" + clip;
        bool played = PlayClip(hand, name, MJSeats.DiscardSpeed(clip));
        if (!Bones(seat).TryGetValue(name, out var bone) || bone.IsDestroyed)
        {
            Log.LogError($"MJHandManager: {hand.Name} has no bone {name}");
            played = false;
        }
        else
        {
            // Dropping the world pose makes the tile follow the bone; its slot survives only in
            // _outMjPos.
            tile.Transform.SetParent(bone.Transform, keepWorld: false);
            tile.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        if (!played)
            OutMjXieZai();
    }

    /// <summary>Puts the discard in flight down at its slot (the discard clip's key frame).</summary>
    public void OutMjXieZai()
    {
        var tile = _outMj;
        // Cleared first, so a key frame arriving after an early landing finds nothing to move.
        _outMj = null;
        if (tile == null || tile.IsDestroyed || !MJSeats.IsSeat(_outDirection))
            return;
        var seat = MJSeats.Seat(_outDirection);
        var parent = OutParent(seat);
        if (parent == null || parent.IsDestroyed)
        {
            Log.LogError("MJHandManager: no node " + MJSeats.OutParentPath(seat));
            parent = Transform;
        }
        tile.Transform.SetParent(parent, keepWorld: false);
        tile.Transform.LocalRotation = MJSeats.Euler(new(0, MJSeats.Yaw(seat), 0));
        // Set in world space after reparenting, so the parent's own offset does not shift the
        // slot.
        tile.Transform.Position = _outMjPos;
    }
}
