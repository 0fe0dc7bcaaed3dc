/*
 * Builds the game, chat and Z servers from one settings object and runs them as a unit. The
 * constructor only configures them, and Start opens them. ServeChosenPorts belongs after Start,
 * once free ports have been picked, and DisposeAsync stops all three.
 */
namespace Kestrel.Platform.Game;

/// <summary>The platform's three TCP servers (game, chat, Z), started and stopped together.</summary>
public sealed class GameServers : IAsyncDisposable
{
    public GameServers(GameServersSettings settings, Action<string>? log = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // Written as a negated range so that NaN, which fails both comparisons, is refused along
        // with 0, negatives and anything above 10.
        if (!(settings.HeartbeatSeconds > 0 && settings.HeartbeatSeconds <= 10))
            throw new ArgumentOutOfRangeException(nameof(settings), "the heartbeat gap must be above 0 and at most 10 seconds");
        var clock = time ?? TimeProvider.System;
        PacketServerOptions Options(string name, int port) => new()
        {
            Name = name,
            Port = port,
            ValidateKey = settings.ValidateKey,
            HeartbeatInterval = TimeSpan.FromSeconds(settings.HeartbeatSeconds),
            Time = clock,
            Log = log,
            GuestUserId = settings.GuestUserId,
        };
        Game = new GameServer(Options("game", settings.GamePort), settings.Tables, settings.VoiceEcho, settings.Users) { DdzDeal = settings.Tables.DdzDeal };
        // Gets the same user store as the game server, which issues the tokens that chat logins
        // bring; separate stores would not know each other's.
        Chat = new ChatServer(Options("chat", settings.ChatPort), settings.Users);
        Chat.Faults.DropAfterBytes = settings.ChatDropAfterBytes;
        Z = new PacketServer(Options("z", settings.ZPort));
    }

    public GameServer Game { get; }
    public ChatServer Chat { get; }
    public PacketServer Z { get; }

    /// <summary>"game 127.0.0.1:PORT", "chat ...", "z ..." for the platform's listener list.</summary>
    public IReadOnlyList<string> ListenerLines => [Game.ListenerLine, Chat.ListenerLine, Z.ListenerLine];

    /// <summary>A server asked for port 0 listens on a free one: the served configuration names that one, so
    /// clients reach it.</summary>
    public void ServeChosenPorts(Settings.GameConfigSettings config)
    {
        // Only a configured port of 0 is replaced; any other number stays, even if the server
        // listens elsewhere.
        ArgumentNullException.ThrowIfNull(config);
        if (config.GServer.Port == 0)
            config.GServer.Port = Game.Port;
        if (config.FServer.Port == 0)
            config.FServer.Port = Chat.Port;
        if (config.ZServer.Port == 0)
            config.ZServer.Port = Z.Port;
    }

    public void Start()
    {
        try
        {
            Game.Start();
            Chat.Start();
            Z.Start();
        }
        catch
        {
            // If a later server fails to start, the earlier ones already listen; all three are
            // disposed, including any never started, before the same exception goes on to the
            // caller.
            DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Game.DisposeAsync().ConfigureAwait(false);
        await Chat.DisposeAsync().ConfigureAwait(false);
        await Z.DisposeAsync().ConfigureAwait(false);
    }
}
