using Kestrel.Lua;
using Kestrel.Stage;
using QRCoder;

namespace Kestrel;

/// <summary>
/// Turns a text into a QR picture: UTF-8, error correction M, a quiet zone of 4 modules, whole pixels per module
/// and at least <see cref="MinSize"/> pixels square, sampled point-filtered so the modules stay sharp when the
/// picture is drawn larger. The finished picture is handed to <see cref="EncodeFinished"/>. A text that does not
/// fit a QR code throws (the caller logs it); nothing is delivered then. Main thread only.
/// </summary>
[LuaExport]
[TemplateComponent]
public sealed class QRCodeEncoder : Behaviour
{
    public const int MinSize = 256;
    /// <summary>The modules of the code's own quiet zone, on every side.</summary>
    public const int QuietZone = 4;
    private static readonly Rgba Dark = new(0, 0, 0), Light = new(255, 255, 255);

    /// <summary>The finished picture, once per encoded text.</summary>
    public event Action<Texture?>? EncodeFinished;

    /// <summary>The text of the last picture delivered.</summary>
    public string LastText { get; private set; } = "";

    public void Encode(string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        var image = Draw(text);
        var texture = new Texture(image, "QRCode") { Filter = TextureFilter.Point };
        LastText = text;
        EncodeFinished?.Invoke(texture);
    }

    /// <summary>The picture of <paramref name="text"/>, dark modules on white.</summary>
    [LuaHide]
    public static Image Draw(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M, forceUtf8: true);
        var rows = data.ModuleMatrix;
        int modules = rows.Count;
        int scale = (MinSize + modules - 1) / modules;
        int size = modules * scale;
        var image = new Image(size, size);
        var pixels = image.Pixels;
        for (int my = 0; my < modules; my++)
        {
            var row = rows[my];
            for (int mx = 0; mx < modules; mx++)
            {
                var c = row[mx] ? Dark : Light;
                for (int y = my * scale; y < (my + 1) * scale; y++)
                {
                    int o = (y * size + mx * scale) * 4;
                    for (int x = 0; x < scale; x++, o += 4)
                    {
                        pixels[o] = c.R;
                        pixels[o + 1] = c.G;
                        pixels[o + 2] = c.B;
                        pixels[o + 3] = 255;
                    }
                }
            }
        }
        return image;
    }
}
