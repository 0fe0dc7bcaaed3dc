namespace Kestrel.Platform.Game;

/// <summary>Settings of one game, chat or Z server.</summary>
public sealed class PacketServerOptions
{
    /// <summary>"game", "chat" or "z": names the server in its listener line and log.</summary>
    public string Name { get; init; } = "game";

    /// <summary>Loopback port; 0 picks a free one (tests).</summary>
    public int Port { get; init; }

    /// <summary>Key a client must send in its validation packet; empty accepts the empty (all-zero) key only.</summary>
    public string ValidateKey { get; init; } = "";

    /// <summary>Gap between heartbeats to each validated client; the clients give up after 23 s of silence.</summary>
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A client that has not validated this long after connecting is closed, so idle or garbage
    /// connections do not pile up.</summary>
    public TimeSpan ValidateTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Time for heartbeats and the validation time-out; tests give a manual one.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Read at each logon: the user id a guest (user id 0) logs on as; 0 refuses guests.</summary>
    public Func<uint> GuestUserId { get; init; } = () => 0;

    /// <summary>Where the server's log lines go.</summary>
    public Action<string>? Log { get; init; }
}
