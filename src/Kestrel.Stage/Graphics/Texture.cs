namespace Kestrel.Stage;

/// <summary>
/// A picture a material or batch samples. Holds its texels on the CPU (rows top to bottom, so texture v = 0 is the
/// top row); <see cref="SetPixels(Image)"/> and <see cref="Apply"/> mark it for re-upload.
/// </summary>
public class Texture : GraphicsResource
{
    public const int MaxSize = 8192;
    private byte[]? _pixels;
    private TextureFilter _filter = TextureFilter.Bilinear;
    private TextureWrap _wrap = TextureWrap.Clamp;

    /// <summary>An RGBA texture over the image's pixels (not copied: change them, then <see cref="Apply"/>).</summary>
    public Texture(Image image, string? name = null) : base(name)
    {
        ArgumentNullException.ThrowIfNull(image);
        CheckSize(image.Width, image.Height);
        Width = image.Width;
        Height = image.Height;
        Format = TextureFormat.Rgba8;
        _pixels = image.Pixels;
    }

    /// <summary>A blank (zeroed) texture.</summary>
    public Texture(int width, int height, TextureFormat format, string? name = null) : base(name)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Format = format;
        _pixels = new byte[(long)width * height * BytesPerTexel(format)];
    }

    /// <summary>For render textures: no CPU texels.</summary>
    private protected Texture(int width, int height, string? name) : base(name)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Format = TextureFormat.Rgba8;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFormat Format { get; private set; }

    /// <summary>The CPU texels (null for a render texture). Call <see cref="Apply"/> after changing them.</summary>
    public byte[]? Pixels => _pixels;

    public TextureFilter Filter
    {
        get => _filter;
        set { if (_filter != value) { _filter = value; Changed(); } }
    }

    public TextureWrap Wrap
    {
        get => _wrap;
        set { if (_wrap != value) { _wrap = value; Changed(); } }
    }

    public static int BytesPerTexel(TextureFormat format) => format == TextureFormat.R8 ? 1 : 4;

    /// <summary>The texels changed in place: upload them again before the next draw.</summary>
    public void Apply() => Changed();

    /// <summary>Replaces size and texels with an RGBA image's.</summary>
    public void SetPixels(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        Replace(image.Width, image.Height, TextureFormat.Rgba8, image.Pixels);
    }

    /// <summary>Replaces size, format and texels (not copied).</summary>
    public void Replace(int width, int height, TextureFormat format, byte[] pixels)
    {
        ThrowIfDisposed();
        if (_pixels == null)
            throw new InvalidOperationException($"{this} has no CPU texels to replace");
        CheckSize(width, height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != (long)width * height * BytesPerTexel(format))
            throw new ArgumentException($"expected {(long)width * height * BytesPerTexel(format)} bytes for {width}x{height} {format}, got {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        Format = format;
        _pixels = pixels;
        Changed();
    }

    /// <summary>A copy of the texels as an RGBA image (R8 becomes white with the texel as alpha).</summary>
    public Image ToImage()
    {
        ThrowIfDisposed();
        if (_pixels == null)
            throw new InvalidOperationException($"{this} has no CPU texels");
        if (Format == TextureFormat.Rgba8)
            return new Image(Width, Height, (byte[])_pixels.Clone());
        var image = new Image(Width, Height);
        for (int i = 0; i < _pixels.Length; i++)
        {
            int o = i * 4;
            image.Pixels[o] = image.Pixels[o + 1] = image.Pixels[o + 2] = 255;
            image.Pixels[o + 3] = _pixels[i];
        }
        return image;
    }

    private static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture is 1 to {MaxSize} texels on a side, not {width}x{height}");
    }
}
