namespace Kestrel.Platform.Records;

/// <summary>A log file received by the log intake.</summary>
public sealed record LogUpload(string PlatformType, string UserId, byte[] Text, DateTimeOffset ReceivedAt);
