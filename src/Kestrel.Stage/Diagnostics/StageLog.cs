using System.Diagnostics;

namespace Kestrel.Stage;

/// <summary>
/// The engine log. Any thread may write to it; <see cref="MessageReceived"/> handlers run on the writing
/// thread, so a handler that touches the scene must hand work to the main thread itself.
/// </summary>
public sealed class StageLog
{
    /// <summary>Guards console writes so lines from several threads never interleave.</summary>
    private readonly object _consoleLock = new();
    private Action<string, string, LogType>? _messageReceived;

    /// <summary>Write every message to stderr. Tests switch this off.</summary>
    public bool ConsoleOutput { get; set; } = true;

    /// <summary>Raised for every message: text, stack trace (empty for plain messages), type.</summary>
    public event Action<string, string, LogType>? MessageReceived
    {
        add { lock (_consoleLock) _messageReceived += value; }
        remove { lock (_consoleLock) _messageReceived -= value; }
    }

    public void Log(string message) => Write(message, "", LogType.Log);
    public void LogWarning(string message) => Write(message, "", LogType.Warning);
    public void LogError(string message) => Write(message, CallerStack(), LogType.Error);
    public void LogAssert(string message) => Write(message, CallerStack(), LogType.Assert);

    public void LogException(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        Write($"{ex.GetType().Name}: {ex.Message}", ex.StackTrace ?? "", LogType.Exception);
    }

    public void Write(string message, string stackTrace, LogType type)
    {
        message ??= "";
        stackTrace ??= "";
        if (ConsoleOutput)
        {
            lock (_consoleLock)
            {
                var err = Console.Error;
                err.Write(Prefix(type));
                err.WriteLine(message);
                if (stackTrace.Length > 0 && type is LogType.Exception or LogType.Error or LogType.Assert)
                    err.WriteLine(stackTrace);
            }
        }
        var handlers = Volatile.Read(ref _messageReceived);
        if (handlers == null)
            return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, string, LogType>)d)(message, stackTrace, type);
            }
            catch (Exception ex)
            {
                // A broken listener must not break logging, and logging its failure through the
                // event again could recurse forever: report it on stderr only.
                lock (_consoleLock)
                    Console.Error.WriteLine($"[log] a MessageReceived handler failed: {ex}");
            }
        }
    }

    private static string Prefix(LogType type) => type switch
    {
        LogType.Error => "[error] ",
        LogType.Assert => "[assert] ",
        LogType.Warning => "[warning] ",
        LogType.Exception => "[exception] ",
        _ => "[log] ",
    };

    private static string CallerStack() => new StackTrace(2, false).ToString();
}
