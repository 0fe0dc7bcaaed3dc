namespace Kestrel.Platform.Settings;

/// <summary>Who the platform's logins are ("Users.GuestUserId=123").</summary>
public sealed class UserSettings
{
    /// <summary>The user id a guest login (a game-server logon with user id 0) answers with; 0 refuses guests, as
    /// the servers always did.</summary>
    public long GuestUserId { get; set; }
}
