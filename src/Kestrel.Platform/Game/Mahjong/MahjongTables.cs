using System.Collections.Concurrent;
using Kestrel.Platform.Settings;

namespace Kestrel.Platform.Game.Mahjong;

/// <summary>The game server's mahjong tables: one per session that sat down, the player with three bots.</summary>
internal sealed class MahjongTables(TableSettings settings, TimeProvider time, Action<string> log)
{
    public static readonly string[] BotNames = ["东风机器人", "南风机器人", "西风机器人"];

    private sealed class Seat
    {
        public MahjongRound? Round;
        public int Rounds;
        public readonly SemaphoreSlim Lock = new(1, 1);
    }

    private readonly ConcurrentDictionary<int, Seat> _seats = new();

    public async Task HandleAsync(PacketSession session, ushort subId, byte[] body)
    {
        var seat = _seats.GetOrAdd(session.Id, _ => new Seat());
        await seat.Lock.WaitAsync().ConfigureAwait(false);
        try
        {
            switch (subId)
            {
                case GameCommands.SubMahjongSit:
                    await SendSeatedAsync(session).ConfigureAwait(false);
                    await StartRoundAsync(session, seat).ConfigureAwait(false);
                    break;
                case GameCommands.SubMahjongAgain:
                    if (seat.Round is { IsOver: false })
                    {
                        await RefuseAsync(session, "the round is still being played").ConfigureAwait(false);
                        return;
                    }
                    await StartRoundAsync(session, seat).ConfigureAwait(false);
                    break;
                case GameCommands.SubMahjongDiscard:
                    if (body.Length != 1)
                    {
                        log($"session {session.Id}: a mahjong discard of {body.Length} bytes; dropped");
                        return;
                    }
                    await PlayAsync(session, seat.Round?.Discard(body[0]), $"tile 0x{body[0]:x2} cannot be let go now").ConfigureAwait(false);
                    break;
                case GameCommands.SubMahjongZimo:
                    await PlayAsync(session, seat.Round?.Zimo(), "the hand does not win").ConfigureAwait(false);
                    break;
                default:
                    log($"session {session.Id}: unknown mahjong command {subId}; dropped");
                    break;
            }
        }
        finally
        {
            seat.Lock.Release();
        }
    }

    public void Forget(PacketSession session) => _seats.TryRemove(session.Id, out _);

    private Task SendSeatedAsync(PacketSession session)
    {
        var reply = new ByteBuffer();
        reply.WriteUInt16(MahjongRound.Player);
        reply.WriteUInt16(4);
        for (int i = 0; i < 4; i++)
        {
            reply.WriteUInt16((ushort)MahjongRound.TurnOrder[i]);
            reply.WriteString(i == 0 ? "玩家" + session.UserId : BotNames[i - 1]);
        }
        return session.SendAsync(GameCommands.MainMahjong, GameCommands.SubMahjongSeated, reply.ToBytes());
    }

    private async Task StartRoundAsync(PacketSession session, Seat seat)
    {
        settings.Validate();
        seat.Round = MahjongRound.FromSetting(settings.MahjongWall, seat.Rounds++);
        await SendAsync(session, seat.Round.Start()).ConfigureAwait(false);
    }

    private async Task PlayAsync(PacketSession session, List<MahjongEvent>? events, string refusal)
    {
        if (events == null)
            await RefuseAsync(session, refusal).ConfigureAwait(false);
        else
            await SendAsync(session, events).ConfigureAwait(false);
    }

    private Task RefuseAsync(PacketSession session, string reason)
    {
        var reply = new ByteBuffer();
        reply.WriteString(reason);
        return session.SendAsync(GameCommands.MainMahjong, GameCommands.SubMahjongRefused, reply.ToBytes());
    }

    private async Task SendAsync(PacketSession session, List<MahjongEvent> events)
    {
        foreach (var e in events)
        {
            if (e is DrawEvent { Seat: not MahjongRound.Player } && settings.BotPause > TimeSpan.Zero)
                await Task.Delay(settings.BotPause, time).ConfigureAwait(false);
            var (sub, body) = MahjongWire.Encode(e);
            await session.SendAsync(GameCommands.MainMahjong, sub, body).ConfigureAwait(false);
        }
    }
}
