using System.Collections.Concurrent;
using Kestrel.Platform.Settings;

namespace Kestrel.Platform.Game.Mahjong;

/// <summary>
/// The game server's mahjong tables: one per player who sat down, with three bots. A table outlives its player's
/// connection, so a player who comes back is answered with the table as it stands.
/// </summary>
internal sealed class MahjongTables(TableSettings settings, TimeProvider time, Action<string> log)
{
    public static readonly string[] BotNames = ["东风机器人", "南风机器人", "西风机器人"];

    private sealed class Seat
    {
        public MahjongRound? Round;
        public int Rounds;
        // The last question put to the player (a turn or a claim), asked again after a restore.
        public MahjongEvent? LastPrompt;
        public bool DroppedOnce;
        // When its player's last connection ended; null while connected.
        public DateTimeOffset? AwaySince;
        public readonly SemaphoreSlim Lock = new(1, 1);
    }

    private readonly ConcurrentDictionary<long, Seat> _seats = new();

    /// <summary>How long a table waits for a player who lost the connection before it goes.</summary>
    public static readonly TimeSpan KeptAway = TimeSpan.FromMinutes(30);

    // A logged-in player keeps a table across connections; a session without a login keeps it for itself.
    private static long Key(PacketSession session) => session.UserId != 0 ? session.UserId : -1L - session.Id;

    public async Task HandleAsync(PacketSession session, ushort subId, byte[] body)
    {
        DropAbandoned();
        var seat = _seats.GetOrAdd(Key(session), _ => new Seat());
        seat.AwaySince = null;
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
                    await PlayAsync(session, seat, seat.Round?.Discard(body[0]), $"tile 0x{body[0]:x2} cannot be let go now").ConfigureAwait(false);
                    break;
                case GameCommands.SubMahjongZimo:
                    await PlayAsync(session, seat, seat.Round?.Zimo(), "the hand does not win").ConfigureAwait(false);
                    break;
                case GameCommands.SubMahjongClaim:
                    if (body.Length != 2 || body[0] > (byte)MahjongClaim.Win)
                    {
                        log($"session {session.Id}: a mahjong claim of {body.Length} bytes; dropped");
                        return;
                    }
                    await PlayAsync(session, seat, seat.Round?.Claim((MahjongClaim)body[0], body[1]), "that claim is not open").ConfigureAwait(false);
                    break;
                case GameCommands.SubMahjongKong:
                    if (body.Length != 1)
                    {
                        log($"session {session.Id}: a mahjong kong of {body.Length} bytes; dropped");
                        return;
                    }
                    await PlayAsync(session, seat, seat.Round?.Kong(body[0]), $"no kong of 0x{body[0]:x2} now").ConfigureAwait(false);
                    break;
                case GameCommands.SubMahjongRestore:
                    await RestoreAsync(session, seat).ConfigureAwait(false);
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

    /// <summary>A connection ended: a table without a login goes with it; a player's table waits for the player.</summary>
    public void Forget(PacketSession session)
    {
        if (session.UserId == 0)
            _seats.TryRemove(Key(session), out _);
        else if (_seats.TryGetValue(Key(session), out var seat))
            seat.AwaySince = time.GetUtcNow();
    }

    /// <summary>Tables whose players stayed away too long go, so the server's memory stays bounded.</summary>
    private void DropAbandoned()
    {
        var now = time.GetUtcNow();
        foreach (var (key, seat) in _seats)
            if (seat.AwaySince is { } away && now - away > KeptAway)
                _seats.TryRemove(key, out _);
    }

    private async Task RestoreAsync(PacketSession session, Seat seat)
    {
        if (seat.Round is not { Started: true } round)
        {
            await RefuseAsync(session, "no table to restore").ConfigureAwait(false);
            return;
        }
        log($"session {session.Id}: mahjong table restored");
        await session.SendAsync(GameCommands.MainMahjong, GameCommands.SubMahjongSnapshot, MahjongWire.Snapshot(round)).ConfigureAwait(false);
        if (!round.IsOver && seat.LastPrompt != null)
        {
            var (sub, body) = MahjongWire.Encode(seat.LastPrompt);
            await session.SendAsync(GameCommands.MainMahjong, sub, body).ConfigureAwait(false);
        }
    }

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
        seat.LastPrompt = null;
        await SendAsync(session, seat, seat.Round.Start()).ConfigureAwait(false);
    }

    private async Task PlayAsync(PacketSession session, Seat seat, List<MahjongEvent>? events, string refusal)
    {
        if (events == null)
            await RefuseAsync(session, refusal).ConfigureAwait(false);
        else
            await SendAsync(session, seat, events).ConfigureAwait(false);
    }

    private Task RefuseAsync(PacketSession session, string reason)
    {
        var reply = new ByteBuffer();
        reply.WriteString(reason);
        return session.SendAsync(GameCommands.MainMahjong, GameCommands.SubMahjongRefused, reply.ToBytes());
    }

    private async Task SendAsync(PacketSession session, Seat seat, List<MahjongEvent> events)
    {
        foreach (var e in events)
            if (e is ClaimEvent or TurnEvent { Seat: MahjongRound.Player })
                seat.LastPrompt = e;
        bool showcase = string.Equals(settings.MahjongWall, "showcase", StringComparison.Ordinal);
        foreach (var e in events)
        {
            if (session.IsClosed)
                return;
            if (e is DrawEvent { Seat: not MahjongRound.Player } && settings.BotPause > TimeSpan.Zero)
                await Task.Delay(settings.BotPause, time).ConfigureAwait(false);
            var (sub, body) = MahjongWire.Encode(e);
            await session.SendAsync(GameCommands.MainMahjong, sub, body).ConfigureAwait(false);
            // The demonstration drops the player once right after a kong is added to a pung; the table plays on
            // and the rest reaches the player as the restored table.
            if (showcase && !seat.DroppedOnce && e is MeldEvent { Kind: MeldKind.AddKong })
            {
                seat.DroppedOnce = true;
                log($"session {session.Id}: the showcase drops the connection after the added kong");
                session.Close();
                return;
            }
        }
    }
}
