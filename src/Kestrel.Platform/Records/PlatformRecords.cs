/*
 * Holds payment orders, log uploads and exception reports in three concurrent queues, so that
 * parallel requests can add to them without a lock. The public properties copy a queue into an
 * array, oldest entry first, so a list already handed out does not change when more arrives.
 */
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
    internal void Add(LogUpload upload) => Bounded(_logUploads, upload);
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
