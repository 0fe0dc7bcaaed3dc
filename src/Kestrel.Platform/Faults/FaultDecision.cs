/*
 * Carries the faults chosen for one request from the armed route to the runner, immutable so that
 * later setter calls cannot change it.
 */
namespace Kestrel.Platform.Faults;

/// <summary>What one request suffers.</summary>
internal sealed record FaultDecision(int? FailStatus, TimeSpan Delay, bool Stall, long? CutAfterBytes, long? CorruptAt, long? LengthDelta,
    bool IgnoreRange, bool NoContentMd5)
{
    public static readonly FaultDecision None = new(null, TimeSpan.Zero, false, null, null, null, false, false);

    public bool TouchesBody => CutAfterBytes != null || CorruptAt != null || LengthDelta != null;
}
