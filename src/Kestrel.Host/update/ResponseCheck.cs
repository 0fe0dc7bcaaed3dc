using System.Security.Cryptography;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>Whether a response arrived whole. The length is checked by the transfer itself; a server that
/// names the body's digest (Content-MD5) is held to it too, so a list cut short behind a lowered length
/// is caught.</summary>
internal static class ResponseCheck
{
    /// <summary>Null when the body agrees with its Content-MD5 (or none is given); otherwise what differs.</summary>
    public static string? Incomplete(WebRequest request)
    {
        if (!TryExpected(request, out byte[]? expected))
            return "the response's Content-MD5 is not a digest";
        if (expected == null)
            return null;
        byte[] actual = request.DownloadPath != null ? HashFile(request.DownloadPath) : MD5.HashData(request.Bytes);
        return actual.AsSpan().SequenceEqual(expected)
            ? null
            : $"the body of {request.Url} does not match its Content-MD5 (cut short or damaged)";
    }

    private static bool TryExpected(WebRequest request, out byte[]? expected)
    {
        expected = null;
        if (!request.ResponseHeaders.TryGetValue("Content-MD5", out string? header) || header.Length == 0)
            return true;
        try
        {
            expected = Convert.FromBase64String(header.Trim());
            return expected.Length == 16;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    public static byte[] HashFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return MD5.HashData(stream);
    }
}
