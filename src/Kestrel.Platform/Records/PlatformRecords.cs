using System.Collections.Concurrent;

namespace Kestrel.Platform.Records;

/// <summary>What clients sent that tests want to look at. Each list keeps its last entries only.</summary>
public sealed class PlatformRecords
{
    private const int Keep = 500;

    private readonly ConcurrentQueue<PayOrder> _payOrders = new();
    private readonly ConcurrentQueue<LogUpload> _logUploads = new();
    private readonly ConcurrentQueue<ExceptionReport> _exceptionReports = new();

    public IReadOnlyList<PayOrder> PayOrders => _payOrders.ToArray();
    public IReadOnlyList<LogUpload> LogUploads => _logUploads.ToArray();
    public IReadOnlyList<ExceptionReport> ExceptionReports => _exceptionReports.ToArray();

    internal void Add(PayOrder order) => Bounded(_payOrders, order);
    private readonly object _uploadLock = new();
    private long _uploadBytes;

    /// <summary>Bytes of log text held now.</summary>
    public long LogUploadBytes => Interlocked.Read(ref _uploadBytes);

    /// <summary>Keeps the upload while the uploads held stay within <paramref name="maxBytes"/>, dropping the
    /// oldest; one upload larger than that is not kept at all.</summary>
    internal void Add(LogUpload upload, long maxBytes)
    {
        lock (_uploadLock)
        {
            if (upload.Text.LongLength > maxBytes)
                return;
            _logUploads.Enqueue(upload);
            _uploadBytes += upload.Text.LongLength;
            while ((_logUploads.Count > Keep || _uploadBytes > maxBytes) && _logUploads.TryDequeue(out var old))
                _uploadBytes -= old.Text.LongLength;
        }
    }
    internal void Add(ExceptionReport report) => Bounded(_exceptionReports, report);

    private static void Bounded<T>(ConcurrentQueue<T> queue, T item)
    {
        queue.Enqueue(item);
        // Trims from the old end after adding: with 500 entries held, one more pushes out the
        // oldest.
        while (queue.Count > Keep && queue.TryDequeue(out _))
        {
        }
    }
}
