namespace Kestrel.Platform.Settings;

/// <summary>The hall's notices ("Notices.File=PATH"): the platform's own unless a file is named.</summary>
public sealed class NoticeSettings
{
    /// <summary>A JSON file served as "/hall/notices.json" in place of the platform's notices; read at each request.</summary>
    public string? File { get; set; }
}
