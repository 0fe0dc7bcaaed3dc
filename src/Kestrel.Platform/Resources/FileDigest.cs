namespace Kestrel.Platform.Resources;

/// <summary>A served file's identity: what it was hashed at, and its ETag and Content-MD5 forms.</summary>
internal sealed record FileDigest(long Length, DateTime LastWriteUtc, string ETag, string ContentMd5);
