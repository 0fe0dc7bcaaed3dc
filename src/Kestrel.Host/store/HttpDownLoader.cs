using System.Globalization;
using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Fetches one file in several byte ranges at once, one worker thread per range, into part files beside the
/// target (target + ".dd" + i) with a resume record (target + ".inf"), and joins them into the target once every
/// range is in. A later order for the same target resumes every part, provided the server still reports the
/// same file. The probe, the parts and the join run on workers; the caller hears only on the main thread:
/// values in [0, 1) once per frame, then exactly one 1 (joined and verified) or -1 (failed).
/// </summary>
public partial class HttpDownLoader : Behaviour
{
    /// <summary>Targets with a download under way in this process: a second order for one gets -1.</summary>
    private static readonly HashSet<string> s_targets = new(StringComparer.Ordinal);

    public LoadData? ldata;
    /// <summary>Last overall progress: 0 to 1, or -1 after a failure.</summary>
    public volatile float preesNum;
    /// <summary>True from the start of a download until every part is complete or every part has stopped.</summary>
    public volatile bool onLoading;
    /// <summary>One entry per byte range, index = part number. Guarded by <see cref="_lock"/>.</summary>
    public List<HttpLoadFile> httpObjList = new();

    public DownLoadSettings Settings { get; set; } = DownLoadSettings.Default;

    /// <summary>Guards the part list, the order's state and the one outcome.</summary>
    private readonly object _lock = new();
    private StageHost? _host;
    private StageLog? _log;
    private string? _target;
    private bool _ownsTarget;
    private RemoteFile? _remote;
    private int _probes;
    private volatile bool _finished;
    private volatile bool _destroyed;
    private volatile bool _running;
    private Thread? _probeThread;
    private Thread? _joinThread;
    /// <summary>Builds the joined file while the parts arrive, when the server gave a digest to check it by.</summary>
    private JoinFollower? _follower;
    private CancellationTokenSource _cancel = new();
    /// <summary>Every part made for the order, retired ones included, so a stop can wait for all of them.</summary>
    private readonly List<HttpLoadFile> _allParts = new();

    /// <summary>Every worker this downloader has started that still runs (probe, parts, join).</summary>
    internal IReadOnlyList<Thread> LiveWorkers()
    {
        var threads = new List<Thread>();
        lock (_lock)
            threads.AddRange(_allParts.Select(p => p.DownLoadThread).OfType<Thread>());
        threads.AddRange(new[] { _probeThread, _joinThread, _follower?.Thread }.OfType<Thread>());
        return threads.Where(t => t.IsAlive).ToList();
    }

    /// <summary>The target as the order named it, made absolute.</summary>
    public string? TargetPath => _target;

    protected override void Awake()
    {
        _host = Host;
        _log = Log;
    }

    /// <summary>Takes the order and starts it. Main thread. Returns at once: the probe runs on a worker.</summary>
    public void DownLoadAny(LoadData ldata)
    {
        ArgumentNullException.ThrowIfNull(ldata);
        if (_running)
        {
            // One order per downloader: the running one goes on; the newcomer is told it failed.
            _log?.LogError($"HttpDownLoader: {ldata.savePath}: this downloader already runs an order");
            Deliver(ldata.pressFunc, -1f);
            return;
        }
        this.ldata = ldata;
        StartDownLoad();
    }

    /// <summary>Checks the order, claims its target and sends the probe on a worker.</summary>
    public void StartDownLoad()
    {
        var order = ldata ?? throw new InvalidOperationException("no order");
        lock (_lock)
        {
            httpObjList = new List<HttpLoadFile>();
            onLoading = true;
            preesNum = 0;
            _running = true;
            _finished = false;
            _probes = 0;
        }
        if (!RemoteFile.IsHttpUrl(order.url))
        {
            Fail($"'{order.url}' is not an http or https url");
            return;
        }
        if (order.threadCount < 1 || order.threadCount > DownLoadSettings.MaxParts)
        {
            Fail($"{order.threadCount} parts asked; a download takes 1 to {DownLoadSettings.MaxParts}");
            return;
        }
        string target;
        try
        {
            target = Path.GetFullPath(order.savePath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Fail($"'{order.savePath}' is not a file path: {e.Message}");
            return;
        }
        _target = target;
        lock (s_targets)
            _ownsTarget = s_targets.Add(target);
        if (!_ownsTarget)
        {
            Fail("another download of this file is under way");
            return;
        }
        StartProbe(null);
    }

    private void StartProbe(HttpLoadFile[]? retired)
    {
        _probes++;
        _probeThread = new Thread(() => ProbeAndStart(retired)) { IsBackground = true, Name = "Kestrel download probe" };
        _probeThread.Start();
    }

    /// <summary>
    /// The per-part report, on the part's worker thread: 1 restarts every part that stopped unfinished (the
    /// retry of failed parts); -1 ends the order once no part runs, or starts it over from a new probe when
    /// the server answered as for another file.
    /// </summary>
    public void pressFunc(float prees)
    {
        lock (_lock)
        {
            // An empty list is a new probe under way: the report is from a part it retired.
            if (_finished || _destroyed || httpObjList.Count == 0)
                return;
            if (prees == 1f)
            {
                foreach (var part in httpObjList)
                {
                    if (!part.onLoading && !part.IsComplete && !part.fileChanged)
                        part.Start();
                }
            }
            else if (prees == -1f)
            {
                if (httpObjList.Any(p => p.fileChanged))
                {
                    string why = httpObjList.First(p => p.fileChanged).erro ?? "the file changed";
                    var retired = httpObjList.ToArray();
                    foreach (var part in retired)
                        part.Cancel();
                    _follower?.Cancel();
                    httpObjList = new List<HttpLoadFile>();
                    if (_probes < 2)
                    {
                        _log?.Log($"HttpDownLoader: {_target}: {why}; starting over from a new probe");
                        StartProbe(retired);
                    }
                    else
                    {
                        // Failed once the retired workers are out of the part files, so a new order may use them.
                        var wait = new Thread(() =>
                        {
                            foreach (var part in retired)
                                part.Wait(TimeSpan.FromSeconds(30));
                            Fail(why);
                        }) { IsBackground = true, Name = "Kestrel download stop" };
                        wait.Start();
                    }
                    return;
                }
                if (httpObjList.All(p => !p.onLoading))
                    Fail("every part stopped: " + string.Join("; ", httpObjList.Where(p => !p.IsComplete).Select(p => $"part {p.index}: {p.erro}")));
            }
        }
    }

    /// <summary>The frame loop: reports the mean progress, and starts the join once every part is complete.</summary>
    protected override void Update()
    {
        if (!onLoading || _finished)
            return;
        HttpLoadFile[] parts;
        lock (_lock)
            parts = httpObjList.ToArray();
        if (parts.Length == 0)
            return;
        double sum = 0;
        bool all = true;
        foreach (var part in parts)
        {
            float p = part.progress;
            sum += p;
            all &= p == 1f;
        }
        if (all)
        {
            lock (_lock)
            {
                if (_finished || !onLoading || !ReferenceEquals(parts[0], httpObjList.FirstOrDefault()))
                    return;
                onLoading = false;
                preesNum = 1f;
                var token = _cancel.Token;
                _joinThread = new Thread(() => MergeFile(parts, token)) { IsBackground = true, Name = "Kestrel download join" };
                _joinThread.Start();
            }
            return;
        }
        float value = Math.Min((float)(sum / parts.Length), HttpLoadFile.MaxBelowOne);
        preesNum = value;
        try
        {
            ldata?.pressFunc?.Invoke(value);
        }
        catch (Exception e)
        {
            _log?.LogException(e);
        }
    }

    /// <summary>Stops every part (the files stay for a later resume); no callback follows.</summary>
    protected override void OnDestroy()
    {
        _destroyed = true;
        HttpLoadFile[] parts;
        lock (_lock)
        {
            _finished = true;
            onLoading = false;
            parts = _allParts.ToArray();
            httpObjList = new List<HttpLoadFile>();
            ReleaseTarget();
        }
        _cancel.Cancel();
        _follower?.Cancel();
        foreach (var part in parts)
            part.Cancel();
        var deadline = DateTime.UtcNow + Settings.StopWait;
        foreach (var part in parts)
            part.Wait(deadline - DateTime.UtcNow);
        foreach (var thread in new[] { _probeThread, _joinThread, _follower?.Thread })
        {
            if (thread != null && thread != Thread.CurrentThread)
                thread.Join(Max0(deadline - DateTime.UtcNow));
        }
        bool left = parts.Any(p => p.DownLoadThread?.IsAlive == true) || _probeThread?.IsAlive == true || _joinThread?.IsAlive == true
            || _follower?.Thread.IsAlive == true;
        if (left)
            _log?.LogWarning($"HttpDownLoader: {_target}: a worker still ran {Settings.StopWait.TotalMilliseconds:0} ms after the stop");
    }

    /// <summary>Ends the order with -1, once; the reason goes to the log.</summary>
    private void Fail(string reason) => Finish(-1f, reason);

    /// <summary>Decides the order's one outcome; false if it was already decided.</summary>
    private bool Finish(float outcome, string? reason = null)
    {
        lock (_lock)
        {
            if (_finished)
                return false;
            _finished = true;
            onLoading = false;
            preesNum = outcome;
            _running = false;
            // A follower left waiting on stopped parts would hold the temporary file from the next order.
            _follower?.Cancel();
            ReleaseTarget();
        }
        // Logged before the caller can hear of it, so whatever the caller does next finds the cause written.
        if (reason != null)
            _log?.LogError($"HttpDownLoader: {_target ?? ldata?.savePath}: {reason}");
        Deliver(ldata?.pressFunc, outcome);
        return true;
    }

    private void Deliver(Action<float>? callback, float outcome)
    {
        if (callback == null)
            return;
        Action call = () =>
        {
            if (!_destroyed)
                callback(outcome);
        };
        if (ThreadManager.Instance != null)
            ThreadManager.RunOnStage(call);
        else
            _host?.MainThread.Post(call);
    }

    private void ReleaseTarget()
    {
        if (!_ownsTarget || _target == null)
            return;
        lock (s_targets)
            s_targets.Remove(_target);
        _ownsTarget = false;
    }

    private static TimeSpan Max0(TimeSpan t) => t < TimeSpan.Zero ? TimeSpan.Zero : t;

    internal static string PartPath(string target, int i) => target + ".dd" + i.ToString(CultureInfo.InvariantCulture);

    internal static string InfoPath(string target) => target + ".inf";
}
