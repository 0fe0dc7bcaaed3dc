namespace Kestrel.Platform.Game.Mahjong;

/// <summary>The table's events as the bodies of their commands (see <see cref="GameCommands.MainMahjong"/>).</summary>
public static class MahjongWire
{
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
                b.WriteByte((byte)r.Hand.Count);
                foreach (var t in r.Hand)
                    b.WriteByte(t);
                break;
            default:
                throw new ArgumentException("no such mahjong event: " + e.GetType().Name, nameof(e));
        }
        return (sub, b.ToBytes());
    }
}
