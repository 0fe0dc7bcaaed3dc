namespace Kestrel.Platform.Users;

/// <summary>One player as the platform keeps it. Coins and the bank are whole amounts.</summary>
public sealed class UserRecord
{
    public uint UserId { get; set; }
    /// <summary>A registered account's name; null for a guest.</summary>
    public string? Account { get; set; }
    /// <summary>PBKDF2-SHA256 of the password, hex; never the password itself.</summary>
    public string? PasswordHash { get; set; }
    public string? PasswordSalt { get; set; }
    /// <summary>The device a guest signed in from; null for an account.</summary>
    public string? DeviceId { get; set; }
    public string NickName { get; set; } = "";
    public long Coins { get; set; }
    public long Bank { get; set; }
    public string Signature { get; set; } = "";

    /// <summary>The id the hall shows: the user id moved above the range of user ids.</summary>
    public uint GameId => UserId + 100000;

    public ushort FaceId => Game.PacketServer.FaceOf(UserId);

    public UserRecord Copy() => (UserRecord)MemberwiseClone();
}
