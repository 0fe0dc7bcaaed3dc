/*
 * Times how long the program takes to reach running scripts, against a platform server hosted in
 * the same process. Run packs the repository's content, starts the server on it, writes a small
 * package holding the server's address, and calls Measure twice on one data folder, so the second
 * start finds what the first left there. Measure resets the static state, runs frames until
 * GameManager.initialize turns true, and works out the length of each step from time-stamped log
 * lines. The first start must come before the warm one, and the work folder must not already hold
 * a Kestrel.apk, since the zip is opened in create mode.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Kestrel.Pack.Packing;
using Kestrel.Platform;
using Kestrel.Platform.Settings;
using Kestrel.Stage;
using Kestrel.Stage.Backends;

namespace Kestrel.Bench.Update;

/// <summary>
/// Start-up from the first scene to "HallManager"."OnInitOK" against the local platform in this process:
/// a first start on an empty data folder (zip, extraction) and a warm one, each with its steps.
/// </summary>
internal static class StartBench
{
    // Log lines that open each step, in the order they come.
    private static readonly (string Step, string Opens)[] Steps =
    [
        ("config", "LoadLocalHttpConfig"),
        ("logindata", "GetMobileLoginData => "),
        ("zip", "DownloadBegin 0"),
        ("extract", "DownloadComplete 0"),
        ("update", "OnUpdateRes resID 0"),
        ("lua", "资源初始化结束"),
    ];

    public static void Run(string work, Action<string, double, string> report)
    {
        var deploy = DeploymentSettings.Current;
        string repo = FindRepo();
        string publish = Path.Combine(work, "start-publish");
        new ContentPacker(new PackOptions(Path.Combine(repo, "content"), publish, deploy.RequireKey("BundleKey", 19))).Pack();
        var server = PlatformServer.StartAsync(new PlatformSettings
        {
            PublishRoot = publish,
            SigningKey = deploy.Require("Key_URLEncrypt"),
        }).GetAwaiter().GetResult();
        // From here on the server is running, so the finally block stops it even when a start
        // times out.
        try
        {
            string package = Path.Combine(work, "Kestrel.apk");
            using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
            {
                // Declared inside the block after the archive, so the entry's stream closes before
                // the archive does and the zip is complete when Measure uses it.
                using var s = zip.CreateEntry("assets/Config/config.xml").Open();
                s.Write(Encoding.UTF8.GetBytes($"<Config><Channel channel=\"1\" /><ConfigArray><Url>{server.ConfigUrl}</Url></ConfigArray></Config>"));
            }
            string data = Path.Combine(work, "start-data");
            Measure("update.start.first", work, data, package, report);
            // The platform refuses a signed request it has seen: a second start inside the same second of the
            // time stamp would be refused once and retried 2 s later.
            Thread.Sleep(1000 - DateTime.Now.Millisecond + 10);
            Measure("update.start.warm", work, data, package, report);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void Measure(string figure, string work, string data, string package, Action<string, double, string> report)
    {
        // These statics outlive a host. Without the reset the warm start would inherit the first
        // one's state, and a GameManager.initialize still true would end the frame loop at once.
        AppFacade.ResetForTests();
        ThreadManager.ClearQueuesForTests();
        NotifacitionCenter.ResetForTests();
        GameManager.initialize = false;
        AppConst.Platform = 1;
        AppConst.LoadURLList = new();
        AppConst.UpdateURLList = new();
        AppConst.LoadURLTag = AppConst.UpdateURLTag = 0;
        var marks = new List<(string Message, double At)>();
        // Started before the host is made, so the total includes building the host and the scene.
        var watch = Stopwatch.StartNew();
        var log = new StageLog { ConsoleOutput = false };
        log.MessageReceived += (message, _, _) =>
        {
            // The readers below take the same lock, so a message logged from another thread cannot
            // change the list while it is being read.
            lock (marks)
                marks.Add((message, watch.Elapsed.TotalSeconds));
        };
        var clock = new SystemClock();
        using (var host = new StageHost(new NullBackend(1280, 720), clock, new StageOptions
        {
            Log = log,
            Paths = new StagePaths(data, Path.Combine(work, "streaming"), Path.Combine(work, "cache"), package),
        }))
        {
            host.RunFrame();
            StartupScene.Build(host);
            while (!GameManager.initialize)
            {
                // Checked between frames; the exception leaves through the using block, which
                // disposes the host.
                if (watch.Elapsed > TimeSpan.FromSeconds(60))
                    throw new TimeoutException(figure + ": the scripts did not start within 60 s");
                host.RunFrame();
            }
            double total = watch.Elapsed.TotalSeconds;
            if (Environment.GetEnvironmentVariable("KESTREL_BENCH_TRACE") == "1")
            {
                lock (marks)
                    foreach (var m in marks)
                        Console.Error.WriteLine($"{m.At:0.000} {m.Message}");
            }
            report(figure, total, "s");
            List<(string Step, double At)> opened;
            lock (marks)
            {
                // A step whose line was not logged yields the default tuple with At 0 and is
                // dropped by the filter, so it gets no figure.
                opened = Steps.Select(s => (s.Step, At: marks.FirstOrDefault(m => m.Message.StartsWith(s.Opens, StringComparison.Ordinal)).At))
                    .Where(s => s.At > 0).ToList();
            }
            for (int i = 0; i < opened.Count; i++)
            {
                // A step lasts until the next one seen, and the last until the scripts run:
                // openings at 0.4 and 0.9 s with a total of 2.0 s give 0.5 and 1.1 s. Time before
                // the first opening counts only in the total, and the time of a dropped step falls
                // to the one before it.
                double end = i + 1 < opened.Count ? opened[i + 1].At : total;
                report(figure + "." + opened[i].Step, end - opened[i].At, "s");
            }
            // Done while the host still exists, because the searches need it; it is disposed at
            // the end of this block.
            foreach (var lua in host.FindObjectsOfType<LuaManager>(includeInactive: true))
                lua.Close();
            foreach (var t in host.FindObjectsOfType<ThreadManager>(includeInactive: true))
                host.DestroyImmediate(t);
        }
    }

    private static string FindRepo()
    {
        // Climbs from the program's folder; Parent is null above the drive's root, which ends the
        // loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kestrel.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }
}
