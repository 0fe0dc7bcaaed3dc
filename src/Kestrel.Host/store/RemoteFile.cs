using System.Globalization;
using System.Net;
using System.Net.Http.Headers;

namespace Kestrel;

/// <summary>What the probe learnt of the file on the server.</summary>
/// <param name="Identity">Content-MD5, else the strong ETag, else Last-Modified, else the length as text: what
/// decides whether parts on disk belong to the same file.</param>
/// <param name="Digest">The MD5 the joined file must have, when the server sent one.</param>
/// <param name="IfRange">The validator range requests carry, so a changed file answers whole instead of mixing.</param>
public sealed record RemoteFile(int Size, string Identity, byte[]? Digest, string? IfRange)
{
    /// <summary>One client for every download: connections are not kept, so it holds nothing between requests.</summary>
    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseProxy = true,
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        ConnectTimeout = DownLoadSettings.Default.Timeout,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public static bool IsHttpUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    internal static HttpRequestMessage NewRequest(string url)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.ConnectionClose = true;
        return request;
    }

    /// <summary>A plain GET whose headers describe the file; the body is never read.</summary>
    /// <exception cref="DownLoadException">a failed answer or unusable headers.</exception>
    public static RemoteFile Probe(string url, TimeSpan timeout, CancellationToken cancel)
    {
        using var request = NewRequest(url);
        if (url.StartsWith("https", StringComparison.OrdinalIgnoreCase))
        {
            request.Version = HttpVersion.Version10;
            request.VersionPolicy = HttpVersionPolicy.RequestVersionOrLower;
        }
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(timeout);
        HttpResponseMessage response;
        try
        {
            response = Client.Send(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new DownLoadException($"the probe of {url} had no answer within {timeout.TotalMilliseconds:0} ms");
        }
        catch (HttpRequestException e)
        {
            throw new DownLoadException($"the probe of {url} failed: {e.Message}");
        }
        using (response)
        {
            if (response.StatusCode != HttpStatusCode.OK)
                throw new DownLoadException($"the probe of {url} was answered {(int)response.StatusCode} {response.ReasonPhrase}");
            return FromHeaders(url, response);
        }
    }

    internal static RemoteFile FromHeaders(string url, HttpResponseMessage response)
    {
        string? lengthText = Header(response.Content.Headers.NonValidated, "Content-Length");
        if (lengthText == null)
            throw new DownLoadException($"the answer for {url} has no Content-Length");
        if (!long.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out long length) || length > int.MaxValue)
            throw new DownLoadException($"the Content-Length '{lengthText}' of {url} is not a length from 0 to {int.MaxValue}");
        int size = (int)length;
        string? md5 = Header(response.Content.Headers.NonValidated, "Content-MD5");
        byte[]? digest = null;
        if (md5 != null)
        {
            digest = ParseDigest(md5) ?? throw new DownLoadException($"the Content-MD5 '{md5}' of {url} is neither Base64 nor hex of 16 bytes");
        }
        string? etag = Header(response.Headers.NonValidated, "ETag");
        if (etag != null && (etag.StartsWith("W/", StringComparison.Ordinal) || !etag.StartsWith('"')))
            etag = null; // a weak tag may stay the same across different bytes
        string? lastModified = Header(response.Content.Headers.NonValidated, "Last-Modified");
        string identity = md5 ?? etag ?? lastModified ?? size.ToString(CultureInfo.InvariantCulture);
        return new RemoteFile(size, identity, digest, etag ?? lastModified);
    }

    /// <summary>16 bytes written as Base64 or as hex, or null.</summary>
    internal static byte[]? ParseDigest(string text)
    {
        if (text.Length == 32)
        {
            try
            {
                return Convert.FromHexString(text);
            }
            catch (FormatException)
            {
                return null;
            }
        }
        var bytes = new byte[18];
        return Convert.TryFromBase64String(text, bytes, out int n) && n == 16 ? bytes[..16] : null;
    }

    private static string? Header(HttpHeadersNonValidated headers, string name)
    {
        if (!headers.TryGetValues(name, out var values))
            return null;
        string text = string.Join(",", values).Trim();
        return text.Length == 0 ? null : text;
    }
}
