/*
 * Turns table events and the current state of a round into packet bodies. Encode picks a
 * sub-command and a field layout from the event's runtime type, while Snapshot writes the table as
 * one player may see it; both fill a fresh ByteBuffer and share Tiles for counted tile lists. The
 * bodies carry no tags or field names, so the order and width of the writes are the format, and a
 * reader has to follow them exactly.
 */
namespace Kestrel.Platform.Game.Mahjong;

/// <summary>The table's events as the bodies of their commands (see <see cref="GameCommands.MainMahjong"/>).</summary>
public static class MahjongWire
{
    /// <summary>
    /// The sub-command is returned beside the body, not written into it, so the caller has to pass
    /// both on to the send.
    /// </summary>
    public static (int Sub, byte[] Body) Encode(MahjongEvent e)
    {
        var b = new ByteBuffer();
        int sub;
        switch (e)
        {
            case DiceEvent d:
                sub = GameCommands.SubMahjongDice;
                b.WriteUInt16((ushort)d.Dealer);
                b.WriteByte((byte)d.Die1);
                b.WriteByte((byte)d.Die2);
                break;
            case DealEvent d:
                sub = GameCommands.SubMahjongDeal;
                // A count byte leads because the wall count follows the tiles: a deal of 13 takes
                // 1 + 13 + 2 = 16 bytes.
                b.WriteByte((byte)d.Tiles.Count);
                foreach (var t in d.Tiles)
                    b.WriteByte(t);
                b.WriteUInt16((ushort)d.WallLeft);
                break;
            case DrawEvent d:
                sub = GameCommands.SubMahjongDraw;
                b.WriteUInt16((ushort)d.Seat);
                b.WriteByte(d.Tile);
                b.WriteUInt16((ushort)d.WallLeft);
                break;
            case TurnEvent t:
                sub = GameCommands.SubMahjongTurn;
                b.WriteUInt16((ushort)t.Seat);
                b.WriteByte(t.Suggested);
                b.WriteByte(t.CanZimo ? (byte)1 : (byte)0);
                b.WriteByte(t.KongTile);
                break;
            case FlowerEvent f:
                sub = GameCommands.SubMahjongFlower;
                b.WriteUInt16((ushort)f.Seat);
                b.WriteByte(f.Tile);
                break;
            case MeldEvent m:
                sub = GameCommands.SubMahjongMeld;
                b.WriteUInt16((ushort)m.Seat);
                b.WriteByte((byte)m.Kind);
                b.WriteUInt16((ushort)m.From);
                Tiles(b, m.Tiles);
                break;
            case ClaimEvent c:
                sub = GameCommands.SubMahjongClaimPrompt;
                b.WriteUInt16((ushort)c.From);
                b.WriteByte(c.Tile);
                b.WriteByte((byte)c.Options);
                b.WriteByte((byte)c.Suggested);
                b.WriteByte(c.ChowLow);
                break;
            case DiscardEvent d:
                sub = GameCommands.SubMahjongDiscarded;
                b.WriteUInt16((ushort)d.Seat);
                b.WriteByte(d.Tile);
                break;
            case RoundEndEvent r:
                sub = GameCommands.SubMahjongRoundEnd;
                b.WriteByte((byte)r.Result);
                b.WriteUInt16((ushort)r.Seat);
                // The hand varies in length, so the fields after it have no fixed offset: with 14
                // tiles From starts at byte 1 + 2 + 1 + 14 = 18.
                Tiles(b, r.Hand);
                b.WriteUInt16((ushort)r.From);
                b.WriteUInt16((ushort)r.Fan);
                b.WriteInt32(r.Score);
                break;
            // An event type without a case above ends here, before any body reaches a client that
            // could not read it.
            default:
                throw new ArgumentException("no such mahjong event: " + e.GetType().Name, nameof(e));
        }
        return (sub, b.ToBytes());
    }

    /// <summary>
    /// The count has to fit one byte, which even the full set of 144 tiles does. An empty list is a
    /// single 0.
    /// </summary>
    private static void Tiles(ByteBuffer b, IReadOnlyList<byte> tiles)
    {
        b.WriteByte((byte)tiles.Count);
        foreach (var t in tiles)
            b.WriteByte(t);
    }

    /// <summary>
    /// The table as the player may see it: u16 turn, u16 tiles left, u8 1 while the player is asked to claim; then per
    /// seat in play order u16 seat, u8 tiles in hand, the tiles themselves for the player only, u8 melds and each as
    /// u8 kind, u16 from, u8 n, tiles, then u8 n flowers, then u8 n discards in order.
    /// </summary>
    public static byte[] Snapshot(MahjongRound round)
    {
        var b = new ByteBuffer();
        b.WriteUInt16((ushort)round.Turn);
        b.WriteUInt16((ushort)round.WallLeft);
        b.WriteByte(round.AwaitingClaim ? (byte)1 : (byte)0);
        foreach (int seat in MahjongRound.TurnOrder)
        {
            b.WriteUInt16((ushort)seat);
            var hand = round.Hand(seat);
            // The count goes out for every seat but the tiles only for the player, so other hands
            // stay hidden. A reader must compare the seat number to know whether tiles follow.
            b.WriteByte((byte)hand.Count);
            if (seat == MahjongRound.Player)
                foreach (var t in hand)
                    b.WriteByte(t);
            var melds = round.Melds(seat);
            b.WriteByte((byte)melds.Count);
            // Each meld carries its own tile count, so melds of three and four can mix: one of
            // three takes 1 + 2 + 1 + 3 = 7 bytes.
            foreach (var m in melds)
            {
                b.WriteByte((byte)m.Kind);
                b.WriteUInt16((ushort)m.From);
                Tiles(b, m.Tiles);
            }
            Tiles(b, round.Flowers(seat));
            Tiles(b, round.Discards(seat));
        }
        return b.ToBytes();
    }
}
