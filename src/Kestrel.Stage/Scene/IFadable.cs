namespace Kestrel.Stage;

/// <summary>A component whose opacity (0 to 1) can be set; what alpha tweens fade, whichever layer draws it.</summary>
public interface IFadable
{
    float Alpha { get; set; }
}
