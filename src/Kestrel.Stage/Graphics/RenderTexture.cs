namespace Kestrel.Stage;

/// <summary>
/// A texture cameras draw into (<see cref="Camera.TargetTexture"/>) and materials then sample like any other.
/// It has no CPU texels; its rows are kept top first like every other texture's.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, bool depth = true, string? name = null) : base(width, height, name)
    {
        HasDepth = depth;
    }

    /// <summary>A depth buffer comes with it, for 3D cameras.</summary>
    public bool HasDepth { get; }
}
