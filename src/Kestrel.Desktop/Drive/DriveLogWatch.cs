using Kestrel.Stage;

namespace Kestrel.Desktop.Drive;

/// <summary>
/// The log lines written from a point on (<see cref="Position"/>), so a log step matches only what came after the step
/// before it began. Any thread may log; the lines are kept under a lock. The drive's own lines never match.
/// </summary>
public sealed class DriveLogWatch : IDisposable
{
    /// <summary>A step that waits long on a chatty program keeps only the newest lines.</summary>
    public const int MaxLines = 20_000;

    private readonly StageLog _log;
    private readonly Queue<(long Number, string Text)> _lines = new();
    private long _written;
    private readonly object _lock = new();

    public DriveLogWatch(StageLog log)
    {
        _log = log;
        _log.MessageReceived += OnMessage;
    }

    /// <summary>The number of lines written so far: lines from here on are after this point.</summary>
    public long Position
    {
        get
        {
            lock (_lock)
                return _written;
        }
    }

    /// <summary>Whether a line written at or after <paramref name="from"/> contains the text.</summary>
    public bool Seen(string text, long from)
    {
        lock (_lock)
            return _lines.Any(l => l.Number >= from && l.Text.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Drops the lines before <paramref name="position"/>; no step will look at them again.</summary>
    public void Forget(long position)
    {
        lock (_lock)
            while (_lines.Count > 0 && _lines.Peek().Number < position)
                _lines.Dequeue();
    }

    public void Dispose() => _log.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stack, LogType type)
    {
        if (message.StartsWith(DriveSession.LogPrefix, StringComparison.Ordinal))
            return;
        lock (_lock)
        {
            if (_lines.Count == MaxLines)
                _lines.Dequeue();
            _lines.Enqueue((_written++, message));
        }
    }
}
