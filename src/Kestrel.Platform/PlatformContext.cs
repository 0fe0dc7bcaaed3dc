using Kestrel.Platform.Faults;
using Kestrel.Platform.Logging;
using Kestrel.Platform.Records;
using Kestrel.Platform.Routes;
using Kestrel.Platform.Settings;
using Kestrel.Platform.Signing;

namespace Kestrel.Platform;

/// <summary>What every route shares: settings, clock, log, records and the single-use state.</summary>
internal sealed class PlatformContext
{
    public PlatformContext(PlatformSettings settings, TimeProvider time, RequestLog log, CancellationToken stopping)
    {
        Settings = settings;
        Time = time;
        Log = log;
        Faults = new FaultRunner(settings.Faults, time, log, stopping);
    }

    public PlatformSettings Settings { get; }
    public TimeProvider Time { get; }
    public RequestLog Log { get; }
    public PlatformRecords Records { get; } = new();
    public ReplayGuard Replays { get; } = new();
    public OAuthBook OAuth { get; } = new();
    public ExchangeBook Exchanges { get; } = new();
    public FaultRunner Faults { get; }

    /// <summary>Bytes that log uploads being received may hold at once (their declared length, or the cap).</summary>
    public long LogBytesInFlight;

    /// <summary>"http://127.0.0.1:PORT", known once the listener is bound.</summary>
    public string BaseUrl { get; set; } = "";

    /// <summary>
    /// Worked out on each access; a setting of 0 or -5 still gives a window of 1 second.
    /// </summary>
    public TimeSpan SignatureWindow => TimeSpan.FromSeconds(Math.Max(1, Settings.SignatureWindowSeconds));
}
