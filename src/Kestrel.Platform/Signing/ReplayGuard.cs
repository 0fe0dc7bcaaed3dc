namespace Kestrel.Platform.Signing;

/// <summary>
/// Remembers the signatures seen within the time window, so that a captured request cannot be sent again.
/// Signatures older than the window need no memory: their time stamp is refused as stale.
/// </summary>
public sealed class ReplayGuard
{
    private readonly object _lock = new();
    private readonly Dictionary<string, DateTimeOffset> _seen = new(StringComparer.Ordinal);
    private readonly Queue<(string Sign, DateTimeOffset Until)> _order = new();

    /// <summary>False when <paramref name="sign"/> was used before and has not expired.</summary>
    public bool TryUse(string sign, DateTimeOffset now, TimeSpan keepFor)
    {
        lock (_lock)
        {
            while (_order.Count > 0 && _order.Peek().Until < now)
            {
                var (old, until) = _order.Dequeue();
                if (_seen.TryGetValue(old, out var recorded) && recorded == until)
                {
                    _seen.Remove(old);
                }
            }
            if (_seen.ContainsKey(sign))
            {
                return false;
            }
            var expiry = now + keepFor;
            _seen[sign] = expiry;
            _order.Enqueue((sign, expiry));
            return true;
        }
    }
}
