using Kestrel.Stage;

namespace Kestrel.Desktop;

/// <summary>Where `--screenshot` writes: an existing, writable folder. Nothing is created but the file itself.</summary>
internal static class Screenshot
{
    /// <summary>Null when the file can be written; otherwise why not, said for a person.</summary>
    public static string? Problem(string path)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? full;
        if (!Directory.Exists(dir))
            return $"cannot write the screenshot {full}: the folder {dir} does not exist";
        // A trial file finds what permissions alone do not (read-only mounts, pseudo file systems).
        string probe = Path.Combine(dir, $".{Path.GetFileName(full)}.probe-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write the screenshot {full}: {e.Message}";
        }
    }

    /// <summary>Writes the image (PNG or JPEG by extension) through a temp file; null on success, else why not.</summary>
    public static string? Write(Image image, string path)
    {
        string full = Path.GetFullPath(path);
        var format = ImageCodec.FormatForPath(full) ?? throw new ArgumentException($"'{path}' is not a .png, .jpg or .jpeg file", nameof(path));
        string temp = Path.Combine(Path.GetDirectoryName(full) ?? ".", $".{Path.GetFileName(full)}.tmp-{Environment.ProcessId}");
        try
        {
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(ImageCodec.Encode(image, format));
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the message below is what matters.
            }
            return $"cannot write the screenshot {full}: {e.Message}";
        }
    }
}
