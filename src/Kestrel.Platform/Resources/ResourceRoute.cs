/*
 * Answers GET and HEAD for published files. Map creates one digest cache for the mapping and
 * passes it to Serve through the fault runner. Serve turns the route value into a disk path with
 * Resolve, filters it with IsPublished, takes the digest, and then picks 304, 206, 416 or 200;
 * Send writes the body from memory or from disk. The path checks come before any file is touched,
 * and the validator headers are set before the 304 decision so that this answer carries them too.
 */
using Kestrel.Platform.Faults;
using Kestrel.Platform.Routes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Kestrel.Platform.Resources;

/// <summary>
/// The resource server: the published folder under "/res/", with single byte ranges, ETags and Content-MD5
/// (the digest of the whole file, sent with whole answers: the resumable downloader takes it as the file's
/// identity). Query strings (cache-busting "?v=") are ignored.
/// </summary>
internal static class ResourceRoute
{
    public static void Map(WebApplication app, PlatformContext p)
    {
        // Captured by the handler and so shared by its requests; a cache made per request would
        // hash the file again each time.
        var digests = new FileDigestCache();
        app.MapMethods(PlatformServer.ResourcePrefix + "/{**path}", [HttpMethods.Get, HttpMethods.Head],
            ctx => p.Faults.RunAsync(ctx, PlatformRoutes.Resources, c => Serve(c, p, digests)));
    }

    private static async Task Serve(HttpContext ctx, PlatformContext p, FileDigestCache digests)
    {
        string? root = p.Settings.PublishRoot;
        string relative = (string?)ctx.Request.RouteValues["path"] ?? "";
        if (root == null)
        {
            await Answers.Text(ctx, 404, "nothing is published");
            return;
        }
        // Resolve runs before IsPublished so that "../x" is refused with 400; the other way round
        // its leading dot would count as a hidden name and give 404.
        string? file = Resolve(root, relative);
        if (file == null)
        {
            await WebInterfaceRoutes.Refuse(ctx, p, 400, "the path leaves the resource folder");
            return;
        }
        if (!IsPublished(relative))
        {
            await Answers.Text(ctx, 404, "no such file");
            return;
        }
        // The first property read fills this object, so Exists and the size and write time the
        // digest cache compares come from one snapshot.
        var info = new FileInfo(file);
        if (!info.Exists)
        {
            await Answers.Text(ctx, 404, "no such file");
            return;
        }
        FileDigest digest;
        try
        {
            // The file can vanish between the Exists check and this read. FileNotFoundException
            // derives from IOException, so its catch has to stand first for that case to end in
            // 404 and not 503.
            digest = digests.Get(file, info);
        }
        catch (FileNotFoundException)
        {
            await Answers.Text(ctx, 404, "no such file");
            return;
        }
        catch (IOException)
        {
            await Answers.Text(ctx, 503, "the file is being replaced; try again");
            return;
        }
        var request = ctx.Request;
        var response = ctx.Response;
        var headers = response.Headers;
        headers.ETag = digest.ETag;
        headers.AcceptRanges = "bytes";
        headers.LastModified = digest.LastModified;
        response.ContentType = ContentType(file);
        // Decided before the Range header is looked at, so a client that already holds the current
        // file gets 304 even when it asks for a part.
        if (NotModified(request, digest))
        {
            response.StatusCode = 304;
            return;
        }
        var (ignoreRange, noContentMd5) = FaultRunner.HeaderFaults(ctx);
        string? rangeHeader = ignoreRange ? null : (string?)request.Headers.Range;
        string? ifRange = request.Headers[HeaderNames.IfRange];
        long length = digest.Length;
        // If-Range is compared as text with the current ETag, so a resumed download of a replaced
        // file gets the whole new one. For 1000 bytes, "bytes=200-299" gives 206 with 100 bytes
        // and "bytes=1000-" gives 416; a header TryParse does not take falls through to 200.
        if (rangeHeader != null && (ifRange == null || ifRange == digest.ETag)
            && ByteRange.TryParse(rangeHeader, length, out var range, out bool satisfiable))
        {
            if (!satisfiable)
            {
                headers.ContentRange = $"bytes */{length}";
                await Answers.Text(ctx, 416, "the range lies past the end of the file");
                return;
            }
            response.StatusCode = 206;
            headers.ContentRange = $"bytes {range.First}-{range.Last}/{length}";
            response.ContentLength = range.Count;
            if (!HttpMethods.IsHead(request.Method))
            {
                await Send(ctx, file, digest, range.First, range.Count);
            }
            return;
        }
        response.StatusCode = 200;
        if (!noContentMd5)
        {
            headers["Content-MD5"] = digest.ContentMd5;
        }
        response.ContentLength = length;
        if (!HttpMethods.IsHead(request.Method))
        {
            await Send(ctx, file, digest, 0, length);
        }
    }

    /// <summary>
    /// Bytes is set only for files up to FileDigestCache.KeepBytesUpTo, which keeps first and count
    /// within int for the casts.
    /// </summary>
    private static Task Send(HttpContext ctx, string file, FileDigest digest, long first, long count) =>
        digest.Bytes is byte[] bytes
            ? ctx.Response.Body.WriteAsync(bytes.AsMemory((int)first, (int)count), ctx.RequestAborted).AsTask()
            : LargeFileSender.SendAsync(ctx, file, first, count);

    /// <summary>A matching ETag, or without one a date no older than the file (to the second, as HTTP dates go).</summary>
    private static bool NotModified(HttpRequest request, FileDigest digest)
    {
        // Repeated headers are joined with commas by the conversion to string, so the Split below
        // covers them as well. When the header is present, If-Modified-Since is not consulted.
        string? ifNoneMatch = request.Headers.IfNoneMatch;
        if (ifNoneMatch != null)
        {
            return ifNoneMatch == "*" || ifNoneMatch.Split(',').Any(t => t.Trim() == digest.ETag);
        }
        var since = request.GetTypedHeaders().IfModifiedSince;
        // Drops the fraction of a second. A file written at 12:00:00.7 is announced as 12:00:00,
        // and a client echoing that date would otherwise look older than the file and never get
        // 304.
        var written = new DateTimeOffset(digest.LastWriteUtc.Ticks - digest.LastWriteUtc.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
        return since != null && since.Value >= written;
    }

    /// <summary>The file below root, or null when the name would leave it.</summary>
    /// <summary>The packer's own files (its state, files being replaced) sit in the same folder but are not
    /// resources: hidden names and ".tmp" files are never served.</summary>
    internal static bool IsPublished(string relative) =>
        !relative.Split('/').Any(s => s.StartsWith('.')) && !relative.EndsWith(".tmp", StringComparison.Ordinal);

    internal static string? Resolve(string root, string relative)
    {
        if (relative.Length == 0 || relative.Contains('\\') || relative.Contains('\0'))
        {
            return null;
        }
        foreach (string segment in relative.Split('/'))
        {
            // An empty segment covers a leading, trailing or doubled slash, so "a//b" and "a/" are
            // refused as well.
            if (segment is "" or "." or "..")
            {
                return null;
            }
        }
        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        // The separator is part of the prefix so that root "/srv/res" does not accept
        // "/srv/res-old/x"; trimming first avoids a doubled one when the root is configured with a
        // trailing slash.
        return full.StartsWith(fullRoot.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// The match is case-sensitive: ".zip" is application/zip, while ".ZIP" falls to the default
    /// type.
    /// </summary>
    private static string ContentType(string file) => Path.GetExtension(file) switch
    {
        ".txt" or ".lua" => "text/plain; charset=utf-8",
        ".xml" => "text/xml; charset=utf-8",
        ".zip" => "application/zip",
        ".png" => "image/png",
        ".jpg" => "image/jpeg",
        _ => "application/octet-stream",
    };
}
