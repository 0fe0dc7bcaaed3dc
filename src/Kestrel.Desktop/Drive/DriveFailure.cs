namespace Kestrel.Desktop.Drive;

/// <summary>A step that missed: no such object, several, a time-out. The message is the reason.</summary>
public sealed class DriveFailure(string reason) : Exception(reason);
