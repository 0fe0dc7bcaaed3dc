using Kestrel.Platform.Settings;

namespace Kestrel.Platform.Game;

/// <summary>Where the three servers listen and how they talk; ports 0 pick free ones.</summary>
public sealed class GameServersSettings
{
    public int GamePort { get; init; }
    public int ChatPort { get; init; }
    public int ZPort { get; init; }
    public string ValidateKey { get; init; } = "";

    /// <summary>At most 10, so a client that waits 23 s for a sign of life always gets one.</summary>
    public double HeartbeatSeconds { get; init; } = 5;

    /// <summary>The tables' settings, read when a round starts (the platform's live object).</summary>
    public TableSettings Tables { get; init; } = new();
    /// <summary>Read at each voice message: whether an echo player at every table sends it back.</summary>
    public Func<bool> VoiceEcho { get; init; } = () => false;
    /// <summary>Read at each logon: the user id a guest (user id 0) logs on as; 0 refuses guests.</summary>
    public Func<uint> GuestUserId { get; init; } = () => 0;
    /// <summary>The players guests and accounts log in as; in memory unless the platform gives one kept in its folder.</summary>
    public Users.UserStore Users { get; init; } = new();
    /// <summary>The chat server's drop-after-bytes fault at start; -1 is off.</summary>
    public long ChatDropAfterBytes { get; init; } = -1;
}
