using System.Collections;
using Kestrel.Lua;
using Kestrel.Stage;

namespace Kestrel;

public partial class Util
{
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>"jpeg", "gif", "png" or "bmp" by the file's first bytes; null for anything else.</summary>
    public static string? GetImageType(byte[]? bytes)
    {
        if (isJPEG(bytes)) return "jpeg";
        if (isGIF(bytes)) return "gif";
        if (isPNG(bytes)) return "png";
        if (isBMP(bytes)) return "bmp";
        return null;
    }

    public static bool isJPEG(byte[]? bytes) => bytes is { Length: >= 2 } && bytes[0] == 0xFF && bytes[1] == 0xD8;

    public static bool isGIF(byte[]? bytes) =>
        bytes is { Length: >= 6 } && (bytes.AsSpan(0, 6).SequenceEqual("GIF87a"u8) || bytes.AsSpan(0, 6).SequenceEqual("GIF89a"u8));

    public static bool isPNG(byte[]? bytes) => bytes is { Length: >= 8 } && bytes.AsSpan(0, 8).SequenceEqual(PngSignature);

    public static bool isBMP(byte[]? bytes) => bytes is { Length: >= 2 } && bytes[0] == 'B' && bytes[1] == 'M';

    /// <summary>Captures the screen at the end of this frame as JPEG into the persistent folder and hands over the bytes.</summary>
    public static Routine CaptureScreenshot(string fileName, [LuaKeep] Action<byte[]>? onComplete) =>
        Runner().StartRoutine(Capture(SafeFile(CurrentStage.Paths.PersistentDataPath, fileName), (bytes, _) => onComplete?.Invoke(bytes)));

    /// <summary>As <see cref="CaptureScreenshot"/>, handing over the file's path.</summary>
    public static Routine CaptureScreen(string fileName, [LuaKeep] Action<string>? onComplete) =>
        Runner().StartRoutine(Capture(SafeFile(CurrentStage.Paths.PersistentDataPath, fileName), (_, path) => onComplete?.Invoke(path)));

    private static IEnumerator Capture(string path, Action<byte[], string> done)
    {
        var stage = CurrentStage;
        // Read this frame just before it is presented, once.
        Image? shot = null;
        var hooks = stage.Rendering.BeforePresent;
        Action<IGraphicsBackend>? read = null;
        read = g =>
        {
            hooks.Remove(read!);
            shot = g.CaptureScreen();
        };
        hooks.Add(read);
        yield return Wait.EndOfFrame;
        if (shot == null)
        {
            hooks.Remove(read);
            LogError("截屏失败: " + path);
            yield break;
        }
        // As RGB: JPEG has no alpha.
        byte[] jpeg = ImageCodec.EncodeJpeg(Opaque(shot));
        File.WriteAllBytes(path, jpeg);
        Log(string.Format("截屏了一张图片: {0}", path));
        done(jpeg, path);
    }

    /// <summary>Writes the image as JPEG into the gallery's "Pictures" folder and hands over the path after the frame ends.</summary>
    public static Routine? SaveTexture(Image? tex, [LuaKeep] Action<string>? onComplete)
    {
        if (tex == null)
            return null;
        return Runner().StartRoutine(Save(tex, onComplete));
    }

    private static IEnumerator Save(Image tex, Action<string>? onComplete)
    {
        var stage = CurrentStage;
        // The device side's gallery folder; without one, a folder beside the data.
        string gallery = stage.Services().GalleryFolder() is { Length: > 0 } g ? g : Path.Combine(stage.Paths.PersistentDataPath, "Gallery");
        string folder = Path.Combine(gallery, "Pictures");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "gl_Tex_" + DateTime.Now.ToString("yyyy-MM-dd HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture) + ".jpg");
        File.WriteAllBytes(path, ImageCodec.EncodeJpeg(Opaque(tex)));
        Log(string.Format("保存了一张图片: {0}", path));
        GC.Collect();
        Resources.UnloadUnused();
        yield return Wait.EndOfFrame;
        onComplete?.Invoke(path);
    }

    private static Image Opaque(Image image)
    {
        var copy = new Image(image.Width, image.Height);
        image.Pixels.CopyTo(copy.Pixels, 0);
        for (int i = 3; i < copy.Pixels.Length; i += 4)
            copy.Pixels[i] = 255;
        return copy;
    }

    /// <summary>A file name from a script stays inside its folder.</summary>
    private static string SafeFile(string folder, string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, fileName));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"'{fileName}' leaves the data folder", nameof(fileName));
        return full;
    }

    private static UtilRoutines Runner() =>
        Singleton<UtilRoutines>.Instance ?? throw new InvalidOperationException("no stage object can run the routine");
}
