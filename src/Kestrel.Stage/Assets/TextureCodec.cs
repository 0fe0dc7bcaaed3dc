namespace Kestrel.Stage;

/// <summary>Textures from PNG or JPEG bytes and back, through <see cref="ImageCodec"/> (managed code, no GPU needed).</summary>
public static class TextureCodec
{
    /// <exception cref="ImageDecodeException">Not a PNG or JPEG, corrupt, or too large.</exception>
    public static Texture Decode(byte[] bytes, string? name = null) => new(ImageCodec.Decode(bytes), name);

    /// <summary>Replaces the texture's size and texels with the picture's.</summary>
    /// <exception cref="ImageDecodeException">The bytes do not decode; the texture is left as it was.</exception>
    public static void LoadImage(Texture texture, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(texture);
        texture.SetPixels(ImageCodec.Decode(bytes));
    }

    public static byte[] EncodeToPng(Texture texture) => ImageCodec.EncodePng(ToImage(texture));

    /// <summary>JPEG has no alpha: it is dropped.</summary>
    public static byte[] EncodeToJpeg(Texture texture, int quality = 90) => ImageCodec.EncodeJpeg(ToImage(texture), quality);

    private static Image ToImage(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture is RenderTexture)
            throw new InvalidOperationException($"{texture} lives on the GPU: read it back with the graphics backend's ReadPixels first");
        return texture.ToImage();
    }
}
