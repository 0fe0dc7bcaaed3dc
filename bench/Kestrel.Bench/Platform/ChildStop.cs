using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kestrel.Bench.Platform;

/// <summary>Stops a server child the way a service manager would: SIGTERM, then SIGKILL if it lingers.</summary>
internal static class ChildStop
{
    private const int Sigterm = 15;

    public static void Terminate(Process process)
    {
        if (process.HasExited)
        {
            return;
        }
        // A master process stopped this way stops and reaps its own workers; killed outright it leaves them.
        if (kill(process.Id, Sigterm) != 0 || !process.WaitForExit(5000))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
