namespace Kestrel.Platform.Records;

/// <summary>A payment order the web interface created.</summary>
public sealed record PayOrder(
    string OrderId, int UserId, string ConfigId, string PayType, string OpenId, string State, string PlatformType,
    string FirstPay, DateTimeOffset CreatedAt);
