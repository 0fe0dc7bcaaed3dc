using StbImageSharp;
using StbImageWriteSharp;

namespace Kestrel.Stage;

public enum ImageFileFormat { Png, Jpeg }

/// <summary>
/// Decodes PNG and JPEG into <see cref="Image"/> and encodes it back, in managed code so nothing here needs a GPU.
/// Input is untrusted: the declared size is checked before a single pixel is allocated.
/// </summary>
public static class ImageCodec
{
    /// <summary>Largest width or height accepted; a texture larger than this does not fit any GPU we target.</summary>
    public const int MaxDimension = 16384;
    /// <summary>Largest pixel count accepted (256 MB of RGBA), so a 16384x16384 header cannot ask for a gigabyte.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static ImageFileFormat? DetectFormat(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith(PngSignature)) return ImageFileFormat.Png;
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return ImageFileFormat.Jpeg;
        return null;
    }

    /// <summary>Decodes a PNG or JPEG to RGBA8, rows top to bottom.</summary>
    /// <exception cref="ImageDecodeException">Not a PNG or JPEG, or corrupt.</exception>
    /// <exception cref="ImageTooLargeException">The declared size is over the limits.</exception>
    public static Image Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var format = DetectFormat(data) ?? throw new ImageDecodeException("image is neither PNG nor JPEG");

        ImageInfo? info;
        using (var probe = new MemoryStream(data, writable: false))
            info = ImageInfo.FromStream(probe);
        if (info is not { } header || header.Width <= 0 || header.Height <= 0)
            throw new ImageDecodeException($"{format} header is unreadable");
        CheckSize(header.Width, header.Height);

        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ImageDecodeException($"{format} data is corrupt: {e.Message}", e);
        }
        if (result.Width != header.Width || result.Height != header.Height || result.Data.Length != (long)result.Width * result.Height * 4)
            throw new ImageDecodeException($"{format} decoded to an unexpected size");
        return new Image(result.Width, result.Height, result.Data);
    }

    public static void CheckSize(int width, int height)
    {
        if (width > MaxDimension || height > MaxDimension || (long)width * height > MaxPixels)
            throw new ImageTooLargeException(width, height);
    }

    public static byte[] EncodePng(Image image)
    {
        using var output = new MemoryStream();
        new ImageWriter().WritePng(Pixels(image), image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>JPEG has no alpha: it is dropped.</summary>
    public static byte[] EncodeJpeg(Image image, int quality = 90)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(Pixels(image), image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output, quality);
        return output.ToArray();
    }

    public static byte[] Encode(Image image, ImageFileFormat format) =>
        format == ImageFileFormat.Png ? EncodePng(image) : EncodeJpeg(image);

    /// <summary>The format a file name asks for: ".png", ".jpg" or ".jpeg"; null for anything else.</summary>
    public static ImageFileFormat? FormatForPath(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" => ImageFileFormat.Png,
        ".jpg" or ".jpeg" => ImageFileFormat.Jpeg,
        _ => null,
    };

    /// <summary>Writes the image in the format its extension names, replacing the file atomically.</summary>
    public static void Save(Image image, string path)
    {
        var format = FormatForPath(path) ?? throw new ArgumentException($"'{path}': only .png, .jpg and .jpeg can be written", nameof(path));
        byte[] bytes = Encode(image, format);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = full + ".tmp-" + Environment.ProcessId;
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, full, overwrite: true);
    }

    private static byte[] Pixels(Image image)
    {
        if (image.Width == 0 || image.Height == 0)
            throw new ArgumentException("cannot encode an empty image", nameof(image));
        return image.Pixels;
    }
}

/// <summary>Bytes that are not a PNG or JPEG this codec can read.</summary>
public class ImageDecodeException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>An image whose declared size is over <see cref="ImageCodec.MaxDimension"/> or <see cref="ImageCodec.MaxPixels"/>.</summary>
public sealed class ImageTooLargeException(int width, int height)
    : ImageDecodeException($"image of {width}x{height} is over the limit of {ImageCodec.MaxDimension}x{ImageCodec.MaxDimension} and {ImageCodec.MaxPixels} pixels")
{
    public int Width { get; } = width;
    public int Height { get; } = height;
}
