using Microsoft.AspNetCore.Http;

namespace Kestrel.Platform.Resources;

/// <summary>
/// Sends a part of a file too large to keep in memory straight into the response's output buffers.
/// </summary>
/// <remarks>
/// The server's own file sender reads 16 KB at a time through an asynchronous file stream, which on
/// Linux is a thread-pool hop per read and a copy into the stream's buffer before the copy into the
/// output. Here each read is a positioned read from the page cache into the output pipe's own memory,
/// large enough that a 1 MB zip is a handful of reads and flushes.
/// </remarks>
internal static class LargeFileSender
{
    private const int Chunk = 256 * 1024;

    public static async Task SendAsync(HttpContext ctx, string file, long first, long count)
    {
        using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var writer = ctx.Response.BodyWriter;
        var aborted = ctx.RequestAborted;
        long offset = first, left = count;
        while (left > 0)
        {
            var memory = writer.GetMemory((int)Math.Min(left, Chunk));
            int want = (int)Math.Min(left, memory.Length);
            int n = RandomAccess.Read(handle, memory.Span[..want], offset);
            if (n <= 0)
            {
                // Cut short while being replaced: the promised length cannot be met, so the connection ends
                // and the client sees a truncated answer rather than a short one that claims to be whole.
                ctx.Abort();
                return;
            }
            writer.Advance(n);
            offset += n;
            left -= n;
            var flushed = await writer.FlushAsync(aborted);
            if (flushed.IsCanceled || flushed.IsCompleted) return;
        }
    }
}
