namespace Kestrel.Desktop;

/// <summary>What `kestrel run` was asked to do.</summary>
public sealed record DesktopOptions
{
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>PNG or JPEG (by extension) of the last frame, written before exiting.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Persistent data folder; null for the default under $XDG_DATA_HOME.</summary>
    public string? DataDir { get; init; }
    /// <summary>The first scene to show: the real start-up, or a developer scene.</summary>
    public string Scene { get; init; } = StartupView.SceneName;
    public bool Help { get; init; }
    /// <summary>The edition the program behaves as: the Android one, or the iOS one.</summary>
    public DeviceEdition Edition { get; init; } = DeviceEdition.Android;
    /// <summary>A scripted session to play, read and checked before anything starts.</summary>
    public Drive.DriveScript? Drive { get; init; }
    /// <summary>"NAME=VALUE" settings of the in-process local platform; any at all starts it.</summary>
    public IReadOnlyList<string> PlatformSettings { get; init; } = [];
    /// <summary>Download the application package from this url in place of the configuration load.</summary>
    public string? DownloadApp { get; init; }
    /// <summary>Seconds between "Kestrel: stats" lines; null writes none.</summary>
    public double? StatsSeconds { get; init; }
    /// <summary>Start no local platform: use whatever answers where the packaged configuration points.</summary>
    public bool NoPlatform { get; init; }
    /// <summary>Repack content/ when a file in it changes and take the changed scripts and templates live.</summary>
    public bool Watch { get; init; }
}
