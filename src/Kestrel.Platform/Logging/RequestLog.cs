using System.Threading.Channels;

namespace Kestrel.Platform.Logging;

/// <summary>
/// The platform's log: one line per request plus refusals and faults. Lines never carry query values, which
/// may hold codes and tokens. The last lines are kept for tests; a writer, when given, receives every line
/// from one background task through a queue, so requests never wait on the console.
/// </summary>
public sealed class RequestLog
{
    private const int Keep = 2000;

    private readonly object _lock = new();
    private readonly Queue<string> _recent = new();
    private readonly Channel<string>? _pending;

    public RequestLog(TextWriter? writer = null)
    {
        if (writer != null)
        {
            _pending = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
            _ = Task.Run(() => DrainAsync(writer, _pending.Reader));
        }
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
        }
        _pending?.Writer.TryWrite(line);
        Line?.Invoke(line);
    }

    public IReadOnlyList<string> Recent()
    {
        lock (_lock)
        {
            return _recent.ToArray();
        }
    }

    /// <summary>Stops taking lines for the writer; the ones queued are still written.</summary>
    internal void Complete() => _pending?.Writer.TryComplete();

    private static async Task DrainAsync(TextWriter writer, ChannelReader<string> reader)
    {
        while (await reader.WaitToReadAsync())
        {
            while (reader.TryRead(out string? line))
            {
                writer.WriteLine(line);
            }
            // Flushed whenever the queue runs dry: a quiet platform shows each line at once.
            writer.Flush();
        }
    }
}
