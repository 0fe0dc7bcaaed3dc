using System.Diagnostics;
using System.Text;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// Runs the built program (copied beside the tests) as a child process and collects what it printed. The child
/// gets a home and XDG folders of its own (removed on Dispose), SIGINT at its default disposition (a suite
/// started from a background job inherits it ignored), and a start-up run gets its platform on free ports, so
/// no child writes into the user's folders or binds the product's ports.
/// </summary>
public sealed class DesktopProcess : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(90);
    private static readonly string[] HomeVariables = ["HOME", "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_CACHE_HOME", "XDG_STATE_HOME"];
    private readonly string _home = Directory.CreateTempSubdirectory("kestrel-child-home-").FullName;
    private readonly Process _process;
    private readonly StringBuilder _out = new(), _err = new();
    private readonly object _lock = new();

    public static string DesktopDll => Path.Combine(AppContext.BaseDirectory, "Kestrel.Desktop.dll");

    public static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";

    public static bool XvfbAvailable => FindOnPath("xvfb-run") != null && FindOnPath("Xvfb") != null;

    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>No display at all: headless runs must not need one.</summary>
    public static DesktopProcess Headless(params string[] args) => new(null, false, args);
    /// <summary>Inside a fresh 1280x720 Xvfb display of its own.</summary>
    public static DesktopProcess UnderXvfbRun(params string[] args) => new(null, true, args);
    public static DesktopProcess UnderXvfbRun(IReadOnlyDictionary<string, string> environment, params string[] args) => new(null, true, args, environment);
    /// <summary>On an X display the test owns (see <see cref="XvfbServer"/>).</summary>
    public static DesktopProcess OnDisplay(string display, params string[] args) => new(display, false, args);
    public static DesktopProcess OnDisplay(string display, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        new(display, false, args, environment);

    /// <summary>Starts the program; with <paramref name="windowed"/>, inside a fresh 1280x720 Xvfb display.</summary>
    public DesktopProcess(bool windowed, params string[] args) : this(null, windowed, args) { }

    private readonly XvfbServer? _xvfb;

    private DesktopProcess(string? display, bool xvfbRun, string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8, StandardErrorEncoding = Encoding.UTF8,
        };
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (xvfbRun)
        {
            // A display of its own, picked by the server itself (-displayfd): parallel runs never race for one,
            // as xvfb-run's search for a free number can.
            _xvfb = new XvfbServer();
            display = _xvfb.Display;
        }
        // env execs the program in place, so the process id stays the program's.
        psi.FileName = FindOnPath("env") ?? "/usr/bin/env";
        psi.ArgumentList.Add("--default-signal=INT");
        psi.ArgumentList.Add(Dotnet);
        if (display != null)
            psi.Environment["DISPLAY"] = display;
        foreach (string name in HomeVariables)
            psi.Environment[name] = name == "HOME" ? _home : Path.Combine(_home, name.ToLowerInvariant());
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        // A packed content copy is served from beside itself, not from whatever content the test run was started with.
        if (environment?.TryGetValue("KESTREL_DEPLOY", out var deploy) == true && !environment.ContainsKey("KESTREL_CONTENT")
            && StartupContent.ContentOf(deploy) is { } content)
            psi.Environment["KESTREL_CONTENT"] = content;
        psi.ArgumentList.Add(DesktopDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (StartsThePlatform(args))
        {
            foreach (var a in StartupContent.FreeServerPorts.Concat(["--platform-setting", "HttpPort=0"])) psi.ArgumentList.Add(a);
        }
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        _process = new Process { StartInfo = psi, EnableRaisingEvents = true };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_lock) _out.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_lock) _err.AppendLine(e.Data);
            LineReceived?.Invoke(e.Data);
        };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>A start-up run (no dev scene) with no platform settings of the test's own would take the fixed ports.</summary>
    private static bool StartsThePlatform(string[] args) =>
        args.Length > 0 && args[0] == "run" && !args.Contains("--scene") && !args.Contains("--platform-setting") && !args.Contains("--help");

    /// <summary>Raised for each line on stderr (where the log goes), on a reader thread.</summary>
    public event Action<string>? LineReceived;

    /// <summary>
    /// Waits (without polling) until the program's log holds <paramref name="text"/> <paramref name="times"/> times;
    /// fails at once if the program exits first.
    /// </summary>
    public void WaitForLine(string text, int times = 1)
    {
        using var seen = new ManualResetEventSlim();
        void Watch(string _) { if (Count(text) >= times) seen.Set(); }
        void Gone(object? s, EventArgs e) => seen.Set();
        LineReceived += Watch;
        _process.Exited += Gone;
        try
        {
            if (Count(text) < times && !_process.HasExited && !seen.Wait(DefaultTimeout))
                throw new TimeoutException($"the program never wrote '{text}' {times} times; stderr:\n{StandardError}");
            if (Count(text) < times)
            {
                _process.WaitForExit();
                if (Count(text) < times)
                    throw new InvalidOperationException($"the program exited ({_process.ExitCode}) before writing '{text}' {times} times; stderr:\n{StandardError}\nstdout:\n{StandardOutput}");
            }
        }
        finally
        {
            LineReceived -= Watch;
            _process.Exited -= Gone;
        }
    }

    private int Count(string text)
    {
        string err = StandardError;
        int n = 0;
        for (int i = err.IndexOf(text, StringComparison.Ordinal); i >= 0; i = err.IndexOf(text, i + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    public int Id => _process.Id;
    public string StandardOutput { get { lock (_lock) return _out.ToString(); } }
    public string StandardError { get { lock (_lock) return _err.ToString(); } }

    /// <summary>Waits for exit; a program that hangs is killed and fails the test.</summary>
    public int WaitForExit(TimeSpan? timeout = null)
    {
        if (!_process.WaitForExit(timeout ?? DefaultTimeout))
        {
            // Where it hangs is what the next reader needs; gdb, where installed, shows every thread's stack.
            string stacks = NativeStacks(_process.Id);
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not exit in time; stderr:\n{StandardError}{stacks}");
        }
        _process.WaitForExit(); // drains the output readers
        return _process.ExitCode;
    }

    /// <summary>Native stacks of the program's .NET processes (itself or below it, as under xvfb-run); empty
    /// without gdb.</summary>
    private static string NativeStacks(int root)
    {
        if (FindOnPath("gdb") is not { } gdb) return "";
        var report = new StringBuilder();
        foreach (int pid in ProcessTree(root).Where(p => ReadProc(p, "comm")?.Trim() == "dotnet"))
        {
            try
            {
                var psi = new ProcessStartInfo(gdb, ["-p", pid.ToString(), "-batch", "-nx", "-ex", "thread apply all bt 20"])
                {
                    RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                };
                using var g = Process.Start(psi)!;
                var text = g.StandardOutput.ReadToEndAsync();
                if (!g.WaitForExit(30_000)) { g.Kill(); continue; }
                var lines = text.Result.Split('\n').Where(l => l.StartsWith("Thread ") || l.StartsWith('#'));
                report.Append($"\nthreads of {pid}:\n").AppendJoin('\n', lines);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                report.Append($"\nno stacks of {pid}: {e.Message}");
            }
        }
        return report.ToString();
    }

    private static IEnumerable<int> ProcessTree(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
            if (int.TryParse(Path.GetFileName(dir), out int pid) && ReadProc(pid, "stat") is { } stat)
            {
                // The parent follows the command name, which is in parentheses and may hold spaces.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (fields.Length > 1 && int.TryParse(fields[1], out int parent)) parents[pid] = parent;
            }
        var tree = new List<int> { root };
        for (int i = 0; i < tree.Count; i++)
            tree.AddRange(parents.Where(kv => kv.Value == tree[i]).Select(kv => kv.Key));
        return tree;
    }

    private static string? ReadProc(int pid, string file)
    {
        try { return File.ReadAllText($"/proc/{pid}/{file}"); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Without a display, with extra environment variables.</summary>
    public static DesktopProcess WithEnvironment(IReadOnlyDictionary<string, string> environment, params string[] args) => new(null, false, args, environment);

    public static (int Code, string Out, string Err) Run(bool windowed, params string[] args)
    {
        using var p = windowed ? UnderXvfbRun(args) : Headless(args);
        int code = p.WaitForExit();
        return (code, p.StandardOutput, p.StandardError);
    }

    /// <summary>Kills the program outright (SIGKILL), as a crash would end it, and waits until it is gone.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
        _xvfb?.Dispose();
        try { Directory.Delete(_home, recursive: true); }
        catch (IOException) { }
    }
}
