namespace Kestrel.Stage;

/// <summary>A backend's handle of an uploaded texture; <see cref="None"/> draws a solid quad.</summary>
public readonly record struct TextureId(int Value)
{
    public static readonly TextureId None = default;
    public bool IsNone => Value == 0;
}
