namespace Kestrel;

/// <summary>
/// The downloader's pacing. The pauses keep a phone's radio and disk from being saturated by one download;
/// benchmarks and tests turn them off.
/// </summary>
public sealed record DownLoadSettings
{
    /// <summary>Largest block read from an answer and appended to a part file at once.</summary>
    public const int BlockSize = 20_480;

    /// <summary>The join's copy buffer: it never holds a whole part.</summary>
    public const int JoinBufferSize = 1 << 20;

    /// <summary>More ranges than this gain nothing and would let a damaged record start any number of threads.</summary>
    public const int MaxParts = 16;

    public static DownLoadSettings Default { get; } = new();

    /// <summary>Pause after each block a part appends.</summary>
    public TimeSpan BlockPause { get; init; } = TimeSpan.FromMilliseconds(5);

    /// <summary>Pause after each part the join copies.</summary>
    public TimeSpan JoinPause { get; init; } = TimeSpan.FromMilliseconds(10);

    /// <summary>Longest wait for an answer's headers, and for each read of its body.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromMilliseconds(8000);

    /// <summary>Longest wait for the workers to end when a download is stopped.</summary>
    public TimeSpan StopWait { get; init; } = TimeSpan.FromSeconds(1);
}
