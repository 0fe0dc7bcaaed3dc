namespace Kestrel.Stage;

public sealed class StageOptions
{
    public double FixedDeltaTime { get; init; } = 0.02;
    /// <summary>Clamp of one frame's delta, which also bounds the fixed steps a slow frame can trigger.</summary>
    public double MaximumDeltaTime { get; init; } = 1.0 / 3.0;
    public Rgba ClearColour { get; init; } = Rgba.Black;
    /// <summary>Folders; when null, the defaults of <see cref="StagePaths"/>.</summary>
    public StagePaths? Paths { get; init; }
    /// <summary>The log; when null, a new one writing to stderr.</summary>
    public StageLog? Log { get; init; }
    /// <summary>File name of the stored settings inside the persistent data folder.</summary>
    public string SettingsFileName { get; init; } = "settings.kv";
    /// <summary>Whether disposing the host disposes the graphics resources its backend still holds GPU copies of
    /// (the program sets it; a leftover is then released while the window still exists).</summary>
    public bool DisposesResources { get; init; }
    /// <summary>What makes the fonts' rasterisers; when null, the backend (which every backend of the stage is).</summary>
    public IGlyphRasterizerSource? GlyphRasterizers { get; init; }
}
