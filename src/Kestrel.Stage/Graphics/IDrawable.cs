namespace Kestrel.Stage;

/// <summary>
/// A behaviour that draws in screen space, over every camera: the render phase calls every active, enabled one in
/// ascending <see cref="DrawOrder"/> with the frame's screen <see cref="Canvas"/>, which batches what it is given.
/// </summary>
public interface IDrawable
{
    int DrawOrder { get; }
    void Draw(Canvas canvas);
}
