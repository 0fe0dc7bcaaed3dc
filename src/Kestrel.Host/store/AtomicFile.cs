using System.Text;

namespace Kestrel;

/// <summary>Replaces a file through a temporary file beside it, flushed to disk, then renamed over it: a
/// crash leaves either the old or the new content, never a part.</summary>
internal static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    /// <param name="flushToDisk">Also survive a power cut (costs a disk flush per file); a stopped process
    /// never leaves a part either way.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool flushToDisk = true)
    {
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk);
        }
        File.Move(temp, path, overwrite: true);
    }
}
