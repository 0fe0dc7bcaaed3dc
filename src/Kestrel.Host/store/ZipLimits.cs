namespace Kestrel;

/// <summary>
/// What one zip may unpack to. The sizes an archive declares are not trusted: the limits are counted on
/// the bytes actually inflated, so a small zip cannot fill the disk.
/// </summary>
/// <param name="MaxTotalBytes">All entries together, uncompressed.</param>
/// <param name="MaxEntries">Entries in the archive, directories included.</param>
/// <param name="MaxRatio">Uncompressed bytes per byte of the archive file (resources compress far less).</param>
/// <param name="RatioFloorBytes">Small archives may inflate to this much whatever their ratio.</param>
public sealed record ZipLimits(long MaxTotalBytes, int MaxEntries, double MaxRatio, long RatioFloorBytes = 16L * 1024 * 1024)
{
    public static ZipLimits Default { get; } = new(4L * 1024 * 1024 * 1024, 50_000, 100);
}
