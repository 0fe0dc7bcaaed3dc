namespace Kestrel.Platform.Settings;

/// <summary>The players the game server knows ("Users.Folder=DIR", "Users.GuestUserId=5001").</summary>
public sealed class UsersSettings
{
    /// <summary>Where "users.json" is kept; null keeps the players in memory only (they are gone when it stops).</summary>
    public string? Folder { get; set; }

    /// <summary>The user id a new guest gets; 0 hands out the next free one. A device that already has a guest keeps it.</summary>
    public int GuestUserId { get; set; }

    /// <summary>Where the platform run alone keeps its players: "Kestrel/platform" in the user's data folder.</summary>
    public static string DefaultFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string data = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(data, "Kestrel", "platform");
    }
}
