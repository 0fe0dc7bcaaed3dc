using System.Globalization;
using System.Net;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// One byte range of a download, fetched by a worker thread of its own into its part file. Each
/// <see cref="Start"/> owns its request, answer and file; <see cref="Stop"/> retires the running start, so a
/// retired worker's late outcome is ignored and only the current start ever reports.
/// </summary>
public class HttpLoadFile
{
    public string uri = "";
    /// <summary>The part file: target + ".dd" + part number.</summary>
    public string savepath = "";
    /// <summary>First and last byte of the range, both inclusive.</summary>
    public int startindex, endindex;
    /// <summary>Told 1 when the part is complete and -1 when it stopped unfinished, on the worker's thread.</summary>
    public Action<float>? pressFunc;
    public long filelength;
    /// <summary>Bytes of the range in the part file.</summary>
    public long loadSize;
    public HttpRequestMessage? request;
    public HttpResponseMessage? getinfo;
    public FileStream? fs;
    /// <summary>loadSize / filelength; exactly 1 only once the part file holds the whole range.</summary>
    public volatile float progress;
    public Thread? DownLoadThread;
    /// <summary>Why the last start stopped.</summary>
    public volatile string? erro;
    public volatile bool onLoading;
    /// <summary>The server answered as for another file (whole, 416, or another range or length): the order
    /// starts over from a new probe rather than retrying this part.</summary>
    public volatile bool fileChanged;

    /// <summary>Length of the whole file, which every range answer must state.</summary>
    public int totalSize;
    /// <summary>The If-Range validator, or null.</summary>
    public string? ifRange;
    public int index;
    public DownLoadSettings settings = DownLoadSettings.Default;
    public StageLog? log;

    private readonly object _lock = new();
    private int _generation;
    private CancellationTokenSource? _cancel;

    public bool IsComplete => progress == 1f;

    /// <summary>Starts a new worker for the part; it resumes from the part file's length.</summary>
    public void Start()
    {
        lock (_lock)
        {
            _cancel?.Cancel();
            _cancel = new CancellationTokenSource();
            int generation = ++_generation;
            var token = _cancel.Token;
            var previous = DownLoadThread;
            onLoading = true;
            fileChanged = false;
            erro = null;
            DownLoadThread = new Thread(() => DownLoadFile(generation, token, previous))
            {
                IsBackground = true,
                Name = "Kestrel download part " + index.ToString(CultureInfo.InvariantCulture),
            };
            DownLoadThread.Start();
        }
    }

    /// <summary>Stops the running start and waits for its worker at most <see cref="DownLoadSettings.StopWait"/>.</summary>
    public void Stop()
    {
        Cancel();
        Wait(settings.StopWait);
    }

    /// <summary>Retires the running start without waiting: its worker winds down and reports nothing.</summary>
    public void Cancel()
    {
        lock (_lock)
        {
            _generation++;
            onLoading = false;
            _cancel?.Cancel();
            // Aborting the answer wakes a worker blocked in a read; the worker closes its own file.
            try
            {
                getinfo?.Dispose();
            }
            catch (ObjectDisposedException)
            {
            }
            getinfo = null;
            request = null;
            fs = null;
        }
    }

    /// <summary>Waits for the last worker to end; false if it still runs after the time given.</summary>
    public bool Wait(TimeSpan timeout)
    {
        var thread = DownLoadThread;
        if (thread == null || thread == Thread.CurrentThread)
            return true;
        return thread.Join(timeout < TimeSpan.Zero ? TimeSpan.Zero : timeout);
    }

    private bool IsCurrent(int generation) => Volatile.Read(ref _generation) == generation;

    private void DownLoadFile(int generation, CancellationToken cancel, Thread? previous)
    {
        // The start before this one must have let go of the part file before this one opens it.
        previous?.Join();
        bool complete = false, changed = false;
        string? error = null;
        FileStream? file = null;
        HttpRequestMessage? req = null;
        HttpResponseMessage? answer = null;
        try
        {
            complete = Fetch();
        }
        catch (Exception e) when (cancel.IsCancellationRequested || !IsCurrent(generation))
        {
            // Retired while it ran: the failure is the stop's own doing, and nobody is told.
            _ = e;
        }
        catch (Exception e)
        {
            error = e is DownLoadException ? e.Message : e.GetType().Name + ": " + e.Message;
        }
        finally
        {
            answer?.Dispose();
            req?.Dispose();
            file?.Dispose();
        }
        Report(generation, complete, changed, error);

        // True once the part file holds the whole range; false when retired.
        bool Fetch()
        {
            filelength = (long)endindex - startindex + 1;
            file = new FileStream(savepath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read | FileShare.Delete, 0);
            if (file.Length > filelength)
            {
                // Bytes past the range are not ours: whatever wrote them, the part starts over.
                log?.LogWarning($"HttpDownLoader: {savepath} holds {file.Length} bytes of a {filelength}-byte range; it starts over");
                file.SetLength(0);
            }
            file.Seek(0, SeekOrigin.End);
            loadSize = file.Length;
            progress = Fraction(loadSize);
            if (loadSize == filelength)
                return true;
            long first = startindex + loadSize;
            req = RemoteFile.NewRequest(uri);
            req.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(first, endindex);
            if (ifRange != null)
                req.Headers.TryAddWithoutValidation("If-Range", ifRange);
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            lock (_lock)
            {
                if (!IsCurrent(generation))
                    return false;
                request = req;
                fs = file;
            }
            deadline.CancelAfter(settings.Timeout);
            try
            {
                answer = RemoteFile.Client.Send(req, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                throw new DownLoadException($"no answer within {settings.Timeout.TotalMilliseconds:0} ms");
            }
            lock (_lock)
            {
                if (!IsCurrent(generation))
                    return false;
                getinfo = answer;
            }
            changed = !CheckRange(answer, first, out string? why);
            if (why != null)
                throw new DownLoadException(why);
            using var stream = answer.Content.ReadAsStream(deadline.Token);
            var buffer = new byte[DownLoadSettings.BlockSize];
            while (loadSize < filelength)
            {
                deadline.CancelAfter(settings.Timeout);
                int want = (int)Math.Min(buffer.Length, filelength - loadSize);
                int n;
                try
                {
                    var read = stream.ReadAsync(buffer.AsMemory(0, want), deadline.Token);
                    n = read.IsCompletedSuccessfully ? read.Result : read.AsTask().GetAwaiter().GetResult();
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    throw new DownLoadException($"no data for {settings.Timeout.TotalMilliseconds:0} ms at byte {startindex + loadSize}");
                }
                if (n == 0)
                    throw new DownLoadException($"the answer ended {filelength - loadSize} bytes short of the range {startindex}-{endindex}");
                file.Write(buffer, 0, n);
                Volatile.Write(ref loadSize, loadSize + n);
                if (!IsCurrent(generation))
                    return false;
                progress = Fraction(loadSize);
                if (settings.BlockPause > TimeSpan.Zero && cancel.WaitHandle.WaitOne(settings.BlockPause))
                    return false;
            }
            file.Flush();
            return true;
        }
    }

    private void Report(int generation, bool complete, bool changed, string? error)
    {
        lock (_lock)
        {
            if (!IsCurrent(generation))
                return;
            request = null;
            getinfo = null;
            fs = null;
            if (complete)
            {
                progress = 1f;
            }
            else
            {
                erro = error ?? "stopped";
                fileChanged = changed;
            }
            onLoading = false;
        }
        if (!complete)
            log?.LogWarning($"HttpDownLoader: part {index} ({startindex}-{endindex}) stopped: {erro}");
        pressFunc?.Invoke(complete ? 1f : -1f);
    }

    /// <summary>
    /// True for a 206 carrying exactly the bytes asked for, out of a file of the probe's length. Otherwise
    /// <paramref name="why"/> says what came instead; false means the file is not the one probed.
    /// </summary>
    private bool CheckRange(HttpResponseMessage answer, long first, out string? why)
    {
        why = null;
        var status = answer.StatusCode;
        if (status is HttpStatusCode.OK or HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            why = $"the range {first}-{endindex} was answered {(int)status}: the file changed or the server ignores ranges";
            return false;
        }
        if (status != HttpStatusCode.PartialContent)
        {
            why = $"the range {first}-{endindex} was answered {(int)status} {answer.ReasonPhrase}";
            return true;
        }
        var range = answer.Content.Headers.ContentRange;
        if (range is not { HasRange: true, HasLength: true } || range.Unit != "bytes" || range.From != first
            || range.To < first || range.To > endindex || range.Length != totalSize)
        {
            why = $"the range {first}-{endindex} was answered with Content-Range '{range}' of a {totalSize}-byte file";
            return false;
        }
        return true;
    }

    private float Fraction(long bytes)
    {
        // Never 1 before the worker has reported: 1 means complete and closed.
        return filelength <= 0 ? 0f : Math.Min((float)((double)bytes / filelength), MaxBelowOne);
    }

    internal const float MaxBelowOne = 0.99999994f;
}
