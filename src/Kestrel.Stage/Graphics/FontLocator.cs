using System.Diagnostics;

namespace Kestrel.Stage;

/// <summary>Where the CJK font was found, and how.</summary>
public sealed record FontLocation(string Path, string Source);

/// <summary>The CJK font could not be found or read; the message says what to install.</summary>
public sealed class FontNotFoundException(string message) : Exception(message);

/// <summary>
/// Finds the font every label is drawn in: the KESTREL_FONT override, then the Debian package's file, then whatever
/// fontconfig offers for Chinese. The host has no font of its own; without a CJK one, Chinese text would be boxes.
/// </summary>
public static class FontLocator
{
    public const string EnvironmentVariable = "KESTREL_FONT";
    public const string DefaultPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    public const string DebianPackage = "fonts-wqy-microhei";
    /// <summary>Font files larger than this are refused rather than read into memory.</summary>
    public const long MaxFontBytes = 64L * 1024 * 1024;

    public static string MissingFontMessage =>
        $"no Chinese font found: install the Debian package {DebianPackage} (apt-get install {DebianPackage}) " +
        $"or set {EnvironmentVariable} to a .ttf, .otf or .ttc file";

    /// <summary>Finds the font; the seams are for tests.</summary>
    /// <exception cref="FontNotFoundException">The override names a missing file, or nothing was found.</exception>
    public static FontLocation Locate(Func<string, string?>? environment = null, Func<string, bool>? fileExists = null,
        Func<string?>? fontconfig = null, string defaultPath = DefaultPath)
    {
        environment ??= Environment.GetEnvironmentVariable;
        fileExists ??= File.Exists;
        fontconfig ??= () => AskFontconfig();

        string? over = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(over))
        {
            if (!fileExists(over)) throw new FontNotFoundException($"{EnvironmentVariable}={over}: no such font file");
            return new FontLocation(over, EnvironmentVariable);
        }
        if (fileExists(defaultPath)) return new FontLocation(defaultPath, DebianPackage);
        string? matched = fontconfig();
        if (!string.IsNullOrWhiteSpace(matched) && IsFontFile(matched) && fileExists(matched))
            return new FontLocation(matched, "fc-match");
        throw new FontNotFoundException(MissingFontMessage);
    }

    /// <summary>Reads the font and returns single-face bytes (the first face of a collection).</summary>
    public static byte[] LoadFaceBytes(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FontNotFoundException($"{path}: no such font file");
        if (info.Length > MaxFontBytes) throw new InvalidDataException($"{path}: font file of {info.Length} bytes is over the limit of {MaxFontBytes}");
        byte[] bytes = File.ReadAllBytes(path);
        byte[] face;
        try
        {
            face = TrueTypeCollection.FirstFace(bytes);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
        if (!IsSingleFace(face))
            throw new InvalidDataException($"{path}: not a TrueType or OpenType font");
        return face;
    }

    /// <summary>The sfnt versions a single face may start with: TrueType outlines, CFF outlines, or Apple's 'true'.</summary>
    public static bool IsSingleFace(ReadOnlySpan<byte> font) =>
        font.Length >= 12 && System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(font) is 0x00010000 or 0x4F54544F or 0x74727565;

    private static bool IsFontFile(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".ttf" or ".ttc" or ".otf";

    /// <summary>fc-match's best file for simplified Chinese, or null when fontconfig is absent or slow.</summary>
    private static string? AskFontconfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", ":lang=zh-cn"])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            return p.ExitCode == 0 ? output.Result.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
