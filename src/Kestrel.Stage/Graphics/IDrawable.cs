namespace Kestrel.Stage;

/// <summary>
/// A behaviour that draws directly in screen space. The render phase calls every active,
/// enabled one in ascending <see cref="DrawOrder"/> after the cameras.
/// </summary>
public interface IDrawable
{
    int DrawOrder { get; }
    void Draw(IGraphicsBackend graphics);
}
