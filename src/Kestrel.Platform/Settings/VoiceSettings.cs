namespace Kestrel.Platform.Settings;

/// <summary>Voice messages at the game server's tables ("Voice.Echo=true").</summary>
public sealed class VoiceSettings
{
    /// <summary>Seats an echo player at every table who sends each voice message back 2 s later, so one client
    /// alone can hear its own recordings.</summary>
    public bool Echo { get; set; }
}
