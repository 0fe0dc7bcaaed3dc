namespace Kestrel.Platform.Settings;

/// <summary>The log intake and the exception-report action.</summary>
public sealed class LogIntakeSettings
{
    /// <summary>The answer text; the client counts an upload only when it is exactly "true".</summary>
    public string Answer { get; set; } = "true";

    /// <summary>Largest accepted upload, form included.</summary>
    public int MaxBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>Log uploads and exception reports kept in memory for tests, all together; the oldest go first.</summary>
    public long MaxKeptBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>When set, every upload is also written there.</summary>
    public string? Folder { get; set; }
}
