namespace Kestrel.Stage;

/// <summary>Render queue values: lower draws first. Above <see cref="TransparentFrom"/> a queue sorts back to front.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int TransparentFrom = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;

    public static bool IsTransparent(int queue) => queue > TransparentFrom;
}
