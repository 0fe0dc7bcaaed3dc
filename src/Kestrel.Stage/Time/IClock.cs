namespace Kestrel.Stage;

/// <summary>A monotonic clock. The frame loop reads it once per frame.</summary>
public interface IClock
{
    /// <summary>Time since an arbitrary fixed origin; never goes backwards.</summary>
    TimeSpan Elapsed { get; }
}
