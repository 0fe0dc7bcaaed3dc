/*
 * Checks the image codec by encoding generated images in memory, decoding them again and comparing
 * the pixels: exactly for PNG, within a mean error for JPEG. Damaged, foreign and oversized input
 * must end in the codec's own exception types. Saving is tested against a temporary folder, where
 * the file's content, not its name, shows which format was written.
 */
using System.Buffers.Binary;
using Kestrel.Stage;

namespace Kestrel.Stage.Tests.Graphics;

public class ImageCodecTests
{
    private static Image Pattern(int w, int h)
    {
        // The byte casts wrap, so neighbouring pixels differ sharply and alpha varies too: red at
        // x = 7, y = 0 is 259 - 256 = 3.
        var img = new Image(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                img.SetPixel(x, y, new Rgba((byte)(x * 37 + y), (byte)(y * 53), (byte)(x ^ y), (byte)(255 - x * 11 - y * 7)));
        return img;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 5)]
    [InlineData(64, 17)]
    public void PngRoundTripIsExactIncludingAlpha(int w, int h)
    {
        var original = Pattern(w, h);
        byte[] png = ImageCodec.EncodePng(original);
        Assert.Equal(ImageFileFormat.Png, ImageCodec.DetectFormat(png));
        var back = ImageCodec.Decode(png);
        Assert.Equal((w, h), (back.Width, back.Height));
        // Compares each channel byte, so the colours of partly transparent pixels must survive as
        // well as their alpha.
        Assert.Equal(original.Pixels, back.Pixels);
    }

    [Fact]
    public void JpegRoundTripKeepsTheColoursAndDropsAlpha()
    {
        // The gradients stay below 256 (at most 47 * 5 = 235 and 31 * 7 = 217), so no wrap makes a
        // hard edge that JPEG would blur. Alpha is 10 so that the 255 expected back can't come
        // from the source.
        var original = new Image(48, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 48; x++)
                original.SetPixel(x, y, new Rgba((byte)(x * 5), (byte)(y * 7), 128, 10));
        byte[] jpg = ImageCodec.EncodeJpeg(original, 95);
        Assert.Equal(ImageFileFormat.Jpeg, ImageCodec.DetectFormat(jpg));
        var back = ImageCodec.Decode(jpg);
        Assert.Equal((48, 32), (back.Width, back.Height));
        long error = 0;
        // Pixels holds four bytes per pixel with alpha last, so index 3, 7, 11 and so on is alpha
        // and the rest adds to the colour error.
        for (int i = 0; i < back.Pixels.Length; i++)
        {
            if (i % 4 == 3) Assert.Equal(255, back.Pixels[i]);
            else error += Math.Abs(back.Pixels[i] - original.Pixels[i]);
        }
        Assert.True(error / (48.0 * 32 * 3) < 3, $"mean error {error / (48.0 * 32 * 3)}");
    }

    /// <summary>A valid 1x1 PNG whose header then claims another size: the codec must refuse before decoding.</summary>
    private static byte[] PngClaiming(int width, int height)
    {
        // The chunk's checksum is not recomputed after the edit, so the refusal for size has to
        // come before any complaint about the checksum.
        byte[] png = ImageCodec.EncodePng(new Image(1, 1));
        // IHDR data follows the 8-byte signature, the chunk length and the "IHDR" tag.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    [Theory]
    [InlineData(20000, 10)]
    [InlineData(10, 16385)]
    [InlineData(16384, 16384)]
    public void RefusesImagesDeclaredOverTheLimit(int w, int h)
    {
        // The first two cases have 200,000 pixels or fewer, so one long side must be enough for a
        // refusal. The third has shorter sides than 16385 but 268,435,456 pixels in all.
        var e = Assert.Throws<ImageTooLargeException>(() => ImageCodec.Decode(PngClaiming(w, h)));
        Assert.Equal((w, h), (e.Width, e.Height));
        Assert.Contains($"{w}x{h}", e.Message);
    }

    [Fact]
    public void RefusesWhatIsNotAReadableImage()
    {
        byte[] png = ImageCodec.EncodePng(Pattern(40, 40));
        Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode("GIF89a not ours"u8.ToArray()));
        Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode([]));
        // Forty bytes keep the signature and the whole header chunk (8 + 25) but no pixel data.
        Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(png[..40]));
        byte[] jpg = ImageCodec.EncodeJpeg(Pattern(40, 40));
        Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(jpg[..3]));
    }

    [Fact]
    public void SaveChoosesTheFormatByExtension()
    {
        string dir = Directory.CreateTempSubdirectory("kestrel-codec-").FullName;
        try
        {
            var img = Pattern(8, 8);
            ImageCodec.Save(img, Path.Combine(dir, "a.png"));
            // Covers two things at once: the extension is matched regardless of case, and the
            // missing folder "sub" is created.
            ImageCodec.Save(img, Path.Combine(dir, "sub", "b.JPEG"));
            Assert.Equal(ImageFileFormat.Png, ImageCodec.DetectFormat(File.ReadAllBytes(Path.Combine(dir, "a.png"))));
            Assert.Equal(ImageFileFormat.Jpeg, ImageCodec.DetectFormat(File.ReadAllBytes(Path.Combine(dir, "sub", "b.JPEG"))));
            Assert.Throws<ArgumentException>(() => ImageCodec.Save(img, Path.Combine(dir, "c.bmp")));
            // The refused c.bmp must not leave a file behind. The listing is sorted because the
            // file system promises no order.
            Assert.Equal(["a.png", "sub"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
        }
        finally { Directory.Delete(dir, true); }
    }
}
