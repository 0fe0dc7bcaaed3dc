/*
 * Writes a script to a temporary folder, starts this test assembly as a separate program to run
 * it, and returns the exit code with both output streams. A crash in the script then ends only the
 * child. Dispose removes the folder.
 */
using System.Diagnostics;

namespace Kestrel.Lua.Tests;

/// <summary>Runs a script through <see cref="ChildMain"/> in a child process.</summary>
internal sealed class ChildLua : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-child-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public (int Code, string Out, string Err) Run(string script, int? stackKb = null)
    {
        string file = Path.Combine(_dir, "script.lua");
        File.WriteAllText(file, script);
        // Prefers the host named by the environment if that file exists, and otherwise relies on
        // dotnet being on the PATH.
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(ChildMain).Assembly.Location);
        psi.ArgumentList.Add("lua");
        psi.ArgumentList.Add(file);
        if (stackKb is { } kb) psi.ArgumentList.Add(kb.ToString());
        using var p = Process.Start(psi)!;
        // Read in the background while stdout is read below; otherwise a child that fills the
        // stderr pipe would block, and this side would wait for it forever.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the child did not finish: " + output);
        }
        return (p.ExitCode, output, err.Result);
    }
}
