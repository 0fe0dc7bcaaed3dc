using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// content/ packed for a start-up of its own: its addresses moved to a free port, so parallel runs and a platform
/// already on the usual port do not meet.
/// </summary>
internal static class StartupContent
{
    private static readonly string RepoContent = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content"));
    // The packer as built beside these tests, in the same configuration.
    private static readonly string PackDll = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../tools/Kestrel.Pack/bin",
        Path.GetFileName(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)))!, "net10.0/Kestrel.Pack.dll"));

    /// <summary>The platform settings that keep the game, chat and Z servers off fixed ports.</summary>
    public static readonly string[] FreeServerPorts =
    [
        "--platform-setting", "Config.GServer.Port=0", "--platform-setting", "Config.FServer.Port=0",
        "--platform-setting", "Config.ZServer.Port=0",
    ];

    // The content copy behind each deployment file made here, so a program started with that file is told it too.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> s_contentOf = new(StringComparer.Ordinal);

    private static readonly HashSet<int> s_handedOut = [];

    /// <summary>
    /// A port free now and below the range the system gives outgoing connections their source ports from: the
    /// port is packed into the content and bound only later, and a port of that range (what binding port 0 gives)
    /// can meanwhile be taken by any test's client connection. Each is handed out once per test run.
    /// </summary>
    public static int QuietPort()
    {
        for (int i = 0; i < 500; i++)
        {
            int port = 20000 + Random.Shared.Next(12000);
            lock (s_handedOut)
                if (!s_handedOut.Add(port))
                    continue;
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (SocketException)
            {
            }
        }
        using var any = new TcpListener(IPAddress.Loopback, 0);
        any.Start();
        return ((IPEndPoint)any.LocalEndpoint).Port;
    }

    /// <summary>The content folder of a deployment file <see cref="PackForFreePort"/> made; null for any other.</summary>
    public static string? ContentOf(string deploy) => s_contentOf.TryGetValue(Path.GetFullPath(deploy), out var c) ? c : null;

    /// <summary>Copies content/ with its addresses moved to a free port, packs it beside the copy, and returns
    /// the copy's deployment file.</summary>
    public static string PackForFreePort(string dir, Action<string>? changeHall = null)
    {
        int port = QuietPort();
        string content = Path.Combine(dir, "content");
        foreach (string file in Directory.EnumerateFiles(RepoContent, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(content, Path.GetRelativePath(RepoContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        foreach (string name in new[] { "config.xml", "deploy.json" })
        {
            string path = Path.Combine(content, "app", name);
            File.WriteAllText(path, File.ReadAllText(path).Replace("127.0.0.1:18080", $"127.0.0.1:{port}", StringComparison.Ordinal));
        }
        changeHall?.Invoke(Path.Combine(content, "hall"));
        string deploy = Path.Combine(content, "app", "deploy.json");
        s_contentOf[Path.GetFullPath(deploy)] = Path.GetFullPath(content);
        Repack(deploy);
        return deploy;
    }

    /// <summary>Packs the copy behind <paramref name="deploy"/> again, after a test changed its content.</summary>
    public static string Repack(string deploy)
    {
        var psi = new ProcessStartInfo(DesktopProcess.Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(PackDll);
        psi.Environment["KESTREL_DEPLOY"] = deploy;
        psi.Environment["KESTREL_CONTENT"] = ContentOf(deploy);
        using var pack = Process.Start(psi)!;
        string output = pack.StandardOutput.ReadToEnd() + pack.StandardError.ReadToEnd();
        Assert.True(pack.WaitForExit(60_000) && pack.ExitCode == 0, "packing failed:\n" + output);
        return output;
    }
}
