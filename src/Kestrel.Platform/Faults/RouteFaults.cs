namespace Kestrel.Platform.Faults;

/// <summary>
/// Faults armed on one route. Setters may be called while the platform serves; each request takes one
/// consistent decision under the lock.
/// </summary>
public sealed class RouteFaults
{
    private readonly object _lock = new();
    private int _failNext;
    private int? _times;
    private TimeSpan _delay;
    private bool _stall;
    private long? _cutAfterBytes;
    private long? _corruptAt;
    private long? _lengthDelta;
    private bool _ignoreRange;
    private bool _noContentMd5;
    private string? _pathContains;
    private int _failStatus = 503;

    /// <summary>The next N requests are answered with <see cref="FailStatus"/>.</summary>
    public int FailNext { get => Locked(() => _failNext); set => Locked(() => _failNext = Math.Max(0, value)); }

    /// <summary>The status failed requests get; 0 drops the connection without an answer.</summary>
    public int FailStatus { get => Locked(() => _failStatus); set => Locked(() => _failStatus = value); }

    /// <summary>Wait this long before answering.</summary>
    public TimeSpan Delay { get => Locked(() => _delay); set => Locked(() => _delay = value); }

    /// <summary>Never answer; the request hangs until the client gives up or the platform stops.</summary>
    public bool Stall { get => Locked(() => _stall); set => Locked(() => _stall = value); }

    /// <summary>Send the full length but only this many body bytes, then drop the connection.</summary>
    public long? CutAfterBytes { get => Locked(() => _cutAfterBytes); set => Locked(() => _cutAfterBytes = value); }

    /// <summary>Flip the body byte at this offset (clamped to the last byte).</summary>
    public long? CorruptAt { get => Locked(() => _corruptAt); set => Locked(() => _corruptAt = value); }

    /// <summary>
    /// Declare a Content-Length off by this much: above the body, the connection drops after it; below, the
    /// declared count is sent and the rest silently left out.
    /// </summary>
    public long? LengthDelta { get => Locked(() => _lengthDelta); set => Locked(() => _lengthDelta = value); }

    /// <summary>Answer a range request whole, as a server without range support does (resources only).</summary>
    public bool IgnoreRange { get => Locked(() => _ignoreRange); set => Locked(() => _ignoreRange = value); }

    /// <summary>Leave Content-MD5 out of whole answers (resources only).</summary>
    public bool NoContentMd5 { get => Locked(() => _noContentMd5); set => Locked(() => _noContentMd5 = value); }

    /// <summary>Only requests whose path contains this text are touched.</summary>
    public string? PathContains { get => Locked(() => _pathContains); set => Locked(() => _pathContains = value); }

    /// <summary>How many matching requests the delay, stall, body and header faults touch; null is every one.</summary>
    public int? Times { get => Locked(() => _times); set => Locked(() => _times = value); }

    /// <summary>Disarms everything.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _failNext = 0;
            _times = null;
            _delay = TimeSpan.Zero;
            _stall = false;
            _cutAfterBytes = null;
            _corruptAt = null;
            _lengthDelta = null;
            _ignoreRange = false;
            _noContentMd5 = false;
            _pathContains = null;
            _failStatus = 503;
        }
    }

    /// <summary>Takes this request's faults, counting it against <see cref="FailNext"/> and <see cref="Times"/>.</summary>
    internal FaultDecision Take(string path)
    {
        lock (_lock)
        {
            if (_pathContains != null && !path.Contains(_pathContains, StringComparison.Ordinal))
            {
                return FaultDecision.None;
            }
            if (_failNext > 0)
            {
                _failNext--;
                return new FaultDecision(_failStatus, TimeSpan.Zero, false, null, null, null, false, false);
            }
            bool armed = _delay > TimeSpan.Zero || _stall || _cutAfterBytes != null || _corruptAt != null || _lengthDelta != null
                || _ignoreRange || _noContentMd5;
            if (!armed || _times == 0)
            {
                return FaultDecision.None;
            }
            if (_times != null)
            {
                _times--;
            }
            return new FaultDecision(null, _delay, _stall, _cutAfterBytes, _corruptAt, _lengthDelta, _ignoreRange, _noContentMd5);
        }
    }

    private T Locked<T>(Func<T> read)
    {
        lock (_lock)
        {
            return read();
        }
    }

    private void Locked(Action write)
    {
        lock (_lock)
        {
            write();
        }
    }
}
