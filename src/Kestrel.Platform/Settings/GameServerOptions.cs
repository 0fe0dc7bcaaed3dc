using Kestrel.Platform.Game;

namespace Kestrel.Platform.Settings;

/// <summary>How the game, chat and Z servers talk to a client ("GameServers.ValidateKey=...", "GameServers.Heartbeat=5").</summary>
public sealed class GameServerOptions
{
    /// <summary>The key a client's validation packet must carry; empty by default, as the host's connections start.</summary>
    public string ValidateKey { get; set; } = "";

    /// <summary>Seconds between the servers' heartbeats: above 0 and at most 10, so a client that waits 23 s for a
    /// sign of life always gets one.</summary>
    public TimeSpan Heartbeat { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Fault switch: the chat server cuts each client's link once it has sent it this many bytes; -1 is off.
    /// Lets a test lose the hall's chat connection while it runs.</summary>
    public long ChatDropAfterBytes { get; set; } = -1;

    /// <summary>The servers' settings from these options and the ports of the served configuration; a heartbeat out of
    /// range throws <see cref="ArgumentException"/> naming the setting.</summary>
    public static GameServersSettings For(PlatformSettings settings)
    {
        double heartbeat = settings.GameServers.Heartbeat.TotalSeconds;
        if (!(heartbeat > 0 && heartbeat <= 10))
            throw new ArgumentException($"setting 'GameServers.Heartbeat' is above 0 and at most 10 seconds, not {heartbeat.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        settings.Tables.Validate();
        if (settings.Users.GuestUserId < 0)
            throw new ArgumentException($"setting 'Users.GuestUserId' is a user id 0..{int.MaxValue} (0 refuses guests), not {settings.Users.GuestUserId}");
        return new GameServersSettings
        {
            GamePort = settings.Config.GServer.Port,
            ChatPort = settings.Config.FServer.Port,
            ZPort = settings.Config.ZServer.Port,
            ValidateKey = settings.GameServers.ValidateKey,
            HeartbeatSeconds = heartbeat,
            Tables = settings.Tables,
            VoiceEcho = () => settings.Voice.Echo,
            // Read live, so a test or the command line can change it while the servers run.
            GuestUserId = () => settings.Users.GuestUserId > 0 ? (uint)settings.Users.GuestUserId : 0,
            Users = new Users.UserStore(settings.Users.Folder, settings.Users.GuestUserId),
            ChatDropAfterBytes = settings.GameServers.ChatDropAfterBytes,
        };
    }
}
