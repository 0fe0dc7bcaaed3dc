using System.Globalization;
using System.Runtime.InteropServices;
using Kestrel.Stage;
using Kestrel.Stage.Backends;

namespace Kestrel.Desktop;

/// <summary>
/// `kestrel download URL FILE [--parts N] [--data-dir DIR]`: one resumable download on a headless stage, with
/// the progress on stdout ("progress V" per value, then "done FILE" or "failed: REASON") and the log on stderr.
/// Exit codes: 0 done, 1 failed, 2 bad usage, 128 + signal when stopped (the parts stay for a resume).
/// </summary>
public static class DownloadCommand
{
    public const string Usage = """
        usage: kestrel download URL FILE [--parts N] [--data-dir DIR]

        Fetches URL into FILE in N byte ranges at once (default 2, at most 16), resuming what an earlier run
        for FILE left, and checks the joined file against the server's length and Content-MD5.
          --parts N         byte ranges fetched at once
          --data-dir DIR    persistent data folder of the stage (default $XDG_DATA_HOME/Kestrel)
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Any(a => a is "-h" or "--help"))
        {
            output.WriteLine(Usage);
            return 0;
        }
        string? url = null, file = null, dataDir = null;
        int parts = 2;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--parts" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out parts) || parts < 1 || parts > DownLoadSettings.MaxParts)
                        return Bad(error, $"--parts wants a whole number from 1 to {DownLoadSettings.MaxParts}, not '{args[i]}'");
                    break;
                case "--data-dir" when i + 1 < args.Length:
                    string dir = args[++i];
                    if (dir.Length == 0) return Bad(error, "--data-dir needs a folder");
                    if (File.Exists(dir)) return Bad(error, $"--data-dir {dir} is a file, not a folder");
                    dataDir = Path.GetFullPath(dir);
                    break;
                default:
                    if (arg.StartsWith("--", StringComparison.Ordinal))
                        return Bad(error, arg is "--parts" or "--data-dir" ? $"{arg} needs a value" : $"unknown option '{arg}'");
                    if (url == null)
                        url = arg;
                    else if (file == null)
                        file = arg;
                    else
                        return Bad(error, $"unexpected argument '{arg}'");
                    break;
            }
        }
        if (url == null || file == null || file.Length == 0)
            return Bad(error, "needs a URL and a FILE");
        // Found out only at the join otherwise, after the whole download, with its parts left beside the folder.
        if (Directory.Exists(file))
            return Bad(error, $"{file} is a folder; FILE names the file to write");
        string target = Path.GetFullPath(file);

        var log = new StageLog();
        string? reason = null;
        log.MessageReceived += (message, _, type) =>
        {
            // The downloader names the cause in its error line: "HttpDownLoader: FILE: cause".
            string prefix = "HttpDownLoader: " + target + ": ";
            if (type == LogType.Error && message.StartsWith(prefix, StringComparison.Ordinal))
                reason = message[prefix.Length..];
        };
        using var backend = new NullBackend(RunCommand.WindowWidth, RunCommand.WindowHeight);
        using var host = new StageHost(backend, new SystemClock(), new StageOptions { Log = log, Paths = StagePaths.CreateDefault(dataDir) });
        var pacer = new FramePacer(RunCommand.FrameRate);
        host.PhaseStarting += phase =>
        {
            if (phase == FramePhase.Clock)
                pacer.WaitForNextFrame();
        };
        var manager = host.CreateObject(ManagerName.Game);
        manager.AddComponent<ThreadManager>();
        var loader = manager.AddComponent<HttpDownLoader>();
        float outcome = 0;
        loader.DownLoadAny(new LoadData
        {
            url = url,
            savePath = target,
            threadCount = parts,
            pressFunc = value =>
            {
                if (value is 1f or -1f)
                {
                    outcome = value;
                    host.Quit();
                    return;
                }
                // Round-trip form: rounding would print a value just under 1 as 1, which means done.
                output.WriteLine("progress " + value.ToString("R", CultureInfo.InvariantCulture));
            },
        });

        int signalled = 0;
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        void Stop(PosixSignalContext c)
        {
            c.Cancel = true;
            Interlocked.CompareExchange(ref signalled, c.Signal == PosixSignal.SIGINT ? 2 : 15, 0);
            host.MainThread.Post(host.Quit);
        }
        host.Run();
        // Stops the parts (their files stay for the next run) before the process goes.
        host.DestroyImmediate(loader);
        if (outcome == 1f)
        {
            output.WriteLine("done " + target);
            return 0;
        }
        if (signalled != 0)
        {
            output.WriteLine("failed: stopped");
            return 128 + signalled;
        }
        output.WriteLine("failed: " + (reason ?? "the download failed"));
        return 1;
    }

    private static int Bad(TextWriter error, string message)
    {
        error.WriteLine($"kestrel download: {message}");
        error.WriteLine("try 'kestrel download --help'");
        return 2;
    }
}
