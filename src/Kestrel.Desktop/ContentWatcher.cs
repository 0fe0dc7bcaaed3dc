/*
 * Watches a content folder and, once its files have stayed unchanged for a short while, runs the
 * packer as a child process and hands the outcome to the main thread. File events only store a
 * timestamp in `_lastChange`; a single background loop polls it, packs, and posts the result. On
 * the main thread a success reloads the hall and a failure goes to the log and the error panel.
 * Disposal cancels the loop and waits a limited time for it.
 */
using System.Diagnostics;
using Kestrel.Stage;

namespace Kestrel.Desktop;

/// <summary>
/// `run --watch`: watches the content folder, repacks it with the packer a moment after the last change, and has
/// the running program take the hall's changed files (<see cref="GameManager.ReloadHall"/>). A packing failure is
/// shown in the in-window error panel with the packer's words.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    /// <summary>Changes closer together than this are one edit (an editor's save writes several times).</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(400);
    public const string PackDllVariable = "KESTREL_PACK_DLL";

    private readonly StageHost _host;
    private readonly string _content, _packDll;
    private readonly FileSystemWatcher _watcher;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    /// <summary>
    /// Stopwatch timestamp of the newest change, or -1 when none is pending. Event handlers and the
    /// loop share it without a lock, so access goes through Interlocked.
    /// </summary>
    private long _lastChange = -1;

    public ContentWatcher(StageHost host, string content, string packDll)
    {
        _host = host;
        _content = content;
        _packDll = packDll;
        _watcher = new FileSystemWatcher(content)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += OnChange;
        _watcher.Created += OnChange;
        _watcher.Deleted += OnChange;
        _watcher.Renamed += OnChange;
        _watcher.EnableRaisingEvents = true;
        _loop = Task.Run(Loop);
        host.Log.Log($"Kestrel: watching {content} for changes");
    }

    /// <summary>The packer beside this program's build, unless <see cref="PackDllVariable"/> names one.</summary>
    public static string? FindPacker()
    {
        // A non-empty variable decides the matter alone: if its file is missing the result is
        // null, with no fallback to the build folder.
        if (Environment.GetEnvironmentVariable(PackDllVariable) is { Length: > 0 } named)
            return File.Exists(named) ? named : null;
        // The build configuration is the folder above the framework folder: a base of
        // src/Kestrel.Desktop/bin/Debug/net10.0/ gives "Debug", and five steps up from there reach
        // the root that holds tools/.
        string config = Path.GetFileName(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)))!;
        string dll = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../tools/Kestrel.Pack/bin", config, "net10.0/Kestrel.Pack.dll"));
        return File.Exists(dll) ? dll : null;
    }

    private void OnChange(object sender, FileSystemEventArgs e) => Interlocked.Exchange(ref _lastChange, Stopwatch.GetTimestamp());

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(100, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            long last = Interlocked.Read(ref _lastChange);
            // Each new event restarts the quiet time. With events at 0, 150 and 300 ms, packing
            // starts at the first poll from 700 ms on. The swap below clears the mark only if it
            // still equals `last`, so an event landing in between is kept.
            if (last < 0 || Stopwatch.GetElapsedTime(last) < Quiet)
                continue;
            // Changes made while packing start the next pack.
            Interlocked.CompareExchange(ref _lastChange, -1, last);
            var (ok, output) = await PackAsync().ConfigureAwait(false);
            if (_stop.IsCancellationRequested)
                return;
            // The loop runs on a pool thread, so the scene work in Take is posted to the main
            // thread.
            _host.MainThread.Post(() => Take(ok, output));
        }
    }

    private async Task<(bool Ok, string Output)> PackAsync()
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // When the program was started through its own executable, that path cannot run a dll, so
        // "dotnet" is looked up instead.
        if (Path.GetFileNameWithoutExtension(psi.FileName) != "dotnet")
            psi.FileName = "dotnet";
        psi.ArgumentList.Add(_packDll);
        psi.Environment["KESTREL_CONTENT"] = _content;
        try
        {
            using var pack = Process.Start(psi)!;
            // Both streams are read before waiting, because a child blocked on a full pipe would
            // never exit.
            var stdout = pack.StandardOutput.ReadToEndAsync();
            var stderr = pack.StandardError.ReadToEndAsync();
            await pack.WaitForExitAsync(_stop.Token).ConfigureAwait(false);
            return (pack.ExitCode == 0, (await stdout.ConfigureAwait(false) + await stderr.ConfigureAwait(false)).Trim());
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or OperationCanceledException)
        {
            // Cancellation also lands here as a failure, but Loop checks `_stop` before posting,
            // so shutting down shows no error.
            return (false, e.Message);
        }
    }

    private void Take(bool ok, string output)
    {
        if (!ok)
        {
            _host.Log.LogError("watch: packing content/ failed: " + output);
            LuaErrorPanel.Show(_host, "watch: packing content/", new Kestrel.Lua.LuaScriptException(output.Length > 2000 ? output[..2000] : output));
            return;
        }
        _host.Log.Log("watch: content/ repacked");
        if (_host.FindObjectOfType<GameManager>() is { } game)
            game.ReloadHall();
    }

    public void Dispose()
    {
        // Cancelling first ends both the poll delay and the wait for the packer, which lets the
        // wait below finish early.
        _stop.Cancel();
        _watcher.Dispose();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }
}
