namespace Kestrel.Platform.Settings;

/// <summary>The players the game server knows ("Users.Folder=DIR", "Users.GuestUserId=5001").</summary>
public sealed class UsersSettings
{
    /// <summary>Where "users.json" is kept; null keeps the players in memory only (they are gone when it stops).</summary>
    public string? Folder { get; set; }

    /// <summary>The user id every guest logs in as (unless an account holds it); 0 gives each device a guest of its own.</summary>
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
