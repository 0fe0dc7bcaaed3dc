/*
 * Holds the desktop window's opening settings as init-only values, so a caller overrides just the
 * defaults it wants changed.
 */
namespace Kestrel.Stage.Backends;

/// <summary>How the desktop window opens.</summary>
public sealed record RaylibWindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Kestrel";
    public int TargetFrameRate { get; init; } = 30;
    public bool Resizable { get; init; } = true;
}
