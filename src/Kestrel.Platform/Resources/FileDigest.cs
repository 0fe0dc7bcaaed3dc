namespace Kestrel.Platform.Resources;

/// <summary>
/// A served file's identity: what it was hashed at, its header values, and for small files the bytes
/// themselves, so that the many small files of an update are answered without opening them again.
/// </summary>
internal sealed record FileDigest(long Length, DateTime LastWriteUtc, string ETag, string ContentMd5, string LastModified, byte[]? Bytes);
