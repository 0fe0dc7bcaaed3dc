namespace Kestrel.Platform.Settings;

/// <summary>
/// Where the content the packer reads lives (KESTREL_CONTENT), and so where it publishes: publish/ beside it. Named,
/// never inferred from where the deployment file happens to be.
/// </summary>
public static class ContentFolder
{
    public const string EnvironmentVariable = "KESTREL_CONTENT";

    /// <summary>The content folder KESTREL_CONTENT names, in full; null when it is unset.</summary>
    public static string? FromEnvironment() =>
        Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } dir ? Path.GetFullPath(dir) : null;

    /// <summary>publish/ beside <paramref name="content"/>, where the packer writes by default.</summary>
    public static string PublishBeside(string content)
    {
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(content));
        return Path.Combine(Path.GetDirectoryName(full) ?? full, "publish");
    }
}
