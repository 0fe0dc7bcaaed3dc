using System.Diagnostics;

namespace Kestrel.Bench.Platform;

/// <summary>The platform program in a child process on a free port; its first output line names the listener.</summary>
internal sealed class PlatformProcess : IDisposable
{
    private readonly Process _process;

    private PlatformProcess(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static PlatformProcess Start(string publish)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Kestrel.Platform.dll");
        // Every listener on a free port: the game servers' fixed ports may be held by a platform the user runs.
        var info = new ProcessStartInfo("dotnet", [dll, "--port", "0", "--publish", publish, "--setting", "Config.GServer.Port=0",
            "--setting", "Config.FServer.Port=0", "--setting", "Config.ZServer.Port=0"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(info)!;
        string? line;
        try
        {
            line = process.StandardOutput.ReadLine();
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
        if (line == null || !line.StartsWith("http 127.0.0.1:", StringComparison.Ordinal))
        {
            string error = process.StandardError.ReadToEnd();
            process.Kill();
            process.Dispose();
            throw new InvalidOperationException($"the platform did not start: {(line + " " + error).Trim()}");
        }
        // Its request log goes to stdout; drain it so the pipe never fills and blocks the server.
        var output = process.StandardOutput;
        _ = Task.Run(() =>
        {
            while (output.ReadLine() != null)
            {
            }
        });
        return new PlatformProcess(process, "http://" + line["http ".Length..]);
    }

    public void Dispose()
    {
        ChildStop.Terminate(_process);
        _process.Dispose();
    }
}
