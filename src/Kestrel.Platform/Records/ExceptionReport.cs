namespace Kestrel.Platform.Records;

/// <summary>A "clientexceptionwrite" report: its signed query values and the raw body.</summary>
public sealed record ExceptionReport(IReadOnlyDictionary<string, string> Query, byte[] Body, DateTimeOffset ReceivedAt);
