using System.Diagnostics;
using Kestrel.Stage;

namespace Kestrel.Desktop.Bots;

/// <summary>
/// `run --stats S`: every S seconds of real time a line "Kestrel: stats ..." with the process's resident and
/// managed memory, the Lua state's live references and memory, packets received and script errors so far. The bot
/// runner reads these lines from each client; they are plain log lines, so the log file keeps them too.
/// </summary>
public sealed class ClientStats : IDisposable
{
    public const string Prefix = "Kestrel: stats ";

    private readonly StageHost _host;
    private readonly StageLog _log;
    private readonly long _every;
    private long _next;
    private int _errors;

    public ClientStats(StageHost host, StageLog log, double seconds)
    {
        _host = host;
        _log = log;
        _every = (long)(seconds * Stopwatch.Frequency);
        _next = Stopwatch.GetTimestamp() + _every;
        log.MessageReceived += OnMessage;
        host.PhaseStarting += OnPhase;
    }

    /// <summary>Script errors: a Lua error from a host call, a packet handler that failed, or an exception. Network
    /// loss is not one: the scripts are told of it and decide.</summary>
    public static bool IsScriptError(string message, LogType type) =>
        type == LogType.Exception ||
        (type == LogType.Error && (message.StartsWith("Lua error", StringComparison.Ordinal) ||
                                   message.Contains("HandleServerData Catch Errors", StringComparison.Ordinal)));

    private void OnMessage(string message, string stack, LogType type)
    {
        if (IsScriptError(message, type))
            Interlocked.Increment(ref _errors);
    }

    private void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.Clock || Stopwatch.GetTimestamp() < _next)
            return;
        _next = Stopwatch.GetTimestamp() + _every;
        int refs = -1;
        long luaKb = -1;
        try
        {
            if (_host.Services().LuaState() is { IsDisposed: false } lua)
            {
                refs = lua.LiveReferences;
                luaKb = lua.MemoryBytes / 1024;
            }
        }
        catch (InvalidOperationException)
        {
            // A state another thread is inside is skipped this time.
        }
        _log.Log(Prefix + Line(Environment.WorkingSet / 1024, GC.GetTotalMemory(false) / 1024, refs, luaKb,
            NetCounters.PacketsReceived, Volatile.Read(ref _errors)));
    }

    public static string Line(long rssKb, long heapKb, int luaRefs, long luaKb, long packets, int errors) =>
        $"rss_kb={rssKb} heap_kb={heapKb} lua_refs={luaRefs} lua_kb={luaKb} packets={packets} errors={errors}";

    public void Dispose()
    {
        _log.MessageReceived -= OnMessage;
        _host.PhaseStarting -= OnPhase;
    }
}
