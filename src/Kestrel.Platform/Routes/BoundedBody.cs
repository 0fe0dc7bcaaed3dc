/*
 * Reads a request body into memory up to a byte limit, checking the declared length first and the
 * received bytes as they arrive.
 */
using Microsoft.AspNetCore.Http;

namespace Kestrel.Platform.Routes;

internal static class BoundedBody
{
    /// <summary>The whole body, or null when it is longer than <paramref name="max"/> bytes.</summary>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, int max, CancellationToken cancel)
    {
        // Without a declared length this comparison with null is false, and the loop decides.
        if (request.ContentLength > max)
        {
            return null;
        }
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[81920];
        int n;
        while ((n = await request.Body.ReadAsync(chunk, cancel)) > 0)
        {
            // Checked before writing, so a body of exactly max bytes passes.
            if (buffer.Length + n > max)
            {
                return null;
            }
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
