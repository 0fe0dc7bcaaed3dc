using System.Diagnostics;
using System.Text;

namespace Kestrel.Desktop.Tests;

/// <summary>Runs the built program (copied beside the tests) as a child process and collects what it printed.</summary>
public sealed class DesktopProcess : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(90);
    readonly Process _process;
    readonly StringBuilder _out = new(), _err = new();
    readonly object _lock = new();

    public static string DesktopDll => Path.Combine(AppContext.BaseDirectory, "Kestrel.Desktop.dll");

    public static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";

    public static bool XvfbAvailable => FindOnPath("xvfb-run") != null && FindOnPath("Xvfb") != null;

    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>No display at all: headless runs must not need one.</summary>
    public static DesktopProcess Headless(params string[] args) => new(null, false, args);
    /// <summary>Inside a fresh 1280x720 display made by xvfb-run.</summary>
    public static DesktopProcess UnderXvfbRun(params string[] args) => new(null, true, args);
    public static DesktopProcess UnderXvfbRun(IReadOnlyDictionary<string, string> environment, params string[] args) => new(null, true, args, environment);
    /// <summary>On an X display the test owns (see <see cref="XvfbServer"/>).</summary>
    public static DesktopProcess OnDisplay(string display, params string[] args) => new(display, false, args);
    public static DesktopProcess OnDisplay(string display, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        new(display, false, args, environment);

    /// <summary>Starts the program; with <paramref name="windowed"/>, inside a fresh 1280x720 Xvfb display.</summary>
    public DesktopProcess(bool windowed, params string[] args) : this(null, windowed, args) { }

    DesktopProcess(string? display, bool xvfbRun, string[] args, IReadOnlyDictionary<string, string>? environment = null)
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
            psi.FileName = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("xvfb-run is not installed");
            // -a searches upward for a free display from -n; a random start keeps parallel test runs apart.
            string start = Random.Shared.Next(100, 900).ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var a in new[] { "-a", "-n", start, "-s", "-screen 0 1280x720x24", Dotnet }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = Dotnet;
            if (display != null) psi.Environment["DISPLAY"] = display;
        }
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        psi.ArgumentList.Add(DesktopDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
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
                    throw new InvalidOperationException($"the program exited ({_process.ExitCode}) before writing '{text}' {times} times; stderr:\n{StandardError}");
            }
        }
        finally
        {
            LineReceived -= Watch;
            _process.Exited -= Gone;
        }
    }

    int Count(string text)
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
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not exit in time; stderr:\n{StandardError}");
        }
        _process.WaitForExit(); // drains the output readers
        return _process.ExitCode;
    }

    /// <summary>Without a display, with extra environment variables.</summary>
    public static DesktopProcess WithEnvironment(IReadOnlyDictionary<string, string> environment, params string[] args) => new(null, false, args, environment);

    public static (int Code, string Out, string Err) Run(bool windowed, params string[] args)
    {
        using var p = windowed ? UnderXvfbRun(args) : Headless(args);
        int code = p.WaitForExit();
        return (code, p.StandardOutput, p.StandardError);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
