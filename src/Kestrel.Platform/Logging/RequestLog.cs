namespace Kestrel.Platform.Logging;

/// <summary>
/// The platform's log: one line per request plus refusals and faults. Lines never carry query values, which
/// may hold codes and tokens. The last lines are kept for tests; a writer, when given, receives every line.
/// </summary>
public sealed class RequestLog
{
    private const int Keep = 2000;

    private readonly object _lock = new();
    private readonly Queue<string> _recent = new();
    private readonly TextWriter? _writer;

    public RequestLog(TextWriter? writer = null)
    {
        _writer = writer;
    }

    /// <summary>Raised on the request's thread for every line.</summary>
    public event Action<string>? Line;

    public void Write(string line)
    {
        lock (_lock)
        {
            if (_recent.Count == Keep)
            {
                _recent.Dequeue();
            }
            _recent.Enqueue(line);
            _writer?.WriteLine(line);
            _writer?.Flush();
        }
        Line?.Invoke(line);
    }

    public IReadOnlyList<string> Recent()
    {
        lock (_lock)
        {
            return _recent.ToArray();
        }
    }
}
