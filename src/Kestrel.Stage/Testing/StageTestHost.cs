using System.Numerics;
using Kestrel.Stage.Backends;

namespace Kestrel.Stage;

/// <summary>
/// A headless stage for tests: a <see cref="StageHost"/> over a <see cref="NullBackend"/> and a
/// <see cref="ManualClock"/> that moves a fixed step before every frame, so time is exact and nothing sleeps.
/// Scripted input is queued for the next frame and that frame is run. The log stays off the console and
/// every message is kept in <see cref="Messages"/>. Settings go to a private temporary folder, removed on Dispose.
/// </summary>
public sealed class StageTestHost : IDisposable
{
    private readonly string _dataDir;

    public StageTestHost(double step = 0.02, int width = 1280, int height = 720, Action<StageLog>? configureLog = null)
    {
        if (!(step > 0))
            throw new ArgumentOutOfRangeException(nameof(step));
        Step = step;
        Backend = new NullBackend(width, height) { RecordCalls = true };
        Clock = new ManualClock();
        var log = new StageLog { ConsoleOutput = false };
        log.MessageReceived += (message, stack, type) =>
        {
            lock (Messages)
                Messages.Add((type, message));
        };
        configureLog?.Invoke(log);
        _dataDir = Path.Combine(Path.GetTempPath(), "kestrel-stage-test-" + Guid.NewGuid().ToString("N"));
        var paths = new StagePaths(Path.Combine(_dataDir, "data"), Path.Combine(_dataDir, "streaming"), Path.Combine(_dataDir, "cache"));
        Host = new StageHost(Backend, Clock, new StageOptions { Log = log, Paths = paths });
        Resources = ResourceRegistry.Track();
    }

    /// <summary>The graphics resources created since this host was made; <see cref="ResourceScope.Leftovers"/> names those not disposed.</summary>
    public ResourceScope Resources { get; }

    public StageHost Host { get; }
    public NullBackend Backend { get; }
    public ManualClock Clock { get; }
    public double Step { get; }
    public List<(LogType Type, string Message)> Messages { get; } = new();

    public StageLog Log => Host.Log;
    public StageTime Time => Host.Time;
    public Input Input => Host.Input;

    public SceneObject Create(string name = "Object", Transform? parent = null) => Host.CreateObject(name, parent);

    /// <summary>Moves the clock one step and runs one frame.</summary>
    public void Frame()
    {
        Clock.Advance(Step);
        Host.RunFrame();
    }

    public void Frames(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (int i = 0; i < count; i++)
            Frame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void Advance(double seconds)
    {
        double end = Time.UnscaledTime + seconds - 1e-9;
        while (Time.UnscaledTime < end)
            Frame();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for work that finishes outside the stage's
    /// clock (sockets, worker threads, HTTP). Fails after <paramref name="timeout"/> of real time (30 s by
    /// default) naming <paramref name="what"/> and the last log lines.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var limit = timeout ?? TimeSpan.FromSeconds(30);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit)
            {
                string[] last;
                lock (Messages)
                    last = Messages.TakeLast(25).Select(m => m.Type + ": " + m.Message).ToArray();
                throw new TimeoutException($"waited {limit.TotalSeconds:0.#} s for {what}; last log lines:\n" + string.Join("\n", last));
            }
            Frame();
            // Let the threads the frame waits on run.
            Thread.Sleep(1);
        }
    }

    public void Press(Vector2 position, int button = 0) => Send(InputEvent.Down(position, button));
    public void Release(Vector2 position, int button = 0) => Send(InputEvent.Up(position, button));
    public void Move(Vector2 position) => Send(InputEvent.Move(position));
    public void KeyDown(Key key) => Send(InputEvent.KeyPress(key));
    public void KeyUp(Key key) => Send(InputEvent.KeyRelease(key));

    /// <summary>Presses and releases a key in one frame.</summary>
    public void Tap(Key key)
    {
        Backend.Enqueue(InputEvent.KeyPress(key));
        Send(InputEvent.KeyRelease(key));
    }

    /// <summary>All characters arrive in one frame.</summary>
    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            Backend.Enqueue(InputEvent.Typed(rune.Value));
        Frame();
    }

    /// <summary>Queues events for the next frame, then runs it.</summary>
    public void Send(params InputEvent[] events)
    {
        foreach (var e in events)
            Backend.Enqueue(e);
        Frame();
    }

    public int CountMessages(LogType type)
    {
        lock (Messages)
            return Messages.Count(m => m.Type == type);
    }

    public void Dispose()
    {
        Resources.Dispose();
        Host.Dispose();
        try
        {
            if (Directory.Exists(_dataDir))
                Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
