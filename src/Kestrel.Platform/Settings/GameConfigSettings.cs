namespace Kestrel.Platform.Settings;

/// <summary>
/// What the two configuration documents ("config/newshield/gameconfig.xml", "config/default/gameconfig.xml")
/// hold. Addresses left null are the platform's own.
/// </summary>
public sealed class GameConfigSettings
{
    public ServerAddress ZServer { get; set; } = new() { Port = 18093 };
    public ServerAddress FServer { get; set; } = new() { Port = 18092 };
    public ServerAddress GServer { get; set; } = new() { Port = 18091 };

    /// <summary>Base of the web interface; null is this platform.</summary>
    public string? HttpUrl { get; set; }

    /// <summary>Null is this platform's resource root.</summary>
    public string? ResUrl { get; set; }

    /// <summary>Resource servers in order; null is this platform's resource root alone.</summary>
    public List<string>? UpdateUrls { get; set; }

    /// <summary>Configuration servers written into the document (read back from the client's kept copy); null is this platform.</summary>
    public List<string>? ConfigUrls { get; set; }

    public bool Invite { get; set; }

    /// <summary>Log server base; null is this platform.</summary>
    public string? LogUrl { get; set; }
    public bool WriteLog { get; set; } = true;
    public bool UploadLog { get; set; }

    /// <summary>The "Func" element: wipe downloaded resources after an application upgrade.</summary>
    public bool NewVersionRes { get; set; } = true;

    public bool Shield { get; set; }
    public bool Google { get; set; }

    /// <summary>When set, served verbatim on the shield path instead of the built document (for malformed-input tests).</summary>
    public string? RawShield { get; set; }

    /// <summary>When set, served verbatim on the default path.</summary>
    public string? RawDefault { get; set; }
}
